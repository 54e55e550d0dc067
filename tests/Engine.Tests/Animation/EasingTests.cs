/*
 * Checks the numbers Easing.Evaluate returns, with no world or clock involved. One list of rows
 * comes from the Ease enum itself and covers both ends of each curve; two hand-written tables pair
 * a curve and an input with the expected output. Comparisons allow an error of 1e-5 for float
 * rounding.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class EasingTests
{
    /// <summary>
    /// The rows are read from the enum at run time, so a new Ease member is tested at 0 and 1
    /// without an edit here. Its values in between still need rows in Reference.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 1e-5f);
    }

    /// <summary>
    /// InOutQuad is sampled in both halves because their formulas differ: 2 * 0.25² = 0.125, and 1
    /// - 2 * 0.25² = 0.875. The bounce rows hang together: InBounce at 0.5 is 1 - 0.765625 =
    /// 0.234375, and InOutBounce at 0.25 is half of that.
    /// </summary>
    public static TheoryData<Ease, float, float> Reference => new()
    {
        // Values worked out by hand from the published curves.
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.InOutQuad, 0.25f, 0.125f }, { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f }, { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InQuart, 0.5f, 0.0625f }, { Ease.OutQuart, 0.5f, 0.9375f }, { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f }, { Ease.OutQuint, 0.5f, 0.96875f }, { Ease.InOutQuint, 0.75f, 0.984375f },
        { Ease.InSine, 0.5f, 0.2928932f }, { Ease.OutSine, 0.5f, 0.7071068f }, { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InExpo, 0.5f, 0.03125f }, { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.InOutExpo, 0.25f, 0.015625f }, { Ease.InOutExpo, 0.75f, 0.984375f },
        { Ease.InCirc, 0.5f, 0.1339746f }, { Ease.OutCirc, 0.5f, 0.8660254f }, { Ease.InOutCirc, 0.25f, 0.0669873f },
        // each of the four bounce arcs
        { Ease.OutBounce, 0.2f, 0.3025f }, { Ease.OutBounce, 0.5f, 0.765625f }, { Ease.OutBounce, 0.8f, 0.94f }, { Ease.OutBounce, 0.95f, 0.98453125f },
        { Ease.InBounce, 0.5f, 0.234375f }, { Ease.InOutBounce, 0.25f, 0.1171875f }, { Ease.InOutBounce, 0.75f, 0.8828125f },
        { Ease.InBack, 0.5f, -0.0876975f }, { Ease.OutBack, 0.5f, 1.0876975f }, { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.OutElastic, 0.075f, 1f }, { Ease.OutElastic, 0.15f, 1.3535534f }, { Ease.InElastic, 0.85f, -0.3535534f },
        { Ease.InOutElastic, 0.25f, -0.0078125f }, { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.Spring, 0.25f, 0.6633367f }, { Ease.Spring, 0.5f, 1.0510158f },
    };

    [Theory]
    [MemberData(nameof(Reference))]
    public void Curves_match_reference_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    /// <summary>
    /// Clamped curves hold at 0 and 1, while the rest run their formula on: OutQuad at -1 gives 1 -
    /// 2² = -3.
    /// </summary>
    public static TheoryData<Ease, float, float> OutsideTheRange => new()
    {
        { Ease.Linear, -0.5f, 0f }, { Ease.Linear, 1.5f, 1f },
        { Ease.Spring, -0.5f, 0f }, { Ease.Spring, 1.5f, 1f },
        // the others extrapolate
        { Ease.InQuad, 2f, 4f }, { Ease.OutQuad, -1f, -3f }, { Ease.InCubic, -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(OutsideTheRange))]
    public void Only_linear_and_spring_clamp_their_input(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
}
