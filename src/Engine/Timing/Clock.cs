namespace Engine.Timing;

/// <summary>Game time as behaviours read it; advanced once per frame by the world.</summary>
public sealed class Clock
{
    /// <summary>Seconds of game time since the world started.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Game seconds this frame took (scaled, capped at <see cref="MaximumDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds since start-up in real time; simulated on the headless host.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time runs at this multiple of real time; 0 pauses it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>A stall (a dragged window, a debugger) never jumps game time by more than this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(double rawDelta, double realTime)
    {
        FrameCount++;
        var unscaled = Math.Clamp(rawDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = (float)unscaled;
        var scaled = unscaled * Math.Max(0f, TimeScale);
        DeltaTime = (float)scaled;
        TimeAsDouble += scaled;
        RealTime = realTime;
    }
}

/// <summary>Where a host's frames get their length from.</summary>
public interface IFrameTimer
{
    /// <summary>Seconds since the previous frame; called once at the start of each frame.</summary>
    double NextFrameDelta();

    /// <summary>Seconds since the timer started.</summary>
    double RealTime { get; }
}

/// <summary>The headless host's clock: every frame is exactly one step long, however fast it runs.</summary>
public sealed class FixedStepTimer(double step) : IFrameTimer
{
    long frames;

    public double Step { get; } = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));

    public double NextFrameDelta()
    {
        frames++;
        return Step;
    }

    public double RealTime => frames * Step;
}

/// <summary>A window's clock: real elapsed time from a stopwatch.</summary>
public sealed class StopwatchTimer : IFrameTimer
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    double last;

    public double NextFrameDelta()
    {
        var now = watch.Elapsed.TotalSeconds;
        var delta = now - last;
        last = now;
        return delta;
    }

    public double RealTime => watch.Elapsed.TotalSeconds;
}
