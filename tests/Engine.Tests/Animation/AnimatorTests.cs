/*
 * Checks the animator: states that play clips, transitions by trigger or at a clip's end, speeds,
 * stopping and restarting, and errors for unknown names. Two helpers build the usual subjects, a
 * curtain with four states and a word that hovers in a loop. Each test steps a test world by a
 * number of frames at 60 a second and compares the pose with the value its easing curve gives at
 * that time. Frame counts are therefore exact, and an extra frame is usually the step that takes a
 * trigger.
 */
using Engine.Animation;
using Engine.Graphics;
using TestSupport;
using static Engine.Animation.AnimatedProperty;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    // A trigger is taken at the next animation step, which shows the new state's first pose; so a state entered by a
    // trigger set between frames is n/60 s in after n + 1 frames. A state entered by Play or as the default is n/60 s
    // in after n frames.

    sealed record Curtain(Animator Animator, Transform Left, Transform Right);

    /// <summary>A stage whose animator closes and reveals the two halves of a curtain below it.</summary>
    static Curtain MakeCurtain(World w)
    {
        // The animator sits on the stage, and clip paths are names from there down, so renaming or
        // moving one of these objects breaks the curves.
        var stage = w.CreateObject("Stage");
        var curtain = w.CreateObject("Curtain", stage.Transform);
        var left = w.CreateObject("Left", curtain.Transform).Transform;
        var right = w.CreateObject("Right", curtain.Transform).Transform;
        const string l = "Curtain/Left", r = "Curtain/Right";

        // A clip of length 0 with one value holds a pose. Opened and Closed repeat the end values
        // of Reveal and Close, so changing one pair without the other makes the halves jump.
        var opened = new AnimationClip("Opened", 0).Add(l, LocalPositionX, -10).Add(r, LocalPositionX, 10);
        // Close also switches both halves on, because Reveal ends by switching them off and Opened
        // does not touch that property.
        var close = new AnimationClip("Close", 1)
            .Add(l, LocalPositionX, new(0, -10, Ease.OutCubic), new(1, -2.5f))
            .Add(r, LocalPositionX, new(0, 10, Ease.OutCubic), new(1, 2.5f))
            .Add(l, Active, 1).Add(r, Active, 1);
        var closed = new AnimationClip("Closed", 0).Add(l, LocalPositionX, -2.5f).Add(r, LocalPositionX, 2.5f);
        var reveal = new AnimationClip("Reveal", 1)
            .Add(l, LocalPositionX, new(0, -2.5f, Ease.InCubic), new(1, -10))
            .Add(r, LocalPositionX, new(0, 2.5f, Ease.InCubic), new(1, 10))
            .Add(l, Active, new(0, 1), new(1, 0)).Add(r, Active, new(0, 1), new(1, 0));

        var c = new AnimatorController("Curtain");
        c.AddState("Opened", opened);
        c.AddState("Close", close);
        c.AddState("Closed", closed);
        c.AddState("Reveal", reveal);
        // Close can start from any state on its trigger. The transitions without a trigger are
        // taken when the state's clip ends, while Closed stays until "reveal" is set.
        c.AddAnyStateTransition("Close", "close");
        c.AddTransition("Close", "Closed");
        c.AddTransition("Closed", "Reveal", trigger: "reveal");
        c.AddTransition("Reveal", "Opened");

        var animator = stage.AddComponent<Animator>();
        animator.Controller = c;
        return new Curtain(animator, left, right);
    }

    /// <summary>A word that bobs 0.25 up and back every 2 s, under a parent.</summary>
    static (Animator animator, Transform word) MakeHoveringWord(World w, float stateSpeed = 1)
    {
        var parent = w.CreateObject("Row");
        var word = w.CreateObject("Word", parent.Transform).Transform;
        // The empty path means the animator's own object. Height is the one curve, so the word's X
        // is left to whoever sets it.
        var hover = new AnimationClip("Hover", 2, loop: true)
            .Add("", LocalPositionY, new(0, 0, Ease.InOutSine), new(1, 0.25f, Ease.InOutSine), new(2, 0));
        var c = new AnimatorController("Word");
        c.AddState("Hover", hover, stateSpeed);
        var animator = word.GameObject.AddComponent<Animator>();
        animator.Controller = c;
        return (animator, word);
    }

    [Fact]
    public void A_curtain_closes_on_a_trigger_waits_closed_and_reveals()
    {
        using var t = new TestWorld();
        var (animator, left, right) = MakeCurtain(t.World);
        t.Frames(1);
        Assert.Equal("Opened", animator.CurrentStateName);
        Assert.Equal(-10f, left.LocalPosition.X);

        animator.SetTrigger("close");
        // One frame takes the trigger and 30 more play half a second of the one-second clip.
        t.Frames(31);
        var info = animator.GetCurrentStateInfo();
        Assert.True(info.IsName("Close"));
        Assert.Equal(0.5f, info.NormalizedTime, 1e-3f);
        Assert.Equal(1f, info.Length);
        // Ease-out cubic at half time is 1 - 0.5^3 = 0.875 of the 7.5 travelled, so the left half
        // stands at -3.4375.
        Assert.Equal(-10 + 7.5f * 0.875f, left.LocalPosition.X, 1e-3f);
        Assert.Equal(10 - 7.5f * 0.875f, right.LocalPosition.X, 1e-3f);

        t.Frames(31); // past the end: the exit-time transition
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(-2.5f, left.LocalPosition.X);
        Assert.Equal(2.5f, right.LocalPosition.X);
        // Closed has length 0 but no transition at its end, so a further second must not move it
        // on.
        t.Frames(60);
        Assert.Equal("Closed", animator.CurrentStateName);

        animator.SetTrigger("reveal");
        t.Frames(31);
        Assert.Equal("Reveal", animator.CurrentStateName);
        // Ease-in cubic at half time is 0.5^3 = 0.125 of the way: -2.5 - 0.9375 = -3.4375.
        Assert.Equal(-2.5f - 7.5f * 0.125f, left.LocalPosition.X, 1e-3f);
        Assert.True(left.GameObject.ActiveSelf);

        t.Frames(31);
        Assert.Equal("Opened", animator.CurrentStateName);
        Assert.Equal(-10f, left.LocalPosition.X);
        Assert.Equal(10f, right.LocalPosition.X);
        Assert.False(left.GameObject.ActiveSelf); // the last key of the reveal hides the halves
        Assert.False(right.GameObject.ActiveSelf);

        // The animator is on the stage, so it keeps running while the halves are hidden and can
        // switch them on again.
        animator.SetTrigger("close");
        t.Frames(1);
        Assert.True(left.GameObject.ActiveSelf);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_panel_slides_out_fading_and_hides_itself_then_shows_again_when_activated()
    {
        using var t = new TestWorld();
        var panel = t.World.CreateObject<SpriteRenderer>("Panel");
        var shown = new AnimationClip("Shown", 0).Add("", LocalPositionX, 0).Add("", ColorA, 1);
        var slide = new AnimationClip("SlideOut", 0.5f)
            .Add("", LocalPositionX, new(0, 0, Ease.InCubic), new(0.5f, 800))
            .Add("", ColorA, new(0, 1), new(0.5f, 0));
        // This clip switches off the object that carries the animator, so the animator stops
        // itself here.
        var hidden = new AnimationClip("Hidden", 0).Add("", Active, 0);
        var c = new AnimatorController("Panel");
        c.AddState("Shown", shown);
        c.AddState("SlideOut", slide);
        c.AddState("Hidden", hidden);
        c.AddTransition("Shown", "SlideOut", trigger: "hide");
        c.AddTransition("SlideOut", "Hidden");
        var animator = panel.GameObject.AddComponent<Animator>();
        animator.Controller = c;

        t.Frames(1);
        animator.SetTrigger("hide");
        t.Frames(16);
        // 15 frames into the slide is 0.25 s, half of the clip: 800 * 0.5^3 = 100, while the alpha
        // runs evenly to 0.5.
        Assert.Equal(100f, panel.Transform.LocalPosition.X, 1e-2f);
        Assert.Equal(0.5f, panel.Color.A, 1e-3f);

        t.Frames(16);
        Assert.Equal("Hidden", animator.CurrentStateName);
        Assert.False(panel.GameObject.ActiveSelf);
        // Hidden has no curve for position or alpha, so the slide's last keys must have been
        // written before it was left.
        Assert.Equal(800f, panel.Transform.LocalPosition.X);
        Assert.Equal(0f, panel.Color.A);

        // The state is not kept while the object is off, so activation starts again in the default
        // state, whose clip puts position and alpha back.
        panel.GameObject.SetActive(true);
        t.Frames(1);
        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.Equal(0f, panel.Transform.LocalPosition.X);
        Assert.Equal(1f, panel.Color.A);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Words_hover_in_a_loop()
    {
        using var t = new TestWorld();
        var (animator, word) = MakeHoveringWord(t.World);
        word.LocalPosition = new(3, 0, 0);
        int frame = 0;
        // Frame 150 is 2.5 s, which is 0.5 s into the second round, so it matches frame 30; frame
        // 240 ends the second round back at 0.
        foreach (var (at, y) in new[] { (30, 0.125f), (60, 0.25f), (90, 0.125f), (150, 0.125f), (180, 0.25f), (240, 0f) })
        {
            t.Frames(at - frame);
            frame = at;
            Assert.Equal(y, word.LocalPosition.Y, 1e-3f);
        }
        Assert.Equal(3f, word.LocalPosition.X);
        // Normalized time goes on counting over the rounds of a loop: 4 s of a 2 s clip is 2, not
        // 0.
        Assert.Equal(2f, animator.GetCurrentStateInfo().NormalizedTime, 1e-3f);
        Assert.True(animator.GetCurrentStateInfo().IsLooping);
    }

    [Fact]
    public void Leaving_at_exit_time_shows_the_clip_s_last_keys_even_between_frames()
    {
        using var t = new TestWorld();
        var root = t.World.CreateObject("Lamp");
        var light = t.World.CreateObject("Light", root.Transform);
        // At 60 frames a second 0.11 s is 6.6 frames. Frame 6 shows a scale of about 0.91 and
        // frame 7 is already past the end, so the last keys are never hit by a step of their own.
        var flash = new AnimationClip("Flash", 0.11f) // ends between two frames
            .Add("Light", Active, new(0, 1), new(0.11f, 0))
            .Add("Light", LocalScaleX, new(0, 0), new(0.11f, 1));
        var c = new AnimatorController("Lamp");
        c.AddState("Flash", flash);
        // A state without a clip writes nothing, so what the checks below see was left by Flash.
        c.AddState("Dark", null);
        c.AddTransition("Flash", "Dark");
        root.AddComponent<Animator>().Controller = c;

        t.Frames(10);

        Assert.Equal("Dark", root.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(light.ActiveSelf);
        Assert.Equal(1f, light.Transform.LocalScale.X);
    }

    /// <summary>
    /// The two speeds multiply the time played. Both at 1 give 0.5 s and height 0.125; a product of
    /// 2 gives 1 s, the top at 0.25; a product of 0.5 gives 0.25 s, where the sine easing is at
    /// 0.1464 and 0.25 * 0.1464 = 0.0366.
    /// </summary>
    public static TheoryData<float, float, float> Speeds => new()
    {
        // animator speed, state speed, height after 0.5 s
        { 1, 1, 0.125f },
        { 2, 1, 0.25f },
        { 1, 0.5f, 0.0366117f },
        { 2, 0.5f, 0.125f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Animator_and_state_speeds_multiply(float animatorSpeed, float stateSpeed, float y)
    {
        using var t = new TestWorld();
        var (animator, word) = MakeHoveringWord(t.World, stateSpeed);
        animator.Speed = animatorSpeed;
        t.Frames(30);
        Assert.Equal(y, word.LocalPosition.Y, 1e-3f);
    }

    /// <summary>
    /// Starting over gives 0.5 s of play and height 0.125. Keeping the state adds to the 0.5 s
    /// played before the stop, which makes 1 s and height 0.25. Had the stopped second counted as
    /// well, the loop would be back at 0.
    /// </summary>
    public static TheoryData<string, bool, float> Stops => new()
    {
        // how it is stopped, keep the state while stopped, height 0.5 s after it is back
        { "disabled", false, 0.125f },
        { "deactivated", false, 0.125f },
        { "parent deactivated", false, 0.125f },
        { "disabled", true, 0.25f },
        { "deactivated", true, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void An_animator_stands_still_while_stopped_and_then_starts_over_unless_told_to_keep_its_state(
        string how, bool keep, float yAfter)
    {
        using var t = new TestWorld();
        var (animator, word) = MakeHoveringWord(t.World);
        animator.KeepStateOnDisable = keep;
        t.Frames(30);
        // Stops or restarts the animator in the way the row names: the component, its object, or
        // the parent that takes the object down with it.
        void Set(bool on)
        {
            switch (how)
            {
                case "disabled": animator.Enabled = on; break;
                case "deactivated": word.GameObject.SetActive(on); break;
                default: word.Parent!.GameObject.SetActive(on); break;
            }
        }

        Set(false);
        // A height the clip never reaches; if it is still there after 60 frames, the stopped
        // animator wrote no pose.
        word.LocalPosition = new(0, 7, 0);
        t.Frames(60);
        Assert.Equal(7f, word.LocalPosition.Y);

        Set(true);
        t.Frames(30);
        Assert.Equal(yAfter, word.LocalPosition.Y, 1e-3f);
    }

    /// <summary>
    /// A "reveal" set too early stays pending and is taken once the curtain has closed; after a
    /// reset the curtain stays in Closed.
    /// </summary>
    public static TheoryData<bool, string> PendingTriggers => new() { { false, "Reveal" }, { true, "Closed" } };

    [Theory]
    [MemberData(nameof(PendingTriggers))]
    public void A_trigger_waits_for_a_transition_that_uses_it_unless_reset(bool reset, string stateAfterClosing)
    {
        using var t = new TestWorld();
        var curtain = MakeCurtain(t.World);
        curtain.Animator.SetTrigger("close");
        curtain.Animator.SetTrigger("reveal"); // no transition from Opened or Close uses it
        // Frame 30 is still inside Close, so the reset comes before any state that could use the
        // trigger.
        t.Frames(30);
        if (reset) curtain.Animator.ResetTrigger("reveal");
        // 62 frames in all take the curtain past the end of Close, which it entered on frame 1.
        t.Frames(32);
        Assert.Equal(stateAfterClosing, curtain.Animator.CurrentStateName);

        // Long enough for Reveal to play out into Opened. A "close" trigger still pending would
        // start Close again, as it works from any state.
        t.Frames(120); // the close trigger was used up: no second close
        Assert.Equal(reset ? "Closed" : "Opened", curtain.Animator.CurrentStateName);
    }

    [Fact]
    public void Play_starts_a_state_from_its_beginning()
    {
        using var t = new TestWorld();
        var curtain = MakeCurtain(t.World);
        t.Frames(5);
        curtain.Animator.Play("Close");
        // Play needs no frame to take a trigger, so 30 frames are exactly half of the clip.
        t.Frames(30);
        Assert.Equal(0.5f, curtain.Animator.GetCurrentStateInfo().NormalizedTime, 1e-3f);
        // Playing the state already running must start it over. One frame later the half is near
        // -9.63; had it gone on from the middle it would be near -3.35.
        curtain.Animator.Play("Close");
        t.Frames(1);
        Assert.Equal(-10f + 7.5f * (1 - MathF.Pow(1 - 1 / 60f, 3)), curtain.Left.LocalPosition.X, 1e-3f);
    }

    public static TheoryData<string> UnknownNames => new() { "state", "trigger", "path" };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void An_unknown_name_is_one_error_line_and_changes_nothing(string what)
    {
        using var t = new TestWorld();
        var curtain = MakeCurtain(t.World);
        var a = curtain.Animator;
        // The stage has no Curtain/Middle, so this clip's path finds nothing. The controller is
        // replaced before the first frame, so the curtain's own clips never run in this case.
        if (what == "path")
        {
            var c = new AnimatorController("Broken");
            c.AddState("Idle", new AnimationClip("Idle", 1, loop: true).Add("Curtain/Middle", LocalPositionX, 5));
            a.Controller = c;
        }
        t.Frames(31);

        switch (what)
        {
            case "state": a.Play("Nowhere"); break;
            case "trigger": a.SetTrigger("nowhere"); break;
            default: a.Play("Idle"); a.Play("Idle"); break; // entered three times, reported once
        }
        t.Frames(31);

        // One line in all, even though the frames go on running after the mistake.
        Assert.Single(t.Errors);
        Assert.Equal(what == "path" ? "Idle" : "Opened", a.CurrentStateName);
        // In the path case no curve ever moved the left half from 0; in the others Opened still
        // holds it at -10.
        Assert.Equal(what == "path" ? 0f : -10f, curtain.Left.LocalPosition.X);
    }

    [Fact]
    public void A_rect_moved_by_its_anchored_position_keeps_the_pose_through_layout()
    {
        using var t = new TestWorld();
        var canvas = t.World.CreateObject<Engine.UI.Canvas>("Canvas");
        var half = t.World.CreateObject("Half", canvas.Transform).AddComponent<Engine.UI.RectTransform>();
        // The rect is 400 wide with its pivot on its right edge, anchored to the canvas's left
        // side. At position 0 it lies just outside the screen, and at 400 its right edge is at
        // 400.
        half.Set(new(0, 0), new(0, 1), new(1, 0.5f), Vector2Zero, new(400, 0));
        var slide = new AnimationClip("Close", 1).Add("Half", AnchoredPositionX, new(0, 0), new(1, 400));
        var c = new AnimatorController("Curtain");
        c.AddState("Close", slide);
        canvas.GameObject.AddComponent<Animator>().Controller = c;

        // One frame past the clip's end. The state has no transition, so it holds the last key.
        t.Frames(61);
        // Layout runs again after the pose was written, and must place the rect from the animated
        // position without resetting it.
        t.World.UI.LayoutAll();
        Assert.Equal(400f, half.AnchoredPosition.X, 0.01f);
        Assert.True(half.TryGetScreenRect(out var rect));
        Assert.Equal(400f, rect.XMax, 1f); // the layout placed it where the curve left it
        Assert.Empty(t.Errors);
    }

    static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;
}
