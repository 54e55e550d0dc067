/*
 * Follows injected pointer events from screen pixels through the main camera to the collider under
 * them and on to the handlers on its object. Tests place colliders, attach a Draggable that writes
 * to a shared journal, inject input and step a frame so that it is processed, then compare the
 * journal as a whole. That makes both the receivers and the order of events part of each check.
 * The last test goes the other way, from a collider to its rectangle on screen.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Input;
using Engine.Physics;
using TestSupport;
using static Engine.Tests.Physics.Build;

namespace Engine.Tests.Physics;

/// <summary>Follows the pointer while dragged, as the game's letters do, and writes what it hears.</summary>
sealed class Draggable : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Replaceable, so that several handlers and a TriggerLog can share one list and their entries
    /// keep a common order.
    /// </summary>
    public List<string> Journal = new();

    public void OnPointerDown(PointerEventData e) => Journal.Add($"{Name} down");
    public void OnBeginDrag(PointerEventData e) => Journal.Add($"{Name} begin drag");
    public void OnEndDrag(PointerEventData e) => Journal.Add($"{Name} end drag");

    /// <summary>
    /// Needs a main camera. The object's centre jumps to the pointer, whatever point was grabbed,
    /// and the converted z is dropped so that the object stays on the plane z = 0. Moves are not
    /// written to the journal.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        var p = World.Graphics.MainCamera!.ScreenToWorldPoint(new Vector3(e.Position, 0));
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}

public class PointerHitTests
{
    // 1280 x 800 pixels, 5 units above and below the camera: 80 pixels a unit, the camera's position at (640, 400).
    static Camera MainCamera(World w, float x = 0, float y = 0)
    {
        var cam = w.CreateObject("Cam");
        // The tag is what makes this the main camera.
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(x, y, -10);
        return cam.AddComponent<Camera>();
    }

    static Draggable Handler(Collider2D c, List<string> journal)
    {
        var d = c.GameObject.AddComponent<Draggable>();
        d.Journal = journal;
        return d;
    }

    /// <summary>
    /// Press and release get a frame each, so that both are processed and no press is left open for
    /// the next tap.
    /// </summary>
    static void Tap(TestWorld t, float x, float y)
    {
        t.World.Input.Inject(new PointerInput(PointerEventKind.Down, new Vector2(x, y)));
        t.Frames(1);
        t.World.Input.Inject(new PointerInput(PointerEventKind.Up, new Vector2(x, y)));
        t.Frames(1);
    }

    [Fact]
    public void A_press_reaches_the_topmost_collider_under_it_through_the_main_camera()
    {
        using var t = new TestWorld();
        var w = t.World;
        var cam = MainCamera(w, 2, 1);
        var journal = new List<string>();
        var card = Box(w, 3, 1, 2, 2, name: "card");
        var letter = Box(w, 3.2f, 1, trigger: true, name: "letter");
        Handler(card, journal);
        Handler(letter, journal);
        card.GameObject.AddComponent<SpriteRenderer>().SortingOrder = 0;
        letter.GameObject.AddComponent<SpriteRenderer>().SortingOrder = 1;

        // With the camera at (2, 1), x is 2 + (720 - 640) / 80 = 3, and 400 is the middle of the
        // screen, so y is 1.
        Tap(t, 720, 400); // world (3, 1): both, the letter drawn on top
        Tap(t, 640 + 1.8f * 80, 400 + 0.8f * 80); // world (3.8, 1.8): the card's corner only
        Tap(t, 600, 400); // world (1.5, 1): nothing
        letter.GetComponent<SpriteRenderer>()!.SortingOrder = -1;
        Tap(t, 720, 400);
        // Both objects are on layer 0, so they cannot be pressed once the camera does not draw
        // that layer.
        cam.CullingMask = ~(1 << 0); // the camera shows neither now
        Tap(t, 720, 400);

        // Five taps leave three entries: the one beside the card and the one under the culling
        // mask write nothing.
        Assert.Equal(new[] { "letter down", "card down", "card down" }, journal);
    }

    [Fact]
    public void Nothing_is_hit_without_a_main_camera()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Handler(Box(t.World, 0, 0, 4, 4, name: "card"), journal);
        t.World.CreateObject("Cam").AddComponent<Camera>(); // not tagged

        Tap(t, 640, 400);
        Assert.Empty(journal);
        // Asking the raycaster directly shows that the pointer finds no target, although the card
        // lies at the world's origin.
        Assert.Null(PhysicsWorld.Of(t.World).Raycaster.Raycast(t.World, new Vector2(640, 400)));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Dragging_a_letter_onto_its_shadow_fires_the_trigger()
    {
        using var t = new TestWorld();
        var w = t.World;
        MainCamera(w);
        var journal = new List<string>();
        var letter = Circle(w, 3, 1, trigger: true, name: "letter");
        var shadow = Polygon(w, L, -1, -3, name: "shadow");
        Handler(letter, journal);
        shadow.GameObject.AddComponent<TriggerLog>().Journal = journal;

        w.Input.Inject(new PointerInput(PointerEventKind.Down, new Vector2(880, 480))); // world (3, 1)
        t.Frames(1);
        // Each step moves the letter by 0.35 units on both axes, with a frame in between for the
        // trigger test. Contact starts at step 8, where the centre (0.2, -1.8) is 0.2 from the
        // shadow's upright arm; at step 7 the gap is 0.55, more than the radius of 0.5.
        for (int i = 1; i <= 10; i++)
        {
            // Towards world (-0.5, -2.5), inside the shadow's lower-left square.
            var at = Vector2.Lerp(new Vector2(880, 480), new Vector2(600, 200), i / 10f);
            w.Input.Inject(new PointerInput(PointerEventKind.Move, at));
            t.Frames(1);
        }
        w.Input.Inject(new PointerInput(PointerEventKind.Up, new Vector2(600, 200)));
        t.Frames(1);

        // The entry comes once and before the drag ends. The shadow is not a trigger itself, but
        // it hears of the contact because the letter is one.
        Assert.Equal(new[] { "letter down", "letter begin drag", "shadow enter letter", "letter end drag" }, journal);
        Assert.True(letter.IsTouching(shadow));
    }

    [Fact]
    public void Screen_bounds_come_through_the_main_camera()
    {
        using var t = new TestWorld();
        var box = Box(t.World, 3, 1, 1, 2);
        Assert.False(box.TryGetScreenRect(out _));

        MainCamera(t.World, 2, 1);
        Assert.True(box.TryGetScreenRect(out var rect));
        // The box spans x 2.5 to 3.5 and y 0 to 2. Relative to the camera that starts at (0.5,
        // -1), which gives 640 + 40 = 680 and 400 - 80 = 320, with 80 pixels to a unit.
        Assert.Equal(new Rect(680, 320, 80, 160), rect);

        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(box.TryGetScreenRect(out rect));
        // The quarter turn swaps width and height around the same centre. The rectangle is packed
        // into a Vector4 so that Near can allow for rounding.
        Assert.Equal(new Vector4(640, 360, 160, 80), new Vector4(rect.X, rect.Y, rect.Width, rect.Height), new Near(1e-3f));
    }
}
