using System.Numerics;
using Engine.Graphics;
using Engine.Input;

namespace Engine.Physics;

/// <summary>A 2D shape on its object, for point queries, ray casts, pointer hits and trigger events.</summary>
/// <remarks>
/// The shape follows the object's world matrix in the xy plane (position, z rotation, scale), as its sprite is drawn,
/// and is brought up to date whenever it is asked. A degenerate collider (no area: zero size, radius or scale, fewer
/// than 3 points, or non-finite values) overlaps nothing, not even its own position, and is never hit.
/// </remarks>
public abstract class Collider2D : Behaviour, IScreenBounds
{
    Vector2 offset;
    int shapeVersion;
    int cachedVersion = -1;
    Link[] chain = new Link[2];
    int chainLength;

    // The local placement of each transform from this one up to the root, as of the last rebuild: comparing these is
    // cheaper than computing the world matrix, and the matrix is a function of nothing else.
    struct Link
    {
        public Transform Transform;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    // The world shape as of the last refresh; valid only right after Refresh().
    internal Shapes.Box WorldBox;
    internal float WorldZ;
    internal bool Degenerate;
    internal int ShapeStamp; // counts rebuilds of the world shape

    // What the last physics step saw, so pairs of colliders that did not change can keep their result.
    internal int StepShapeStamp, StepSerial;
    internal bool StepTrigger, ChangedThisStep;

