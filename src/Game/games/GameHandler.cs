using Engine;

/// <summary>The word game's screen; here only its cross-scene flags.</summary>
public partial class GameHandler : Behaviour
{
    static GameHandler() => Quillby.StaticState.Register(() =>
    {
        check = false;
        isPressed = false;
    });

    /// <summary>The game is playable: the letters may be dragged.</summary>
    public static bool check;

    /// <summary>Guard of the back and reset buttons while a curtain load runs.</summary>
    public static bool isPressed;
}
