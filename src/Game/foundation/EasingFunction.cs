/*
 * Gives scaled easing curves and their slopes, for callers that name a curve in code or pick it by
 * an enumeration value. A curve method passes its engine curve to On, which stretches the result
 * from 0..1 to start..end; a method ending in D works out the slope here, from formulas and
 * constants of its own. The two lookups turn an Ease value into one delegate or the other, both
 * with the same signature. Inside the class the plain name Ease means the nested enumeration, so
 * the engine's is reached through the alias Curve. A new curve needs an enumeration entry, a curve
 * method, a derivative and an arm in both lookups. Nothing here holds state, so calls may come in
 * any order.
 */
using Engine.Animation;
using Curve = Engine.Animation.Ease;

namespace Library.Extensions;

/// <summary>
/// Penner's easing curves in start/end form, start + (end - start) * f(value), and their derivatives with respect to
/// value, by name or looked up by <see cref="Ease"/>.
/// </summary>
public static class EasingFunction
{
    /// <summary>The curves, numbered as stored settings and scenes refer to them.</summary>
    public enum Ease
    {
        /// <summary>
        /// Entries without a number count on from the one above, so this run ends with
        /// EaseInOutCirc at 20. Inserting an entry in the middle would shift the later ones and
        /// give EaseInOutCirc the number 21, which Linear already has.
        /// </summary>
        EaseInQuad = 0,
        EaseOutQuad,
        EaseInOutQuad,
        EaseInCubic,
        EaseOutCubic,
        EaseInOutCubic,
        EaseInQuart,
        EaseOutQuart,
        EaseInOutQuart,
        EaseInQuint,
        EaseOutQuint,
        EaseInOutQuint,
        EaseInSine,
        EaseOutSine,
        EaseInOutSine,
        EaseInExpo,
        EaseOutExpo,
        EaseInOutExpo,
        EaseInCirc,
        EaseOutCirc,
        EaseInOutCirc,
        /// <summary>
        /// The explicit 21 and 22 equal what counting would give, and they hold these two in place
        /// whatever happens above.
        /// </summary>
        Linear = 21,
        Spring = 22,
        EaseInBounce,
        EaseOutBounce,
        EaseInOutBounce,
        EaseInBack,
        EaseOutBack,
        EaseInOutBack,
        EaseInElastic,
        EaseOutElastic,
        /// <summary>
        /// Counting on from Spring at 22 also arrives at 31 here, so the last number doubles as a
        /// check on the nine entries before it.
        /// </summary>
        EaseInOutElastic = 31,
    }

    /// <summary>An eased value, or a derivative, from start, end and the position along the way.</summary>
    public delegate float Function(float start, float end, float value);

    /// <summary>ln 2, the factor the exponential derivatives carry.</summary>
    public const float NATURAL_LOG_OF_2 = 0.6931472f;

    /// <summary>
    /// The constants from here to Bounce feed the derivatives alone. The curves take their values
    /// from the engine, so changing one of these alters slopes without altering the motion, and the
    /// two stop matching.
    /// </summary>
    const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Comes to about 2.595. The in-out form runs two half-height pieces, and the larger factor
    /// makes each of them swing further in proportion.
    /// </summary>
    const float BackOvershootInOut = BackOvershoot * 1.525f;
    const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter of the period, 0.075, puts the phase at exactly minus a quarter turn when u is 0.
    /// There the sine is -1 and the cosine 0, which is what lets the elastic curves meet their end
    /// points.
    /// </summary>
    const float ElasticShift = ElasticPeriod / 4;
    /// <summary>
    /// Radians per unit of u, about 20.94: one full swing for each 0.3 of progress.
    /// </summary>
    const float ElasticOmega = 2 * MathF.PI / ElasticPeriod;
    /// <summary>
    /// Equals 2.75 squared, so the first parabola, 7.5625 * value * value, reaches exactly 1 at
    /// value 1 / 2.75, where EaseOutBounceD changes to the next one.
    /// </summary>
    const float Bounce = 7.5625f;

    // The engine evaluates the same curves from 0 to 1; these forms scale them to start and end.
    static float On(Curve curve, float start, float end, float value) => start + (end - start) * Easing.Evaluate(curve, value);

    /// <summary>
    /// This and the curves below do no range check of their own; a value outside 0..1 goes to the
    /// engine as it is. Start may be greater than end, which simply makes the range negative.
    /// </summary>
    public static float Linear(float start, float end, float value) => On(Curve.Linear, start, end, value);
    public static float Spring(float start, float end, float value) => On(Curve.Spring, start, end, value);

