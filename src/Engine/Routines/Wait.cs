namespace Engine.Routines;

internal enum WaitKind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, While, Operation, Routine }

/// <summary>
/// What a routine waits for before it resumes: the closed set of waits the scheduler knows.
/// <c>yield return default</c> waits one frame.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Duration;
    internal readonly object? Target;

    Wait(WaitKind kind, double duration = 0, object? target = null)
    {
        Kind = kind;
        Duration = duration;
        Target = target;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of game time have passed (never in the same frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume after this frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume once the condition holds; checked when yielded and then once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume once the condition no longer holds; checked when yielded and then once a frame.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume once the operation is done.</summary>
    public static Wait For(IAsyncOperation operation) => new(WaitKind.Operation, 0, operation ?? throw new ArgumentNullException(nameof(operation)));

    /// <summary>Resume once the other routine has finished or was stopped.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine ?? throw new ArgumentNullException(nameof(routine)));

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds or WaitKind.RealSeconds => $"{Kind} {Duration}",
        _ => Kind.ToString(),
    };
}
