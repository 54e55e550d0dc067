/*
 * Checks the easing curves, their derivatives and the lookups that turn an Ease value into a
 * function. Curves take start, end and progress, in that order. Theories run over the whole enum,
 * so a new member is tested for its name, end points and slope without further work here. Separate
 * tables pin the numbering, sample values and the behaviour outside 0 to 1.
 */
using Library.Extensions;
using static Library.Extensions.EasingFunction;

namespace Game.Tests.foundation;

public class EasingFunctionTests
{
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Fact]
    public void The_curves_are_numbered_zero_to_thirty_one_in_the_stored_order()
    {
        string[] order =
        [
            "EaseInQuad", "EaseOutQuad", "EaseInOutQuad", "EaseInCubic", "EaseOutCubic", "EaseInOutCubic",
            "EaseInQuart", "EaseOutQuart", "EaseInOutQuart", "EaseInQuint", "EaseOutQuint", "EaseInOutQuint",
            "EaseInSine", "EaseOutSine", "EaseInOutSine", "EaseInExpo", "EaseOutExpo", "EaseInOutExpo",
            "EaseInCirc", "EaseOutCirc", "EaseInOutCirc", "Linear", "Spring", "EaseInBounce", "EaseOutBounce",
            "EaseInOutBounce", "EaseInBack", "EaseOutBack", "EaseInOutBack", "EaseInElastic", "EaseOutElastic",
            "EaseInOutElastic",
        ];
        // An undefined number prints as digits, so a gap in the enum shows up as well as a changed
        // order.
        Assert.Equal(order, Enumerable.Range(0, 32).Select(i => ((Ease)i).ToString()));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Lookup_returns_the_curve_and_the_derivative_of_the_same_name(Ease ease)
    {
        // Compares the name of the method behind the delegate, so the lookup must return the named
        // method itself; a lambda would fail, and so would renaming just the curve or just its
        // enum member.
        Assert.Equal(ease.ToString(), GetEasingFunction(ease)!.Method.Name);
        Assert.Equal(ease + "D", GetEasingFunctionDerivative(ease)!.Method.Name);
    }

    [Fact]
    public void Lookup_of_a_number_outside_the_curves_gives_none()
    {
        Assert.Null(GetEasingFunction((Ease)40));
        Assert.Null(GetEasingFunction((Ease)(-1)));
        Assert.Null(GetEasingFunctionDerivative((Ease)32));
        // Number 21 is Linear, which gives 0 + 10 × 0.7 = 7.
        Assert.Equal(7f, GetEasingFunction((Ease)21)!(0, 10, 0.7f), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_runs_from_start_to_end(Ease ease)
    {
        var f = GetEasingFunction(ease)!;
        // Going from 2 down to -3 catches a curve that ignores its start or assumes a rising
        // range.
        Assert.Equal(2f, f(2, -3, 0), 4);
        Assert.Equal(-3f, f(2, -3, 1), 4);
    }

    /// <summary>
    /// Rows hold curve, progress and result on a 0 to 1 range. EaseInOutQuart at 0.25, for example,
    /// doubles it to 0.5 and halves the fourth power: 0.0625 / 2 = 0.03125. The two bounce rows
    /// mirror each other: 1 - 0.765625 = 0.234375.
    /// </summary>
    public static TheoryData<Ease, float, float> Midpoints => new()
    {
        { Ease.EaseInQuad, 0.5f, 0.25f },
        { Ease.EaseOutQuad, 0.5f, 0.75f },
        { Ease.EaseInOutCubic, 0.5f, 0.5f },
        { Ease.EaseInOutQuart, 0.25f, 0.03125f },
        { Ease.EaseInSine, 0.5f, 0.29289f },
        { Ease.EaseInCirc, 0.5f, 0.13397f },
        { Ease.EaseOutExpo, 0.5f, 0.96875f },
        { Ease.EaseInBack, 0.5f, -0.0876975f },
        { Ease.EaseOutBounce, 0.5f, 0.765625f },
        { Ease.EaseInBounce, 0.5f, 0.234375f },
        { Ease.EaseInElastic, 0.5f, -0.015625f },
        { Ease.EaseOutElastic, 0.5f, 1.015625f },
        { Ease.Spring, 0.5f, 1.0510158f },
        { Ease.Linear, 1.5f, 1f },
        { Ease.Linear, -0.5f, 0f },
        { Ease.Spring, 2f, 1f },
        { Ease.Spring, -1f, 0f },
        { Ease.EaseInQuad, 2f, 4f },  // the others do not clamp
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Curves_take_their_shape_and_only_linear_and_spring_clamp(Ease ease, float value, float expected) =>
        Assert.Equal(expected, GetEasingFunction(ease)!(0, 1, value), 4);

    // Away from every curve's break points (0.5 and the bounce joints), so a central difference is smooth.
    static readonly float[] Samples = [0.13f, 0.29f, 0.41f, 0.58f, 0.77f, 0.93f];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Derivatives_match_the_slope_of_their_curve(Ease ease)
    {
        var f = GetEasingFunction(ease)!;
        var d = GetEasingFunctionDerivative(ease)!;
        // Small enough to follow the curve, yet large enough that float rounding, divided by 2h,
        // stays well under the tolerance.
        const float h = 1e-3f;
        foreach (var v in Samples)
        {
            float slope = (f(2, -3, v + h) - f(2, -3, v - h)) / (2 * h);
            float analytic = d(2, -3, v);
            // Allows 1% of the derivative, but never less than 0.01, so slopes near zero do not
            // need an exact match. Linear here has slope -5 and may be off by 0.05.
            Assert.True(MathF.Abs(slope - analytic) <= 1e-2f * MathF.Max(1, MathF.Abs(analytic)),
                $"{ease} at {v}: slope {slope}, derivative {analytic}");
        }
    }

    [Fact]
    public void Clamped_curves_have_no_slope_outside_zero_to_one()
    {
        Assert.Equal(0f, LinearD(0, 10, 1.5f));
        Assert.Equal(0f, SpringD(0, 10, -0.5f));
        // Inside the range the slope is end minus start, 10 - 0.
        Assert.Equal(10f, LinearD(0, 10, 0.5f));
    }
}
