/*
 * Tests how a sequence places tweens, pauses and callbacks on one timeline, and how it loops,
 * dies, is killed and refuses a running tween. Each test builds a sequence in a fresh TestWorld,
 * steps it by frames of 1/60 s and then reads plain floats or call counts. Board supplies those
 * floats: its tweens write into a dictionary, and its journal stamps each callback with the frame
 * it ran in.
 */
using Engine.Animation;
using TestSupport;

namespace Engine.Tests.Animation;

public class SequenceTests
{
    /// <summary>Named floats on one object, tweened linearly, with a journal of the calls.</summary>
    sealed class Board(World world)
    {
        public readonly GameObject Owner = world.CreateObject("Board");
        public readonly Dictionary<string, float> Values = new();
        public readonly List<string> Journal = new();

        /// <summary>
        /// TryAdd seeds a new name with 0 so the getter finds its key, and leaves an existing value
        /// alone, which lets several tweens share one name. The target decides whose destruction
        /// ends the tween; the value stays in the dictionary, so it can still be read after the
        /// target is gone.
        /// </summary>
        public Tween To(string name, float end, float duration, GameObject? target = null)
        {
            Values.TryAdd(name, 0);
            return Tween.To(Owner.World, target ?? Owner, () => Values[name], v => Values[name] = v, end, duration)
                .SetEase(Ease.Linear);
        }

        /// <summary>
        /// The frame is read when the returned action runs, not when it is made, so the journal
        /// shows when the call happened.
        /// </summary>
        public Action Note(string what) => () => Journal.Add($"{what} at {Owner.World.Clock.FrameCount}");
    }

    [Fact]
    public void Append_join_insert_intervals_and_calls_take_their_places_on_the_timeline()
    {
        using var t = new TestWorld();
        var b = new Board(t.World);
        var second = b.To("b", 10, 1);
        // Set after the tween is made but before the sequence reaches it. Starting from 3, b
        // stands at 3 + 7 * 0.5 = 6.5 half a second into its turn; a start read too early would
        // give 5.
        b.Values["b"] = 3;
        var s = Tween.Sequence(t.World)
            .Append(b.To("a", 10, 1))             // 0 .. 1
            .Append(second)                      // 1 .. 2
            .Join(b.To("c", 10, 0.5f))            // 1 .. 1.5
            .Insert(0.25f, b.To("d", 10, 0.5f))   // 0.25 .. 0.75
            .AppendInterval(0.5f)                // 2 .. 2.5
            .AppendCallback(b.Note("call"))
            .OnComplete(b.Note("complete"));
        // Only the appended items lengthen this timeline, 1 + 1 + 0.5 s, because the joined and
        // inserted tweens end inside it.
        Assert.Equal(2.5f, s.Duration, 1e-6f);

        t.Frames(30);
        Assert.Equal(5f, b.Values["a"], 1e-3f);
        Assert.Equal(3f, b.Values["b"]); // not started, and not running on its own
        Assert.Equal(0f, b.Values["c"]);
        Assert.Equal(5f, b.Values["d"], 1e-3f);

        t.Frames(60);
        Assert.Equal(10f, b.Values["a"]);
        Assert.Equal(6.5f, b.Values["b"], 1e-3f); // its start was read when the sequence reached it
        Assert.Equal(10f, b.Values["c"]);
        Assert.Equal(10f, b.Values["d"]);

        t.Frames(30);
        Assert.Equal(10f, b.Values["b"]);
        Assert.Empty(b.Journal);
        t.Frames(90);
        // 2.5 s is frame 150. The callback at the very end comes before the completion call, and
        // the 60 frames after it add no entry.
        Assert.Equal(new[] { "call at 150", "complete at 150" }, b.Journal);
        Assert.True(s.IsComplete);
        Assert.True(second.IsComplete);
    }

    /// <summary>
    /// One pass lasts 4 s, or 240 frames. Under Restart, frame 255 falls in the pause of the second
    /// pass, so x must be back at 0 and not left at 15. Under Yoyo, frame 330 is 1.5 s into the way
    /// back, at 2.5 s on the timeline, where x is 7.5.
    /// </summary>
    public static TheoryData<LoopType, (int frame, float x)[]> SharedProperty => new()
    {
        // after a 1 s pause x goes 0 → 5, on to 10 and to 15, a second each; twice; samples (frame, x)
        { LoopType.Restart, [(30, 0), (90, 2.5f), (150, 7.5f), (210, 12.5f), (255, 0), (330, 2.5f), (540, 15)] },
        { LoopType.Yoyo, [(90, 2.5f), (210, 12.5f), (270, 12.5f), (330, 7.5f), (390, 2.5f), (450, 0), (540, 0)] },
    };

