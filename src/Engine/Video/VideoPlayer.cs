using Engine.Content;
using Engine.Graphics;

namespace Engine.Video;

/// <summary>Where a video player puts its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Over the target camera's picture, its aspect kept, under the overlays.</summary>
    CameraNearPlane,
    /// <summary>Into <see cref="VideoPlayer.TargetTexture"/>, for a RawImage or a sprite to show.</summary>
    RenderTexture,
    /// <summary>Nowhere: time and events only.</summary>
    None,
}

/// <summary>Plays a <see cref="VideoClip"/> or a web address on a camera's near plane or into a texture.</summary>
/// <remarks>
/// Time runs with the world's game time times <see cref="PlaybackSpeed"/>; the frame shown is the one whose
/// presentation time has come. Frames are decoded on a worker thread a few ahead and the main thread only copies the
/// due one into the texture. Events are raised on the main thread, in the player's update. A file that is missing,
/// damaged or unsupported, or a download that fails, writes one error line, raises <see cref="ErrorReceived"/> and
/// then <see cref="LoopPointReached"/>, as if played to its end.
/// </remarks>
public sealed class VideoPlayer : Behaviour, ICameraPlaneDrawable
{
    VideoClip? clip, playing;
    string? url;
    VideoIndex? index;
    Task<VideoClip>? download;
    CancellationTokenSource? downloadCancel;
    string? heldClip; // the downloaded clip this player holds in the cache
    FrameWorker? worker;
    FramePool? pool;
    Texture? picture;
    bool? decode;
    bool looping, playRequested, ended, failed, preparedPending, hasPicture;
    string? errorPending;
    int endsPending;
    double time;
    long loops, startFrame = -1, dueSeq = -1, shownSeq = -1;

