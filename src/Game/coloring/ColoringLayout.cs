using System.Numerics;
using Engine;
using Engine.UI;
using Platform.Ads;

namespace Quillby.Scenes;

/// <summary>
/// Places the coloring screen's parts in its safe area: the tools on the left, undo, redo, save and the colours on
/// the right, and between them the picture with its thumbnails, beside it on a wide screen and above it on a
/// squarer one. The strip a bottom banner would take is kept free under the picture.
/// </summary>
public sealed class ColoringLayout : Behaviour
{
    public const float Margin = 36, ToolSide = 136, ToolGap = 18, Swatch = 100, SwatchGap = 14, Thumb = 124, ThumbGap = 16;
    public const float LeftWidth = 2 * ToolSide + ToolGap, RightWidth = 4 * Swatch + 3 * SwatchGap;
    const float StripPad = 10, StripThickness = Thumb + 2 * StripPad, Between = 36;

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

        float toolsTop = h - Margin - ScreenKit.CornerButton - 24;
        Place(Tools, Margin, Margin, LeftWidth, toolsTop - Margin);
        Place(Actions, w - Margin - RightWidth, h - Margin - ToolSide, RightWidth, ToolSide);
        float paletteTop = h - Margin - ToolSide - 30;
        float paletteRoom = paletteTop - Margin;
        // The colours sit high, under the action row, but never off the bottom of a short screen.
        Place(Palette, w - Margin - RightWidth, Math.Max(Margin, paletteTop - RightWidth - Math.Max(0, (paletteRoom - RightWidth) / 3)), RightWidth, RightWidth);

        float x0 = Margin + LeftWidth + Between, x1 = w - Margin - RightWidth - Between;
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
