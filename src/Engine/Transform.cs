/*
 * Stores local position, rotation and scale with a link to the parent, and works out world values
 * by walking up that link on each read, so nothing cached needs invalidating when an ancestor
 * moves. World setters go the other way, turning the value into the parent's space before storing
 * it. SetParent keeps both ends of the link, the scene's root list and the scene of the whole
 * subtree in step. Matrices follow the row-vector convention, so the leftmost factor of a product
 * applies first.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the ordered list of its children.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order. An entry here must match that child's parent field, so both
    /// change together.
    /// </summary>
    readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    /// <summary>
    /// Normalizing keeps rounding errors from piling up when a rotation is built from the previous
    /// one again and again.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Scale must come first and translation last; otherwise the offset itself would be
            // scaled and rotated.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? local : local * parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// The inverse of <see cref="LocalToWorldMatrix"/>. A chain flattened by a zero scale (a 2D object scaled to 0 in z)
    /// has no inverse; it is inverted as if those scales were 1, so x and y still map back exactly.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv
        : Matrix4x4.Invert(SafeLocalToWorld(), out inv) ? inv
        : Matrix4x4.Identity;

    /// <summary>
    /// The fallback when the true matrix has no inverse: each zero scale in the chain counts as 1.
    /// With scale (2, 3, 0), a local x of 4 lands at 8 and still maps back to 4.
    /// </summary>
    Matrix4x4 SafeLocalToWorld()
    {
        static float One(float v) => v == 0 ? 1 : v;
        var s = new Vector3(One(localScale.X), One(localScale.Y), One(localScale.Z));
        var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        return parent == null ? local : local * parent.SafeLocalToWorld();
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        // The local position lives in the parent's space, so the parent's inverse is used, not
        // this transform's own.
        set => localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        // Concatenate applies its first argument first. The getter is local then parent, so
        // undoing the parent after the world rotation leaves the local one.
        set => LocalRotation = parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The product of the scales up the chain; exact while no parent is rotated against a non-uniform scale.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta) => Position += delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: a root of its scene), as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again leaves the sibling order alone.
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to oneself throws too. Both
        // checks run before anything changes, so a failed call leaves the tree intact.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant");
        if (newParent != null && !ReferenceEquals(newParent.World, World))
            throw new InvalidOperationException("cannot parent across worlds");

        // Read before the link changes, because these getters go through the current parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;

        if (parent != null) parent.children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);

        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            // The old scene's root list was already updated above, while GameObject.Scene still
            // named that scene.
            if (!ReferenceEquals(GameObject.Scene, parent.GameObject.Scene)) SetSceneRecursive(parent.GameObject.Scene);
        }
        else GameObject.Scene.AddRoot(GameObject);

        if (worldPositionStays)
        {
            // The setters now convert through the new parent. A world scale of 6 under a parent
            // scale of 2 becomes a local scale of 3.
            Position = pos;
            Rotation = rot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        World.Lifecycle.RefreshActive(GameObject);
    }

    /// <summary>
    /// A zero parent scale can't be divided out, so the world value is kept instead of becoming
    /// infinite or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetSceneRecursive(Scenes.Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        parent = null;
    }

    /// <summary>Position among the siblings (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : GameObject.Scene.RootIndex(GameObject);
        set
        {
            if (parent == null)
            {
                GameObject.Scene.MoveRoot(GameObject, value);
                return;
            }
            // Removing first makes the index count among the other siblings: moving A to 1 in A,
            // B, C gives B, A, C. The clamp then lets int.MaxValue mean last.
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public int GetSiblingIndex() => SiblingIndex;

    public void SetSiblingIndex(int index) => SiblingIndex = index;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>A descendant by a path of child names joined by "/", or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this
        // transform. The first child with a matching name is followed, with no return to try a
        // later namesake.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// True for the transform itself as well as for its ancestors.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Degrees per radian: divide by it to get radians, multiply to get degrees.
    /// </summary>
    const float Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler's Z-X-Y order; angles come back in [0, 360).
        float sinX = 2 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin gives NaN, so the angle is pinned to
        // 90 degrees with the sine's sign.
        float x = MathF.Abs(sinX) >= 1 ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        // For a quarter turn about Y, W and Y are both about 0.707, so this is Atan2(1, 0), or 90
        // degrees.
        float y = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float deg)
    {
        // The remainder keeps the sign, so -30 stays -30 here and becomes 330 below. Values within
        // 0.0001 of 0 or 360 snap to 0, so a tiny negative angle doesn't read as 360.
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return MathF.Abs(deg - 360f) < 1e-4f || MathF.Abs(deg) < 1e-4f ? 0f : deg;
    }
}
