/*
 * Checks the delayed, repeated and conditional calls that a behaviour can schedule on itself.
 * Tests hang the calls on a Host object, step the world at 60 frames to the second, and compare
 * what ran and when. They also cover how a pending call ends: by its count, by deactivation, by
 * destruction or by Stop.
 */
using Engine;
using Library.Extensions;
using TestSupport;

namespace Game.Tests.foundation;

public class BehaviourExtensionsTests
{
    /// <summary>
    /// The first call is not counted as a repeat, so a count of 2 gives calls at 1, 2 and 3
    /// seconds, logging 2, 1, 0, and a count of 0 still gives one call.
    /// </summary>
    public static TheoryData<int, float[], string[]> Repeats => new()
    {
        { 2, [1, 2, 3], ["Times: 2", "Times: 1", "Times: 0"] },
        { 0, [1], ["Times: 0"] },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void InvokeContinuous_calls_times_plus_one_and_logs_each_count(int times, float[] at, string[] logs)
    {
        using var t = GameWorld.Create();
        var host = t.World.CreateObject<Host>("Host");
        var calls = new List<float>();
        // Rounding to three decimals hides the float drift of adding up frame times.
        host.InvokeContinuous(() => calls.Add(MathF.Round(t.World.Clock.Time, 3)), 1, times);
        t.Frames(60 * 5);
        Assert.Equal(at, calls);
        Assert.Equal(logs, t.Infos.Where(l => l.StartsWith("Times:")));
    }

    [Fact]
    public void InvokeContinuous_with_a_negative_count_repeats_until_the_behaviour_goes_away()
    {
        using var t = GameWorld.Create();
        var host = t.World.CreateObject<Host>("Host");
        int calls = 0;
        host.InvokeContinuous(() => calls++, 1, -1);
        t.Frames(60 * 4);
        Assert.Equal(4, calls);
        // Deactivating the object is enough to end an endless repeat; three more seconds would
        // otherwise bring the count to 7.
        host.GameObject.SetActive(false);
        t.Frames(60 * 3);
        Assert.Equal(4, calls);
        Assert.All(t.Infos.Where(l => l.StartsWith("Times:")), l => Assert.Equal("Times: -1", l));
    }

    [Fact]
    public void Invoke_skips_a_missing_action_and_never_fires_after_destruction()
    {
        using var t = GameWorld.Create();
        var host = t.World.CreateObject<Host>("Host");
        var other = t.World.CreateObject<Host>("Other");
        int calls = 0;
        host.Invoke(null, 0.5f);
        host.Invoke(() => calls++, 2);
        // Different amounts show who fired: other adds 10 at 0.5 s, while host would add 1 at 2 s
        // but is destroyed at 1 s.
        other.Invoke(() => calls += 10, 0.5f);
        t.Frames(60);
        t.World.Destroy(host.GameObject);
        t.Frames(120);
        Assert.Equal(10, calls);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void WaitUntilAndInvoke_calls_at_the_first_check_when_already_true_and_can_be_stopped()
    {
        using var t = GameWorld.Create();
        var host = t.World.CreateObject<Host>("Host");
        var calls = new List<string>();
        host.WaitUntilAndInvoke(() => true, () => calls.Add($"ready at frame {t.World.Clock.FrameCount}"));
        bool loaded = false;
        host.WaitUntilAndInvoke(() => loaded, () => calls.Add($"loaded at frame {t.World.Clock.FrameCount}"));
        var stopped = host.WaitUntilAndInvoke(() => loaded, () => calls.Add("stopped one"));
        stopped.Stop();
        t.Frames(5);
        // Five frames have passed, so the flag is first seen as true on frame 6.
        loaded = true;
        t.Frames(1);
        Assert.Equal(new[] { "ready at frame 0", "loaded at frame 6" }, calls);
    }
}
