using System.Numerics;

namespace Library.Extensions;

/// <summary>Copies of 2D vectors with components replaced, eased interpolation and rotation.</summary>
public static class Vector2Extension
{
    // The last interpolated value; main thread only.
    static Vector2 _tmp;

    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);

    public static Vector2 SetY(this Vector2 v, float y) => new(v.X, y);

    public static Vector2 SetXY(this Vector2 v, float x, float y) => new(x, y);

    /// <summary>Each component eased from start to end by <paramref name="easingFunc"/> at alpha, clamped to 0..1.</summary>
    public static Vector2 Lerp(this Vector2 start, Vector2 end, float alpha, EasingFunction.Function easingFunc)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        // Both components are computed before the scratch is written, so an easing that lerps itself cannot mix results.
        var x = easingFunc(start.X, end.X, alpha);
        var y = easingFunc(start.Y, end.Y, alpha);
        _tmp = new Vector2(x, y);
        return _tmp;
    }

    /// <summary>The vector turned counter-clockwise about <paramref name="origin"/> by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(this Vector2 v, Vector2 origin, float degrees)
    {
        var theta = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        float dx = v.X - origin.X, dy = v.Y - origin.Y;
        return new Vector2(origin.X + dx * cos - dy * sin, origin.Y + dx * sin + dy * cos);
    }
}
