/*
 * Tests how canvases draw and take pointer input, on a headless screen of 1000 by 500 pixels.
 * Overlay sets up a world with one canvas, and Box adds images placed by anchors, so expected
 * positions are simple fractions of the screen. One test reads the frame's list of draw commands,
 * while the others lay out the canvases and then ask the pointer which object lies under a screen
 * point. The last one repeats this for a canvas seen through a camera.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Graphics;

public class CanvasDrawingTests
{
    /// <summary>
    /// Records its object's name on each press, so a test can see which object received the event
    /// and how often.
    /// </summary>
    sealed class Presses : Behaviour, IPointerDownHandler
    {
        public List<string> Hits = new();
        public void OnPointerDown(PointerEventData e) => Hits.Add(Name);
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with "using var _
    /// = t".
    /// </summary>
    static (Canvas canvas, TestWorld t) Overlay(int w = 1000, int h = 500, float scale = 1)
    {
        var t = new TestWorld(new HeadlessBackend(w, h));
        var canvas = t.World.CreateObject<Canvas>("Canvas");
        canvas.ScaleFactor = scale;
        return (canvas, t);
    }

    /// <summary>
    /// The size comes only from the anchors, given as fractions of the parent, because the offsets
    /// are zero. From (0, 0) to (0.5, 1) the box covers the left half of its parent.
    /// </summary>
    static Image Box(World w, string name, Transform parent, Vector2 min, Vector2 max, Color? color = null)
    {
        var go = w.CreateObject(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = color ?? Color.White;
        img.RectTransform.Set(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return img;
    }

    [Fact]
    public void Overlay_canvases_draw_over_cameras_in_sorting_order_with_group_alpha_and_masks()
    {
        var (low, t) = Overlay(scale: 2);
        using var _ = t;
        var w = t.World;
        var high = w.CreateObject<Canvas>("High");
        high.SortingOrder = 10;
        low.SortingOrder = 1;
        var cam = w.CreateObject<Camera>("Cam");
        cam.GameObject.Tag = Camera.MainCameraTag;
        var sprite = w.CreateObject<SpriteRenderer>("Sprite");
        // The texture is named "s" so that the sprite can be recognised in the command list below.
        sprite.Sprite = Sprite.Create(new Texture("s", 4, 4, Color.White));

        // Added before the boxes of the low canvas but expected last, so the sorting order must
        // decide and not the order of creation.
        Box(w, "OnHigh", high.Transform, Vector2.Zero, Vector2.One);
        var panel = Box(w, "Panel", low.Transform, new(0, 0), new(0.5f, 1));
        panel.GameObject.AddComponent<RectMask2D>();
        var faded = panel.GameObject.AddComponent<CanvasGroup>();
        faded.Alpha = 0.5f;
        Box(w, "Child", panel.Transform, new(0, 0), new(2, 1)); // twice the panel's width: clipped to it

        t.Frames(1);
        var cmds = w.Graphics.Frame.Commands.ToArray();
        var order = cmds.Select(c => c.Kind switch
        {
            DrawKind.Quad => c.Texture!.Name + (c.Color.A < 1 ? $"@{c.Color.A}" : ""),
            _ => c.Kind.ToString(),
        });
        // The camera clears and draws its sprite first. Then comes the low canvas, with panel and
        // child between the clip commands and at the group's alpha, and last the high canvas with
        // its full white box.
        Assert.Equal(new[] { "Clear", "s", "PushClip", "white@0.5", "white@0.5", "PopClip", "white" }, order);
        Assert.Equal(new Rect(0, 0, 500, 500), cmds[2].Clip); // the panel: half of a 1000x500 screen
        var child = cmds[4];
        Assert.Equal(new Vector2(0, 0), child.P0);
        // The panel is 500 pixels wide and the child spans twice that, so its quad reaches 1000.
        // Clipping does not shorten the quad itself.
        Assert.Equal(new Vector2(1000, 500), child.P2); // drawn wide, the clip cuts it
    }

    [Fact]
    public void The_topmost_raycast_target_takes_the_press_and_masks_and_groups_block_it()
    {
        var (canvas, t) = Overlay();
        using var _ = t;
        var w = t.World;
        var back = Box(w, "Back", canvas.Transform, Vector2.Zero, Vector2.One);
        var front = Box(w, "Front", canvas.Transform, new(0, 0), new(0.5f, 1));
        var ghost = Box(w, "Ghost", canvas.Transform, new(0, 0), new(0.25f, 1));
        // The ghost is the last box and covers x from 0 to 250, so it lies on top at (100, 100)
        // and would take the hit if this flag were ignored.
        ghost.RaycastTarget = false;
        var handler = back.GameObject.AddComponent<Presses>();
        var frontHandler = front.GameObject.AddComponent<Presses>();
        w.UI.LayoutAll();

        Assert.Same(front.GameObject, w.Pointer.Raycast(new Vector2(100, 100)));
        Assert.Same(back.GameObject, w.Pointer.Raycast(new Vector2(900, 100)));

        // The group takes the front box out of the raycast, so the same point now reaches the box
        // behind it.
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(back.GameObject, w.Pointer.Raycast(new Vector2(100, 100)));

        // The injected press is delivered while the frame runs, so the handlers can be checked
        // only after it.
        w.Input.Inject(new PointerInput(PointerEventKind.Down, new Vector2(100, 100)));
        t.Frames(1);
        Assert.Equal(new[] { "Back" }, handler.Hits);
        Assert.Empty(frontHandler.Hits);
    }

    [Fact]
    public void A_camera_canvas_maps_its_units_to_the_same_screen_pixels_through_its_camera()
    {
        using var t = new TestWorld(new HeadlessBackend(1000, 500));
        var w = t.World;
        var camGo = w.CreateObject("Cam");
        camGo.Tag = Camera.MainCameraTag;
        // The camera stands away from the origin, so a canvas that ignored its position would miss
        // the expected pixels.
        camGo.Transform.Position = new Vector3(3, 2, -10);
        var cam = camGo.AddComponent<Camera>();
        // Half the view's height in world units: 5 units over 500 pixels make 100 pixels per unit.
        cam.OrthographicSize = 2.5f;
        var canvas = w.CreateObject<Canvas>("Canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.ScaleFactor = 2;
        // Both anchors and the pivot lie at the top right corner, so the box hangs inward from
        // there by its size.
        var img = Box(w, "Corner", canvas.Transform, new(1, 1), new(1, 1));
        img.RectTransform.Pivot = new(1, 1);
        img.RectTransform.SizeDelta = new Vector2(50, 25); // canvas units: 100x50 pixels
        w.UI.LayoutAll();
        Assert.True(img.RectTransform.TryGetScreenRect(out var r));
        // At scale 2 the box is 100 by 50 pixels, so its lower left corner is at 1000 - 100 = 900
        // and 500 - 50 = 450.
        Assert.Equal(900, r.X, 2);
        Assert.Equal(450, r.Y, 2);
        Assert.Equal(100, r.Width, 2);
        Assert.Equal(50, r.Height, 2);
        // The point is the centre of that rectangle, so drawing position and raycast must agree
        // through the camera.
        Assert.Same(img.GameObject, w.Pointer.Raycast(new Vector2(950, 475)));
    }
}
