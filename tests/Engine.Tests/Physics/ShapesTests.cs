/*
 * Checks the static geometry functions in Shapes on plain coordinates, with no world or frames
 * involved. Each theory row holds the input numbers and the expected answer, and V turns them into
 * vectors. The polygon theories share the concave outline U, whose arms and base are solid and
 * whose slot is open, so a function that treated it as its convex hull would fail. The last test
 * feeds the same class empty and zero-sized shapes.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ShapesTests
{
    static Vector2 V(float x, float y) => new(x, y);

    static readonly Vector2[] U = Build.U;

    /// <summary>
    /// Expected values are squared distances: the collinear gap from x 1 to x 3 is 2, hence 4, and
    /// the points (1, 1) and (4, 5) give 9 + 16 = 25.
    /// </summary>
    [Theory]
    [InlineData("crossing", 0, 0, 2, 2, 0, 2, 2, 0, 0)]
    [InlineData("T junction", 0, 0, 2, 0, 1, 0, 1, 3, 0)]
    [InlineData("collinear overlapping", 0, 0, 2, 0, 1, 0, 3, 0, 0)]
    [InlineData("collinear with a gap", 0, 0, 1, 0, 3, 0, 4, 0, 4)]
    [InlineData("parallel", 0, 0, 2, 0, 0, 1, 2, 1, 1)]
    [InlineData("end near the middle", 0, 0, 2, 0, 1, 0.5f, 1, 3, 0.25f)]
    [InlineData("both of zero length", 1, 1, 1, 1, 4, 5, 4, 5, 25)]
    [InlineData("one of zero length on the other", 0, 0, 2, 0, 1, 0, 1, 0, 0)]
    public void Segment_distance(string name, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, float expected)
    {
        float d = Shapes.SegmentsDistanceSquared(V(ax, ay), V(bx, by), V(cx, cy), V(dx, dy));
        Assert.True(MathF.Abs(d - expected) < 1e-5f, $"{name}: {d}");
    }

    [Theory]
    [InlineData(0.5f, 2, true)]     // in the left arm
    [InlineData(1.5f, 0.5f, true)]  // in the base
    [InlineData(1.5f, 2, false)]    // in the slot
    [InlineData(1, 2, true)]        // on the slot's wall
    [InlineData(2, 1, true)]        // on an inner corner
    [InlineData(3, 3, true)]        // on an outer corner
    [InlineData(1.5f, 3, false)]    // across the slot's mouth
    [InlineData(-0.01f, 1, false)]
    public void Point_in_a_concave_polygon_counts_its_boundary_and_either_winding(float x, float y, bool inside)
    {
        // LINQ's Reverse yields a new sequence, so the shared U keeps its order for the other
        // tests.
        var reversed = U.Reverse().ToArray();
        Assert.Equal(inside, Shapes.PolygonContainsPoint(U, V(x, y)));
        Assert.Equal(inside, Shapes.PolygonContainsPoint(reversed, V(x, y)));
    }

    /// <summary>
    /// From (1.5, 5) down to the slot's floor at y 1 is 4. A start inside counts as a hit at 0, and
    /// a miss also leaves 0, so only the returned bool tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("down the slot to its floor", 1.5f, 5, 0, -1, 10, true, 4)]
    [InlineData("into the left side", -1, 2, 1, 0, 10, true, 1)]
    [InlineData("across the slot to its far wall", 1.2f, 2, 1, 0, 10, true, 0.8f)]
    [InlineData("along the bottom edge", -1, 0, 1, 0, 10, true, 1)]
    [InlineData("from inside", 0.5f, 0.5f, 1, 0, 10, true, 0)]
    [InlineData("too short", -1, 2, 1, 0, 0.5f, false, 0)]
    [InlineData("pointing away", -1, 2, -1, 0, 10, false, 0)]
    [InlineData("past the corner", -1, 3.5f, 1, 0, 10, false, 0)]
    public void Ray_against_a_concave_polygon_stops_at_the_nearest_edge(string name, float ox, float oy, float dx, float dy,
        float max, bool hits, float distance)
    {
        bool hit = Shapes.RayPolygon(V(ox, oy), V(dx, dy), max, U, out float d);
        Assert.True(hits == hit, name);
        Assert.True(MathF.Abs(d - distance) < 1e-5f, $"{name}: {d}");
    }

    /// <summary>
    /// The circle has radius 0.5 about the origin, so a ray from x -2 enters at x -0.5, 1.5 away;
    /// at height 0.5 it only touches (0, 0.5), 2 away.
    /// </summary>
    [Theory]
    [InlineData(-2, 0, 1, 0, true, 1.5f)]
    [InlineData(0.2f, 0, 1, 0, true, 0)]
    [InlineData(-2, 0, -1, 0, false, 0)]
    [InlineData(-2, 0.5f, 1, 0, true, 2)]   // grazing the top
    [InlineData(-2, 0.6f, 1, 0, false, 0)]
    public void Ray_against_a_circle(float ox, float oy, float dx, float dy, bool hits, float distance)
    {
        bool hit = Shapes.RayCircle(V(ox, oy), V(dx, dy), 10, Vector2.Zero, 0.5f, out float d);
        Assert.Equal(hits, hit);
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void Empty_and_zero_sized_input_never_overlaps_and_never_yields_nan()
    {
        Vector2[] none = [], line = [V(0, 0), V(1, 0)];
        Vector2[] square = [V(0, 0), V(1, 0), V(1, 1), V(0, 1)];

        Assert.False(Shapes.PolygonsOverlap(none, square));
        Assert.False(Shapes.PolygonsOverlap(line, square));
        Assert.False(Shapes.PolygonContainsPoint(line, V(0.5f, 0)));
        Assert.False(Shapes.CirclesOverlap(V(0, 0), 0, V(0, 0), 1));
        Assert.False(Shapes.CirclePolygonOverlap(V(0.5f, 0.5f), 0, square));
        Assert.False(Shapes.CircleContainsPoint(V(0, 0), 0, V(0, 0)));
        Assert.False(Shapes.RayCircle(V(0, 0), V(1, 0), 5, V(2, 0), 0, out _));
        Assert.False(Shapes.RayPolygon(V(-1, 0), V(1, 0), 5, none, out _));
        // Projecting a point onto a segment divides by its squared length, which is 0 here;
        // unguarded, 0 / 0 would give NaN.
        Assert.False(float.IsNaN(Shapes.PointSegmentDistanceSquared(V(3, 4), V(0, 0), V(0, 0))));
        Assert.True(Shapes.RaySegment(V(0, 0), V(1, 0), V(2, 0), V(2, 0), out float d) && d == 2);
    }
}
