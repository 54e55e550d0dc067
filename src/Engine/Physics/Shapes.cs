using System.Numerics;

namespace Engine.Physics;

/// <summary>Exact 2D overlap and ray tests on world-space polygons and circles.</summary>
/// <remarks>
/// Polygons are simple (concave allowed, either winding), given by their corners. Shapes that come within
/// <see cref="ContactTolerance"/> count as touching. Empty or zero-length input gives "no overlap" or "no hit", never NaN.
/// </remarks>
public static class Shapes
{
    /// <summary>How close, in world units, two boundaries must come to count as touching; absorbs float rounding.</summary>
    public const float ContactTolerance = 1e-5f;

    const float Tol2 = ContactTolerance * ContactTolerance;

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Squared distance from <paramref name="p"/> to the segment a-b; a zero-length segment is its point.</summary>
    public static float PointSegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (!(len2 > 0)) return Vector2.DistanceSquared(p, a);
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between segments a0-a1 and b0-b1: zero when they cross.</summary>
    public static float SegmentsDistanceSquared(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        float d1 = Cross(b1 - b0, a0 - b0), d2 = Cross(b1 - b0, a1 - b0);
        float d3 = Cross(a1 - a0, b0 - a0), d4 = Cross(a1 - a0, b1 - a0);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return 0;
        // Not a proper crossing: the nearest points include an endpoint (this also covers collinear and touching).
        return MathF.Min(
            MathF.Min(PointSegmentDistanceSquared(a0, b0, b1), PointSegmentDistanceSquared(a1, b0, b1)),
            MathF.Min(PointSegmentDistanceSquared(b0, a0, a1), PointSegmentDistanceSquared(b1, a0, a1)));
    }

