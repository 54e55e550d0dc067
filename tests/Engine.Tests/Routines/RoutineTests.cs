/*
 * Checks how routines and delayed calls on a Host behaviour are resumed, ended and reported as a
 * TestWorld runs frame by frame. A routine is an iterator that yields a Wait; StartRoutine runs it
 * up to its first real wait, and later frames take it on once that wait is over. The tests record
 * the clock's frame count or a log line at each resume and compare exact frames, at 60 frames a
 * second. The last test covers work handed to the main thread from other threads.
 */
using Engine.Routines;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    /// <summary>
    /// Records the frame of each resume, not of the start, as the yield comes first. next is called
    /// anew on every turn, so each wait counts from the resume before it: one second gives frames
    /// 60 and then 120.
    /// </summary>
    static IEnumerator<Wait> Mark(List<long> frames, World w, Func<Wait> next, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            yield return next();
            frames.Add(w.Clock.FrameCount);
        }
    }

    /// <summary>
    /// A wait of zero seconds still gives up the current frame, so it resumes on 1 and 2 just like
    /// the next-frame wait.
    /// </summary>
    public static TheoryData<string, int, long[]> Waits => new()
    {
        // name, frames to run, frames on which the routine resumed (60 frames a second)
        { "next frame", 3, [1, 2, 3] },
        { "one second", 130, [60, 120] },
        { "zero seconds", 2, [1, 2] },
        { "half a second real time", 70, [30, 60] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_resume_on_the_frame_their_time_is_up(string name, int frames, long[] expected)
    {
        using var t = new TestWorld();
        var w = t.World;
        var host = w.CreateObject<Host>("Host");
        var resumed = new List<long>();
        Func<Wait> wait = name switch
        {
            "next frame" => () => Wait.NextFrame,
            "one second" => () => Wait.Seconds(1),
            "zero seconds" => () => Wait.Seconds(0),
            _ => () => Wait.RealSeconds(0.5f),
        };
        // The routine loops once per expected frame. The longer runs go ten frames past the last
        // one, so a late resume shows up as a wrong number rather than a missing one.
        host.StartRoutine(Mark(resumed, w, wait, expected.Length));
        t.Frames(frames);
        Assert.Equal(expected, resumed);
    }

    [Fact]
    public void Conditions_operations_and_other_routines_are_waited_for()
    {
        using var t = new TestWorld();
        var w = t.World;
        var host = w.CreateObject<Host>("Host");
        bool flag = false;
        var op = new Op();
        var log = new List<string>();

        IEnumerator<Wait> Inner()
        {
            yield return Wait.Seconds(0.5f);
            log.Add("inner done");
        }
        IEnumerator<Wait> Outer()
        {
            yield return Wait.Until(() => true);
            log.Add($"until-true at {w.Clock.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"flag at {w.Clock.FrameCount}");
            yield return Wait.For(op);
            log.Add($"op at {w.Clock.FrameCount}");
            // The inner routine runs under its own handle, and the outer one goes on only once
            // that has ended.
            yield return Wait.For(host.StartRoutine(Inner()));
            log.Add("after inner");
        }

        host.StartRoutine(Outer());
        Assert.Equal(new[] { "until-true at 0" }, log); // an already-true condition does not wait
        t.Frames(3);
        flag = true;
        t.Frames(1);
        op.IsDone = true;
        t.Frames(1);
        // Inner starts on frame 5 and its half second lasts 30 frames, to frame 35. Running to
        // frame 36 leaves one more for Outer to resume.
        t.Frames(31);
        Assert.Equal(new[] { "until-true at 0", "flag at 4", "op at 5", "inner done", "after inner" }, log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_of_the_same_frame()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject<Host>("Host");
        var resumed = new List<long>();
        // A second yield at the end of frame 1 must wait for the end of frame 2, not resume at
        // once within the same frame.
        host.StartRoutine(Mark(resumed, t.World, () => Wait.EndOfFrame, 2));
        t.Frames(2);
        Assert.Equal(new long[] { 1, 2 }, resumed);
    }

    public static TheoryData<string> Deaths => new() { "destroyed", "deactivated", "parent deactivated", "stopped", "stop all" };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_routine_ends_without_another_call_when_its_behaviour_goes_away(string how)
    {
        using var t = new TestWorld();
        var w = t.World;
        var parent = w.CreateObject("Parent");
        var host = w.CreateObject<Host>("Host", parent.Transform);
        int calls = 0;
        IEnumerator<Wait> Body()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                calls++;
            }
        }
        var routine = host.StartRoutine(Body());
        // A wait of 0.1 seconds is 6 frames, so by frame 10 the body has counted once and its next
        // call is due on frame 12.
        t.Frames(10);
        Assert.Equal(1, calls);

        switch (how)
        {
            case "destroyed": w.Destroy(host.GameObject); break;
            case "deactivated": host.GameObject.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "stopped": host.StopRoutine(routine); break;
            case "stop all": host.StopAllRoutines(); break;
        }
        t.Frames(1);
        // This happens after frame 11, before the second call would be due. A routine that was
        // only paused would pick up again here and raise the count, so the test shows that
        // deactivation ends it for good. A destroyed host is left alone.
        if (!host.IsDestroyed) { host.GameObject.SetActive(true); parent.SetActive(true); }
        t.Frames(60);

        Assert.Equal(1, calls);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, w.Routines.RunningCount);
    }

    [Fact]
    public void Delayed_calls_fire_once_in_game_time_survive_deactivation_and_die_with_destruction()
    {
        using var t = new TestWorld();
        var w = t.World;
        var a = w.CreateObject<Host>("A");
        var b = w.CreateObject<Host>("B");
        var fired = new List<string>();
        a.CallLater(() => fired.Add($"a at {w.Clock.FrameCount}"), 0.5f);
        b.CallLater(() => fired.Add("b"), 0.5f);
        var cancelled = a.CallLater(() => fired.Add("cancelled"), 0.5f);
        cancelled.Cancel();
        // Deactivation ends a routine but not a delayed call: a still fires on frame 30, while b's
        // call is dropped with its object.
        a.GameObject.SetActive(false);
        w.Destroy(b.GameObject);
        // Twice the delay, so a call that repeated would fire again on frame 60 and be seen.
        t.Frames(60);
        Assert.Equal(new[] { "a at 30" }, fired);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_real_time_waits()
    {
        using var t = new TestWorld();
        var w = t.World;
        w.Clock.TimeScale = 0.5f;
        var host = w.CreateObject<Host>("Host");
        var game = new List<long>();
        var real = new List<long>();
        host.StartRoutine(Mark(game, w, () => Wait.Seconds(1)));
        host.StartRoutine(Mark(real, w, () => Wait.RealSeconds(1)));
        // At half scale a game second takes 120 frames and a real one 60; 130 frames cover both.
        t.Frames(130);
        Assert.Equal(new long[] { 120 }, game);
        Assert.Equal(new long[] { 60 }, real);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject<Host>("Host");
        IEnumerator<Wait> Body()
        {
            // The yield makes Body an iterator, so the exception comes when the routine is
            // advanced, not when Body() is called.
            yield return default;
            throw new FormatException("bad data");
        }
        var r = host.StartRoutine(Body());
        t.Frames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(t.Errors, e => e.Contains("FormatException in routine of Host on Host: bad data"));
    }

    [Fact]
    public void A_routine_on_an_inactive_object_is_refused_with_an_error_line()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject<Host>("Sleeping");
        host.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator<Wait> Body() { ran = true; yield break; }
        // A refused start still returns a handle, one that is not running, so callers need no null
        // check. The iterator is never advanced, so ran stays false.
        var r = host.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.Contains(t.Errors, e => e.Contains("Sleeping is inactive"));
    }

    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_at_the_frame_end()
    {
        using var t = new TestWorld();
        var w = t.World;
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list is enough because the queued actions, which alone add to it, are meant to
        // run on one thread; the other threads only enqueue.
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) w.MainThread.Enqueue(() => ran.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        // After the joins all 400 actions are queued and none has run. The single frame that
        // follows must then drain the whole queue.
        Assert.Empty(ran);
        t.Frames(1);
        Assert.Equal(400, ran.Count);
        Assert.All(ran, id => Assert.Equal(mainThread, id));
    }
}
