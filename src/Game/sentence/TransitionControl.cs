using Engine;
using Engine.Routines;

/// <summary>The video scene's circle wipe (its first child), which hands over from the sentence to the video.</summary>
public class TransitionControl : Behaviour
{
    public const float WipeSeconds = 2f;

    static TransitionControl() => Quillby.StaticState.Register(() => Instance = null);

    public static TransitionControl? Instance { get; private set; }

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public IEnumerable<Wait> TransitionCircle()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
        yield return Wait.Seconds(WipeSeconds);
        if (VideoControl.Instance != null) VideoControl.Instance.checkSound = true;
        VideoHandlerFinal.Instance?.PlayVideo(null);
    }
}
