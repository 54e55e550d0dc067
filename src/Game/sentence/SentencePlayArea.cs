using System.Numerics;
using Engine;
using Platform.Ads;

/// <summary>
/// Where the sentence game may put what a child touches: inside the safe area, above the bottom banner at the largest
/// size a release can give it, and a finger's room away from it and from the corner buttons.
/// </summary>
public static class SentencePlayArea
{
    /// <summary>Room kept between a word and the banner or a button, in ad units: half a finger-sized target.</summary>
    public const float FingerRoom = 24;

    static readonly AdvertSize[] Strips = [AdvertSize.Banner, AdvertSize.Leaderboard, AdvertSize.AnchoredAdaptive(AdvertSize.FullWidth)];

    /// <summary>Screen pixels per ad unit on this screen, as the ads SDK lays its banners out.</summary>
    public static float PixelsPerUnit(World world) =>
        AdsSimulation.Of(world).PixelsPerUnit(world.Input.ScreenWidth, world.Input.ScreenHeight);

    /// <summary>The finger's room in screen pixels.</summary>
    public static float FingerPixels(World world) => FingerRoom * PixelsPerUnit(world);

    /// <summary>
    /// The bottom banner at its largest, in screen pixels from the bottom-left: the tallest of the strips a release
    /// may ask for (the standard banner, the leaderboard, the full-width adaptive banner), however wide. The medium
    /// rectangle is a block, not a strip, and is never shown over a game.
    /// </summary>
    public static Rect LargestBanner(World world)
    {
        var input = world.Input;
        float density = PixelsPerUnit(world);
        Rect? all = null;
        foreach (var size in Strips)
        {
            var r = BannerLayout.PixelRect(size, AdvertPosition.Bottom, input.ScreenWidth, input.ScreenHeight, input.SafeArea, density);
            all = all is { } a ? Rect.FromMinMax(Vector2.Min(a.Min, r.Min), Vector2.Max(a.Max, r.Max)) : r;
        }
        return all!.Value;
    }

    /// <summary>The lowest a touchable thing may reach, in screen pixels: a finger's room above the largest banner.</summary>
    public static float Floor(World world) => LargestBanner(world).YMax + FingerPixels(world);
}
