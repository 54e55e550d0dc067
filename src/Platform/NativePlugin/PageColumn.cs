using System.Numerics;
using Engine;
using Engine.Fonts;
using Engine.UI;

namespace Platform.NativePlugin;

/// <summary>
/// The web view's page as a column of rows, each as wide as the view and as high as its wrapped text. A layout group
/// measures every text twice a frame, which a long page cannot afford; the column lays out only when its rows, the
/// view's width or the font have changed, and otherwise leaves the rows where they are (scrolling moves the column).
/// </summary>
internal sealed class PageColumn : Behaviour, ILayoutController
{
    readonly record struct Row(RectTransform Rect, Text Text, float Extra, float MinHeight);
    readonly record struct Key(float Width, int Generation, Font Font, Font? Bold);

    readonly List<Row> rows = new();
    int generation;
    Key? laidOut;

    public Padding Padding { get; set; }
    public float Spacing { get; set; }

    /// <summary>Layout passes so far, for tests and benchmarks.</summary>
    public int Passes { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// Adds a row: <paramref name="rect"/> (a child of the column) gets the column's width and the height of
    /// <paramref name="text"/> wrapped in it, plus <paramref name="extra"/> (the row's own margins round the text), at
    /// least <paramref name="minHeight"/>.
    /// </summary>
    public void Add(RectTransform rect, Text text, float extra = 0, float minHeight = 0)
    {
        // Across, the anchors keep the row as wide as the column; only heights and places are left to a pass.
        rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2((Padding.Left - Padding.Right) / 2, 0), new Vector2(-Padding.Horizontal, 0));
        rows.Add(new Row(rect, text, extra, minHeight));
        generation++;
    }

    public void Clear()
    {
        rows.Clear();
        generation++;
    }

    public void ApplyLayout()
    {
        var rt = RectTransform;
        var font = Font.Default;
        var key = new Key(rt.Rect.Width, generation, font, font.Bold);
        if (laidOut == key) return;
        laidOut = key;
        Passes++;

        float y = Padding.Top;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Rect.IsDestroyed) continue;
            if (i > 0) y += Spacing;
            float height = Math.Max(row.MinHeight, row.Text.PreferredHeight + row.Extra);
            row.Rect.Set(row.Rect.AnchorMin, row.Rect.AnchorMax, row.Rect.Pivot, new Vector2(row.Rect.AnchoredPosition.X, -y),
                new Vector2(row.Rect.SizeDelta.X, height));
            y += height;
        }
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, y + Padding.Bottom);
    }
}
