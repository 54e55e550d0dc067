namespace Engine.Animation;

/// <summary>What an animation curve drives on the object it is bound to.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    /// <summary>The local rotation about z, in degrees.</summary>
    LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Red of the object's colour component (a sprite renderer, a user-interface graphic).</summary>
    ColorR,
    ColorG,
    ColorB,
    /// <summary>The opacity of the object's colour component.</summary>
    ColorA,
    /// <summary>The object's own active flag: on from a key of 0.5 or more to the next key (a step curve).</summary>
    Active,
    /// <summary>A user-interface rect's anchored position, which layout keeps (it rewrites the local position).</summary>
    AnchoredPositionX,
    AnchoredPositionY,
}

/// <summary>A key of a curve: a value at a time; <see cref="Ease"/> shapes the way to the next key.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>Keyframes driving one property of the object at a path below the animator.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;

    /// <param name="path">Child names joined by "/" from the animator's object; "" is that object.</param>
    public AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("keys must be in time order", nameof(keys));
        Path = path;
        Property = property;
        this.keys = (Keyframe[])keys.Clone();
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>The value at <paramref name="time"/>; the first and last keys hold before and after.</summary>
    public float Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int lo = 0, hi = last; // keys[lo].Time <= time < keys[hi].Time
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (Property == AnimatedProperty.Active) return a.Value;
        var f = Easing.Evaluate(a.Ease, (time - a.Time) / (b.Time - a.Time));
        return a.Value * (1 - f) + b.Value * f;
    }
}

/// <summary>A named animation: curves over a length in seconds, played once or looping.</summary>
public sealed class AnimationClip
{
    readonly List<AnimationCurve> curves = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0)) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationCurve> Curves => curves;

    internal List<AnimationCurve> CurveList => curves;

    /// <summary>Adds a curve; returns the clip for chaining.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        curves.Add(new AnimationCurve(path, property, keys));
        return this;
    }

    /// <summary>Adds a curve that holds <paramref name="value"/> throughout (a pose).</summary>
    public AnimationClip Add(string path, AnimatedProperty property, float value) => Add(path, property, new Keyframe(0, value));

    /// <summary>Where in the clip <paramref name="time"/> seconds of playing fall: wrapped when looping, else held at the end.</summary>
    public float LocalTime(double time)
    {
        if (Length <= 0 || time <= 0) return 0;
        if (!Loop) return time >= Length ? Length : (float)time;
        return (float)(time % Length);
    }
}
