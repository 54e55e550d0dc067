using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>Where the fixed-size game picture sits in a window of any size, and how window points map into it.</summary>
public static class Letterbox
{
    /// <summary>Width the window opens at when the monitor's size is unknown (virtual displays report 0).</summary>
    public const int FallbackMaxWidth = 1600;

    /// <summary>Share of the monitor a window may take when it opens.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// The picture in window pixels (origin top-left): the largest rectangle of the game's aspect that fits, centred.
    /// Whole pixels, so an unscaled picture maps one to one. Empty when the window has no area.
    /// </summary>
    public static Rect Picture(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || gameWidth <= 0 || gameHeight <= 0) return default;
        float scale = Math.Min((float)windowWidth / gameWidth, (float)windowHeight / gameHeight);
        int w = Math.Clamp((int)MathF.Round(gameWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(gameHeight * scale), 1, windowHeight);
        return new Rect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window point (origin top-left) as a game screen point (origin bottom-left); null when it lies on a bar
    /// or outside the window.
    /// </summary>
    public static Vector2? ToGame(Vector2 windowPoint, int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        var picture = Picture(windowWidth, windowHeight, gameWidth, gameHeight);
        if (picture.Width <= 0) return null;
        // Picture.Contains works on any axis-aligned rectangle, whichever way y points.
        if (!picture.Contains(windowPoint)) return null;
        return Map(windowPoint, picture, gameWidth, gameHeight);
    }

    /// <summary>Like <see cref="ToGame"/> but a point off the picture is moved to its nearest edge, for drags.</summary>
    public static Vector2 ToGameClamped(Vector2 windowPoint, int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        var picture = Picture(windowWidth, windowHeight, gameWidth, gameHeight);
        if (picture.Width <= 0) return new Vector2(gameWidth / 2f, gameHeight / 2f);
        var clamped = Vector2.Clamp(windowPoint, picture.Min, picture.Max);
        return Map(clamped, picture, gameWidth, gameHeight);
    }

    static Vector2 Map(Vector2 p, Rect picture, int gameWidth, int gameHeight)
    {
        float x = (p.X - picture.X) * gameWidth / picture.Width;
        float yFromTop = (p.Y - picture.Y) * gameHeight / picture.Height;
        return new Vector2(x, gameHeight - yFromTop);
    }

    /// <summary>
    /// The size the window opens at: the game's size, scaled down (aspect kept) to fit a share of the monitor,
    /// or to <see cref="FallbackMaxWidth"/> when the monitor's size is unknown.
    /// </summary>
    public static (int Width, int Height) InitialWindowSize(int gameWidth, int gameHeight, int monitorWidth, int monitorHeight)
    {
        float scale = monitorWidth > 0 && monitorHeight > 0
            ? Math.Min(monitorWidth * MonitorShare / gameWidth, monitorHeight * MonitorShare / gameHeight)
            : (float)FallbackMaxWidth / gameWidth;
        if (scale >= 1) return (gameWidth, gameHeight);
        return (Math.Max(1, (int)MathF.Round(gameWidth * scale)), Math.Max(1, (int)MathF.Round(gameHeight * scale)));
    }
}
