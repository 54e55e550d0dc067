using System.Numerics;
using Engine.Input;

namespace Engine.UI;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// A user-interface rectangle laid out in its parent's rectangle: anchors (fractions of the parent), a pivot (a
/// fraction of itself), the pivot's offset from the anchors, and a size beyond the anchors' span. It places the
/// object's transform, so children and world queries see the result.
/// </summary>
public sealed class RectTransform : Component, IScreenBounds
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; ApplyTree(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; ApplyTree(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; ApplyTree(); } }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; ApplyTree(); } }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; ApplyTree(); } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            ApplyTree();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            ApplyTree();
        }
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        ApplyTree();
    }

    /// <summary>Stretches over the whole parent, with margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        ApplyTree();
    }

    /// <summary>The parent's rectangle in the parent's local space (a canvas root's is set by its canvas).</summary>
    internal Rect ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Rect ?? RootRect;

    /// <summary>For a rectangle without a user-interface parent: the size its canvas gives it.</summary>
    internal Rect RootRect { get; set; }

    internal bool IsRoot => Transform.Parent?.GameObject.GetComponent<RectTransform>() == null;

    /// <summary>The rectangle in local space, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            if (IsRoot && GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) return c.ComputeRootRect();
            var size = Size(ParentRect.Size);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 Size(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>Sets the size along an axis, keeping the anchors (so the size delta absorbs it).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == Axis.Horizontal) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        ApplyTree();
    }

    // A change moves the children too, so positions read right after it are already right.
    void ApplyTree()
    {
        Apply();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<RectTransform>()?.ApplyTree();
    }

    /// <summary>Places the transform from the anchors; the layout pass calls it top-down every frame.</summary>
    internal void Apply()
    {
        if (GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) return; // its canvas places it
        var p = ParentRect;
        var anchorRef = Vector2.Lerp(anchorMin, anchorMax, pivot);
        var local = p.Min + anchorRef * p.Size + anchoredPosition;
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(local.X, local.Y, z);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The rectangle on screen, in pixels with the origin bottom-left; false when not under an active canvas.</summary>
    public bool TryGetScreenRect(out Rect rect)
    {
        rect = default;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null || !GameObject.ActiveInHierarchy) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in c)
        {
            var s = canvas.WorldToScreen(w);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        rect = Rect.FromMinMax(min, max);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return false;
        var local = Transform.InverseTransformPoint(canvas.ScreenToWorld(screen));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A screen point in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return Vector2.Zero;
        var local = Transform.InverseTransformPoint(canvas.ScreenToWorld(screen));
        return new Vector2(local.X, local.Y);
    }
}
