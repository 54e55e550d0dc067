using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Lays the sentence's tiles out in reading order, in as many centred lines as the row's width needs, and sizes the
/// board behind them. The width is the row's preferred width (set by <see cref="SentenceLength"/>), never more than
/// its parent has room for, so a long sentence wraps instead of running off the screen.
/// </summary>
public sealed class SentenceRow : Behaviour, ILayoutController
{
    public const float Spacing = 18, LineSpacing = 22;

    /// <summary>The card behind the tiles, a child of the row that the layout leaves out; it grows with the lines.</summary>
    public RectTransform? Board;

    public Vector2 BoardPadding = new(44, 30);

    /// <summary>A rect stretched below the row whose top follows the board's bottom, <see cref="BelowGap"/> under it.</summary>
    public RectTransform? Below;

    public float BelowGap = 36;

    /// <summary>The row is drawn larger on wide screens: its parent's width over <see cref="WidthPerScale"/>, within these.</summary>
    public float MinScale = 1, MaxScale = 1, WidthPerScale = 1700;

    /// <summary>How many lines the last layout used.</summary>
    public int Lines { get; private set; }

    readonly List<RectTransform> tiles = new();
    readonly List<float> lineWidths = new();

    public void ApplyLayout()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        FitScale();
        tiles.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } t && !LayoutUtility.IsIgnored(t)) tiles.Add(t);

        float width = WrapWidth(rect);
        float tileHeight = 0;
        foreach (var t in tiles) tileHeight = MathF.Max(tileHeight, t.SizeDelta.Y);
        // As few lines as the width allows, and those as even as they can be: no word left alone on a line.
        Break(Balanced(width));
        Lines = lineWidths.Count;

        float height = Lines == 0 ? 0 : Lines * tileHeight + (Lines - 1) * LineSpacing;
        float widest = 0;
        foreach (var w in lineWidths) widest = MathF.Max(widest, w);
        if (rect.SizeDelta != new Vector2(width, height)) rect.SizeDelta = new Vector2(width, height);

        int lineNo = 0;
        float x = lineWidths.Count > 0 ? -lineWidths[0] / 2 : 0;
        float rowTop = height / 2;
        float placed = 0;
        foreach (var t in tiles)
        {
            var w = t.SizeDelta.X;
            if (placed > 0 && placed + Spacing + w > lineWidths[lineNo] + 0.01f)
            {
                lineNo++;
                x = -lineWidths[lineNo] / 2;
                placed = 0;
            }
            if (placed > 0) x += Spacing;
            var y = rowTop - lineNo * (tileHeight + LineSpacing) - tileHeight / 2;
            t.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(x + w / 2, y), t.SizeDelta);
            x += w;
            placed = placed > 0 ? placed + Spacing + w : w;
        }

        if (Board != null)
        {
            var size = Lines == 0 ? Vector2.Zero : new Vector2(widest, height) + BoardPadding * 2;
            if (Board.SizeDelta != size) Board.SizeDelta = size;
        }

        if (Below != null)
        {
            // The row hangs from its top edge: its board ends this far below the parent's top, in the parent's units.
            float scale = Transform.LocalScale.Y;
            float bottom = -rect.AnchoredPosition.Y + (height + BoardPadding.Y) * scale + BelowGap;
            if (Math.Abs(Below.OffsetMax.Y + bottom) > 0.01f) Below.OffsetMax = new Vector2(Below.OffsetMax.X, -bottom);
        }
    }

    float lastWidth = -1, lastBalanced;
    int lastCount = -1;

    float Balanced(float width)
    {
        if (width == lastWidth && tiles.Count == lastCount) return lastBalanced;
        lastWidth = width;
        lastCount = tiles.Count;
        int lines = Break(width);
        float lo = 0, hi = width;
        foreach (var t in tiles) lo = MathF.Max(lo, t.SizeDelta.X);
        if (lines > 1)
            for (int i = 0; i < 24 && hi - lo > 0.5f; i++)
            {
                float mid = (lo + hi) / 2;
                if (Break(mid) <= lines) hi = mid;
                else lo = mid;
            }
        return lastBalanced = hi;
    }

    /// <summary>Breaks the tiles into lines no wider than <paramref name="width"/> (a wider tile has one to itself); the line count.</summary>
    int Break(float width)
    {
        lineWidths.Clear();
        float line = 0;
        foreach (var t in tiles)
        {
            var w = t.SizeDelta.X;
            if (line > 0 && line + Spacing + w > width)
            {
                lineWidths.Add(line);
                line = 0;
            }
            line = line > 0 ? line + Spacing + w : w;
        }
        if (tiles.Count > 0) lineWidths.Add(line);
        return lineWidths.Count;
    }

    void FitScale()
    {
        var parentWidth = Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Rect.Width ?? WidthPerScale;
        float s = Math.Clamp(parentWidth / WidthPerScale, MinScale, MathF.Max(MinScale, MaxScale));
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1);
    }

    float WrapWidth(RectTransform rect)
    {
        float preferred = 0;
        foreach (var c in GameObject.Components)
            if (c is LayoutElement { IsActiveAndEnabled: true, PreferredWidth: > 0 } e) preferred = e.PreferredWidth;
        // The room is the parent's width, in the row's own units (it may be drawn larger), less the board's edges.
        float scale = Transform.LocalScale.X > 0 ? Transform.LocalScale.X : 1;
        var parentWidth = Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Rect.Width;
        var room = (parentWidth is { } pw ? pw / scale : preferred) - 2 * BoardPadding.X;
        if (preferred <= 0) preferred = room;
        return MathF.Max(1, MathF.Min(preferred, room));
    }
}
