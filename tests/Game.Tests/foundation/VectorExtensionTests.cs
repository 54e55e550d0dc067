/*
 * Checks the Vector2 and Vector3 extensions for rotation, component replacement and eased
 * interpolation. Near compares computed results within a small tolerance, and Vector2 results are
 * padded with a zero Z so that they can share it.
 */
using System.Numerics;
using Library.Extensions;

namespace Game.Tests.foundation;

public class VectorExtensionTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// For (3, 1) about (1, 1) by 90 degrees, the offset (2, 0) turns into (0, 2), and adding the
    /// origin back gives (1, 3). A point on the origin stays put at any angle.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, Vector2> Rotations => new()
    {
        { new(1, 0), Vector2.Zero, 90, new(0, 1) },
        { new(1, 0), Vector2.Zero, -90, new(0, -1) },
        { new(2, 1), new(1, 1), 180, new(0, 1) },
        { new(3, 1), new(1, 1), 90, new(1, 3) },
        { new(5, 5), new(5, 5), 37, new(5, 5) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_turns_counter_clockwise_about_the_origin_given(Vector2 v, Vector2 origin, float degrees, Vector2 expected)
    {
        Near(new Vector3(expected, 0), new Vector3(v.Rotate(origin, degrees), 0));
        // The input has Z = 7 but the expected Z is 0: Rotate2D doesn't carry Z over.
        Near(new Vector3(expected, 0), new Vector3(v, 7).Rotate2D(origin, degrees));
    }

    [Fact]
    public void Setters_replace_only_the_named_components()
    {
        var v2 = new Vector2(1, 2);
        Assert.Equal(new Vector2(9, 2), v2.SetX(9));
        // Y changes while X is still 1, not 9: the setters return a new vector and leave v2 as it
        // was.
        Assert.Equal(new Vector2(1, 9), v2.SetY(9));
        Assert.Equal(new Vector2(8, 9), v2.SetXY(8, 9));
        var v3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), v3.SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), v3.SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), v3.SetZ(9));
        Assert.Equal(new Vector3(7, 8, 9), v3.SetXYZ(7, 8, 9));
        Assert.Equal(v3, v3.Clone());
    }

    /// <summary>
    /// EaseInQuad squares alpha, so 0.5 becomes 0.25 and the end (2, 4, -6) gives (0.5, 1, -1.5).
    /// Without the clamp, 1.5 would overshoot the end.
    /// </summary>
    public static TheoryData<float, Vector3> Alphas => new()
    {
        { 1.5f, new(2, 4, -6) },  // clamped to the end
        { -1f, new(0, 0, 0) },    // clamped to the start
        { 0.5f, new(0.5f, 1, -1.5f) },
    };

    [Theory]
    [MemberData(nameof(Alphas))]
    public void Lerp_clamps_alpha_then_eases_each_component(float alpha, Vector3 expected)
    {
        var end = new Vector3(2, 4, -6);
        Near(expected, Vector3.Zero.Lerp(end, alpha, EasingFunction.EaseInQuad));
        Near(new Vector3(expected.X, expected.Y, 0), new Vector3(Vector2.Zero.Lerp(new Vector2(2, 4), alpha, EasingFunction.EaseInQuad), 0));
    }

    [Fact]
    public void Lerp_stays_right_when_the_easing_itself_lerps()
    {
        // This easing calls both Lerp overloads and drops their results. If Lerp kept its
        // endpoints or alpha in shared state, the inner 100 to 200 range would leak into the outer
        // result, which must stay at the plain midpoint.
        EasingFunction.Function nested = (s, e, v) =>
        {
            new Vector3(100, 100, 100).Lerp(new Vector3(200, 200, 200), v, EasingFunction.Linear);
            new Vector2(100, 100).Lerp(new Vector2(200, 200), v, EasingFunction.Linear);
            return EasingFunction.Linear(s, e, v);
        };
        Near(new Vector3(1, 2, 3), Vector3.Zero.Lerp(new Vector3(2, 4, 6), 0.5f, nested));
        Near(new Vector3(1, 2, 0), new Vector3(Vector2.Zero.Lerp(new Vector2(2, 4), 0.5f, nested), 0));
    }
}
