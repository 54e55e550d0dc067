using System.Numerics;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's edges.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Base of the components that place their children: each frame, after its own rectangle, it anchors every active
/// child to its top-left corner and sets the child's position and size. It reports the size its children need to
/// whatever lays it out in turn.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    /// <summary>The children being placed, in order; refreshed at every layout and every size query.</summary>
    protected readonly List<RectTransform> Children = new();

    public Padding Padding { get; set; }

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public void ApplyLayout()
    {
        // A fitter on the same object must size the group before the children are placed in it.
        if (GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter) fitter.ApplyLayout();
        CollectChildren();
        Arrange();
    }

    /// <summary>Places <see cref="Children"/> in the group's current rectangle.</summary>
    protected abstract void Arrange();

    /// <summary>The group's minimum, preferred and flexible size along an axis, for <see cref="Children"/>.</summary>
    protected abstract (float Min, float Preferred, float Flexible) Measure(Axis axis);

    (float Min, float Preferred, float Flexible) Sizes(Axis axis)
    {
        CollectChildren();
        return Measure(axis);
    }

    public float MinWidth => Sizes(Axis.Horizontal).Min;
    public float PreferredWidth => Sizes(Axis.Horizontal).Preferred;
    public float FlexibleWidth => Sizes(Axis.Horizontal).Flexible;
    public float MinHeight => Sizes(Axis.Vertical).Min;
    public float PreferredHeight => Sizes(Axis.Vertical).Preferred;
    public float FlexibleHeight => Sizes(Axis.Vertical).Flexible;
    public int LayoutPriority => 0;

    void CollectChildren()
    {
        Children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } rt && !LayoutUtility.IsIgnored(rt))
                Children.Add(rt);
    }

    protected static float Along(Vector2 v, Axis axis) => axis == Axis.Horizontal ? v.X : v.Y;

    protected float PaddingAlong(Axis axis) => axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;

    /// <summary>0 at the left (or top), 0.5 centred, 1 at the right (or bottom).</summary>
    protected float AlignmentAlong(Axis axis) =>
        axis == Axis.Horizontal ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>The distance from the left (or top) edge where content of this size starts, after padding and alignment.</summary>
    protected float StartOffset(Axis axis, float contentSize)
    {
        float surplus = Along(RectTransform.Rect.Size, axis) - contentSize - PaddingAlong(axis);
        return (axis == Axis.Horizontal ? Padding.Left : Padding.Top) + surplus * AlignmentAlong(axis);
    }

    /// <summary>Anchors a child to the group's left (or top) edge, <paramref name="inset"/> in, with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, Axis axis, float inset, float size)
    {
        Vector2 min = child.AnchorMin, max = child.AnchorMax, pivot = child.Pivot, pos = child.AnchoredPosition, delta = child.SizeDelta;
        if (axis == Axis.Horizontal)
        {
            min.X = max.X = 0;
            delta.X = size;
            pos.X = inset + size * pivot.X;
        }
        else
        {
            min.Y = max.Y = 1;
            delta.Y = size;
            pos.Y = -inset - size * (1 - pivot.Y);
        }
        child.Set(min, max, pivot, pos, delta);
    }

    // Unlike Math.Clamp, a minimum above the maximum wins instead of throwing.
    protected static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}

/// <summary>Shared workings of the horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>The group sets the children's widths from their layout sizes; off, it keeps their own widths.</summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children share out spare width even when they ask for no flexible space.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>The last child comes first.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract Axis MainAxis { get; }

    bool Controls(Axis axis) => axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
    bool Expands(Axis axis) => axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, Axis axis)
    {
        float min, preferred, flexible;
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = Along(child.Rect.Size, axis);
            flexible = 0;
        }
        if (Expands(axis)) flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    protected override (float Min, float Preferred, float Flexible) Measure(Axis axis)
    {
        float pad = PaddingAlong(axis);
        float min = pad, preferred = pad, flexible = 0;
        bool across = axis != MainAxis;
        foreach (var child in Children)
        {
            var s = ChildSizes(child, axis);
            if (across)
            {
                min = Math.Max(min, s.Min + pad);
                preferred = Math.Max(preferred, s.Preferred + pad);
                flexible = Math.Max(flexible, s.Flexible);
            }
            else
            {
                min += s.Min + Spacing;
                preferred += s.Preferred + Spacing;
                flexible += s.Flexible;
            }
        }
        if (!across && Children.Count > 0)
        {
            min -= Spacing;
            preferred -= Spacing;
        }
        return (min, Math.Max(min, preferred), flexible);
    }

    protected override void Arrange()
    {
        // Widths first: a wrapped text's preferred height depends on the width it was given.
        ArrangeAxis(Axis.Horizontal);
        ArrangeAxis(Axis.Vertical);
    }

    void ArrangeAxis(Axis axis)
    {
        float size = Along(RectTransform.Rect.Size, axis);
        bool control = Controls(axis);
        float alignment = AlignmentAlong(axis);
        int n = Children.Count;

        if (axis != MainAxis)
        {
            float inner = size - PaddingAlong(axis);
            for (int k = 0; k < n; k++)
            {
                var child = Children[ReverseArrangement ? n - 1 - k : k];
                var s = ChildSizes(child, axis);
                float space = Clamp(inner, s.Min, s.Flexible > 0 ? size : s.Preferred);
                float start = StartOffset(axis, space);
                if (control) SetChildAlongAxis(child, axis, start, space);
                else SetChildAlongAxis(child, axis, start + (space - s.Preferred) * alignment, s.Preferred);
            }
            return;
        }

        var total = Measure(axis);
        float pos = axis == Axis.Horizontal ? Padding.Left : Padding.Top;
        float perFlexible = 0;
        float surplus = size - total.Preferred;
        if (surplus > 0)
        {
            if (total.Flexible > 0) perFlexible = surplus / total.Flexible;
            else pos = StartOffset(axis, total.Preferred - PaddingAlong(axis));
        }
        // Between the minimum and preferred totals, every child shrinks by the same fraction.
        float t = total.Min != total.Preferred ? Math.Clamp((size - total.Min) / (total.Preferred - total.Min), 0f, 1f) : 0f;
        for (int k = 0; k < n; k++)
        {
            var child = Children[ReverseArrangement ? n - 1 - k : k];
            var s = ChildSizes(child, axis);
            float childSize = s.Min + (s.Preferred - s.Min) * t + s.Flexible * perFlexible;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - s.Preferred) * alignment, s.Preferred);
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Places its children left to right (right to left when reversed).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis MainAxis => Axis.Horizontal;
}

/// <summary>Places its children top to bottom (bottom to top when reversed).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis MainAxis => Axis.Vertical;
}
