using System.Numerics;
using Engine;
using Engine.Physics;

namespace Library.Extensions;

/// <summary>Copying a 2D collider's shape, and a quick overlap test of two colliders' boxes.</summary>
public static class ColliderExtension
{
    /// <summary>
    /// Copies the box's size, the polygon's points or the circle's radius of <paramref name="sourceCollider"/>, then
    /// its offset. Colliders of different kinds are refused before anything changes.
    /// </summary>
    public static void CopyFrom(this Collider2D destCollider, Collider2D sourceCollider)
    {
        switch (destCollider, sourceCollider)
        {
            case (BoxCollider2D dest, BoxCollider2D source): dest.Size = source.Size; break;
            case (PolygonCollider2D dest, PolygonCollider2D source):
                dest.PathCount = source.PathCount; // every island of a sprite's outline, not the first alone
                for (int i = 0; i < source.PathCount; i++) dest.SetPath(i, source.GetPath(i));
                break;
            case (CircleCollider2D dest, CircleCollider2D source): dest.Radius = source.Radius; break;
            default:
                throw new ArgumentException(
                    $"cannot copy a {sourceCollider.GetType().Name} into a {destCollider.GetType().Name}", nameof(sourceCollider));
        }
        destCollider.Offset = sourceCollider.Offset;
    }

    /// <summary>Whether the colliders' boxes meet in x and y; depth plays no part.</summary>
    public static bool IsOverlapping(this Collider2D thisCollider, Collider2D otherCollider)
    {
        var b = thisCollider.Bounds;
        var stretched = Bounds.FromMinMax(new Vector3(b.Min.X, b.Min.Y, -999), new Vector3(b.Max.X, b.Max.Y, 999));
        return stretched.Intersects(otherCollider.Bounds);
    }
}
