/*
 * Checks the components that fit cameras, text and UI rects to the screen's shape, and what
 * CameraScript does with the back key. A test builds a world of a given pixel size through
 * Screens, adds the component under test, runs frames where the work waits for one, then reads
 * back the camera, transform, rect or logged lines. TextFit and MonstersFit are checked without
 * running a frame, so they must act as soon as they are added. MonstersFit also keeps its ratio in
 * a static field, which StaticState.ResetAll has to clear.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillby;

namespace Game.Tests.ui;

public class CameraFitTests
{
    /// <summary>
    /// The sprite is 21 units wide, so the sizes are 21 / 7 = 3, 21 / 6 = 3.5 and 21 / 5 = 4.2. The
    /// exact ratios pin the edges: 2 falls in the wider band, 1.5 in the narrower one.
    /// </summary>
    public static TheoryData<int, int, float, string> CameraSizes => new()
    {
        { 2400, 1080, 3f, "Camera size = 3" },     // r ≈ 2.22: width / 7
        { 2000, 1000, 3f, "Camera size = 3" },     // r = 2 exactly
        { 1280, 800, 3.5f, "Camera size = 3.5" },  // r = 1.6: width / 6
        { 1500, 1000, 4.2f, "Camera size = 4.2" }, // r = 1.5 exactly: width / 5
        { 2048, 1536, 4.2f, "Camera size = 4.2" }, // r ≈ 1.33
    };

    [Theory]
    [MemberData(nameof(CameraSizes))]
    public void CameraScript_fits_a_share_of_the_sprite_width_by_the_screen_shape(int w, int h, float size, string log)
    {
        using var t = Screens.Create(w, h);
        var cam = Screens.MainCamera(t.World);
        Screens.SpriteObject(t.World, "Background", 21, 9).GameObject.AddComponent<CameraScript>();
        Assert.Equal(5f, cam.OrthographicSize); // not before the first frame
        t.Frames(1);
        Assert.Equal(size, cam.OrthographicSize, 4);
        Assert.Equal([log], t.Infos);
    }

    [Fact]
    public void CameraScript_quits_on_the_back_key()
    {
        using var t = Screens.Create(1280, 800);
        Screens.MainCamera(t.World);
        Screens.SpriteObject(t.World, "Background", 21, 9).GameObject.AddComponent<CameraScript>();
        t.Frames(3);
        Assert.False(t.World.QuitRequested);
        t.World.Input.InjectBack();
        t.Frames(1);
        Assert.True(t.World.QuitRequested);
    }

    [Fact]
    public void CameraScript_hands_the_back_key_to_the_gate_in_kiosk_mode()
    {
        using var t = Screens.Create(1280, 800);
        int asked = 0;
        t.World.Kiosk.Forced = true;
        // Counts its calls and returns true, so one back key must ask the gate once and leave
        // QuitRequested unset.
        t.World.Kiosk.CloseGate = () => ++asked > 0;
        Screens.MainCamera(t.World);
        Screens.SpriteObject(t.World, "Background", 21, 9).GameObject.AddComponent<CameraScript>();
        t.Frames(3);
        t.World.Input.InjectBack();
        t.Frames(1);
        Assert.False(t.World.QuitRequested);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void BGFit_makes_the_view_as_tall_as_the_scaled_background()
    {
        using var t = Screens.Create(2400, 1080);
        var cam = Screens.MainCamera(t.World);
        var bg = Screens.SpriteObject(t.World, "Background", 20, 8);
        bg.Transform.LocalScale = new Vector3(1.5f);
        bg.GameObject.AddComponent<BGFit>();
        t.Frames(1);
        // The scaled background is 8 * 1.5 = 12 units tall, and an orthographic size is half the
        // view's height.
        Assert.Equal(6f, cam.OrthographicSize, 4);
    }

    [Fact]
    public void TextFit_logs_the_view_and_stretches_only_x()
    {
        using var t = Screens.Create(1280, 800);
        Screens.MainCamera(t.World, orthographicSize: 5);
        var text = t.World.CreateObject("Title");
        text.Transform.LocalScale = new Vector3(1, 2, 3);
        text.AddComponent<TextFit>();
        // Size 5 gives a view 10 units tall and 10 * 1280 / 800 = 16 wide; x then becomes 16 / 18
        // while y and z keep 2 and 3.
        Assert.Equal(["16 10"], t.Infos);
        Assert.Equal(new Vector3(16f / 18, 2, 3), text.Transform.LocalScale);
    }

    [Fact]
    public void MonstersFit_scales_against_the_design_screen_and_its_ratio_resets_with_the_game()
    {
        using var t = Screens.Create(2400, 1080);
        var monsters = t.World.CreateObject("Monsters");
        monsters.AddComponent<MonstersFit>();
        // The expected ratios are 2400 / 2000 and 1080 / 1500; the scale takes them as x and y,
        // with z set to 0.
        Assert.Equal(new Vector2(1.2f, 0.72f), MonstersFit.aspectRatio);
        Assert.Equal(new Vector3(1.2f, 0.72f, 0), monsters.Transform.LocalScale);
        StaticState.ResetAll();
        Assert.Equal(Vector2.Zero, MonstersFit.aspectRatio);
    }

    /// <summary>
    /// On the stretched axis the size delta is added to the canvas height: 800 - 100 = 700, times
    /// 1.6 is 1120. The fixed rect gives 100 * 1.6 = 160.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, float> AdjustedRects => new()
    {
        { new(0.5f, 0), new(0.5f, 1), new(10, -100), 700 * 1.6f }, // stretched: its height comes from the canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 100), 160 },   // fixed: its own height
    };

    [Theory]
    [MemberData(nameof(AdjustedRects))]
    public void CameraSizeAdjust_gives_the_rect_its_height_times_the_camera_aspect(Vector2 min, Vector2 max, Vector2 sizeDelta, float width)
    {
        using var t = Screens.Create(1280, 800);
        Screens.MainCamera(t.World);
        var canvas = Screens.OverlayCanvas(t.World);
        var rect = Screens.RectUnder(canvas.Transform, "Panel", min, max, sizeDelta);
        rect.GameObject.AddComponent<CameraSizeAdjust>();
        t.Frames(1);
        Assert.Equal(width, rect.Rect.Width, 3);
        Assert.Equal((min, max), (rect.AnchorMin, rect.AnchorMax));
    }
}
