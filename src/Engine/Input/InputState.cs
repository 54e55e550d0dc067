using System.Numerics;

namespace Engine.Input;

public enum PointerEventKind : byte { Down, Move, Up }

/// <summary>One pointer event in screen pixels, origin at the bottom-left corner.</summary>
public readonly record struct PointerInput(PointerEventKind Kind, Vector2 Position);

/// <summary>What a device reports in one poll.</summary>
public sealed class InputFrame
{
    public readonly List<PointerInput> Events = new(8);

    /// <summary>The pointer's position when it only hovers (no events); null when unknown.</summary>
    public Vector2? HoverPosition;

    public int BackPresses;

    /// <summary>Of <see cref="BackPresses"/>, those made with Backspace, which a focused text field takes instead.</summary>
    public int BackspacePresses;

    /// <summary>Characters typed and edit keys pressed since the last poll, key repeat applied.</summary>
    public readonly List<TextInputEvent> TextEvents = new(8);

    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>The part of the screen free of notches, in screen pixels.</summary>
    public Rect SafeArea;

    internal void Clear()
    {
        Events.Clear();
        HoverPosition = null;
        BackPresses = 0;
        BackspacePresses = 0;
        TextEvents.Clear();
    }
}

/// <summary>A source of input: the window's mouse, touch and keys, or nothing at all on the headless host.</summary>
public interface IInputDevice
{
    void Poll(InputFrame frame);

    /// <summary>The screen's size and safe area alone, between polls: a scene starting at a new size reads them.</summary>
    void PollScreen(InputFrame frame) { }
}

/// <summary>
/// The input of the current frame as behaviours read it. Real devices and the scripted player feed the same queue,
/// so a scripted tap goes through exactly what a child's tap goes through.
/// </summary>
public sealed class InputState
{
    readonly IInputDevice device;
    readonly InputFrame frame = new();
    readonly List<PointerInput> injected = new(8);
    readonly object injectGate = new();
    readonly TextInputState text = new();
    int injectedBack;

    internal InputState(IInputDevice device) => this.device = device;

    /// <summary>This frame's pointer events, in order.</summary>
    public ListView<PointerInput> Events => frame.Events;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer went up during this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The back key (Escape, or the system's back) was pressed during this frame.</summary>
    public bool BackPressed { get; private set; }

    readonly List<Func<bool>> backHandlers = new();

    /// <summary>
    /// Lets a dialog answer the back key before anything else of the frame sees it: the newest handler first, and
    /// one that returns true (it was showing and closed) takes the press, so the screen under it stays. Dispose
    /// the result to remove the handler.
    /// </summary>
    public IDisposable AddBackHandler(Func<bool> handler)
    {
        backHandlers.Add(handler);
        return new Removal(() => backHandlers.Remove(handler));
    }

    sealed class Removal(Action remove) : IDisposable
    {
        Action? pending = remove;

        public void Dispose()
        {
            pending?.Invoke();
            pending = null;
        }
    }

    public int ScreenWidth => frame.ScreenWidth;

    public int ScreenHeight => frame.ScreenHeight;

    public Rect SafeArea => frame.SafeArea;

    /// <summary>This frame's typing, for text fields.</summary>
    public ITextInputSource Text => text;

    /// <summary>Only the first touch counts while off, as the game wants.</summary>
    public bool MultiTouchEnabled { get; set; }

    /// <summary>Never let the screen dim while playing.</summary>
    public const int NeverSleep = -1;

    /// <summary>Leave dimming to the system's setting.</summary>
    public const int SystemSetting = -2;

    /// <summary>Seconds without input before the screen may dim, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>. A desktop window keeps it only for the game to read.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Adds an event to the next frame's input, after the device's own.</summary>
    public void Inject(PointerInput input)
    {
        lock (injectGate) injected.Add(input);
    }

    public void InjectBack()
    {
        lock (injectGate) injectedBack++;
    }

    /// <summary>The device's screen size now, without touching this frame's events.</summary>
    internal void RefreshScreen() => device.PollScreen(frame);

    internal void Poll()
    {
        frame.Clear();
        device.Poll(frame);
        lock (injectGate)
        {
            frame.Events.AddRange(injected);
            injected.Clear();
            frame.BackPresses += injectedBack;
            injectedBack = 0;
        }
        PointerDown = PointerUp = false;
        foreach (var e in frame.Events)
        {
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down) { PointerDown = true; PointerHeld = true; }
            else if (e.Kind == PointerEventKind.Up) { PointerUp = true; PointerHeld = false; }
        }
        if (frame.Events.Count == 0 && frame.HoverPosition is { } hover) PointerPosition = hover;
        text.Set(frame.TextEvents);
        // While a field has the focus, Backspace edits it and is no back press.
        BackPressed = frame.BackPresses - (text.Capturing ? frame.BackspacePresses : 0) > 0;
        for (int i = backHandlers.Count - 1; BackPressed && i >= 0; i--)
            if (i < backHandlers.Count && backHandlers[i]()) BackPressed = false;
    }
}

/// <summary>The headless host's device: a screen of a set size and no input of its own.</summary>
public sealed class SimulatedInputDevice(int screenWidth, int screenHeight, Rect? safeArea = null) : IInputDevice
{
    public int ScreenWidth { get; set; } = screenWidth;
    public int ScreenHeight { get; set; } = screenHeight;
    public Rect? SafeArea { get; set; } = safeArea;

    public void Poll(InputFrame frame) => PollScreen(frame);

    public void PollScreen(InputFrame frame)
    {
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.SafeArea = SafeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
    }
}

/// <summary>The frame's typing as text fields read it.</summary>
sealed class TextInputState : ITextInputSource
{
    readonly List<TextInputEvent> events = new(8);

    public ListView<TextInputEvent> Events => events;

    public bool Capturing { get; set; }

    internal void Set(List<TextInputEvent> typed)
    {
        events.Clear();
        events.AddRange(typed);
    }
}
