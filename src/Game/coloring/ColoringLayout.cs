using System.Numerics;
using Engine;
using Engine.UI;
using Platform.Ads;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// Places the coloring screen's parts in its safe area: the tools on the left, undo, redo, save and the colours on
/// the right, and between them the picture with its thumbnails, beside it on a wide screen and above it on a
/// squarer one. The strip a bottom banner would take is kept free under the picture.
/// </summary>
public sealed class ColoringLayout : Behaviour
{
    public const float Margin = 36, ToolSide = 136, ToolGap = 18, Swatch = 100, SwatchGap = 14, Thumb = 124, ThumbGap = 16;
        const float CardPad = 14, StripPad = 10, StripThickness = Thumb + 2 * StripPad, Between = 36;

    public RectTransform? Tools, Actions, Palette, Frame, Strip, StripContent;
    public ScrollRect? Scroll;

    Vector2 arranged = new(-1, -1);

    /// <summary>Whether the thumbnails stand in a column beside the picture (wide screens) rather than a row above it.</summary>
    public bool StripBeside { get; private set; }

    protected override void Start() => Arrange();

    protected override void LateUpdate() => Arrange();

    void Arrange()
    {
        var area = GetComponent<RectTransform>();
        if (area == null) return;
        var size = new Vector2(area.Rect.Width, area.Rect.Height);
        if (size == arranged || size.X <= 0 || size.Y <= 0) return;
        arranged = size;
        float w = size.X, h = size.Y;

        // A squarer screen is short of width, not height: the tools stand in one column and the colours in three.
        float toolsTop = h - Margin - ScreenKit.CornerButton - 24;
        int tools = Tools?.Transform.ChildCount ?? 0;
        float oneColumn = Math.Min(ToolSide, (toolsTop - Margin - (tools - 1) * ToolGap) / Math.Max(1, tools));
        Squarer = w / h < 1.5f && oneColumn >= Swatch;
        float tool = Squarer ? oneColumn : ToolSide;
        int toolColumns = Squarer ? 1 : 2, colourColumns = Squarer ? 3 : 4;
        float leftWidth = toolColumns * tool + (toolColumns - 1) * ToolGap;
        // Three colours a row leave room for bigger swatches, and the action row takes their size.
        float swatch = Squarer ? 112 : Swatch;
        float rightWidth = colourColumns * swatch + (colourColumns - 1) * SwatchGap;
        float action = Squarer ? swatch : ToolSide;

        // Each group sits on a card of its own, just round its buttons.
        float toolsHeight = GridLength(tools, toolColumns, tool, ToolGap) + 2 * CardPad;
        Place(Tools, Margin - CardPad, Margin + Math.Max(0, (toolsTop - Margin - toolsHeight) / 2), leftWidth + 2 * CardPad, Math.Min(toolsHeight, toolsTop - Margin));
        PlaceGrid(Tools, tool, ToolGap, toolColumns, tools);
        Place(Actions, w - Margin - rightWidth, h - Margin - action, rightWidth, action);
        PlaceActions(rightWidth, action);
        float paletteTop = h - Margin - action - 30 - CardPad;
        float paletteHeight = GridLength(Palette?.Transform.ChildCount ?? 0, colourColumns, swatch, SwatchGap);
        // The colours sit high, under the action row, but never off the bottom of a short screen.
        float spare = Math.Max(0, paletteTop - Margin - paletteHeight);
        Place(Palette, w - Margin - rightWidth - CardPad, paletteTop - paletteHeight - spare / 3 - CardPad, rightWidth + 2 * CardPad, paletteHeight + 2 * CardPad);
        PlaceGrid(Palette, swatch, SwatchGap, colourColumns, Palette?.Transform.ChildCount ?? 0);

        float x0 = Margin + leftWidth + Between, x1 = w - Margin - rightWidth - Between;
        float y0 = Math.Max(Margin, BannerTop(area) + 12), y1 = h - Margin;
        float cw = x1 - x0, ch = y1 - y0;
        StripBeside = cw - ch >= StripThickness + ThumbGap;
        float side;
        if (StripBeside)
        {
            side = Math.Max(0, Math.Min(cw - StripThickness - ThumbGap, ch));
            float left = x0 + (cw - side - StripThickness - ThumbGap) / 2;
            float bottom = y0 + (ch - side) / 2;
            Place(Frame, left, bottom, side, side);
            Place(Strip, left + side + ThumbGap, bottom, StripThickness, side);
        }
        else
        {
            side = Math.Max(0, Math.Min(cw, ch - StripThickness - ThumbGap));
            float left = x0 + (cw - side) / 2;
            float bottom = y0 + (ch - side - StripThickness - ThumbGap) / 2;
            Place(Frame, left, bottom, side, side);
            Place(Strip, left, bottom + side + ThumbGap, side, StripThickness);
        }
        PlaceThumbnails();
    }