    /// <summary>The clip to play; setting it stops the player and clears <see cref="Url"/>.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value && url == null) return;
            Reset();
            (clip, url) = (value, null);
        }
    }

    /// <summary>
    /// An http or https address, downloaded once into the cache folder and played from there; or a file path,
    /// relative ones taken in the streaming assets. Setting it stops the player and clears <see cref="Clip"/>.
    /// </summary>
    public string? Url
    {
        get => url;
        set
        {
            if (url == value && clip == null) return;
            Reset();
            (url, clip) = (value, null);
        }
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraNearPlane;

    /// <summary>The camera whose picture the video covers in <see cref="VideoRenderMode.CameraNearPlane"/>; null for the main one.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>The video's opacity on the camera's picture.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The bars beside or above a video whose shape differs from the camera's; clear to leave the camera's picture.</summary>
    public Color LetterboxColor { get; set; } = Color.Black;

    /// <summary>
    /// The texture frames are written into in <see cref="VideoRenderMode.RenderTexture"/>; made on preparing when
    /// none is set, and given the video's size when its own differs.
    /// </summary>
    public Texture? TargetTexture { get; set; }

    public bool IsLooping
    {
        get => looping;
        set
        {
            looping = value;
            if (worker != null) worker.Looping = value;
        }
    }

    /// <summary>Video seconds per second of game time; 0 holds the picture.</summary>
    public float PlaybackSpeed
    {
        get;
        set => field = float.IsFinite(value) ? Math.Max(0, value) : 1f;
    } = 1f;

    /// <summary>Whether this player decodes pictures; unless set, the world's <see cref="VideoSettings.DecodeFrames"/>.</summary>
    public bool DecodeFrames
    {
        get => decode ?? VideoSettings.Of(World).DecodeFrames;
        set => decode = value;
    }

    public bool IsPrepared => index != null;

    /// <summary>True from <see cref="Play"/> (a web clip's download included) until it ends, is paused, stopped or fails.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the video; setting it moves there.</summary>
    public double Time
    {
        get => time;
        set
        {
            if (index == null || !double.IsFinite(value)) return;
            time = Math.Clamp(value, 0, index.Length);
            ended = false;
            Due(index.FrameAt(time));
            if (worker != null)
            {
                EndWorker();
                SyncWorker();
            }
        }
    }

    /// <summary>The frame due at <see cref="Time"/>; -1 before playing.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>The frame whose picture is in the texture; behind <see cref="Frame"/> while decoding catches up; -1 for none.</summary>
    public int ShownFrame { get; private set; } = -1;

    public int FrameCount => index?.FrameCount ?? 0;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public double Length => index?.Length ?? 0;

    public double FrameRate => index?.FrameRate ?? 0;

    public int Width => index?.Width ?? 0;

    public int Height => index?.Height ?? 0;

    /// <summary>Whether a decoding thread is running for this player.</summary>
    internal bool DecoderRunning => worker is { Alive: true };

    /// <summary>The texture holding the picture shown: <see cref="TargetTexture"/> or the player's own.</summary>
    public Texture? Texture => RenderMode == VideoRenderMode.RenderTexture ? TargetTexture : picture;

    /// <summary>Raised once the video's index is read (a web clip: downloaded) and frames can be shown.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised once at the end of a play, once per wrap of a looping one, and once after an error.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised with the error line when the video cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Reads the video's index (for a web clip: starts its download) without playing.</summary>
    public void Prepare()
    {
        if (index != null || download != null) return;
        if (failed) ClearFailure();
        if (clip != null)
        {
            PrepareFrom(clip);
            return;
        }
        if (string.IsNullOrEmpty(url))
        {
            Fail("(none)", "no clip or address is set");
            return;
        }
        if (!VideoDownloads.IsWebAddress(url))
        {
            PrepareFrom(VideoClip.Open(LocalPath(url)));
            return;
        }
        var settings = VideoSettings.Of(World);
        var address = url;
        downloadCancel = new CancellationTokenSource();
        var cancel = downloadCancel.Token;
        download = Task.Run(async () =>
        {
            var path = await VideoDownloads.FetchAsync(address, settings, cancel).ConfigureAwait(false);
            var fetched = new VideoClip(NameOf(address), path);
            try
            {
                _ = fetched.Index;
            }
            catch (VideoFormatException)
            {
                VideoDownloads.Release(path);
                File.Delete(path); // a bad copy is fetched again next time
                throw;
            }
            return fetched;
        }, cancel);
    }

    /// <summary>Plays from where it is (the start after an end or a stop), preparing first when needed.</summary>
    public void Play()
    {
        if (failed) ClearFailure();
        playRequested = true;
        if (index == null)
        {
            Prepare();
            if (failed) return;
            if (index == null)
            {
                IsPlaying = true; // starts once the download is in
                return;
            }
        }
        if (IsPlaying && startFrame >= 0) return;
        if (ended)
        {
            ended = false;
            time = 0;
            loops = 0;
            EndWorker(); // from the start: the frames ahead of the old position are no use
        }
        Begin(index);
    }

    /// <summary>Holds the picture and the time; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        playRequested = false;
        IsPlaying = false;
        startFrame = -1;
    }

    /// <summary>Stops, back to the start with no picture; ends the decoding thread and closes the file.</summary>
    public void Stop()
    {
        Pause();
        CancelDownload();
        EndWorker();
        time = 0;
        loops = 0;
        ended = false;
        Frame = ShownFrame = -1;
        dueSeq = shownSeq = -1;
        hasPicture = false;
    }

    void Begin(VideoIndex video)
    {
        IsPlaying = true;
        startFrame = World.Clock.FrameCount; // time runs from the next frame on
        Due(video.FrameAt(time));
        SyncWorker();
    }

    void Reset()
    {
        Stop();
        LetGoOfClip();
        index = null;
        playing = null;
        ClearFailure();
    }

    void ClearFailure()
    {
        failed = false;
        ended = false;
    }

    void PrepareFrom(VideoClip source)
    {
        try
        {
            var found = source.Index;
            playing = source;
            OnPrepared(found);
        }
        catch (Exception e) when (e is VideoFormatException or IOException or UnauthorizedAccessException)
        {
            Fail(source.Path, Describe(e));
        }
    }

    void OnPrepared(VideoIndex found)
    {
        index = found;
        preparedPending = true;
        if (RenderMode == VideoRenderMode.RenderTexture || TargetTexture != null) FitTarget();
    }

    void Fail(string who, string why)
    {
        var line = $"video {who} cannot be played: {why}";
        World.Log.Error(line);
        EndWorker();
        failed = true;
        ended = true;
        IsPlaying = false;
        playRequested = false;
        startFrame = -1;
        errorPending = line;
        endsPending = 1; // counts as played to its end, once
    }

    protected override void OnEnable() => World.Graphics.Register(this);

    protected override void OnDisable()
    {
        Stop();
        World.Graphics.Unregister(this);
    }

    protected override void OnDestroy()
    {
        Stop();
        LetGoOfClip();
    }

    void LetGoOfClip()
    {
        if (heldClip == null) return;
        VideoDownloads.Release(heldClip);
        heldClip = null;
    }

    protected override void Update()
    {
        if (download is { IsCompleted: true } finished) FinishDownload(finished);
        if (worker?.Failure is { } why) Fail(Who, why);
        if (IsPlaying && index != null && startFrame >= 0 && startFrame != World.Clock.FrameCount)
            Advance(index, World.Clock.DeltaTime * (double)PlaybackSpeed);
        SyncWorker();
        Present();
        RaiseEvents();
    }

    void Advance(VideoIndex video, double seconds)
    {
        time += seconds;
        double length = video.Length;
        if (time >= length)
        {
            if (looping)
            {
                long wraps = (long)Math.Floor(time / length);
                time -= wraps * length;
                loops += wraps;
                endsPending += (int)Math.Min(wraps, 1000);
            }
            else
            {
                time = length;
                ended = true;
                IsPlaying = false;
                playRequested = false;
                startFrame = -1;
                endsPending++;
            }
        }
        Due(video.FrameAt(time));
    }

    void Due(int frame)
    {
        Frame = frame;
        dueSeq = loops * FrameCount + frame;
        worker?.SetDue(dueSeq);
    }

    void SyncWorker()
    {
        bool wanted = index != null && playing != null && Frame >= 0 && !failed && DecodeFrames && RenderMode != VideoRenderMode.None;
        if (!wanted)
        {
            if (worker != null) EndWorker();
            return;
        }
        // A worker that stopped at the end of a pass restarts when looping was turned on after all.
        if (worker is { Exited: true, Failure: null } done && dueSeq > done.Last) EndWorker();
        if (worker != null || shownSeq == dueSeq) return;
        if (pool == null || !pool.Fits(index!)) pool = new FramePool(index!);
        worker = new FrameWorker(playing!.Path, index!, pool, dueSeq, looping, playing.Name);
    }

    void EndWorker()
    {
        if (worker == null) return;
        if (!worker.Stop()) pool = null; // a thread that would not stop may still write into its buffers
        worker = null;
        shownSeq = -1;
    }

    void Present()
    {
        if (worker == null || index == null || dueSeq < 0 || shownSeq == dueSeq) return;
        var settings = VideoSettings.Of(World);
        if (!worker.TryTake(dueSeq, settings.WaitForFrames, settings.MaxFrameWait, out long seq, out var pixels)) return;
        var back = pixels; // what goes back to the worker: the decoded buffer, or the one the texture gave up for it
        try
        {
            var target = RenderMode == VideoRenderMode.RenderTexture ? FitTarget() : OwnPicture();
            var current = target.Image;
            if (pool != null && pool.TryTrade(pixels, current, playing?.Name ?? "video", out var shown))
            {
                target.Replace(shown);
                back = current.Pixels;
            }
            else
            {
                pixels.AsSpan(0, current.Pixels.Length).CopyTo(current.Pixels);
                target.MarkChanged();
            }
        }
        finally
        {
            worker.Return(back);
        }
        shownSeq = seq;
        ShownFrame = (int)(seq % index.FrameCount);
        hasPicture = true;
    }

    Texture FitTarget()
    {
        int w = index!.Width, h = index.Height;
        if (TargetTexture == null) TargetTexture = new Texture(Blank(w, h));
        else if (TargetTexture.Width != w || TargetTexture.Height != h) TargetTexture.Replace(Blank(w, h));
        return TargetTexture;
    }

    Texture OwnPicture()
    {
        int w = index!.Width, h = index.Height;
        if (picture == null || picture.Width != w || picture.Height != h) picture = new Texture(Blank(w, h));
        return picture;
    }

    ImageData Blank(int w, int h) => new(playing?.Name ?? "video", w, h, new byte[w * h * 4]);

    void RaiseEvents()
    {
        if (preparedPending)
        {
            preparedPending = false;
            Prepared?.Invoke(this);
        }
        if (errorPending is { } line)
        {
            errorPending = null;
            ErrorReceived?.Invoke(this, line);
        }
        for (; endsPending > 0; endsPending--) LoopPointReached?.Invoke(this);
    }

    void FinishDownload(Task<VideoClip> task)
    {
        download = null;
        downloadCancel?.Dispose();
        downloadCancel = null;
        if (task.IsCanceled) return;
        if (task.Exception is { } e)
        {
            Fail(Who, Describe(e.InnerException ?? e));
            return;
        }
        playing = task.Result;
        heldClip = task.Result.Path;
        OnPrepared(task.Result.Index);
        if (playRequested) Play();
    }

    void CancelDownload()
    {
        if (download == null) return;
        // A download that still ends well holds its clip: no one will show it, so it is let go of.
        download.ContinueWith(static t => VideoDownloads.Release(t.Result.Path), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        downloadCancel?.Cancel();
        downloadCancel?.Dispose();
        downloadCancel = null;
        download = null; // it finishes on its own; what it leaves is its temporary file, which it deletes
    }

    // What an error line names: the web address, or the file.
    string Who => url != null && VideoDownloads.IsWebAddress(url) ? url : playing?.Path ?? clip?.Path ?? url ?? "(none)";

    string LocalPath(string path)
    {
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return new Uri(path).LocalPath;
        return Path.IsPathRooted(path) ? path : Path.Combine(World.Paths.StreamingAssetsPath, path);
    }

    static string NameOf(string address)
    {
        var last = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? Path.GetFileNameWithoutExtension(uri.AbsolutePath) : "";
        return last.Length > 0 ? last : "video";
    }

    /// <summary>The reason a video failed, in a few words.</summary>
    internal static string Describe(Exception e) => e switch
    {
        VideoFormatException v => $"{v.Problem.ToString().ToLowerInvariant()}: {v.Message}",
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        IOException or UnauthorizedAccessException => "the file cannot be read: " + e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    void ICameraPlaneDrawable.Draw(DrawList list, Camera camera)
    {
        if (RenderMode != VideoRenderMode.CameraNearPlane || !hasPicture || picture == null || Alpha <= 0) return;
        var area = camera.PixelRect;
        if (area.Width <= 0 || area.Height <= 0) return;
        float aspect = (float)picture.Width / picture.Height;
        var fit = area.Width / area.Height > aspect
            ? new Rect(area.X + (area.Width - area.Height * aspect) / 2, area.Y, area.Height * aspect, area.Height)
            : new Rect(area.X, area.Y + (area.Height - area.Width / aspect) / 2, area.Width, area.Width / aspect);
        var bars = LetterboxColor.WithAlpha(LetterboxColor.A * Alpha);
        if (bars.A > 0)
        {
            var unit = new Rect(0, 0, 1, 1);
            if (fit.X > area.X)
            {
                list.Rect(Texture.White, new Rect(area.X, area.Y, fit.X - area.X, area.Height), unit, bars);
                list.Rect(Texture.White, new Rect(fit.XMax, area.Y, area.XMax - fit.XMax, area.Height), unit, bars);
            }
            if (fit.Y > area.Y)
            {
                list.Rect(Texture.White, new Rect(area.X, area.Y, area.Width, fit.Y - area.Y), unit, bars);
                list.Rect(Texture.White, new Rect(area.X, fit.YMax, area.Width, area.YMax - fit.YMax), unit, bars);
            }
        }
        list.Rect(picture, fit, new Rect(0, 0, 1, 1), new Color(1, 1, 1, Alpha));
    }
}
