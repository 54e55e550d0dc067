using System.Numerics;

namespace Library.Extensions;

/// <summary>Copies of 3D vectors with components replaced, eased interpolation and rotation in the xy plane.</summary>
public static class Vector3Extension
{
    // The last interpolated value; main thread only.
    static Vector3 _tmp;

    public static Vector3 SetX(this Vector3 v, float x) => v with { X = x };

    public static Vector3 SetY(this Vector3 v, float y) => v with { Y = y };

    public static Vector3 SetZ(this Vector3 v, float z) => v with { Z = z };

    public static Vector3 SetXYZ(this Vector3 v, float x, float y, float z) => new(x, y, z);

    public static Vector3 Clone(this Vector3 v) => v;

    /// <summary>Each component eased from start to end by <paramref name="easingFunc"/> at alpha, clamped to 0..1.</summary>
    public static Vector3 Lerp(this Vector3 start, Vector3 end, float alpha, EasingFunction.Function easingFunc)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        // All components are computed before the scratch is written, so an easing that lerps itself cannot mix results.
        var x = easingFunc(start.X, end.X, alpha);
        var y = easingFunc(start.Y, end.Y, alpha);
        var z = easingFunc(start.Z, end.Z, alpha);
        _tmp = new Vector3(x, y, z);
        return _tmp;
    }

    /// <summary>x and y turned counter-clockwise about <paramref name="origin"/> by <paramref name="degrees"/>; z becomes 0.</summary>
    public static Vector3 Rotate2D(this Vector3 v, Vector2 origin, float degrees)
    {
        var r = new Vector2(v.X, v.Y).Rotate(origin, degrees);
        return new Vector3(r.X, r.Y, 0);
    }
}
