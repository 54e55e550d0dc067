/*
 * Turns a linear fraction of time into an eased one, without keeping any state. Keyframe curves
 * pass the fraction of the way between two keys and blend the two values by the result; sequences
 * pass their timeline fraction and scale the result by their duration. Evaluate picks the formula
 * by Ease, and the three bounce shapes all go through OutBounce. Back, elastic and spring shapes
 * leave 0..1 on the way, so callers must cope with values beyond either end.
 */
namespace Engine.Animation;

/// <summary>The shape of a tween's or a keyframe's way from start to end (Robert Penner's curves, and a spring).</summary>
public enum Ease
{
    /// <summary>
    /// Linear is the zero value, so an Ease left at its default means no easing.
    /// </summary>
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBounce, OutBounce, InOutBounce,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    /// <summary>Overshoots and settles like a spring.</summary>
    Spring,
}

/// <summary>Evaluates easing curves: the eased fraction of the way from start (0) to end (1).</summary>
public static class Easing
{
    const float Pi = MathF.PI;
    const float HalfPi = MathF.PI / 2;
    const float BackOvershoot = 1.70158f;
    /// <summary>
    /// InOutBack halves each of its two curves; the larger factor makes up for that, so the dip
    /// stays at about 10 percent, as in InBack.
    /// </summary>
    const float BackOvershootInOut = BackOvershoot * 1.525f;
    const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter period puts the sine at -1 where the decay factor is 1, which makes InElastic land
    /// on 1 and OutElastic leave from 0.
    /// </summary>
    const float ElasticShift = ElasticPeriod / 4;
    const float TwoPiOverPeriod = 2 * MathF.PI / ElasticPeriod;

    /// <summary>
    /// f(t) for <paramref name="ease"/>: f(0) = 0 and f(1) = 1. Linear and Spring clamp t to 0..1; the others take
    /// t as given, so values outside 0..1 extrapolate the curve.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return Math.Clamp(t, 0f, 1f);

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            // InOut shapes double t and run the In curve at half height, then the Out curve above
            // it. Here 0.75 becomes 1.5, then 0.5, and gives 0.875.
            case Ease.InOutQuad:
                t *= 2;
                if (t < 1) return 0.5f * t * t;
                t -= 1;
                return -0.5f * (t * (t - 2) - 1);

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1; return t * t * t + 1;
            case Ease.InOutCubic:
                t *= 2;
                if (t < 1) return 0.5f * t * t * t;
                t -= 2;
                return 0.5f * (t * t * t + 2);

            case Ease.InQuart: return t * t * t * t;
            // An even power loses the sign of t - 1, so it is negated here, unlike in the cubic
            // and quintic cases.
            case Ease.OutQuart: t -= 1; return -(t * t * t * t - 1);
            case Ease.InOutQuart:
                t *= 2;
                if (t < 1) return 0.5f * t * t * t * t;
                t -= 2;
                return -0.5f * (t * t * t * t - 2);

            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1; return t * t * t * t * t + 1;
            case Ease.InOutQuint:
                t *= 2;
                if (t < 1) return 0.5f * t * t * t * t * t;
                t -= 2;
                return 0.5f * (t * t * t * t * t + 2);

            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(Pi * t) - 1);

            // The exponential curves never reach their ends by formula; the ends are pinned.
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            // Without the pin, t = 1 would give 1 - 1/1024; t = 0 already gives exactly 0.
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0) return 0;
                if (t == 1) return 1;
                t *= 2;
                if (t < 1) return 0.5f * MathF.Pow(2, 10 * (t - 1));
                return 0.5f * (2 - MathF.Pow(2, -10 * (t - 1)));

            // Needs t within -1..1, since the square root of a negative number is NaN.
            case Ease.InCirc: return -(MathF.Sqrt(1 - t * t) - 1);
            case Ease.OutCirc: t -= 1; return MathF.Sqrt(1 - t * t);
            case Ease.InOutCirc:
                t *= 2;
                if (t < 1) return -0.5f * (MathF.Sqrt(1 - t * t) - 1);
                t -= 2;
                return 0.5f * (MathF.Sqrt(1 - t * t) + 1);

            // The In bounce is the Out bounce turned round in both time and value.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * OutBounce(2 * t - 1) + 0.5f;

            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack: t -= 1; return t * t * ((BackOvershoot + 1) * t + BackOvershoot) + 1;
            case Ease.InOutBack:
                t *= 2;
                if (t < 1) return 0.5f * (t * t * ((BackOvershootInOut + 1) * t - BackOvershootInOut));
                t -= 2;
                return 0.5f * (t * t * ((BackOvershootInOut + 1) * t + BackOvershootInOut) + 2);

            // The elastic curves, too, only approach their ends; the ends are pinned.
            case Ease.InElastic:
                if (t == 0) return 0;
                if (t == 1) return 1;
                t -= 1;
                return -(MathF.Pow(2, 10 * t) * MathF.Sin((t - ElasticShift) * TwoPiOverPeriod));
            case Ease.OutElastic:
                if (t == 0) return 0;
                if (t == 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t - ElasticShift) * TwoPiOverPeriod) + 1;
            case Ease.InOutElastic:
                if (t == 0) return 0;
                if (t == 1) return 1;
                // Maps t to -1..1, so its sign picks the half; both formulas give 0.5 at 0.
                t = 2 * t - 1;
                if (t < 0) return -0.5f * (MathF.Pow(2, 10 * t) * MathF.Sin((t - ElasticShift) * TwoPiOverPeriod));
                return 0.5f * MathF.Pow(2, -10 * t) * MathF.Sin((t - ElasticShift) * TwoPiOverPeriod) + 1;

            case Ease.Spring:
            {
                // The clamp also keeps 1 - v from going negative, where the fractional power would
                // be NaN. At v = 0.5 the result is already about 1.05.
                var v = Math.Clamp(t, 0f, 1f);
                return (MathF.Sin(v * Pi * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1 - v, 2.2f) + v) * (1 + 1.2f * (1 - v));
            }

            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    static float OutBounce(float t)
    {
        // Equals 2.75 squared, so the first arc reaches 1 at t = 1 / 2.75. Each later arc
        // subtracts its centre and adds its lowest value, and neighbours meet at 1: the second
        // starts at 0.25 + 0.75. Changing one number alone makes the curve jump.
        const float k = 7.5625f;
        if (t < 1 / 2.75f) return k * t * t;
        if (t < 2 / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }
}
