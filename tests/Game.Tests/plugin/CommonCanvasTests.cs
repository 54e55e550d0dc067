/*
 * Builds a shared canvas by hand, with a dim and one panel, and checks the slide of the panel and
 * the camera the canvases use. Build returns the world, the handler and the parts to watch; the
 * tests then call SetVisibility or load a scene and step frames. Positions are anchored ones, with
 * 1500 above the resting place and -1500 below it.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using KidsAppPlugin;
using TestSupport;

namespace Game.Tests.plugin;

/// <summary>The module layer's shared canvas: panels slide in and out over the dim and the canvas follows the scene's camera.</summary>
public class CommonCanvasTests
{
    /// <summary>
    /// The tag is what makes this camera the world's main camera, which the canvases are later
    /// compared with.
    /// </summary>
    static Camera SceneCamera(World world)
    {
        var cam = world.CreateObject<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        return cam;
    }

    /// <summary>A handler kept across loads, with its canvas, a rate-us canvas, the dim and one panel.</summary>
    static (TestWorld T, CommonCanvasHandler Handler, RectTransform Panel, Image Dim) Build()
    {
        var t = GameWorld.Create();
        // Each scene makes a camera of its own, so loading B leaves a different main camera from
        // the one in A.
        t.World.Scenes.Register("A", w => SceneCamera(w));
        t.World.Scenes.Register("B", w => SceneCamera(w));
        t.World.Scenes.Load("A");
        t.Frames(1);
        var root = t.World.CreateObject("CommonCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var rate = t.World.CreateObject<Canvas>("RateUsCanvas", root.Transform);
        var dim = t.World.CreateObject<Image>("Background", root.Transform);
        dim.RectTransform.Stretch();
        var panel = t.World.CreateObject<Image>("Panel", root.Transform);
        panel.RectTransform.SizeDelta = new Vector2(600, 400);
        // No scene file wires the handler here, so its three references are set by hand, and
        // before InitPanel is called.
        var handler = root.AddComponent<CommonCanvasHandler>();
        handler.commonCanvas = canvas;
        handler.rateUsCanvas = rate;
        handler.backgroundPanel = dim.GameObject;
        // Without this the canvas and its handler would go with scene A when B is loaded.
        t.World.Scenes.KeepAlive(root);
        handler.InitPanel(panel.GameObject);
        panel.GameObject.SetActive(false);
        t.Frames(1);
        return (t, handler, panel.RectTransform, dim);
    }

    [Fact]
    public void A_panel_slides_in_from_above_over_the_dim_and_out_below_and_is_then_hidden_with_the_dim()
    {
        var (t, handler, panel, dim) = Build();
        // Build hands over ownership of the world, so the test disposes of it.
        using var _ = t;
        Assert.False(dim.GameObject.ActiveSelf);
        Assert.Equal(-1500, panel.AnchoredPosition.Y);

        handler.SetVisibility(PanelVisibility.Show, panel.GameObject);
        Assert.True(panel.GameObject.ActiveSelf);
        // The panel rests hidden at -1500, so showing it has to jump to the top first; this is
        // checked before any frame has run.
        Assert.Equal(1500, panel.AnchoredPosition.Y);
        Assert.Equal(0, dim.Color.A);
        t.Frames(8);
        // Eight frames in, the panel must be strictly between its ends, which rules out a plain
        // jump. Thirty more are enough to finish.
        Assert.InRange(panel.AnchoredPosition.Y, 1f, 1499f);
        t.Frames(30);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(0.75f, dim.Color.A, 3);

        // Already shown: nothing restarts, the dim stays dark.
        handler.SetVisibility(PanelVisibility.Show, panel.GameObject);
        Assert.Equal(0.75f, dim.Color.A, 3);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);

        handler.SetVisibility(PanelVisibility.Hide, panel.GameObject);
        t.Frames(10);
        // The panel stays active while it slides out, and is switched off only at the end of the
        // slide, within 35 frames in all.
        Assert.True(panel.GameObject.ActiveSelf);
        t.Frames(25);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(dim.GameObject.ActiveSelf);
        // Back at the place it had after InitPanel, so the next show starts from the same state.
        Assert.Equal(-1500, panel.AnchoredPosition.Y);
        Assert.Equal(0, dim.Color.A, 3);
    }

    [Fact]
    public void After_a_scene_load_both_canvases_use_the_new_scenes_main_camera()
    {
        var (t, handler, _, _) = Build();
        using var _ = t;
        t.World.Scenes.Load("B");
        t.Frames(2);
        var camera = t.World.Graphics.MainCamera;
        Assert.NotNull(camera);
        // Makes sure the main camera is the new scene's before the canvases are compared with it;
        // otherwise a stale camera could satisfy both checks.
        Assert.Equal("B", camera!.GameObject.Scene.Name);
        Assert.Same(camera, handler.commonCanvas!.WorldCamera);
        Assert.Same(camera, handler.rateUsCanvas!.WorldCamera);
        Assert.Same(handler, CommonCanvasHandler.Instance);
    }
}
