using Engine;

/// <summary>The video scene's controls; here only what the transitions reach.</summary>
public partial class VideoControl : Behaviour
{
    static VideoControl() => Quillby.StaticState.Register(() =>
    {
        Instance = null;
        isPressed = false;
    });

    public static VideoControl? Instance { get; protected set; }

    /// <summary>Guard of the next and next-word buttons while a curtain load runs.</summary>
    public static bool isPressed;

    /// <summary>The video has been started by the hand-over from the sentence game.</summary>
    public bool checkSound;
}