    [Theory]
    [MemberData(nameof(SharedProperty))]
    public void Looping_sequences_rewind_their_tweens_so_the_value_is_the_timeline_s(LoopType type, (int frame, float x)[] samples)
    {
        using var t = new TestWorld();
        var b = new Board(t.World);
        var s = Tween.Sequence(t.World)
            .AppendInterval(1)
            .Append(b.To("x", 5, 1))
            .Append(b.To("x", 10, 1))
            .Append(b.To("x", 15, 1))
            .SetLoops(2, type);
        int frame = 0;
        foreach (var (at, x) in samples)
        {
            // Sample frames count from the start of the test, so they must be listed in rising
            // order.
            t.Frames(at - frame);
            frame = at;
            Assert.Equal(x, b.Values["x"], 1e-3f);
        }
        Assert.True(s.IsComplete);
    }

    /// <summary>
    /// A turning point counts once, not once for each direction. Two Yoyo loops pass 0 at the start
    /// and at the end, 0.5 on both ways, and 1 at the single turn, giving 2, 2, 1. A third loop
    /// turns at 0 and ends at 1, giving 2, 3, 2.
    /// </summary>
    public static TheoryData<int, LoopType, int[]> CallCounts => new()
    {
        // loops, type, calls at 0, 0.5 and 1 s of a 1 s sequence
        { 3, LoopType.Restart, [3, 3, 3] },
        { 2, LoopType.Yoyo, [2, 2, 1] },
        { 3, LoopType.Yoyo, [2, 3, 2] },
    };

    [Theory]
    [MemberData(nameof(CallCounts))]
    public void Calls_fire_once_each_time_the_timeline_passes_them(int loops, LoopType type, int[] expected)
    {
        using var t = new TestWorld();
        var counts = new int[3];
        Tween.Sequence(t.World)
            .InsertCallback(0, () => counts[0]++)
            .AppendInterval(1)
            .InsertCallback(0.5f, () => counts[1]++)
            .AppendCallback(() => counts[2]++)
            .SetLoops(loops, type);
        // Runs half a second past the end so that a surplus call would show in the counts.
        t.Frames(loops * 60 + 30);
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void A_sequence_dies_silently_when_a_target_of_its_tweens_is_destroyed()
    {
        using var t = new TestWorld();
        var b = new Board(t.World);
        var doomed = t.World.CreateObject("Doomed");
        var s = Tween.Sequence(t.World)
            .Append(b.To("a", 10, 1))
            .Append(b.To("b", 10, 1, target: doomed))
            .AppendCallback(b.Note("call"))
            .OnComplete(b.Note("complete"));
        t.Frames(30);
        // The doomed object belongs to the second tween, which has not started yet. The whole
        // sequence still stops, so a stays at its half-way value of 5 although its own target is
        // alive.
        t.World.Destroy(doomed);
        t.Frames(150);

        Assert.Equal(5f, b.Values["a"], 1e-3f);
        Assert.Equal(0f, b.Values["b"]);
        Assert.Empty(b.Journal);
        Assert.False(s.IsActive);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Killing_a_sequence_with_completion_plays_it_to_its_end_at_once()
    {
        using var t = new TestWorld();
        var b = new Board(t.World);
        var inner = b.To("b", 10, 1).OnComplete(b.Note("inner"));
        var s = Tween.Sequence(t.World)
            .Append(b.To("a", 10, 1))
            .Append(inner)
            .AppendCallback(b.Note("call"))
            .OnComplete(b.Note("complete"));
        t.Frames(30);
        // Everything left on the timeline runs within frame 30 and in timeline order, including
        // the inner tween's own completion call. The frames that follow would reveal a repeated
        // call.
        s.Kill(complete: true);
        t.Frames(120);

        Assert.Equal(10f, b.Values["a"]);
        Assert.Equal(10f, b.Values["b"]);
        Assert.Equal(new[] { "inner at 30", "call at 30", "complete at 30" }, b.Journal);
    }

    [Fact]
    public void A_tween_that_already_runs_is_not_taken_into_a_sequence()
    {
        using var t = new TestWorld();
        var b = new Board(t.World);
        var running = b.To("a", 10, 1);
        t.Frames(1);
        // The single frame before this has started the tween, so Append reports one error and
        // leaves the duration at the 1 s interval. The tween carries on by itself and reaches 5 at
        // frame 30.
        var s = Tween.Sequence(t.World).AppendInterval(1).Append(running);

        t.Frames(29);

        Assert.Single(t.Errors);
        Assert.Equal(5f, b.Values["a"], 1e-3f);
        Assert.Equal(1f, s.Duration);
    }
}
