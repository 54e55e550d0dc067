/*
 * Drives enumerator-based routines and delayed calls from the world's frame loop. Start runs a
 * body at once up to its first wait; Advance records that wait on the routine, and ResumeDue later
 * asks IsReady whether it is over. End-of-frame waits go through a queue of their own, drained by
 * ResumeEndOfFrame. Stopping or cancelling only sets a flag, and ResumeDue sweeps flagged entries
 * after its loops, so bodies and callbacks may start, stop or schedule others while a list is
 * being walked.
 */
using Engine.Timing;

namespace Engine.Routines;

/// <summary>Runs routines and delayed calls in game time; resumed by the world at its routine step.</summary>
public sealed class RoutineScheduler
{
    // Game time is a sum of frame steps; a wait for 1 s must not miss the frame that lands on 1 s by a rounding error.
    const double Epsilon = 1e-6;

    readonly World world;
    readonly Clock clock;
    readonly List<Routine> routines = new(256);
    /// <summary>
    /// Swapped with the spare on each drain, so a routine that yields EndOfFrame again joins the
    /// list that is not being walked.
    /// </summary>
    List<Routine> endOfFrame = new(16);
    List<Routine> endOfFrameSpare = new(16);
    readonly List<DelayedCall> calls = new(64);

    internal RoutineScheduler(World world, Clock clock)
    {
        this.world = world;
        this.clock = clock;
    }

    /// <summary>Routines not yet finished, stopped or dead (for diagnostics and benchmarks).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            // Finished routines stay listed until the next sweep in ResumeDue, so the list's own
            // count could be too high.
            foreach (var r in routines) if (!r.Finished) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Error($"routine not started: {owner.GameObject.HierarchyPath} is inactive or destroyed");
            // Set directly, not through Stop, which would lower an owner count that was never
            // raised.
            routine.Finished = true;
            return routine;
        }
        // Counting and listing come before the first Advance: a body that ends at once lowers the
        // count through Stop, and a StopAll from inside the body must find the routine.
        owner.RoutineCount++;
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal DelayedCall CallLater(Behaviour owner, Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new DelayedCall(owner, action, clock.TimeAsDouble + delay, clock.FrameCount);
        calls.Add(call);
        return call;
    }

    internal void CancelCalls(Behaviour owner)
    {
        foreach (var c in calls)
            if (c.Owner == owner) c.IsPending = false;
    }

    /// <summary>Resumes every routine whose wait is over, then fires due delayed calls.</summary>
    internal void ResumeDue()
    {
        int count = routines.Count; // routines started while resuming wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.Finished && IsReady(r)) Advance(r);
        }
        routines.RemoveAll(static r => r.Finished);

        count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = calls[i];
            if (!c.IsPending) continue;
            if (c.Owner.IsDestroyed) { c.IsPending = false; continue; }
            // The frame test holds even a zero delay back to a later frame than the one that
            // scheduled it. With DueAt at 1, a clock at 0.9999995 already fires, because Epsilon
            // lifts it past 1.
            if (clock.FrameCount <= c.CreatedFrame || clock.TimeAsDouble + Epsilon < c.DueAt) continue;
            // Cleared before the call, so an action that throws is still swept and does not run
            // again.
            c.IsPending = false;
            try { c.Action(); }
            catch (Exception e) { world.ReportException(e, c.Owner, "delayed call"); }
        }
        calls.RemoveAll(static c => !c.IsPending);
    }

    /// <summary>Resumes the routines that waited for the end of this frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        foreach (var r in endOfFrameSpare)
        {
            // Cleared before Advance, which would otherwise not queue a body that yields
            // EndOfFrame again, and nothing else would resume it.
            r.QueuedEndOfFrame = false;
            if (!r.Finished) Advance(r);
        }
        endOfFrameSpare.Clear();
    }

    bool IsReady(Routine r)
    {
        var w = r.Current;
        bool laterFrame = clock.FrameCount > r.YieldFrame;
        switch (w.Kind)
        {
            case WaitKind.NextFrame: return laterFrame;
            case WaitKind.Seconds: return laterFrame && clock.TimeAsDouble + Epsilon >= r.ResumeAt;
            case WaitKind.RealSeconds: return laterFrame && clock.RealTime + Epsilon >= r.ResumeAt;
            case WaitKind.EndOfFrame: return false;
            case WaitKind.Until: return laterFrame && Check(r, (Func<bool>)w.Target!, true);
            case WaitKind.While: return laterFrame && Check(r, (Func<bool>)w.Target!, false);
            case WaitKind.Operation: return ((IAsyncOperation)w.Target!).IsDone;
            // No later-frame test, so list order decides the timing. A child started inside its
            // parent's body sits after the parent; when it finishes during a pass, the parent was
            // already checked and resumes in the next one.
            case WaitKind.Routine: return ((Routine)w.Target!).Finished;
            default: return true;
        }
    }

    /// <summary>
    /// A condition that throws stops the routine and gives false whatever was wanted, so neither
    /// caller resumes the body.
    /// </summary>
    bool Check(Routine r, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e)
        {
            world.ReportException(e, r.Owner, "routine condition");
            r.Stop();
            return false;
        }
    }

    // Runs the body up to its next wait; waits that are already over at the yield continue at once.
    void Advance(Routine r)
    {
        while (true)
        {
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                world.ReportException(e, r.Owner, "routine");
                r.Stop();
                return;
            }
            if (r.Finished) return; // stopped from inside its own body
            if (!more)
            {
                r.Stop();
                return;
            }
            var w = r.Body.Current;
            r.Current = w;
            r.YieldFrame = clock.FrameCount;
            switch (w.Kind)
            {
                // Counted from the moment of the yield, not from when the previous wait was due: a
                // body resumed at 1.02 that yields Seconds(0.5) is due at 1.52.
                case WaitKind.Seconds: r.ResumeAt = clock.TimeAsDouble + w.Duration; return;
                case WaitKind.RealSeconds: r.ResumeAt = clock.RealTime + w.Duration; return;
                case WaitKind.EndOfFrame:
                    if (!r.QueuedEndOfFrame) { r.QueuedEndOfFrame = true; endOfFrame.Add(r); }
                    return;
                case WaitKind.Until:
                    if (Check(r, (Func<bool>)w.Target!, true)) continue;
                    return;
                case WaitKind.While:
                    if (Check(r, (Func<bool>)w.Target!, false)) continue;
                    return;
                case WaitKind.Routine:
                    if (((Routine)w.Target!).Finished) continue;
                    return;
                // Next-frame and operation waits are left to a later ResumeDue pass, even when the
                // operation is already done.
                default: return;
            }
        }
    }
}
