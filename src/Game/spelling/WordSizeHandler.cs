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
        if (n <= 6)
        {
            Transform.LocalScale = new Vector3(2.2f);
            if (row != null) row.Spacing = 15;
        }
        if (n >= 6 && row != null) row.Spacing = ScreenShape.Ratio(World) >= 1.5f ? 10 : 0;
    }

    /// <summary>
    /// An item's length as the word game counts it for its zoom: every unit, a space too, so that the row's scale
    /// and the camera agree on which words are long.
    /// </summary>
    internal static int Units(string? item) => item?.Length ?? 0;
}
