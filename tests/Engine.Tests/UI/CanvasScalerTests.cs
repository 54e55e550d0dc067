/*
 * Checks the scale factor a CanvasScaler gives its canvas and the canvas size that follows from
 * it. One mode derives the factor from the screen size against a reference resolution, the other
 * keeps a fixed number on every screen. Each test configures the scaler, runs a frame so that the
 * scale is applied, and then reads the canvas.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// Columns are width, height, match and expected factor. For 2400x1080 the ratios are 1.25 and
    /// 1: match 0 takes the first, match 1 the second, and 0.5 the square root of their product,
    /// 1.118034.
    /// </summary>
    public static TheoryData<int, int, float, float> Screens => new()
    {
        // Against 1920x1080: the width ratio and the height ratio blended in log space (a geometric mean).
        { 2400, 1080, 0f, 1.25f }, { 2400, 1080, 0.5f, 1.118034f }, { 2400, 1080, 1f, 1f },
        { 2048, 1536, 0f, 1.066667f }, { 2048, 1536, 0.5f, 1.231681f }, { 2048, 1536, 1f, 1.422222f },
        { 1280, 800, 0f, 0.666667f }, { 1280, 800, 0.5f, 0.702728f }, { 1280, 800, 1f, 0.740741f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Scale_with_screen_size_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        using var ui = new UIScene(w, h);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = match;
        ui.Frames(1);

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas then spans the screen in units of that scale.
        var size = ui.Canvas.RectTransform.Rect.Size;
        // For example, 2400 / 1.25 gives back the reference width of 1920 units.
        Assert.Equal(w / expected, size.X, 1);
        Assert.Equal(h / expected, size.Y, 1);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1280, 800)]
    public void Constant_pixel_size_ignores_the_screen(int w, int h)
    {
        using var ui = new UIScene(w, h, scale: 1.5f);
        ui.Frames(1);
        Assert.Equal(1.5f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(w / 1.5f, h / 1.5f), ui.Canvas.RectTransform.Rect.Size);
    }

    [Fact]
    public void A_resized_screen_rescales_on_the_next_frame()
    {
        var backend = new Engine.Hosting.HeadlessBackend(1920, 1080);
        using var t = new TestSupport.TestWorld(backend);
        var canvas = t.World.CreateObject<Canvas>("Canvas");
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        t.Frames(1);
        Assert.Equal(1f, canvas.ScaleFactor, 4);

        // Both sides are halved, so both ratios are 0.5 and the result does not depend on the
        // match setting.
        backend.Screen.ScreenWidth = 960;
        backend.Screen.ScreenHeight = 540;
        t.Frames(1);
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
    }
}
