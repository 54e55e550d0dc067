using Engine;
using Engine.Video;

/// <summary>Owns the video scene's player: given the item's clip when the scene is made, started by the circle wipe.</summary>
public partial class VideoHandlerFinal : Behaviour
{
    static VideoHandlerFinal() => Quillby.StaticState.Register(() => Instance = null);

    public static VideoHandlerFinal? Instance { get; protected set; }

    /// <summary>The first video player on this object.</summary>
    public VideoPlayer? Videos;

    /// <summary>The item has a clip of its own; without one the scene shows its picture instead.</summary>
    public bool HasClip => Videos?.Clip != null;

    protected override void Awake()
    {
        Instance = this;
        Videos = GetComponent<VideoPlayer>();
        if (Videos == null) return;
        Videos.Clip = VideoDatabaseFinal.currentVideoClip;
        // Preparing without a clip is an error line; the item's picture stands in, so there is nothing to prepare.
        if (Videos.Clip != null) Videos.Prepare();
        else if (!string.IsNullOrEmpty(SubSelectionControl.selectedItem)) World.Log.Info($"no video for \"{SubSelectionControl.selectedItem}\": its picture is shown while the sentence is read");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the prepared player unless it plays; the clip is already on it, so the argument is not used.</summary>
    public void PlayVideo(VideoClip? videoClip)
    {
        if (Videos == null || Videos.IsPlaying || Videos.Clip == null) return;
        World.Log.Info($"Videos is prepared {Videos.IsPrepared}");
        Videos.Play();
    }

    /// <summary>The category screen at once, without the curtain.</summary>
    public void OpenSelectionScreen() => World.Scenes.Load(Quillby.Scenes.SceneNames.Selection);
}
