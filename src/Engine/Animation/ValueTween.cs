using System.Numerics;
using Engine.Graphics;

namespace Engine.Animation;

/// <summary>The arithmetic a value tween needs of its value type.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
}

// a·(1 − t) + b·t lands exactly on both ends, so finished tweens leave exact values.
internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a * (1 - t) + b * t;
    public static float Add(float a, float b) => a + b;
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1 - t) + b * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1 - t) + b * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(FloatMath.Lerp(a.R, b.R, t), FloatMath.Lerp(a.G, b.G, t), FloatMath.Lerp(a.B, b.B, t), FloatMath.Lerp(a.A, b.A, t));

    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

/// <summary>A tween of one value read and written through delegates.</summary>
internal sealed class ValueTween<T, TMath> : Tween where T : struct where TMath : ITweenMath<T>
{
    readonly Func<T> get;
    readonly Action<T> set;
    readonly T end;
    readonly Func<T, T, T>? resolve;
    T from, to;

    /// <param name="resolve">Adjusts the end once the start is known (the shortest way round for angles).</param>
    public ValueTween(World world, EngineObject target, Func<T> get, Action<T> set, T end, float duration,
        Func<T, T, T>? resolve = null)
        : base(world, target ?? throw new ArgumentNullException(nameof(target)), duration)
    {
        this.get = get ?? throw new ArgumentNullException(nameof(get));
        this.set = set ?? throw new ArgumentNullException(nameof(set));
        this.end = end;
        this.resolve = resolve;
    }

    private protected override void Capture()
    {
        from = get();
        to = IsRelative ? TMath.Add(from, end) : end;
        if (resolve != null) to = resolve(from, to);
    }

    private protected override void Render(double previousElapsed, double elapsed) =>
        set(TMath.Lerp(from, to, Easing.Evaluate(Ease, (float)LinearFraction(elapsed))));
}

/// <summary>A shake about the start value that dies away and ends where it began.</summary>
internal sealed class PunchTween : Tween
{
    readonly Func<Vector3> get;
    readonly Action<Vector3> set;
    readonly Vector3 punch;
    readonly int vibrato;
    readonly float elasticity;
    Vector3 from;

    public PunchTween(World world, EngineObject target, Func<Vector3> get, Action<Vector3> set, Vector3 punch,
        float duration, int vibrato, float elasticity)
        : base(world, target, duration)
    {
        this.get = get;
        this.set = set;
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0, 1);
        SetEase(Ease.Linear);
    }

    private protected override void Capture() => from = get();

    private protected override void Render(double previousElapsed, double elapsed)
    {
        var f = Easing.Evaluate(Ease, (float)LinearFraction(elapsed));
        // vibrato half-swings; the swings away from the punch are scaled by elasticity; the amplitude falls to 0.
        var s = MathF.Sin(MathF.PI * vibrato * f);
        if (s < 0) s *= elasticity;
        set(f >= 1 ? from : from + punch * (s * (1 - f)));
    }
}