    /// <summary>Twice the signed area (positive counter-clockwise).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        float sum = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++) sum += Cross(poly[j], poly[i]);
        return sum / 2;
    }

    /// <summary>Strictly inside by the even-odd rule; points on the boundary may go either way.</summary>
    public static bool InsidePolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            // a.Y != b.Y whenever the test passes, so the division is safe.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    /// <summary>Inside or on the boundary of a polygon of at least 3 corners.</summary>
    public static bool PolygonContainsPoint(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        if (InsidePolygon(poly, p)) return true;
        return BoundaryDistanceSquaredAtMost(poly, p, Tol2);
    }

    public static bool CircleContainsPoint(Vector2 center, float radius, Vector2 p) =>
        radius > 0 && Vector2.DistanceSquared(center, p) <= Square(radius + ContactTolerance);

    public static bool CirclesOverlap(Vector2 c1, float r1, Vector2 c2, float r2) =>
        r1 > 0 && r2 > 0 && Vector2.DistanceSquared(c1, c2) <= Square(r1 + r2 + ContactTolerance);

    public static bool CirclePolygonOverlap(Vector2 center, float radius, ReadOnlySpan<Vector2> poly)
    {
        if (!(radius > 0) || poly.Length < 3) return false;
        if (InsidePolygon(poly, center)) return true;
        return BoundaryDistanceSquaredAtMost(poly, center, Square(radius + ContactTolerance));
    }

    /// <summary>
    /// Two simple polygons overlap when a corner of one lies inside the other, or any edges come within the tolerance;
    /// without either, they are apart. Exact for concave shapes, unlike separating axes.
    /// </summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length < 3 || b.Length < 3) return false;
        var ba = BoxOf(a);
        var bb = BoxOf(b);
        if (!ba.Overlaps(bb)) return false;
        // Corners first: cheap, and it settles most shapes that overlap deeply (or one inside the other).
        if (InsidePolygon(b, a[0]) || InsidePolygon(a, b[0])) return true;
        // Only edges that reach the common region of the two boxes can meet.
        var region = new Box(MathF.Max(ba.MinX, bb.MinX), MathF.Max(ba.MinY, bb.MinY),
            MathF.Min(ba.MaxX, bb.MaxX), MathF.Min(ba.MaxY, bb.MaxY));
        for (int i = 0, pi = a.Length - 1; i < a.Length; pi = i++)
        {
            var ea = Box.Of(a[pi], a[i]);
            if (!ea.Overlaps(region)) continue;
            for (int j = 0, pj = b.Length - 1; j < b.Length; pj = j++)
            {
                if (!ea.Overlaps(Box.Of(b[pj], b[j]))) continue;
                if (SegmentsDistanceSquared(a[pi], a[i], b[pj], b[j]) <= Tol2) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The distance along a ray (unit <paramref name="dir"/>) to where it first meets the polygon, 0 when it starts
    /// inside; false when it misses within <paramref name="maxDistance"/>.
    /// </summary>
    public static bool RayPolygon(Vector2 origin, Vector2 dir, float maxDistance, ReadOnlySpan<Vector2> poly, out float distance)
    {
        distance = 0;
        if (poly.Length < 3) return false;
        if (PolygonContainsPoint(poly, origin)) return true;
        float best = float.PositiveInfinity;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (RaySegment(origin, dir, poly[j], poly[i], out float t) && t < best) best = t;
        if (!(best <= maxDistance)) return false;
        distance = best;
        return true;
    }

    /// <summary>The distance along a ray (unit <paramref name="dir"/>) to a circle, 0 when it starts inside.</summary>
    public static bool RayCircle(Vector2 origin, Vector2 dir, float maxDistance, Vector2 center, float radius, out float distance)
    {
        distance = 0;
        if (!(radius > 0)) return false;
        var m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0) return true;
        float b = Vector2.Dot(m, dir);
        if (b > 0) return false; // outside and heading away
        float disc = b * b - c;
        if (disc < 0) return false;
        float t = MathF.Max(0, -b - MathF.Sqrt(disc));
        if (!(t <= maxDistance)) return false;
        distance = t;
        return true;
    }

    /// <summary>Where a ray (unit <paramref name="dir"/>) first meets segment a-b, as a distance along the ray.</summary>
    public static bool RaySegment(Vector2 origin, Vector2 dir, Vector2 a, Vector2 b, out float distance)
    {
        distance = 0;
        var e = b - a;
        var ao = a - origin;
        float denom = Cross(dir, e);
        if (denom == 0)
        {
            // Parallel: only a segment lying on the ray is met, at its nearer end (or at once if it covers the origin).
            if (Cross(ao, dir) != 0) return false;
            float ta = Vector2.Dot(ao, dir), tb = Vector2.Dot(b - origin, dir);
            if (MathF.Max(ta, tb) < 0) return false;
            distance = MathF.Max(0, MathF.Min(ta, tb));
            return true;
        }
        float t = Cross(ao, e) / denom;
        float u = Cross(ao, dir) / denom;
        if (t < 0 || u < 0 || u > 1) return false;
        distance = t;
        return true;
    }

    /// <summary>The polygon's axis-aligned box.</summary>
    public static Box BoxOf(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return new Box(min.X, min.Y, max.X, max.Y);
    }

    static bool BoundaryDistanceSquaredAtMost(ReadOnlySpan<Vector2> poly, Vector2 p, float limit2)
    {
        float reach = MathF.Sqrt(limit2);
        var around = new Box(p.X - reach, p.Y - reach, p.X + reach, p.Y + reach);
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (Box.Of(poly[j], poly[i]).Overlaps(around) && PointSegmentDistanceSquared(p, poly[j], poly[i]) <= limit2)
                return true;
        return false;
    }

    static float Square(float x) => x * x;

    /// <summary>An axis-aligned box; overlaps count within the contact tolerance.</summary>
    public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static Box Of(Vector2 a, Vector2 b) =>
            new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

        public bool Overlaps(Box o) =>
            MinX <= o.MaxX + ContactTolerance && o.MinX <= MaxX + ContactTolerance &&
            MinY <= o.MaxY + ContactTolerance && o.MinY <= MaxY + ContactTolerance;

        public bool Contains(Vector2 p) =>
            p.X >= MinX - ContactTolerance && p.X <= MaxX + ContactTolerance &&
            p.Y >= MinY - ContactTolerance && p.Y <= MaxY + ContactTolerance;
    }
}