    /// <summary>
    /// For example, start 10, end 20 and value 0.5 give 10 + 10 * 0.25 = 12.5.
    /// </summary>
    public static float EaseInQuad(float start, float end, float value) => On(Curve.InQuad, start, end, value);
    public static float EaseOutQuad(float start, float end, float value) => On(Curve.OutQuad, start, end, value);
    public static float EaseInOutQuad(float start, float end, float value) => On(Curve.InOutQuad, start, end, value);
    public static float EaseInCubic(float start, float end, float value) => On(Curve.InCubic, start, end, value);
    public static float EaseOutCubic(float start, float end, float value) => On(Curve.OutCubic, start, end, value);
    public static float EaseInOutCubic(float start, float end, float value) => On(Curve.InOutCubic, start, end, value);
    public static float EaseInQuart(float start, float end, float value) => On(Curve.InQuart, start, end, value);
    public static float EaseOutQuart(float start, float end, float value) => On(Curve.OutQuart, start, end, value);
    public static float EaseInOutQuart(float start, float end, float value) => On(Curve.InOutQuart, start, end, value);
    public static float EaseInQuint(float start, float end, float value) => On(Curve.InQuint, start, end, value);
    public static float EaseOutQuint(float start, float end, float value) => On(Curve.OutQuint, start, end, value);
    public static float EaseInOutQuint(float start, float end, float value) => On(Curve.InOutQuint, start, end, value);
    public static float EaseInSine(float start, float end, float value) => On(Curve.InSine, start, end, value);
    public static float EaseOutSine(float start, float end, float value) => On(Curve.OutSine, start, end, value);
    public static float EaseInOutSine(float start, float end, float value) => On(Curve.InOutSine, start, end, value);
    public static float EaseInExpo(float start, float end, float value) => On(Curve.InExpo, start, end, value);
    public static float EaseOutExpo(float start, float end, float value) => On(Curve.OutExpo, start, end, value);
    public static float EaseInOutExpo(float start, float end, float value) => On(Curve.InOutExpo, start, end, value);
    public static float EaseInCirc(float start, float end, float value) => On(Curve.InCirc, start, end, value);
    public static float EaseOutCirc(float start, float end, float value) => On(Curve.OutCirc, start, end, value);
    public static float EaseInOutCirc(float start, float end, float value) => On(Curve.InOutCirc, start, end, value);
    public static float EaseInBounce(float start, float end, float value) => On(Curve.InBounce, start, end, value);
    public static float EaseOutBounce(float start, float end, float value) => On(Curve.OutBounce, start, end, value);
    public static float EaseInOutBounce(float start, float end, float value) => On(Curve.InOutBounce, start, end, value);
    public static float EaseInBack(float start, float end, float value) => On(Curve.InBack, start, end, value);
    public static float EaseOutBack(float start, float end, float value) => On(Curve.OutBack, start, end, value);
    public static float EaseInOutBack(float start, float end, float value) => On(Curve.InOutBack, start, end, value);
    public static float EaseInElastic(float start, float end, float value) => On(Curve.InElastic, start, end, value);
    public static float EaseOutElastic(float start, float end, float value) => On(Curve.OutElastic, start, end, value);
    public static float EaseInOutElastic(float start, float end, float value) => On(Curve.InOutElastic, start, end, value);

    // Derivatives with respect to value. Linear and Spring hold still outside 0..1, where their value is clamped.

    public static float LinearD(float start, float end, float value) => value is < 0 or > 1 ? 0 : end - start;

    /// <summary>
    /// Differentiates (sin(a) * b + v) * k by the product and chain rules, where a, b and k all
    /// depend on v and da, db and dh are the slopes of a, b and h.
    /// </summary>
    public static float SpringD(float start, float end, float value)
    {
        // Beyond 1 the base w would be negative, and a negative number raised to 2.2 is NaN, so
        // this test must come before the powers.
        if (value is < 0 or > 1) return 0;
        float v = value, w = 1 - v;
        float a = MathF.PI * v * (0.2f + 2.5f * v * v * v);
        // a expands to pi * (0.2v + 2.5v^4), hence the 10v^3 term.
        float da = MathF.PI * (0.2f + 10f * v * v * v);
        float b = MathF.Pow(w, 2.2f);
        float db = -2.2f * MathF.Pow(w, 1.2f);
        float h = MathF.Sin(a) * b + v;
        float dh = MathF.Cos(a) * da * b + MathF.Sin(a) * db + 1;
        float k = 1 + 1.2f * w;
        // The slope of k is -1.2, which gives the second term. At value 0 the result is about 3.58
        // times the range; at value 1 it is -0.2 times the range, so the spring is still settling
        // back as it arrives.
        return (end - start) * (dh * k - 1.2f * h);
    }

