using Engine;

namespace Platform.Ads;

public enum AdvertPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Centre }

/// <summary>
/// A banner size in ad units (the phone's density-independent pixels). The anchored adaptive size takes its height
/// from the screen when the view is made: see <see cref="BannerLayout.Units"/>.
/// </summary>
public sealed record AdvertSize(int Width, int Height, bool IsAdaptive = false)
{
    /// <summary>The width that means "as wide as the screen" for the adaptive banner.</summary>
    public const int FullWidth = -1;

    public static readonly AdvertSize Banner = new(320, 50);
    public static readonly AdvertSize MediumRectangle = new(300, 250);
    public static readonly AdvertSize Leaderboard = new(728, 90);

    /// <summary>The anchored adaptive banner for the current orientation, <paramref name="width"/> units wide or <see cref="FullWidth"/>.</summary>
    public static AdvertSize AnchoredAdaptive(int width) => new(width, 0, IsAdaptive: true);

    public override string ToString() =>
        IsAdaptive ? $"adaptive {(Width == FullWidth ? "full width" : Width.ToString())}" : $"{Width}x{Height}";
}

/// <summary>Where a banner lands on a screen, in pixels with the origin at the bottom-left.</summary>
public static class BannerLayout
{
    /// <summary>
    /// The size in ad units. Fixed sizes are what they say. The adaptive banner is as wide as asked (the full width is
    /// the safe area's) and keeps the standard banner's proportion, 50 units per 320 of width, but at least 50 and at
    /// most the smaller of 90 and 15 % of the screen's height: a thin strip on a phone held sideways, a taller band on
    /// a tablet, never a block that hides the game.
    /// </summary>
    public static (float Width, float Height) Units(AdvertSize size, Rect safeArea, int screenHeight, float density)
    {
        if (!size.IsAdaptive) return (size.Width, size.Height);
        float width = size.Width == AdvertSize.FullWidth || size.Width <= 0 ? safeArea.Width / density : size.Width;
        float cap = Math.Max(50, Math.Min(90, screenHeight / density * 0.15f));
        float height = Math.Clamp(MathF.Round(width * 50 / 320), 50, cap);
        return (MathF.Round(width), MathF.Floor(height));
    }

    /// <summary>The banner's pixel rectangle inside the safe area at <paramref name="position"/>.</summary>
    public static Rect PixelRect(AdvertSize size, AdvertPosition position, int screenWidth, int screenHeight, Rect safeArea, float density)
    {
        var (uw, uh) = Units(size, safeArea, screenHeight, density);
        float w = MathF.Round(uw * density), h = MathF.Round(uh * density);
        if (size.IsAdaptive && (size.Width == AdvertSize.FullWidth || size.Width <= 0)) w = MathF.Round(safeArea.Width);
        float left = safeArea.X, right = safeArea.XMax - w, middleX = MathF.Round(safeArea.Center.X - w / 2);
        float bottom = safeArea.Y, top = safeArea.YMax - h, middleY = MathF.Round(safeArea.Center.Y - h / 2);
        var (x, y) = position switch
        {
            AdvertPosition.Top => (middleX, top),
            AdvertPosition.Bottom => (middleX, bottom),
            AdvertPosition.TopLeft => (left, top),
            AdvertPosition.TopRight => (right, top),
            AdvertPosition.BottomLeft => (left, bottom),
            AdvertPosition.BottomRight => (right, bottom),
            _ => (middleX, middleY),
        };
        return new Rect(x, y, w, h);
    }
}
