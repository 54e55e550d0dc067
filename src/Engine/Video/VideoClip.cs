namespace Engine.Video;

/// <summary>A video file the player can show: an MP4 with JPEG frames.</summary>
/// <remarks>
/// Under the Resources folder (loaded by path like any resource), anywhere on disk (the intro in the streaming
/// assets), or a downloaded copy of a web address. Its frame index is read on first use and kept; the frames stay in
/// the file.
/// </remarks>
public sealed class VideoClip
{
    readonly object gate = new();
    VideoIndex? index;

    public VideoClip(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Name = name;
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Name { get; }

    /// <summary>The file, absolute.</summary>
    public string Path { get; }

    /// <summary>The resource loader for ".mp4" files; it reads nothing until the clip is prepared.</summary>
    public static VideoClip FromFile(string path) => new(System.IO.Path.GetFileNameWithoutExtension(path), path);

    /// <summary>A clip of a file on disk, e.g. Path.Combine(world.Paths.StreamingAssetsPath, "intro.mp4").</summary>
    public static VideoClip Open(string path) => FromFile(path);

    /// <summary>True once the index has been read.</summary>
    public bool IsIndexed
    {
        get { lock (gate) return index != null; }
    }

    /// <summary>
    /// The frame index, read from the file on first use. Throws <see cref="VideoFormatException"/> for a damaged,
    /// truncated or unsupported file and <see cref="IOException"/> (FileNotFoundException among them) when it cannot
    /// be read; a failure is not kept, so a file put right later is read again.
    /// </summary>
    public VideoIndex Index
    {
        get
        {
            lock (gate) return index ??= Mp4Demuxer.Read(Path);
        }
    }

    public override string ToString() => Name;
}
