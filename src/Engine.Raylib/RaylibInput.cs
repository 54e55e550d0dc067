using Engine.Input;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The window's input: mouse or first touch through the letterbox, and the back keys.</summary>
sealed class RaylibInput(int gameWidth, int gameHeight, Rect safeArea) : IInputDevice
{
    readonly PointerTracker pointer = new(gameWidth, gameHeight);
    int gameWidth = gameWidth, gameHeight = gameHeight;
    Rect safeArea = safeArea;
    long frame;       // raised each time raylib polls its events
    long polledFrame = -1;

    /// <summary>Called right after raylib polled its events: the next Poll sees new key and button edges.</summary>
    internal void NextFrame() => frame++;

    /// <summary>The screen the next scene starts at.</summary>
    internal void Resize(int width, int height, Rect safe)
    {
        (gameWidth, gameHeight, safeArea) = (width, height, safe);
        pointer.Resize(width, height);
    }

    public void PollScreen(InputFrame f)
    {
        f.ScreenWidth = gameWidth;
        f.ScreenHeight = gameHeight;
        f.SafeArea = safeArea;
    }

    public void Poll(InputFrame f)
    {
        PollScreen(f);

        // raylib's pressed/released flags last until its next poll; reading them twice would count a press twice.
        if (polledFrame == frame) return;
        polledFrame = frame;

        // On desktops touches arrive as the mouse; elsewhere the first touch is the pointer.
        var position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var sample = new PointerSample(
            position,
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left));
        pointer.Track(sample, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), f);

        // The back side button reaches raylib as its fourth button ("Side"): GLFW maps X11/Win32/Cocoa's back there.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) f.BackPresses++;
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) { f.BackPresses++; f.BackspacePresses++; }
        if (Raylib.IsMouseButtonPressed(MouseButton.Side)) f.BackPresses++;
        ReadTyping(f);
    }

    static readonly (KeyboardKey key, TextEditKey edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, TextEditKey.Backspace), (KeyboardKey.Delete, TextEditKey.Delete),
        (KeyboardKey.Left, TextEditKey.Left), (KeyboardKey.Right, TextEditKey.Right),
        (KeyboardKey.Home, TextEditKey.Home), (KeyboardKey.End, TextEditKey.End),
        (KeyboardKey.Enter, TextEditKey.Enter), (KeyboardKey.KpEnter, TextEditKey.Enter),
    ];

    // Characters come from raylib's queue (layout and dead keys applied); edit keys with the system's key repeat.
    static void ReadTyping(InputFrame f)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) f.TextEvents.Add(new TextInputEvent(c));
        foreach (var (key, edit) in EditKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) f.TextEvents.Add(new TextInputEvent(0, edit));
    }
}