    // Registration with the physics world: a fresh serial each time it is enabled, so re-enabling counts as new.
    internal PhysicsWorld? Physics;
    internal int Serial;
    internal int RegistryIndex = -1;
    internal bool InSweep;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; ShapeChanged(); }
    }

    /// <summary>Triggers report enter and exit events; pointer hits and queries find them as well.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world axis-aligned box around the shape; zero-size at the object for a degenerate collider.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            var b = WorldBox;
            return Bounds.FromMinMax(new Vector3(b.MinX, b.MinY, WorldZ), new Vector3(b.MaxX, b.MaxY, WorldZ));
        }
    }

    /// <summary>True when the point lies inside the shape or on its edge.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled) return false;
        Refresh();
        return ContainsRefreshed(worldPoint);
    }

    /// <summary>True when both colliders are active and their shapes overlap or touch.</summary>
    public bool IsTouching(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!IsActiveAndEnabled || !other.IsActiveAndEnabled) return false;
        Refresh();
        other.Refresh();
        return ShapesOverlap(this, other);
    }

    /// <summary>The bounds in screen pixels through the main camera.</summary>
    public bool TryGetScreenRect(out Rect rect)
    {
        rect = default;
        if (!IsActiveAndEnabled) return false;
        var cam = World.Graphics.MainCamera;
        if (cam == null) return false;
        Refresh();
        if (Degenerate) return false;
        var a = cam.WorldToScreenPoint(new Vector3(WorldBox.MinX, WorldBox.MinY, WorldZ));
        var b = cam.WorldToScreenPoint(new Vector3(WorldBox.MaxX, WorldBox.MaxY, WorldZ));
        rect = Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        return true;
    }

    protected override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Subclasses call this when their local shape changes, so the next query rebuilds it.</summary>
    private protected void ShapeChanged() => shapeVersion++;

    /// <summary>Brings the world shape up to date; cheap when neither the transform nor the shape changed.</summary>
    internal void Refresh()
    {
        if (cachedVersion == shapeVersion && ChainUnchanged()) return;
        SaveChain();
        cachedVersion = shapeVersion;
        ShapeStamp++;
        var m = Transform.LocalToWorldMatrix;
        var m2 = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        WorldZ = float.IsFinite(m.M43) ? m.M43 : 0;
        Degenerate = !Build(m2, offset, out WorldBox);
        if (Degenerate)
        {
            var at = new Vector2(m.M41, m.M42);
            if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) at = Vector2.Zero;
            WorldBox = new Shapes.Box(at.X, at.Y, at.X, at.Y);
        }
    }

    bool ChainUnchanged()
    {
        int n = 0;
        for (var t = Transform; t != null; t = t.Parent, n++)
        {
            if (n == chainLength) return false;
            ref var link = ref chain[n];
            if (!ReferenceEquals(link.Transform, t) || link.Position != t.LocalPosition || link.Rotation != t.LocalRotation ||
                link.Scale != t.LocalScale) return false;
        }
        return n == chainLength;
    }

    void SaveChain()
    {
        int n = 0;
        for (var t = Transform; t != null; t = t.Parent, n++)
        {
            if (n == chain.Length) Array.Resize(ref chain, n * 2);
            chain[n] = new Link { Transform = t, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        }
        Array.Clear(chain, n, chainLength > n ? chainLength - n : 0); // let go of former parents
        chainLength = n;
    }

    /// <summary>Builds the world shape; false when it has no area.</summary>
    private protected abstract bool Build(in Matrix3x2 localToWorld, Vector2 offset, out Shapes.Box box);

    // The world shape: a circle, or polygons (boxes are 4-corner polygons; a polygon collider may have several paths,
    // which together make its shape).
    private protected abstract bool IsCircle { get; }
    private protected virtual ReadOnlySpan<Vector2> WorldPolygon => default;
    private protected virtual int WorldPathCount => 1;
    private protected virtual ReadOnlySpan<Vector2> WorldPath(int index) => WorldPolygon;
    private protected virtual Vector2 WorldCenter => default;
    private protected virtual float WorldRadius => 0;

    internal bool ContainsRefreshed(Vector2 p) => !Degenerate && WorldBox.Contains(p) && ContainsPoint(p);

    bool ContainsPoint(Vector2 p)
    {
        if (IsCircle) return Shapes.CircleContainsPoint(WorldCenter, WorldRadius, p);
        for (int i = 0; i < WorldPathCount; i++)
            if (Shapes.PolygonContainsPoint(WorldPath(i), p)) return true;
        return false;
    }

    /// <summary>Exact overlap of two refreshed colliders.</summary>
    internal static bool ShapesOverlap(Collider2D a, Collider2D b)
    {
        if (a.Degenerate || b.Degenerate || !a.WorldBox.Overlaps(b.WorldBox)) return false;
        if (a.IsCircle && b.IsCircle) return Shapes.CirclesOverlap(a.WorldCenter, a.WorldRadius, b.WorldCenter, b.WorldRadius);
        if (b.IsCircle) (a, b) = (b, a);
        for (int j = 0; j < b.WorldPathCount; j++)
        {
            if (a.IsCircle)
            {
                if (Shapes.CirclePolygonOverlap(a.WorldCenter, a.WorldRadius, b.WorldPath(j))) return true;
                continue;
            }
            for (int i = 0; i < a.WorldPathCount; i++)
                if (Shapes.PolygonsOverlap(a.WorldPath(i), b.WorldPath(j))) return true;
        }
        return false;
    }

    /// <summary>Where a ray first meets the refreshed shape.</summary>
    internal bool RaycastShape(Vector2 origin, Vector2 dir, float maxDistance, out float distance)
    {
        distance = 0;
        if (Degenerate) return false;
        if (IsCircle) return Shapes.RayCircle(origin, dir, maxDistance, WorldCenter, WorldRadius, out distance);
        bool hit = false;
        for (int i = 0; i < WorldPathCount; i++)
        {
            if (!Shapes.RayPolygon(origin, dir, maxDistance, WorldPath(i), out float d) || (hit && d >= distance)) continue;
            (hit, distance) = (true, d);
        }
        return hit;
    }

    // Fills world corners from local ones; false when the result has no area or is not finite.
    private protected static bool BuildPolygon(ReadOnlySpan<Vector2> local, Vector2 offset, in Matrix3x2 m, Span<Vector2> world, out Shapes.Box box)
    {
        box = default;
        if (local.Length < 3) return false;
        for (int i = 0; i < local.Length; i++)
        {
            var p = Vector2.Transform(local[i] + offset, m);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            world[i] = p;
        }
        box = Shapes.BoxOf(world);
        float w = box.MaxX - box.MinX, h = box.MaxY - box.MinY;
        // A sliver thinner than a millionth of its size is a line: treat it as having no area.
        return MathF.Abs(Shapes.SignedArea(world)) > 1e-6f * (w * w + h * h);
    }
}

/// <summary>A rectangle of <see cref="Size"/> around the offset; rotates and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    static readonly Vector2[] UnitCorners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    Vector2 size = Vector2.One;
    readonly Vector2[] local = new Vector2[4];
    readonly Vector2[] world = new Vector2[4];

    public Vector2 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    private protected override bool IsCircle => false;
    private protected override ReadOnlySpan<Vector2> WorldPolygon => world;

    private protected override bool Build(in Matrix3x2 m, Vector2 offset, out Shapes.Box box)
    {
        for (int i = 0; i < 4; i++) local[i] = UnitCorners[i] * size;
        return BuildPolygon(local, offset, m, world, out box);
    }
}

/// <summary>A circle of <see cref="Radius"/> around the offset; the radius scales by the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;
    Vector2 center;
    float worldRadius;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    private protected override bool IsCircle => true;
    private protected override Vector2 WorldCenter => center;
    private protected override float WorldRadius => worldRadius;

    private protected override bool Build(in Matrix3x2 m, Vector2 offset, out Shapes.Box box)
    {
        center = Vector2.Transform(offset, m);
        // The lengths of the matrix's axes are the world scales, rotation and parents included.
        float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        worldRadius = MathF.Abs(radius) * scale;
        box = new Shapes.Box(center.X - worldRadius, center.Y - worldRadius, center.X + worldRadius, center.Y + worldRadius);
        return worldRadius > 0 && float.IsFinite(worldRadius) && float.IsFinite(center.X) && float.IsFinite(center.Y);
    }
}