    /// <summary>
    /// Like the other derivatives below, this applies its formula to any value, with no clamp
    /// outside 0..1. The result is per unit of value, so a caller who wants a speed divides by the
    /// duration.
    /// </summary>
    public static float EaseInQuadD(float start, float end, float value) => 2 * (end - start) * value;

    public static float EaseOutQuadD(float start, float end, float value) => 2 * (end - start) * (1 - value);

    /// <summary>
    /// Both halves give 2 * (end - start) at 0.5, so the slope has no jump at the join.
    /// </summary>
    public static float EaseInOutQuadD(float start, float end, float value) =>
        4 * (end - start) * (value < 0.5f ? value : 1 - value);

    public static float EaseInCubicD(float start, float end, float value) => 3 * (end - start) * value * value;

    public static float EaseOutCubicD(float start, float end, float value)
    {
        float u = value - 1;
        return 3 * (end - start) * u * u;
    }

    /// <summary>
    /// In the in-out forms each half has half the height and runs at twice the pace. The two
    /// factors cancel, so the leading factor stays 3, as in the one-way curves.
    /// </summary>
    public static float EaseInOutCubicD(float start, float end, float value)
    {
        float u = value < 0.5f ? 2 * value : 2 * value - 2;
        return 3 * (end - start) * u * u;
    }

    public static float EaseInQuartD(float start, float end, float value) => 4 * (end - start) * value * value * value;

    public static float EaseOutQuartD(float start, float end, float value)
    {
        float u = value - 1;
        // u is zero or negative up to value 1, and so is its cube; the minus sign makes the slope
        // follow the sign of end - start.
        return -4 * (end - start) * u * u * u;
    }

    public static float EaseInOutQuartD(float start, float end, float value)
    {
        if (value < 0.5f)
        {
            float t = 2 * value;
            return 4 * (end - start) * t * t * t;
        }
        float u = 2 * value - 2;
        return -4 * (end - start) * u * u * u;
    }

    public static float EaseInQuintD(float start, float end, float value) => 5 * (end - start) * Pow4(value);

    public static float EaseOutQuintD(float start, float end, float value) => 5 * (end - start) * Pow4(value - 1);

    /// <summary>
    /// The fourth power is never negative, so one expression serves both halves without the sign
    /// change the quartic needs.
    /// </summary>
    public static float EaseInOutQuintD(float start, float end, float value) =>
        5 * (end - start) * Pow4(value < 0.5f ? 2 * value : 2 * value - 2);

    public static float EaseInSineD(float start, float end, float value) =>
        (end - start) * MathF.PI / 2 * MathF.Sin(value * MathF.PI / 2);

    public static float EaseOutSineD(float start, float end, float value) =>
        (end - start) * MathF.PI / 2 * MathF.Cos(value * MathF.PI / 2);

    /// <summary>
    /// Zero at both ends and steepest at 0.5, where it is pi / 2 times the range.
    /// </summary>
    public static float EaseInOutSineD(float start, float end, float value) =>
        (end - start) * MathF.PI / 2 * MathF.Sin(value * MathF.PI);

    /// <summary>
    /// The slope is about 6.93 times the range at value 1 but not quite zero at value 0, where it
    /// is 1/1024 of that.
    /// </summary>
    public static float EaseInExpoD(float start, float end, float value) =>
        10 * NATURAL_LOG_OF_2 * (end - start) * MathF.Pow(2, 10 * (value - 1));

    public static float EaseOutExpoD(float start, float end, float value) =>
        10 * NATURAL_LOG_OF_2 * (end - start) * MathF.Pow(2, -10 * value);

    public static float EaseInOutExpoD(float start, float end, float value)
    {
        float u = 2 * value - 1;
        // The exponent is 0 at value 0.5 from either side, so the slope peaks there at about 6.93
        // times the range.
        return 10 * NATURAL_LOG_OF_2 * (end - start) * MathF.Pow(2, value < 0.5f ? 10 * u : -10 * u);
    }

    /// <summary>
    /// At 0.6 this is 0.6 / 0.8 = 0.75 times the range. The arc turns vertical at value 1, where
    /// the divisor is 0 and a nonzero range gives an infinite slope; past 1 the root, and so the
    /// result, is NaN.
    /// </summary>
    public static float EaseInCircD(float start, float end, float value) =>
        (end - start) * value / MathF.Sqrt(1 - value * value);

