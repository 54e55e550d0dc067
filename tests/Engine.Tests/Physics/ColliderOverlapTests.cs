/*
 * Checks the exact shape tests between box, circle and polygon colliders, and that their results
 * keep up with changes. A table of named cases drives one theory: each name looks up two
 * factories, which place their colliders in a fresh world, and the expected answer is then asked
 * for in three ways. The other tests change transforms, sizes and outlines between queries, and
 * check that a polygon's points are copied. Coordinates are chosen so that a few tenths of a unit
 * decide the result, so a changed number can turn a case into a different one.
 */
using System.Numerics;
using Engine.Physics;
using TestSupport;
using static Engine.Tests.Physics.Build;

namespace Engine.Tests.Physics;

/// <summary>
/// Touching includes shared edges and corners: unit boxes at x 0 and 1 touch. An example of bounds
/// that mislead: a unit box turned by 45 degrees reaches 0.707 along each axis and fills |x| + |y|
/// &lt;= 0.707. The box at (0.9, 0.9) has its near corner at (0.4, 0.4), inside those bounds, but
/// 0.4 + 0.4 = 0.8, so the shapes are apart.
/// </summary>
public class ColliderOverlapTests
{
    /// <summary>
    /// A right triangle with its right angle at the origin. In the slot of the U, which is open
    /// from x 1 to 2, it stands at x 1.1: scaled by 0.8 it ends at 1.9 and fits, scaled by 1.2 its
    /// tip reaches 2.3 and enters the right arm.
    /// </summary>
    static readonly Vector2[] Triangle = [new(0, 0), new(1, 0), new(0, 1)];

    // Each case: two colliders placed in a fresh world, and whether they touch. Most "apart" cases have overlapping
    // bounds, so only the exact shape test can tell.
    static readonly Dictionary<string, (Func<World, Collider2D> a, Func<World, Collider2D> b, bool touching)> Cases = new()
    {
        ["box-box overlapping"] = (w => Box(w, 0, 0), w => Box(w, 0.5f, 0.5f), true),
        ["box-box sharing an edge"] = (w => Box(w, 0, 0), w => Box(w, 1, 0), true),
        ["box-box apart"] = (w => Box(w, 0, 0), w => Box(w, 1.1f, 0), false),
        ["box-box one inside the other"] = (w => Box(w, 0, 0, 4, 4), w => Box(w, 0.3f, 0), true),
        ["box-box rotated misses what its bounds reach"] = (w => Box(w, 0, 0, angle: 45), w => Box(w, 0.9f, 0.9f), false),
        ["box-box rotated corner reaches"] = (w => Box(w, 0, 0, angle: 45), w => Box(w, 1.2f, 0), true),
        ["box-box scaled reaches"] = (w => Box(w, 0, 0, scale: new(3, 1)), w => Box(w, 1.8f, 0), true),
        ["box-box offset moves the shape"] = (w => WithOffset(Box(w, 0, 0), new(1, 0)), w => Box(w, 1.9f, 0), true),

        ["box-circle overlapping"] = (w => Box(w, 0, 0), w => Circle(w, 0.8f, 0), true),
        ["box-circle touching an edge"] = (w => Box(w, 0, 0), w => Circle(w, 1, 0), true),
        ["box-circle apart by a corner"] = (w => Box(w, 0, 0), w => Circle(w, 0.9f, 0.9f), false),
        ["box-circle rotated corner reaches"] = (w => Box(w, 0, 0, angle: 45), w => Circle(w, 1.15f, 0), true),
        ["box-circle circle scaled by its larger axis"] = (w => Box(w, 1.8f, 0), w => Circle(w, 0, 0, scale: new(1, 3)), true),
        ["box-circle circle inside the box"] = (w => Box(w, 0, 0, 4, 4), w => Circle(w, 0.5f, 0.5f), true),

        ["box-polygon overlapping"] = (w => Box(w, 0, 0), w => Polygon(w, Triangle, 0.3f, 0.3f), true),
        ["box-polygon touching at a corner"] = (w => Box(w, 0, 0), w => Polygon(w, Triangle, 0.5f, 0.5f), true),
        ["box-polygon in the notch of an L"] = (w => Box(w, 1.6f, 1.6f, 0.6f, 0.6f), w => Polygon(w, L), false),
        ["box-polygon filling the notch of an L"] = (w => Box(w, 1.5f, 1.5f), w => Polygon(w, L), true),
        ["box-polygon rotated out of the notch"] = (w => Box(w, 1.6f, 1.6f, 0.9f, 0.9f, angle: 45), w => Polygon(w, L), true),
        ["box-polygon upright in the notch"] = (w => Box(w, 1.6f, 1.6f, 0.9f, 0.9f), w => Polygon(w, L), false),

        ["circle-circle overlapping"] = (w => Circle(w, 0, 0), w => Circle(w, 0.9f, 0), true),
        ["circle-circle touching"] = (w => Circle(w, 0, 0), w => Circle(w, 1, 0), true),
        ["circle-circle apart"] = (w => Circle(w, 0, 0), w => Circle(w, 1.1f, 0), false),
        ["circle-circle scaled"] = (w => Circle(w, 0, 0, scale: new(2, 2)), w => Circle(w, 1.4f, 0), true),

        ["circle-polygon in the notch of an L"] = (w => Circle(w, 1.6f, 1.6f, 0.3f), w => Polygon(w, L), false),
        ["circle-polygon touching the notch's edges"] = (w => Circle(w, 1.5f, 1.5f, 0.5f), w => Polygon(w, L), true),
        ["circle-polygon inside an arm"] = (w => Circle(w, 0.5f, 1.5f, 0.2f), w => Polygon(w, L), true),
        ["circle-polygon in the slot of a U"] = (w => Circle(w, 1.5f, 2, 0.4f), w => Polygon(w, U), false),
        ["circle-polygon wider than the slot of a U"] = (w => Circle(w, 1.5f, 2, 0.6f), w => Polygon(w, U), true),
        ["circle-polygon mirrored L keeps its notch"] = (w => Circle(w, -1.6f, 1.6f, 0.3f), w => Polygon(w, L, scale: new(-1, 1)), false),
        ["circle-polygon mirrored L arm"] = (w => Circle(w, -0.5f, 0.5f, 0.2f), w => Polygon(w, L, scale: new(-1, 1)), true),
        ["circle-polygon rotated L"] = (w => Circle(w, -0.5f, 0.5f, 0.2f), w => Polygon(w, L, angle: 90), true),

        ["polygon-polygon interlocked Ls apart"] = (w => Polygon(w, L), w => Polygon(w, L, 3.2f, 3.2f, angle: 180), false),
        ["polygon-polygon interlocked Ls touching at corners"] = (w => Polygon(w, L), w => Polygon(w, L, 3, 3, angle: 180), true),
        ["polygon-polygon interlocked Ls overlapping"] = (w => Polygon(w, L), w => Polygon(w, L, 2.8f, 2.8f, angle: 180), true),
        ["polygon-polygon one inside the other"] = (w => Polygon(w, U, scale: new(3, 3)), w => Polygon(w, Triangle, 0.5f, 0.5f), true),
        ["polygon-polygon triangle in the slot of a U"] = (w => Polygon(w, U), w => Polygon(w, Triangle, 1.1f, 1.5f, scale: new(0.8f, 0.8f)), false),
        ["polygon-polygon scaled triangle out of the slot"] = (w => Polygon(w, U), w => Polygon(w, Triangle, 1.1f, 1.5f, scale: new(1.2f, 1.2f)), true),
    };