/// <summary>
/// One or more simple polygons, concave allowed, in local space; together they make the shape. Added to an object whose
/// sprite renderer shows a sprite, it takes the outline(s) of the sprite's opaque pixels, one path per island; otherwise
/// it starts as the unit square.
/// </summary>
/// <remarks>
/// The sprite's outline is taken once, when the collider wakes (or is first asked for its shape, if that comes
/// earlier), unless a path was set before; a sprite changed later does not reshape it.
/// </remarks>
public sealed class PolygonCollider2D : Collider2D
{
    static readonly Vector2[] UnitSquare = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    Vector2[][] paths = [UnitSquare];
    Vector2[][] world = [new Vector2[4]];
    bool[] valid = [false];
    bool shapeChosen;

    /// <summary>The corners of the first path (none without paths); setting it makes the shape that one path. A copy each way.</summary>
    public Vector2[] Points
    {
        get => PathCount == 0 ? [] : GetPath(0);
        set => SetPaths([value is null ? [] : (Vector2[])value.Clone()]);
    }

    /// <summary>How many paths make the shape; setting it drops paths from the end or adds empty ones.</summary>
    public int PathCount
    {
        get
        {
            ChooseShape();
            return paths.Length;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ChooseShape();
            var next = new Vector2[value][];
            for (int i = 0; i < value; i++) next[i] = i < paths.Length ? paths[i] : [];
            SetPaths(next);
        }
    }

    /// <summary>The corners of all paths together.</summary>
    public int PointCount
    {
        get
        {
            ChooseShape();
            int n = 0;
            foreach (var p in paths) n += p.Length;
            return n;
        }
    }

    public Vector2[] GetPath(int index)
    {
        ChooseShape();
        CheckPath(index);
        return (Vector2[])paths[index].Clone();
    }

    /// <summary>Replaces one path; a path of fewer than 3 points adds nothing to the shape.</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> path)
    {
        ChooseShape();
        CheckPath(index);
        var next = (Vector2[][])paths.Clone();
        next[index] = path.ToArray();
        SetPaths(next);
    }

    /// <summary>Takes the outline of the sprite shown on this object, one path per island; false when there is none.</summary>
    public bool TakeSpriteShape()
    {
        shapeChosen = true;
        var sprite = GameObject.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite == null) return false;
        var g = sprite.Geometry;
        var outline = new Vector2[g.OutlineCount][];
        for (int i = 0; i < outline.Length; i++) outline[i] = g.GetOutline(i);
        SetPaths(outline);
        return true;
    }

    protected override void Awake() => ChooseShape();

    // The first of waking, being asked for the shape, or being given one decides between the sprite and the default.
    void ChooseShape()
    {
        if (!shapeChosen) TakeSpriteShape();
    }

    void SetPaths(Vector2[][] next)
    {
        shapeChosen = true;
        paths = next;
        if (world.Length != paths.Length)
        {
            world = new Vector2[paths.Length][];
            valid = new bool[paths.Length];
        }
        for (int i = 0; i < paths.Length; i++)
            if (world[i]?.Length != paths[i].Length) world[i] = new Vector2[paths[i].Length];
        ShapeChanged();
    }

    void CheckPath(int index)
    {
        if ((uint)index >= (uint)paths.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"the polygon collider has {paths.Length} path(s)");
    }

    private protected override bool IsCircle => false;
    private protected override ReadOnlySpan<Vector2> WorldPolygon => WorldPath(0);
    private protected override int WorldPathCount => world.Length;
    private protected override ReadOnlySpan<Vector2> WorldPath(int index) => valid[index] ? world[index] : default;

    private protected override bool Build(in Matrix3x2 m, Vector2 offset, out Shapes.Box box)
    {
        ChooseShape();
        box = default;
        bool any = false;
        for (int i = 0; i < paths.Length; i++)
        {
            // A path without area is left out; the others still make the shape.
            valid[i] = BuildPolygon(paths[i], offset, m, world[i], out var b);
            if (!valid[i]) continue;
            box = any ? new Shapes.Box(MathF.Min(box.MinX, b.MinX), MathF.Min(box.MinY, b.MinY),
                MathF.Max(box.MaxX, b.MaxX), MathF.Max(box.MaxY, b.MaxY)) : b;
            any = true;
        }
        return any;
    }
}
