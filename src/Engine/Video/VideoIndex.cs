namespace Engine.Video;

/// <summary>Where each frame of a video's picture track is in its file and when it is shown.</summary>
public sealed class VideoIndex
{
    readonly long[] offsets;
    readonly int[] sizes;
    readonly long[] ticks; // presentation times in timescale units, never decreasing
    readonly long lengthTicks;
    readonly int[]? keyFrames; // ascending; null when every frame is one

    internal VideoIndex(string codec, int width, int height, uint timescale, long[] offsets, int[] sizes, long[] ticks,
        long lengthTicks, int[]? keyFrames = null)
    {
        this.keyFrames = keyFrames;
        Codec = codec;
        Width = width;
        Height = height;
        Timescale = timescale;
        this.offsets = offsets;
        this.sizes = sizes;
        this.ticks = ticks;
        this.lengthTicks = lengthTicks;
        MaxFrameSize = sizes.Length == 0 ? 0 : sizes.Max();
    }

    /// <summary>The sample entry's name, e.g. "mp4v/jpeg" for the JPEG frames ffmpeg writes into MP4, "jpeg", or
    /// "mp4v/mpeg1" for MPEG-1 video.</summary>
    public string Codec { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Time units per second of the track's tables.</summary>
    public uint Timescale { get; }

    public int FrameCount => sizes.Length;

    /// <summary>Seconds from the first frame to the end of the last one.</summary>
    public double Length => (double)lengthTicks / Timescale;

    public double FrameRate => Length > 0 ? FrameCount / Length : 0;

    /// <summary>The largest frame in bytes: the size of a buffer that holds any of them.</summary>
    public int MaxFrameSize { get; }

    /// <summary>True when each frame is a picture of its own; MPEG-1 frames are predicted from the ones before.</summary>
    public bool IntraOnly => Codec != Mp4Demuxer.Mpeg1Codec;

    /// <summary>The last frame at or before <paramref name="frame"/> that decoding can start from.</summary>
    public int KeyFrameAtOrBefore(int frame)
    {
        if (keyFrames == null) return frame;
        int i = Array.BinarySearch(keyFrames, frame);
        if (i >= 0) return keyFrames[i];
        i = ~i - 1;
        return i >= 0 ? keyFrames[i] : 0; // before the first key frame there is nothing better than the start
    }

    public long FrameOffset(int frame) => offsets[frame];

    public int FrameSize(int frame) => sizes[frame];

    /// <summary>When the frame is shown, in seconds from the start.</summary>
    public double FrameTime(int frame) => (double)ticks[frame] / Timescale;

    /// <summary>The frame on screen at <paramref name="seconds"/>: the last one whose time has come (0 before the first).</summary>
    public int FrameAt(double seconds)
    {
        // A hair of slack, so a clock that sums 1/60 s steps lands on a 1/15 s frame instead of just before it.
        double t = (seconds + 1e-7) * Timescale;
        int lo = 0, hi = ticks.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (ticks[mid] <= t) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
