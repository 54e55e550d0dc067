using Engine;
using Engine.Video;
using Quillby.Scenes;

/// <summary>In the word game: picks the video of the item, which the video scene then plays.</summary>
public class VideoDatabaseFinal : Behaviour
{
    static VideoDatabaseFinal() => Quillby.StaticState.Register(() =>
    {
        Instance = null;
        currentVideoClip = null;
    });

    public static VideoDatabaseFinal? Instance { get; private set; }

    /// <summary>One clip per item, named exactly as the item.</summary>
    public VideoClip[] VideosFinal = [];

    /// <summary>The clip of the item picked last; none when that item has no clip of its own.</summary>
    public static VideoClip? currentVideoClip;

    protected override void Awake()
    {
        Instance = this;
        if (World.Scenes.ActiveScene.Name != SceneNames.GamePlay) return;
        var item = SubSelectionControl.selectedItem;
        // Another item's video would show the child the wrong word, so an item without its own has none.
        currentVideoClip = ContentRules.LastNamed(VideosFinal, c => c.Name, item);
        if (currentVideoClip == null) World.Log.Error($"no video for \"{item}\"; its picture is shown instead");
    }

    protected override void Start()
    {
        if (World.Scenes.ActiveScene.Name != SceneNames.GamePlay) return;
        var player = GetComponent<VideoPlayer>();
        if (player != null) player.Clip = currentVideoClip;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