    /// <summary>Whether the screen is squarer than a phone's, with the narrow columns.</summary>
    public bool Squarer { get; private set; }

    static float GridLength(int count, int columns, float cell, float gap)
    {
        int rows = (count + columns - 1) / columns;
        return rows * cell + Math.Max(0, rows - 1) * gap;
    }

    /// <summary>Rows of <paramref name="columns"/> buttons about the panel's centre; a short last row is centred.</summary>
    static void PlaceGrid(RectTransform? panel, float cell, float gap, int columns, int count)
    {
        if (panel == null || count == 0) return;
        int rows = (count + columns - 1) / columns;
        for (int i = 0; i < count; i++)
        {
            var rect = panel.Transform.GetChild(i).GetComponent<RectTransform>();
            if (rect == null) continue;
            int row = i / columns, column = i % columns;
            int inRow = row == rows - 1 ? count - row * columns : columns;
            var at = new Vector2((column - (inRow - 1) / 2f) * (cell + gap), ((rows - 1) / 2f - row) * (cell + gap));
            rect.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, new Vector2(cell, cell));
        }
    }

    /// <summary>Undo, redo and save across the action row; the save's sparkle over the save button.</summary>
    void PlaceActions(float width, float side)
    {
        if (Actions == null) return;
        var buttons = new List<RectTransform>();
        RectTransform? kept = null;
        for (int i = 0; i < Actions.Transform.ChildCount; i++)
        {
            var rect = Actions.Transform.GetChild(i).GetComponent<RectTransform>();
            if (rect == null) continue;
            if (rect.GameObject.GetComponent<Button>() != null) buttons.Add(rect);
            else kept = rect;
        }
        float step = buttons.Count > 1 ? (width - side) / (buttons.Count - 1) : 0;
        for (int i = 0; i < buttons.Count; i++)
            buttons[i].Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(-width / 2 + side / 2 + i * step, 0), new Vector2(side, side));
        if (kept != null && buttons.Count > 0)
            kept.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), buttons[^1].AnchoredPosition, new Vector2(side * 1.3f, side * 1.3f));
    }

    void PlaceThumbnails()
    {
        if (StripContent == null || Strip == null) return;
        int n = StripContent.Transform.ChildCount;
        float length = n * Thumb + Math.Max(0, n - 1) * ThumbGap + 2 * StripPad;
        if (Scroll != null)
        {
            Scroll.Horizontal = !StripBeside;
            Scroll.Vertical = StripBeside;
        }
        if (StripBeside)
            StripContent.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, length));
        else
            StripContent.Set(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new Vector2(length, 0));
        for (int i = 0; i < n; i++)
        {
            var rect = StripContent.Transform.GetChild(i).GetComponent<RectTransform>();
            if (rect == null) continue;
            float along = StripPad + Thumb / 2 + i * (Thumb + ThumbGap);
            var at = StripBeside ? new Vector2(0, -along) : new Vector2(along, 0);
            var anchor = StripBeside ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            rect.Set(anchor, anchor, new(0.5f, 0.5f), at, new Vector2(Thumb, Thumb));
        }
    }

    /// <summary>The top of a bottom banner of the standard size, in this area's units from its bottom edge.</summary>
    float BannerTop(RectTransform area)
    {
        var input = World.Input;
        if (!area.TryGetScreenRect(out var screen) || screen.Height <= 0 || area.Rect.Height <= 0) return 0;
        float perUnit = screen.Height / area.Rect.Height;
        float density = AdsSimulation.Of(World).PixelsPerUnit(input.ScreenWidth, input.ScreenHeight);
        var banner = BannerLayout.PixelRect(AdvertSize.Banner, AdvertPosition.Bottom, input.ScreenWidth, input.ScreenHeight, input.SafeArea, density);
        return (banner.Y + banner.Height - screen.Y) / perUnit;
    }

    static void Place(RectTransform? rect, float x, float y, float width, float height)
    {
        rect?.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
    }
}
