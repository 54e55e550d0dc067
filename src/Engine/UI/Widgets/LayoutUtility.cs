namespace Engine.UI;

/// <summary>
/// The sizes an object asks of its layout group, merged over its layout elements: the highest priority wins, a
/// negative value means "not set", and an object that ignores layout asks for nothing.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth));

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight);

    public static float GetMinSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>Whether a layout group leaves this object alone: inactive, or marked to ignore layout.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        if (!rect.GameObject.ActiveInHierarchy) return true;
        foreach (var c in rect.GameObject.Components)
            if (c is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        return false;
    }

    static float Get(RectTransform rect, Func<ILayoutElement, float> property)
    {
        if (IsIgnored(rect)) return 0;
        float best = 0;
        int priority = int.MinValue;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is not ILayoutElement e || c is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = property(e);
            if (v < 0) continue;
            if (e.LayoutPriority > priority)
            {
                best = v;
                priority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == priority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>Overrides the sizes an object asks of its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>The layout group neither places nor counts this object.</summary>
    public bool IgnoreLayout { get; set; }

    // Negative: not set, so the object's other layout elements (its text, its own group) decide.
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    public int LayoutPriority { get; set; } = 1;
}

/// <summary>What a content size fitter sizes an axis to: left alone, the minimum, or the preferred size.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (its layout group or text), per axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void ApplyLayout()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        // Width first: a wrapped text's height depends on it.
        Fit(rt, Axis.Horizontal, HorizontalFit);
        Fit(rt, Axis.Vertical, VerticalFit);
    }

    static void Fit(RectTransform rt, Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
