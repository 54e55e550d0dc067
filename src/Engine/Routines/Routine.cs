namespace Engine.Routines;

/// <summary>A running routine: the handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator<Wait> Body;
    internal Wait Current;
    internal double ResumeAt;
    internal long YieldFrame;
    internal bool Finished;
    internal bool QueuedEndOfFrame;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>True until the routine finished, was stopped or died with its behaviour.</summary>
    public bool IsRunning => !Finished;

    /// <summary>Ends the routine without resuming it again.</summary>
    public void Stop()
    {
        if (Finished) return;
        Finished = true;
        Owner.RoutineCount--;
    }
}

/// <summary>A call scheduled on a behaviour for a later game time.</summary>
public sealed class DelayedCall
{
    internal readonly Behaviour Owner;
    internal readonly Action Action;
    internal readonly double DueAt;
    internal readonly long CreatedFrame;

    internal DelayedCall(Behaviour owner, Action action, double dueAt, long createdFrame)
    {
        Owner = owner;
        Action = action;
        DueAt = dueAt;
        CreatedFrame = createdFrame;
    }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
