using Engine;
using Engine.UI;
using KidsAppPlugin.Scripts;
using Platform.Ads;

/// <summary>
/// The part of the screen where a game may put what a child touches: the safe area less the advert banner at its
/// largest and less the buttons and strips it is given, with a finger's room kept from each of them and from the
/// edges. A child reaching for a letter must never land in an advert or on a button that leaves the game.
/// </summary>
public static class PlayArea
{
    /// <summary>A finger's room in the phone's density-independent units (about 4 mm, half a child's fingertip).</summary>
    public const float FingerRoomUnits = 24;

    /// <summary>A finger's room in screen pixels, at the density the adverts are laid out at.</summary>
    public static float FingerRoom(World world)
    {
        var input = world.Input;
        return FingerRoomUnits * AdsSimulation.Of(world).PixelsPerUnit(input.ScreenWidth, input.ScreenHeight);
    }

    // Made once: the sentence game asks for the floor on every frame, and a new size each time would allocate.
    static readonly AdvertSize[] Strips = [AdvertSize.Banner, AdvertSize.Leaderboard, AdvertSize.AnchoredAdaptive(AdvertSize.FullWidth)];

    /// <summary>
    /// The banner as large as it can come where the game shows it: the union of the standard, leaderboard and
    /// full-width adaptive strips, in screen pixels. A banner that loads later, or a release that picks another
    /// size, then still covers nothing.
    /// </summary>
    public static Rect LargestBanner(World world)
    {
        var input = world.Input;
        var density = AdsSimulation.Of(world).PixelsPerUnit(input.ScreenWidth, input.ScreenHeight);
        var position = AdsHandler.Instance?.bannerAdPosition ?? AdvertPosition.Bottom;
        Rect? all = null;
        foreach (var size in Strips)
        {
            var r = BannerLayout.PixelRect(size, position, input.ScreenWidth, input.ScreenHeight, input.SafeArea, density);
            all = all is { } a ? Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, r.Min), System.Numerics.Vector2.Max(a.Max, r.Max)) : r;
        }
        return all!.Value;
    }

    /// <summary>The lowest a touchable thing may reach, in screen pixels: a finger's room above the safe area's edge and above a bottom banner at its largest.</summary>
    public static float Floor(World world)
    {
        var safe = world.Input.SafeArea;
        var finger = FingerRoom(world);
        var banner = LargestBanner(world);
        return banner.Center.Y < safe.Center.Y ? MathF.Max(safe.Y, banner.YMax) + finger : safe.Y + finger;
    }

    /// <summary>
    /// The play area in screen pixels. What lies in the upper half of the screen (the corner buttons, a strip of
    /// words, a banner at the top) brings its top down; what lies in the lower half brings its bottom up.
    /// </summary>
    public static Rect Of(World world, IEnumerable<RectTransform?> keepClear)
    {
        world.UI.LayoutAll(); // the canvases placed, so their rectangles are where this frame draws them
        var safe = world.Input.SafeArea;
        var finger = FingerRoom(world);
        float left = safe.X + finger, right = safe.XMax - finger, bottom = safe.Y + finger, top = safe.YMax - finger;
        void Clear(Rect r)
        {
            if (r.Center.Y >= safe.Center.Y) top = MathF.Min(top, r.Y - finger);
            else bottom = MathF.Max(bottom, r.YMax + finger);
        }
        Clear(LargestBanner(world));
        foreach (var rect in keepClear)
            if (rect != null && rect.TryGetScreenRect(out var r)) Clear(r);
        return Rect.FromMinMax(new(left, bottom), new(MathF.Max(left, right), MathF.Max(bottom, top)));
    }
}
