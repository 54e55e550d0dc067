/*
 * Checks how UI rects follow the screen's safe area. DirectionalSafeArea widens or heightens a
 * rect by one margin, converted from pixels to canvas units, while SafeHeightArea and
 * SafeWidthArea move the anchors of one axis to the safe area's edges. The first safe area is
 * applied when the component is created or activated, before a frame runs; later changes are
 * picked up by the frames that follow SetSafeArea.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Game.Tests.ui;

public class SafeAreaTests
{
    // A 2400 x 1080 phone with margins left 132, right 88, bottom 30, top 50.
    static readonly Rect Notched = new(132, 30, 2180, 1000);

    /// <summary>
    /// The panel is anchored across the canvas's top edge, with a size delta of (300, 100) from
    /// which the expected growth is counted. A match of 0 scales by width alone, and 0.5 blends
    /// width and height.
    /// </summary>
    static (Canvas canvas, RectTransform panel) Panel(TestWorld t, Vector2 reference, float match)
    {
        var canvas = Screens.OverlayCanvas(t.World);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = match;
        var panel = Screens.RectUnder(canvas.Transform, "Bar", new(0, 1), new(1, 1), new(300, 100));
        return (canvas, panel);
    }

    static DirectionalSafeArea Directional(RectTransform panel, DirectionalSafeArea.Type type)
    {
        // Made inactive so the type is set before the creation step, as a scene sets it.
        panel.GameObject.SetActive(false);
        var grow = panel.GameObject.AddComponent<DirectionalSafeArea>();
        grow.type = type;
        panel.GameObject.SetActive(true);
        return grow;
    }

    /// <summary>
    /// Margins are halved because the canvas scale is 2: for Left, 132 pixels are 66 units, so x
    /// goes from 300 to 366 and y stays 100.
    /// </summary>
    public static TheoryData<DirectionalSafeArea.Type, Vector2> Growths => new()
    {
        { DirectionalSafeArea.Type.Top, new(300, 100 + 30 / 2f) },
        { DirectionalSafeArea.Type.Bottom, new(300, 100 + 50 / 2f) },
        { DirectionalSafeArea.Type.Left, new(300 + 132 / 2f, 100) },
        { DirectionalSafeArea.Type.Right, new(300 + 88 / 2f, 100) },
    };

    [Theory]
    [MemberData(nameof(Growths))]
    public void DirectionalSafeArea_grows_one_axis_by_one_margin_in_canvas_units(DirectionalSafeArea.Type type, Vector2 size)
    {
        using var t = Screens.Create(2400, 1080, Notched);
        var (_, panel) = Panel(t, new(1200, 540), 0); // scale factor 2
        Directional(panel, type);
        Assert.Equal(size, panel.SizeDelta);
    }

    [Fact]
    public void DirectionalSafeArea_uses_the_canvas_scale_when_width_and_height_are_blended()
    {
        using var t = Screens.Create(2400, 1080, Notched);
        // The width ratio is 2400 / 1280 = 1.875 and the height ratio 1080 / 800 = 1.35, so
        // dividing the margin by either one alone would miss the blended scale.
        var (canvas, panel) = Panel(t, new(1280, 800), 0.5f);
        Directional(panel, DirectionalSafeArea.Type.Left);
        t.Frames(1);
        // Back in pixels, the panel is exactly the left margin wider than it was.
        Assert.Equal(132f, (panel.SizeDelta.X - 300) * canvas.ScaleFactor, 2);
    }

    [Fact]
    public void DirectionalSafeArea_applies_an_unchanged_safe_area_once_and_a_new_one_from_the_original_size()
    {
        using var t = Screens.Create(2400, 1080, Notched);
        var (_, panel) = Panel(t, new(1200, 540), 0);
        Directional(panel, DirectionalSafeArea.Type.Left);
        t.Frames(3);
        // A mark that would be overwritten if the component applied the same safe area again.
        panel.SizeDelta = new Vector2(10, 10); // the scene changed it since
        t.Frames(3);
        Assert.Equal(new Vector2(10, 10), panel.SizeDelta);

        t.SetSafeArea(new Rect(200, 0, 2200, 1080));
        t.Frames(1);
        // The new left margin is 200 / 2 = 100, added to the first width of 300 and not to the 10
        // set in between, so margins don't pile up.
        Assert.Equal(new Vector2(300 + 100, 100), panel.SizeDelta);
    }

    /// <summary>
    /// An edge becomes a share of the full screen: the top is (30 + 1000) / 1080 and the right is
    /// (132 + 2180) / 2400. The other axis keeps its starting anchors.
    /// </summary>
    public static TheoryData<bool, Vector2, Vector2> Anchorings => new()
    {
        // Panel anchors start at (0.1, 0.2) - (0.9, 0.7).
        { true, new(0.1f, 30f / 1080), new(0.9f, 1030f / 1080) },
        { false, new(132f / 2400, 0.2f), new(2312f / 2400, 0.7f) },
    };

    [Theory]
    [MemberData(nameof(Anchorings))]
    public void Safe_areas_anchor_one_axis_log_each_change_once_and_report_the_bottom_margin_every_frame(
        bool height, Vector2 min, Vector2 max)
    {
        using var t = Screens.Create(2400, 1080, Notched);
        var canvas = Screens.OverlayCanvas(t.World);
        var panel = Screens.RectUnder(canvas.Transform, "Panel", new(0.1f, 0.2f), new(0.9f, 0.7f), Vector2.Zero);
        SafeAreaAnchors safe = height ? panel.GameObject.AddComponent<SafeHeightArea>() : panel.GameObject.AddComponent<SafeWidthArea>();
        var margins = new List<float>();
        // Set after the component has applied its first area, so the list holds only what the
        // frames report: four frames, four entries.
        safe.OnBottomMarginChanged = margins.Add;

        Assert.Equal(min.X, panel.AnchorMin.X, 5);
        Assert.Equal(min.Y, panel.AnchorMin.Y, 5);
        Assert.Equal(max.X, panel.AnchorMax.X, 5);
        Assert.Equal(max.Y, panel.AnchorMax.Y, 5);
        t.Frames(4);
        Assert.Equal([30f, 30f, 30f, 30f], margins);
        Assert.Equal(["New safe area applied to Panel: x=132, y=30, w=2180, h=1000 on full extents w=2400, h=1080"], t.Infos);

        t.SetSafeArea(new Rect(0, 48, 2400, 1032));
        t.Frames(2);
        // The margin is repeated for each frame, even for the width variant, which doesn't use it
        // for its anchors; the log gains just one line for the change.
        Assert.Equal([30f, 30f, 30f, 30f, 48f, 48f], margins);
        Assert.Equal("New safe area applied to Panel: x=0, y=48, w=2400, h=1032 on full extents w=2400, h=1080", t.Infos.Last());
        Assert.Equal(2, t.Infos.Count());
    }
}