    /// <summary>
    /// The theory gets names instead of the delegates, because xUnit can serialize strings and so
    /// list and run each case by itself.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Returns the collider it was given, so that a case can stay a single expression. With offset
    /// 1 the unit box spans x 0.5 to 1.5 and reaches the other box, which starts at 1.4; without it
    /// the two would be apart.
    /// </summary>
    static T WithOffset<T>(T c, Vector2 offset) where T : Collider2D
    {
        c.Offset = offset;
        return c;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Shapes_touch_exactly_when_they_should(string name)
    {
        using var t = new TestWorld();
        var (makeA, makeB, touching) = Cases[name];
        var a = makeA(t.World);
        var b = makeB(t.World);

        Assert.Equal(touching, a.IsTouching(b));
        // The shapes may be of different kinds, so the answer must not depend on which one is
        // asked.
        Assert.Equal(touching, b.IsTouching(a));
        // The world holds just these two colliders, on separate objects, so a search over all
        // layers must agree with the direct question.
        Assert.Equal(touching, PhysicsWorld.Of(t.World).IsTouchingLayers(a, Layers.AllMask));
    }

    [Fact]
    public void Shapes_follow_every_transform_and_shape_change_between_queries()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("Parent");
        var box = Box(t.World, 0, 0);
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var probe = Circle(t.World, 2, 0, 0.4f);
        // The probe's left edge is at 1.6 and the box ends at 0.5. Asking before the first change
        // matters: a shape cached by this query would show up as a stale answer below.
        Assert.False(box.IsTouching(probe));

        // The box now spans x 0.7 to 1.7, past the probe's edge at 1.6, although its own local
        // position has not changed.
        parent.Transform.Position = new Vector3(1.2f, 0, 0); // moved through a parent, after a query
        Assert.True(box.IsTouching(probe));
        Assert.True(box.OverlapPoint(new Vector2(1.6f, 0)));

        parent.Transform.Position = Vector3.Zero;
        // Half of 3.4 is 1.7, so the box reaches the probe again, this time through its size.
        box.Size = new Vector2(3.4f, 1);
        Assert.True(box.IsTouching(probe));

        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.False(box.IsTouching(probe)); // now 1 wide and 3.4 tall
        // The tolerance absorbs the rounding of a quarter turn in floats.
        Assert.Equal(new Vector3(1, 3.4f, 0), box.Bounds.Size, new Near(1e-5f));

        var poly = Polygon(t.World, L, 5, 0);
        // In the polygon's own space this is (1.5, 0.5), within the lower right part of the L.
        Assert.True(poly.OverlapPoint(new Vector2(6.5f, 0.5f)));
        poly.SetPath(0, [new(0, 0), new(1, 0), new(0, 1)]);
        // The new triangle holds points with x + y of at most 1; here the sum is 2.
        Assert.False(poly.OverlapPoint(new Vector2(6.5f, 0.5f)));
    }

    [Fact]
    public void Points_are_copied_in_and_out()
    {
        using var t = new TestWorld();
        var poly = Polygon(t.World, L);
        var outline = poly.Points;
        // Writes to the array that was handed out; neither the stored path nor the shape used by
        // queries may follow it.
        outline[0] = new Vector2(100, 100);
        Assert.Equal(L[0], poly.GetPath(0)[0]);
        Assert.True(poly.OverlapPoint(new Vector2(0.5f, 0.5f)));
        // The polygon has one path, so index 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => poly.SetPath(1, L));
    }
}
