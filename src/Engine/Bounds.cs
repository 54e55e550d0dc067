/*
 * Stores a box as centre and full size and works out its corners on each read; the overlap,
 * containment and growth methods all build on those corners.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world space: centre and extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>
    /// Half of Size: a Size.X of 4 reaches 2 to either side of Center.X.
    /// </summary>
    public Vector3 Extents => Size / 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    /// <summary>
    /// Bounds are inclusive, so boxes that only share a face intersect.
    /// </summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
}
