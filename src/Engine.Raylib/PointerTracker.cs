using System.Numerics;
using Engine.Input;

namespace Engine.RaylibBackend;

/// <summary>One frame of the window's pointer as raylib reports it, in window pixels (origin top-left).</summary>
public readonly record struct PointerSample(Vector2 Position, bool Pressed, bool Released, bool Held);

/// <summary>Turns one pointer sample per frame into the engine's Down/Move/Up events in game pixels.</summary>
// Kept apart from raylib so the press rules can be tested without a window.
public sealed class PointerTracker(int gameWidth, int gameHeight)
{
    int gameWidth = gameWidth, gameHeight = gameHeight;

    /// <summary>The game's screen took a new size; a press going on carries on in it.</summary>
    public void Resize(int width, int height) => (gameWidth, gameHeight) = (width, height);

    bool active;
    Vector2 last;

    /// <summary>A press is going on that began on the picture.</summary>
    public bool Active => active;

    public void Track(in PointerSample s, int windowWidth, int windowHeight, InputFrame frame)
    {
        var inside = Letterbox.ToGame(s.Position, windowWidth, windowHeight, gameWidth, gameHeight);

        // A new press while one is open means its release fell between two frames: close it first.
        if (active && s.Pressed) End(last, frame);

        if (s.Pressed)
        {
            if (inside is not { } p) return; // a press on a bar does nothing, and neither does the rest of it
            frame.Events.Add(new PointerInput(PointerEventKind.Down, p));
            active = true;
            last = p;
            if (!s.Held) End(p, frame); // pressed and let go within one frame
            return;
        }

        if (active)
        {
            // Once a press is on the picture it follows the pointer to the picture's edge, so drags stay whole.
            var p = windowWidth > 0 && windowHeight > 0
                ? Letterbox.ToGameClamped(s.Position, windowWidth, windowHeight, gameWidth, gameHeight)
                : last;
            // A release the window never reported (focus lost mid-press) still ends the press.
            if (s.Released || !s.Held) End(p, frame);
            else if (p != last)
            {
                frame.Events.Add(new PointerInput(PointerEventKind.Move, p));
                last = p;
            }
            return;
        }

        frame.HoverPosition = inside;
    }

    void End(Vector2 p, InputFrame frame)
    {
        frame.Events.Add(new PointerInput(PointerEventKind.Up, p));
        active = false;
        last = p;
    }
}
