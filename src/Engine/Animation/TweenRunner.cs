
namespace Engine.Animation;

/// <summary>Advances a world's tweens at the animation step of every frame.</summary>
public sealed class TweenRunner : IFrameSystem
{

    readonly World world;
    readonly List<Tween> running = new(64);
    readonly List<Tween> added = new(16); // joins at the next step, so the running list never grows while it is walked

    TweenRunner(World world) => this.world = world;

    /// <summary>The world's runner, created and registered at its animation step on first use.</summary>
    public static TweenRunner Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Extension(static w =>
        {
            var runner = new TweenRunner(w);
            w.AddSystem(FrameSlot.Tweens, runner);
            return runner;
        });
    }

    /// <summary>Tweens and sequences running on their own (not those inside a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in running) if (IsOwn(t)) n++;
            foreach (var t in added) if (IsOwn(t)) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => added.Add(tween);

    /// <summary>Kills the running tweens whose target or link is <paramref name="target"/>; returns how many.</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        int n = KillIn(running, target, complete);
        return n + KillIn(added, target, complete);
    }

    /// <summary>Kills every running tween and sequence.</summary>
    public void KillAll(bool complete = false)
    {
        // Completion calls may start new tweens; those are left alone.
        int count = running.Count, addedCount = added.Count;
        for (int i = 0; i < count; i++) if (IsOwn(running[i])) running[i].Kill(complete);
        for (int i = 0; i < addedCount; i++) if (IsOwn(added[i])) added[i].Kill(complete);
    }

    static int KillIn(List<Tween> list, EngineObject target, bool complete)
    {
        int n = 0, count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (!IsOwn(t) || !t.IsLinkedTo(target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    static bool IsOwn(Tween t) => t.Parent == null && t.IsActive;

    void IFrameSystem.Run(World w)
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        var now = world.Clock.TimeAsDouble;
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (IsOwn(t)) t.Tick(now);
            if (IsOwn(t)) running[kept++] = t;
        }
        running.RemoveRange(kept, running.Count - kept);
    }
}
