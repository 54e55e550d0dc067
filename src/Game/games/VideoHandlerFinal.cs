using Engine;
using Engine.Video;

/// <summary>Owns the video scene's player; here only the start that the circle wipe asks for.</summary>
public partial class VideoHandlerFinal : Behaviour
{
    static VideoHandlerFinal() => Quillby.StaticState.Register(() => Instance = null);

    public static VideoHandlerFinal? Instance { get; protected set; }

    /// <summary>The first video player on this object.</summary>
    public VideoPlayer? Videos;

    /// <summary>Starts the prepared player unless it plays; the clip is already on it, so the argument is not used.</summary>
    public void PlayVideo(VideoClip? videoClip)
    {
        if (Videos == null || Videos.IsPlaying) return;
        World.Log.Info($"Videos is prepared {Videos.IsPrepared}");
        Videos.Play();
    }
}