    /// <summary>
    /// The vertical end of this arc is at value 0, where u is -1, so the slope is infinite there
    /// and falls to 0 at value 1.
    /// </summary>
    public static float EaseOutCircD(float start, float end, float value)
    {
        float u = value - 1;
        return -(end - start) * u / MathF.Sqrt(1 - u * u);
    }

    public static float EaseInOutCircD(float start, float end, float value)
    {
        float u = value < 0.5f ? 2 * value : 2 * value - 2;
        // u is positive in the first half and negative in the second, so the sign factor keeps
        // both slopes in the direction of end - start. The arcs meet upright at 0.5, where the
        // slope is infinite.
        return (value < 0.5f ? 1 : -1) * (end - start) * u / MathF.Sqrt(1 - u * u);
    }

    public static float EaseOutBounceD(float start, float end, float value)
    {
        // The slope of the parabola the value falls on, around that parabola's vertex.
        float vertex = value < 1 / 2.75f ? 0
            : value < 2 / 2.75f ? 1.5f / 2.75f
            : value < 2.5f / 2.75f ? 2.25f / 2.75f
            : 2.625f / 2.75f;
        // Before a vertex the slope runs against the range, after it with the range. At value 0.5
        // the vertex is about 0.545, giving 15.125 * -0.045, or about -0.69 times the range: the
        // curve is falling back from its first touch of the end.
        return 2 * Bounce * (end - start) * (value - vertex);
    }

    /// <summary>
    /// The curve is the out form turned around, 1 - f(1 - value), and the two minus signs cancel in
    /// the slope. Passing 0 and end - start loses nothing, since the slope depends on the
    /// difference alone.
    /// </summary>
    public static float EaseInBounceD(float start, float end, float value) => EaseOutBounceD(0, end - start, 1 - value);

    public static float EaseInOutBounceD(float start, float end, float value) =>
        value < 0.5f ? EaseInBounceD(0, end - start, 2 * value) : EaseOutBounceD(0, end - start, 2 * value - 1);

    /// <summary>
    /// Negative until value is about 0.42, while the curve backs away to about a tenth of the range
    /// behind start, then positive.
    /// </summary>
    public static float EaseInBackD(float start, float end, float value) =>
        (end - start) * (3 * (BackOvershoot + 1) * value * value - 2 * BackOvershoot * value);

    /// <summary>
    /// Mirrors EaseInBackD: the slope turns negative past about 0.58, as the curve comes back from
    /// beyond end.
    /// </summary>
    public static float EaseOutBackD(float start, float end, float value)
    {
        float u = value - 1;
        return (end - start) * (3 * (BackOvershoot + 1) * u * u + 2 * BackOvershoot * u);
    }

    public static float EaseInOutBackD(float start, float end, float value)
    {
        const float s = BackOvershootInOut;
        if (value < 0.5f)
        {
            float t = 2 * value;
            // At 0.5 this piece and the one below both come to s + 3, about 5.59 times the range,
            // so the join is smooth.
            return (end - start) * (3 * (s + 1) * t * t - 2 * s * t);
        }
        float u = 2 * value - 2;
        return (end - start) * (3 * (s + 1) * u * u + 2 * s * u);
    }

    /// <summary>
    /// The curve is minus the rising wave, shifted so that its full height falls at value 1; the
    /// slope there is about 6.93 times the range.
    /// </summary>
    public static float EaseInElasticD(float start, float end, float value) => -(end - start) * ElasticRiseD(value - 1);

    public static float EaseOutElasticD(float start, float end, float value) => (end - start) * ElasticFallD(value);

    public static float EaseInOutElasticD(float start, float end, float value)
    {
        float u = 2 * value - 1;
        // The growing wave runs up to u = 0 and the fading one takes over from there. Both sides
        // give about 6.93 times the range at the join, and the doubled pace cancels the halved
        // height.
        return (end - start) * (value < 0.5f ? -ElasticRiseD(u) : ElasticFallD(u));
    }

    // d/du of 2^(10u) sin((u - shift) omega).
    static float ElasticRiseD(float u)
    {
        float phase = (u - ElasticShift) * ElasticOmega;
        // Product rule: the first term is the slope of the growing envelope, the second that of
        // the oscillation.
        return MathF.Pow(2, 10 * u) * (10 * NATURAL_LOG_OF_2 * MathF.Sin(phase) + ElasticOmega * MathF.Cos(phase));
    }

    // d/du of 2^(-10u) sin((u - shift) omega).
    static float ElasticFallD(float u)
    {
        float phase = (u - ElasticShift) * ElasticOmega;
        // The envelope shrinks here, so its term is subtracted. At u = 0 the sine is -1, which
        // makes the result positive, about 6.93.
        return MathF.Pow(2, -10 * u) * (ElasticOmega * MathF.Cos(phase) - 10 * NATURAL_LOG_OF_2 * MathF.Sin(phase));
    }

