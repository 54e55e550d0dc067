/*
 * Drives the pointer handlers and the animation starters through a real world loop. Pointer tests
 * put a card with a box collider under the camera, inject pointer events in screen pixels, and run
 * frames so that the handlers see them. What a handler did is read from its callbacks, the card's
 * transform, the canvas order or the log. DragDropHandler tells a tap from a drag by how long the
 * press lasts, so the number of frames between Down and Up decides which path a test takes.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.Physics;
using Engine.UI;
using TestSupport;

namespace Game.Tests.ui;

public class InputBehaviourTests
{
    // The 1280 x 800 screen's centre is the world's origin under a camera of size 5: 80 pixels a unit.
    static readonly Vector2 Centre = new(640, 400);

    /// <summary>
    /// Adds the main camera along with the card. The 2 x 2 collider covers 160 x 160 pixels, so a
    /// press at Centre hits a card lying at the origin or half a unit beside it.
    /// </summary>
    static GameObject Card(TestWorld t, string name = "Card")
    {
        Screens.MainCamera(t.World);
        var card = t.World.CreateObject<BoxCollider2D>(name);
        card.Size = new Vector2(2, 2);
        return card.GameObject;
    }

    static void Press(TestWorld t, PointerEventKind kind, Vector2 at) => t.World.Input.Inject(new PointerInput(kind, at));

    /// <summary>
    /// Records the handler's callbacks in call order, as text, so a test can compare the whole
    /// sequence. With follow false, OnDrag stays unset and the handler moves the object itself.
    /// </summary>
    sealed class DragLog
    {
        public readonly List<string> Calls = new();

        public DragLog(DragDropHandler drag, bool follow = true)
        {
            drag.OnBeginDrag = (o, p) => Calls.Add($"begin {o.Name} {p}");
            if (follow) drag.OnDrag = (o, p) => Calls.Add($"drag {p}");
            drag.OnCompleteDrag = (o, p) => Calls.Add($"complete {p}");
            drag.OnClick = o => Calls.Add($"click {o.Name}");
        }
    }

    [Fact]
    public void A_short_tap_is_a_click_reported_once_the_hold_time_has_passed()
    {
        using var t = GameWorld.Create();
        var card = Card(t);
        var log = new DragLog(card.AddComponent<DragDropHandler>());
        t.Frames(1);
        Press(t, PointerEventKind.Down, Centre);
        t.Frames(1);
        var downAt = t.World.Clock.Time;
        t.Frames(2);
        // The release comes three frames after the press, before the hold time is over; a longer
        // wait here would turn the tap into a drag.
        Press(t, PointerEventKind.Up, Centre);
        t.Frames(1);
        Assert.Empty(log.Calls); // not at the moment of release
        t.FramesUntil(() => log.Calls.Count > 0, maxFrames: 10);
        Assert.True(t.World.Clock.Time - downAt > DragDropHandler.Delay);
        // Runs on well past the click to show that it isn't reported a second time.
        t.Frames(20);
        Assert.Equal(["click Card"], log.Calls);
    }

    [Fact]
    public void A_long_press_drags_every_frame_and_completes_on_release_without_a_click()
    {
        using var t = GameWorld.Create();
        var card = Card(t);
        // Lies off the press point and at depth 2, so the asserts can tell the card's own position
        // from the pointer's.
        card.Transform.LocalPosition = new Vector3(0.5f, 0, 2);
        var log = new DragLog(card.AddComponent<DragDropHandler>());
        t.Frames(1);
        Press(t, PointerEventKind.Down, Centre);
        // Twelve frames outlast the hold time, so the drag has begun before the pointer moves.
        t.Frames(12);
        Press(t, PointerEventKind.Move, Centre + new Vector2(80, 40));
        t.Frames(3);
        Press(t, PointerEventKind.Up, Centre + new Vector2(80, 40));
        t.Frames(20);

        var original = new Vector3(0.5f, 0, 2);
        Assert.Equal($"begin Card {original}", log.Calls[0]);
        // Completion carries the position the card had when the drag began, not the point of
        // release.
        Assert.Equal($"complete {original}", log.Calls[^1]);
        var drags = log.Calls.Skip(1).SkipLast(1).ToList();
        Assert.All(drags, d => Assert.StartsWith("drag ", d));
        Assert.InRange(drags.Count, 9, 12); // one a frame from the beginning of the drag to the release
        // The first drag is already at the pointer's (0, 0), with no offset kept from where the
        // card was grabbed. Moving 80 and 40 pixels then gives (1, 0.5), and z stays 2 throughout.
        Assert.Equal($"drag {new Vector3(0, 0, 2)}", drags[0]);
        Assert.Equal($"drag {new Vector3(1, 0.5f, 2)}", drags[^1]);
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("click"));
    }

    [Fact]
    public void Without_a_drag_callback_the_object_follows_the_pointer_at_its_own_depth()
    {
        using var t = GameWorld.Create();
        var card = Card(t);
        card.Transform.Position = new Vector3(0, 0, 3);
        card.AddComponent<DragDropHandler>();
        t.Frames(1);
        Press(t, PointerEventKind.Down, Centre);
        t.Frames(12);
        Press(t, PointerEventKind.Move, Centre + new Vector2(-160, 80));
        t.Frames(2);
        // -160 / 80 = -2 and 80 / 80 = 1, with the card's own z of 3 kept.
        Assert.Equal(new Vector3(-2, 1, 3), card.Transform.Position);
    }

    [Fact]
    public void A_drag_cut_short_by_hiding_the_object_does_not_resume_when_it_shows_again()
    {
        using var t = GameWorld.Create();
        var card = Card(t);
        var log = new DragLog(card.AddComponent<DragDropHandler>());
        t.Frames(1);
        Press(t, PointerEventKind.Down, Centre);
        t.Frames(12);
        card.SetActive(false);
        // The pointer is released while the card is inactive, so the handler can't count on seeing
        // the Up to end its drag.
        Press(t, PointerEventKind.Up, Centre);
        t.Frames(2);
        // Counted after the hiding, so whatever the hiding itself reports is allowed; only calls
        // made after the card shows again fail the test.
        int calls = log.Calls.Count;
        card.SetActive(true);
        t.Frames(10);
        Assert.Equal(calls, log.Calls.Count);
    }

    /// <summary>
    /// Runs a frame after each event, so press and release are handled in separate frames.
    /// </summary>
    static void Tap(TestWorld t)
    {
        Press(t, PointerEventKind.Down, Centre);
        t.Frames(1);
        Press(t, PointerEventKind.Up, Centre);
        t.Frames(1);
    }

    [Fact]
    public void ClickHandler_reports_taps_only_while_clickable()
    {
        using var t = GameWorld.Create();
        var card = Card(t, "Apple");
        var click = card.AddComponent<ClickHandler>();
        var clicked = new List<GameObject>();
        click.OnClick = clicked.Add;
        t.Frames(1);
        Tap(t);
        click.DisableClick();
        Tap(t);
        click.EnableClick();
        Tap(t);
        // Two entries for three taps: the one made while disabled is dropped, not held back until
        // clicking is enabled. The last tap gets no extra frames, so a click must arrive by the
        // frame of its release.
        Assert.Equal([card, card], clicked);
    }

    [Fact]
    public void LayoutHandler_raises_its_canvas_while_pressed()
    {
        using var t = GameWorld.Create();
        var card = Card(t);
        var canvas = card.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        card.AddComponent<LayoutHandler>();
        t.Frames(1);
        Press(t, PointerEventKind.Down, Centre);
        t.Frames(1);
        Assert.Equal(100, canvas.SortingOrder);
        // 300 pixels are 3.75 units, well outside the collider's half width of 1, yet the pressed
        // card must still get the release and drop back to order 0.
        Press(t, PointerEventKind.Up, Centre + new Vector2(300, 0)); // released beside it
        t.Frames(1);
        Assert.Equal(0, canvas.SortingOrder);
        Assert.Equal(["mouseDown", "mouseUp"], t.Infos);
    }

    /// <summary>
    /// Idle is added first and is the state the animator starts in, so reaching Wave proves that a
    /// component asked for it.
    /// </summary>
    static Animator Animated(World world, string name)
    {
        var animator = world.CreateObject<Animator>(name);
        var controller = new AnimatorController("Characters");
        controller.AddState("Idle", null);
        controller.AddState("Wave", null);
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void PlayAnimation_plays_the_state_named_after_its_object()
    {
        using var t = GameWorld.Create();
        var animator = Animated(t.World, "Wave");
        animator.GameObject.AddComponent<PlayAnimation>();
        Assert.Equal("Idle", animator.CurrentStateName);
        t.Frames(1);
        Assert.Equal("Wave", animator.CurrentStateName);
    }

    [Fact]
    public void PurpleAnimate_plays_its_own_name_on_the_purple_animator()
    {
        using var t = GameWorld.Create();
        var purple = Animated(t.World, "Purple");
        var starter = t.World.CreateObject("Wave");
        // Kept inactive while the component is added, so anim_purple is set before the component's
        // creation step can use it.
        starter.SetActive(false);
        starter.AddComponent<PurpleAnimate>().anim_purple = purple.GameObject;
        starter.SetActive(true);
        t.Frames(1);
        // The state comes from the starter's name, Wave, not from the animator's object, which is
        // called Purple.
        Assert.Equal("Wave", purple.CurrentStateName);
        Assert.Empty(t.Errors);
    }
}
