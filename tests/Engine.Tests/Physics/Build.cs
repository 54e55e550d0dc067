using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Places colliders in a world in one line each: position, z rotation in degrees, scale.</summary>
static class Build
{
    /// <summary>An L: the square [0,2]² without its upper-right quarter, which leaves a notch [1,2]².</summary>
    public static readonly Vector2[] L = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>A U: [0,3]² with a slot x in [1,2], y in [1,3] cut from the top.</summary>
    public static readonly Vector2[] U =
        [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];

    public static GameObject Place(World w, string name, float x, float y, float angle = 0, Vector2? scale = null, int layer = 0)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(x, y, 0);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180);
        go.Transform.LocalScale = scale is { } s ? new Vector3(s, 1) : Vector3.One;
        return go;
    }

    public static BoxCollider2D Box(World w, float x, float y, float width = 1, float height = 1, float angle = 0,
        Vector2? scale = null, bool trigger = false, string name = "box", int layer = 0)
    {
        var c = Place(w, name, x, y, angle, scale, layer).AddComponent<BoxCollider2D>();
        c.Size = new Vector2(width, height);
        c.IsTrigger = trigger;
        return c;
    }

    public static CircleCollider2D Circle(World w, float x, float y, float radius = 0.5f, Vector2? scale = null,
        bool trigger = false, string name = "circle", int layer = 0)
    {
        var c = Place(w, name, x, y, 0, scale, layer).AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static PolygonCollider2D Polygon(World w, Vector2[] points, float x = 0, float y = 0, float angle = 0,
        Vector2? scale = null, bool trigger = false, string name = "polygon", int layer = 0)
    {
        var c = Place(w, name, x, y, angle, scale, layer).AddComponent<PolygonCollider2D>();
        c.Points = points;
        c.IsTrigger = trigger;
        return c;
    }
}

/// <summary>Vectors equal within a tolerance, for Assert.Equal.</summary>
sealed class Near(float tolerance) : IEqualityComparer<Vector3>, IEqualityComparer<Vector4>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
    public int GetHashCode(Vector4 v) => 0;
}
