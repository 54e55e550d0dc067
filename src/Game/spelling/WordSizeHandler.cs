using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Enlarges the word game's row of letter shadows for short words and tightens its spacing for long ones.</summary>
public sealed class WordSizeHandler : Behaviour
{
    protected override void Start()
    {
        var row = ScreenShape.Required<HorizontalLayoutGroup>(this);
        int n = Units(SubSelectionControl.selectedItem);
        var (scale, spacing) = For(n, ScreenShape.Ratio(World), Transform.LocalScale.X, row?.Spacing ?? 0);
        if (n <= 6) Transform.LocalScale = new Vector3(scale);
        if (row != null) row.Spacing = spacing;
    }

    /// <summary>
    /// The row's scale and spacing for a word of <paramref name="n"/> units on a screen of width-to-height
    /// <paramref name="ratio"/>: n ≤ 5 scale 2.2 and spacing 15; n = 6 scale 2.2 and spacing 10 (0 on a screen
    /// narrower than 3:2); n ≥ 7 the scene's scale with that spacing.
    /// </summary>
    internal static (float Scale, float Spacing) For(int n, float ratio, float sceneScale, float sceneSpacing)
    {
        float scale = sceneScale, spacing = sceneSpacing;
        if (n <= 6) (scale, spacing) = (2.2f, 15);
        if (n >= 6) spacing = ratio >= 1.5f ? 10 : 0;
        return (scale, spacing);
    }

    /// <summary>
    /// An item's length as the word game counts it for its zoom: every unit, a space too, so that the row's scale
    /// and the camera agree on which words are long.
    /// </summary>
    internal static int Units(string? item) => item?.Length ?? 0;
}