    /// <summary>
    /// Plain multiplication, so a negative x such as value - 1 gives a positive result.
    /// </summary>
    static float Pow4(float x) => x * x * x * x;

    /// <summary>The curve for <paramref name="easingFunction"/>; none for a value outside the enumeration.</summary>
    public static Function? GetEasingFunction(Ease easingFunction) => easingFunction switch
    {
        Ease.EaseInQuad => EaseInQuad,
        Ease.EaseOutQuad => EaseOutQuad,
        Ease.EaseInOutQuad => EaseInOutQuad,
        Ease.EaseInCubic => EaseInCubic,
        Ease.EaseOutCubic => EaseOutCubic,
        Ease.EaseInOutCubic => EaseInOutCubic,
        Ease.EaseInQuart => EaseInQuart,
        Ease.EaseOutQuart => EaseOutQuart,
        Ease.EaseInOutQuart => EaseInOutQuart,
        Ease.EaseInQuint => EaseInQuint,
        Ease.EaseOutQuint => EaseOutQuint,
        Ease.EaseInOutQuint => EaseInOutQuint,
        Ease.EaseInSine => EaseInSine,
        Ease.EaseOutSine => EaseOutSine,
        Ease.EaseInOutSine => EaseInOutSine,
        Ease.EaseInExpo => EaseInExpo,
        Ease.EaseOutExpo => EaseOutExpo,
        Ease.EaseInOutExpo => EaseInOutExpo,
        Ease.EaseInCirc => EaseInCirc,
        Ease.EaseOutCirc => EaseOutCirc,
        Ease.EaseInOutCirc => EaseInOutCirc,
        Ease.Linear => Linear,
        Ease.Spring => Spring,
        Ease.EaseInBounce => EaseInBounce,
        Ease.EaseOutBounce => EaseOutBounce,
        Ease.EaseInOutBounce => EaseInOutBounce,
        Ease.EaseInBack => EaseInBack,
        Ease.EaseOutBack => EaseOutBack,
        Ease.EaseInOutBack => EaseInOutBack,
        Ease.EaseInElastic => EaseInElastic,
        Ease.EaseOutElastic => EaseOutElastic,
        Ease.EaseInOutElastic => EaseInOutElastic,
        _ => null,
    };

    /// <summary>The derivative of the curve for <paramref name="easingFunction"/>; none for a value outside the enumeration.</summary>
    public static Function? GetEasingFunctionDerivative(Ease easingFunction) => easingFunction switch
    {
        Ease.EaseInQuad => EaseInQuadD,
        Ease.EaseOutQuad => EaseOutQuadD,
        Ease.EaseInOutQuad => EaseInOutQuadD,
        Ease.EaseInCubic => EaseInCubicD,
        Ease.EaseOutCubic => EaseOutCubicD,
        Ease.EaseInOutCubic => EaseInOutCubicD,
        Ease.EaseInQuart => EaseInQuartD,
        Ease.EaseOutQuart => EaseOutQuartD,
        Ease.EaseInOutQuart => EaseInOutQuartD,
        Ease.EaseInQuint => EaseInQuintD,
        Ease.EaseOutQuint => EaseOutQuintD,
        Ease.EaseInOutQuint => EaseInOutQuintD,
        Ease.EaseInSine => EaseInSineD,
        Ease.EaseOutSine => EaseOutSineD,
        Ease.EaseInOutSine => EaseInOutSineD,
        Ease.EaseInExpo => EaseInExpoD,
        Ease.EaseOutExpo => EaseOutExpoD,
        Ease.EaseInOutExpo => EaseInOutExpoD,
        Ease.EaseInCirc => EaseInCircD,
        Ease.EaseOutCirc => EaseOutCircD,
        Ease.EaseInOutCirc => EaseInOutCircD,
        Ease.Linear => LinearD,
        Ease.Spring => SpringD,
        Ease.EaseInBounce => EaseInBounceD,
        Ease.EaseOutBounce => EaseOutBounceD,
        Ease.EaseInOutBounce => EaseInOutBounceD,
        Ease.EaseInBack => EaseInBackD,
        Ease.EaseOutBack => EaseOutBackD,
        Ease.EaseInOutBack => EaseInOutBackD,
        Ease.EaseInElastic => EaseInElasticD,
        Ease.EaseOutElastic => EaseOutElasticD,
        Ease.EaseInOutElastic => EaseInOutElasticD,
        _ => null,
    };
}
