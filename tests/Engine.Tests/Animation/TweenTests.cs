/*
 * Tests the life of a single tween: easing, delay, loops, pausing, relative ends, completion,
 * killing, the death of its target and a setter that throws. Most tests use Value, whose tweens
 * write a float and count both the writes and the completion calls, so a test can tell a value
 * that stayed put from one that was written again. TestWorld runs the frames and collects reported
 * errors. At 60 frames per second a one-second tween ends at frame 60, which the expected numbers
 * rely on.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Graphics;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Animation;

public class TweenTests
{
    // Tweens made before the first frame start at time 0, so frame n shows them n/60 s in.

    /// <summary>A float behind a counting setter, on a real object that can be destroyed.</summary>
    sealed class Value
    {
        public float X;
        public int Sets;
        public int Completions;
        public required GameObject Owner;

        /// <summary>
        /// Sets a linear ease so that X follows elapsed time directly; a test can still replace it
        /// afterwards. Without a target the tween lives and dies with Owner. The completion slot is
        /// already taken by the counter.
        /// </summary>
        public Tween To(float end, float duration, EngineObject? target = null) =>
            Tween.To(Owner.World, target ?? Owner, () => X, v => { X = v; Sets++; }, end, duration)
                .SetEase(Ease.Linear)
                .OnComplete(() => Completions++);
    }

    static Value MakeValue(World w, float x = 0) => new() { Owner = w.CreateObject("Owner"), X = x };

    /// <summary>
    /// The frame divided by 60 is the input to the curve: OutQuad at frame 15 has t = 0.25, so 1 -
    /// 0.75² = 0.4375.
    /// </summary>
    public static TheoryData<Ease, int, float> EasedFrames => new()
    {
        // ease, frame, expected fraction of the way (from the published curves)
        { Ease.Linear, 30, 0.5f },
        { Ease.InQuad, 30, 0.25f },
        { Ease.OutQuad, 15, 0.4375f },
        { Ease.InOutCubic, 45, 0.9375f },
        { Ease.OutBounce, 30, 0.765625f },
        { Ease.InSine, 30, 0.2928932f },
        { Ease.OutBack, 30, 1.0876975f },
        { Ease.Spring, 30, 1.0510158f },
    };

    [Theory]
    [MemberData(nameof(EasedFrames))]
    public void A_tween_shows_its_eased_value_at_each_frame_and_lands_exactly_on_the_end(Ease ease, int frame, float fraction)
    {
        using var t = new TestWorld();
        var v = MakeValue(t.World, 2);
        v.To(12, 1).SetEase(ease);

        t.Frames(frame);
        // X runs from 2 to 12, so a fraction of 0.25 shows 4.5. OutBack shows about 12.88, past
        // the end, which must be allowed on the way.
        Assert.Equal(2 + 10 * fraction, v.X, 1e-3f);

        t.Frames(60 - frame);
        // No tolerance here: the last write has to be the end value itself and not a rounded curve
        // result.
        Assert.Equal(12f, v.X);
        int sets = v.Sets;
        t.Frames(30);
        // An unchanged write count proves the setter is left alone after the end, which X by
        // itself could not show.
        Assert.Equal(sets, v.Sets);
        Assert.Equal(1, v.Completions);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_ease_is_out_quad_unless_set()
    {
        using var t = new TestWorld();
        var v = MakeValue(t.World);
        // Calls Tween.To directly because Value.To sets a linear ease. Half-way, 1 - 0.5² = 0.75
        // of 10 is 7.5.
        Tween.To(t.World, v.Owner, () => v.X, x => v.X = x, 10, 1);
        t.Frames(30);
        Assert.Equal(7.5f, v.X, 1e-3f);
    }

    [Fact]
    public void The_start_is_read_when_the_delay_is_over_and_nothing_is_written_before()
    {
        using var t = new TestWorld();
        var v = MakeValue(t.World);
        var tween = v.To(10, 1).SetDelay(0.5f);

        t.Frames(20);
        Assert.Equal(0, v.Sets);
        // Changed during the delay, at frame 20 of 30. The tween must start from 4, so half a
        // second in it shows 4 + 6 * 0.5 = 7.
        v.X = 4;
        t.Frames(40); // 0.5 s into the tween
        Assert.Equal(7f, v.X, 1e-3f);
        Assert.True(tween.IsActive);

        // Ends at frame 91, just past the 1.5 s taken by delay and tween together.
        t.Frames(31);
        Assert.Equal(10f, v.X);
        Assert.Equal(1, v.Completions);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// A count of -1 loops without end. Frame 615 is 10.25 s: ten full passes are over, so Yoyo is
    /// going forward again at 2.5, while at 675 it is on its way back at 7.5.
    /// </summary>
    public static TheoryData<int, LoopType, (int frame, float x)[], bool> Loops => new()
    {
        // loops, type, samples (0 to 10 over 1 s, linear), finished at the last sample
        { 3, LoopType.Restart, [(30, 5), (75, 2.5f), (150, 5), (200, 10)], true },
        { 2, LoopType.Yoyo, [(30, 5), (75, 7.5f), (90, 5), (130, 0)], true },
        { -1, LoopType.Yoyo, [(15, 2.5f), (615, 2.5f), (675, 7.5f)], false },
        { -1, LoopType.Restart, [(615, 2.5f)], false },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_restart_or_turn_round(int loops, LoopType type, (int frame, float x)[] samples, bool finished)
    {
        using var t = new TestWorld();
        var v = MakeValue(t.World);
        var tween = v.To(10, 1).SetLoops(loops, type);
        int frame = 0;
        foreach (var (at, x) in samples)
        {
            t.Frames(at - frame);
            frame = at;
            Assert.Equal(x, v.X, 1e-3f);
        }
        Assert.Equal(finished, tween.IsComplete);
        // Completion belongs to the whole run, so three loops give one call and an endless tween
        // gives none.
        Assert.Equal(finished ? 1 : 0, v.Completions);
    }

    public static TheoryData<string, float, int, bool> Ends => new()
    {
        // how it ends, value left, completion calls, complete
        { "runs out", 10, 1, true },
        { "killed", 2.5f, 0, false },
        { "killed with completion", 10, 1, true },
        { "killed with completion during its delay", 10, 1, true },
        { "killed with completion while looping for ever", 10, 1, true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Completion_is_called_once_and_only_when_the_end_is_reached(string how, float x, int completions, bool complete)
    {
        using var t = new TestWorld();
        var v = MakeValue(t.World);
        var tween = v.To(10, 1);
        // The wording of the row selects the setup here and the ending below, so a changed
        // description can change what is tested.
        if (how.Contains("delay")) tween.SetDelay(5);
        if (how.Contains("for ever")) tween.SetLoops(-1, LoopType.Restart);
        t.Frames(15);
        switch (how)
        {
            case "runs out": t.Frames(60); break;
            case "killed": tween.Kill(); break;
            default: tween.Kill(complete: true); break;
        }
        // In the row for a plain kill this also proves that a dead tween cannot be completed
        // later: X must stay at 2.5.
        tween.Kill(complete: true); // a second kill does nothing
        t.Frames(120);

        Assert.Equal(x, v.X, 1e-3f);
        Assert.Equal(completions, v.Completions);
        Assert.Equal(complete, tween.IsComplete);
        Assert.False(tween.IsActive);
        // The runner must have let go of the tween as well, not just marked it as ended.
        Assert.Equal(0, TweenRunner.Of(t.World).ActiveCount);
    }

    /// <summary>
    /// Ways to lose the target: its object, the component alone, an ancestor, or its object in the
    /// middle of a frame.
    /// </summary>
    public static TheoryData<string> Deaths => new() { "object", "target component", "parent", "object during update" };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_tween_dies_silently_with_its_target(string what)
    {
        using var t = new TestWorld();
        var w = t.World;
        var parent = w.CreateObject("Parent");
        var sprite = w.CreateObject<SpriteRenderer>("Sprite", parent.Transform);
        var v = new Value { Owner = sprite.GameObject };
        // The target is the sprite component, not its object, so removing just the component must
        // end the tween too.
        var tween = v.To(10, 1, target: sprite);
        var killer = w.CreateObject<Probe>("Killer");
        t.Frames(20);

        switch (what)
        {
            case "object": w.Destroy(sprite.GameObject); break;
            case "target component": w.Destroy(sprite); break;
            case "parent": w.Destroy(parent); break;
            // This destruction happens inside the next frame, after the counts below have been
            // taken. The test therefore also demands that the tween writes nothing in the very
            // frame its target dies. The handler clears itself so that it runs once.
            default: killer.OnUpdate = p => { w.Destroy(sprite.GameObject); p.OnUpdate = null; }; break;
        }
        int sets = v.Sets;
        float x = v.X;
        t.Frames(60);

        Assert.Equal(sets, v.Sets);
        Assert.Equal(x, v.X);
        Assert.Equal(0, v.Completions);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_paused_tween_holds_and_resumes_where_it_was()
    {
        using var t = new TestWorld();
        var v = MakeValue(t.World);
        var tween = v.To(10, 1);
        t.Frames(15);
        tween.Pause();
        t.Frames(60);
        Assert.Equal(2.5f, v.X, 1e-3f);
        Assert.False(tween.IsPlaying);
        tween.Play();
        // 15 frames before the pause and 15 after it make half a second of running time, so the 60
        // paused frames must not count.
        t.Frames(15);
        Assert.Equal(5f, v.X, 1e-3f);
    }

    [Fact]
    public void A_relative_tween_adds_its_end_to_the_start()
    {
        using var t = new TestWorld();
        var tr = t.World.CreateObject("A").Transform;
        tr.LocalPosition = new(2, 1, 0);
        // With SetRelative the 3 is a distance: x goes from 2 to 5 and stands at 3.5 half-way,
        // while y keeps its 1.
        tr.DOLocalMoveX(3, 1).SetRelative().SetEase(Ease.Linear);
        t.Frames(30);
        Assert.Equal(3.5f, tr.LocalPosition.X, 1e-3f);
        t.Frames(30);
        Assert.Equal(new Vector3(5, 1, 0), tr.LocalPosition);
    }

    [Fact]
    public void A_failing_setter_is_reported_once_and_ends_only_its_own_tween()
    {
        using var t = new TestWorld();
        var v = MakeValue(t.World);
        var other = MakeValue(t.World);
        int calls = 0;
        // The setter throws on its first call, and a count of 1 after 30 frames shows that the
        // tween was dropped at once. The healthy tween made after it must still reach 5.
        var broken = Tween.To(t.World, v.Owner, () => 0f, _ => { calls++; throw new InvalidOperationException("boom"); }, 1, 1);
        other.To(10, 1);

        t.Frames(30);

        Assert.Equal(1, calls);
        Assert.False(broken.IsActive);
        Assert.Single(t.Errors, e => e.Contains("boom"));
        Assert.Equal(5f, other.X, 1e-3f);
    }

    [Fact]
    public void DOKill_ends_the_tweens_of_one_target_only()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("A").Transform;
        var b = t.World.CreateObject("B").Transform;
        var ta = a.DOMoveX(10, 1);
        var tb = b.DOMoveX(10, 1);
        t.Frames(10);
        // DOKill returns how many tweens it ended, here the one on A.
        Assert.Equal(1, a.DOKill());
        t.Frames(10);
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive);
    }
}
