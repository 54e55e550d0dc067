
namespace Engine.Video;

/// <summary>A world's defaults for its video players.</summary>
public sealed class VideoSettings
{

    VideoSettings(World world) => CacheFolder = Path.Combine(world.Paths.PersistentDataPath, "VideoCache");

    public static VideoSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Extension(static w => new VideoSettings(w));
    }

    /// <summary>
    /// Whether players decode pictures unless told otherwise. The headless host turns it off: players then keep time
    /// and raise their events exactly as they would on screen, without the work of decoding.
    /// </summary>
    public bool DecodeFrames { get; set; } = true;

    /// <summary>
    /// Makes the main thread wait (up to <see cref="MaxFrameWait"/>) for each frame that is due instead of showing
    /// the last one ready: exact pictures for tests and recordings, at the cost of smooth frames on a slow machine.
    /// </summary>
    public bool WaitForFrames { get; set; }

    public TimeSpan MaxFrameWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Where clips played from web addresses are kept: "VideoCache" in the persistent data folder.</summary>
    public string CacheFolder { get; set; }

    /// <summary>A download that grows past this is abandoned as damaged: the same cap as any other response.</summary>
    public long MaxDownloadBytes { get; set; } = 32L << 20;

    /// <summary>
    /// The most the cache folder holds: fetching a clip removes the ones used longest ago until it fits, never a clip a
    /// player is showing nor the one just fetched. A clip larger than this is not downloaded at all.
    /// </summary>
    public long CacheBudgetBytes { get; set; } = 64L << 20;

    /// <summary>A download that takes longer than this is abandoned as damaged.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromMinutes(2);
}
