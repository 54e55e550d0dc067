/*
 * Places the strip's cards in LateUpdate, again only once the width differs from the last fitted
 * one by half a unit, so a change to Current or the cards alone moves nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillby.Scenes;

/// <summary>Lays the strip's cards out in a centred row, as large as fit its width; the current word a little larger.</summary>
public sealed class StripFit : Behaviour
{
    public const float MaxSide = 96, Gap = 12;
    public string Current = "";
    float fittedWidth = -1;

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null || Transform.ChildCount == 0) return;
        var width = rect.Rect.Width;
        if (MathF.Abs(width - fittedWidth) < 0.5f) return;
        fittedWidth = width;
        int n = Transform.ChildCount;
        // For 5 cards in a width of 400, side is (400 - 48) / 5 = 70.4 and the centres run from
        // -164.8 to 164.8.
        var side = MathF.Max(24, MathF.Min(MaxSide, (width - Gap * (n - 1)) / n));
        var x = -(n * side + (n - 1) * Gap) / 2 + side / 2;
        for (int i = 0; i < n; i++, x += side + Gap)
        {
            var card = Transform.GetChild(i).GetComponent<RectTransform>();
            if (card == null) continue;
            var s = card.Name == Current ? side * 1.18f : side;
            card.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(x, 0), new Vector2(s, s));
        }
    }
}
