using System.Numerics;
using Engine.Graphics;

namespace Engine.Animation;

/// <summary>How a looping tween begins each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays forward again.</summary>
    Restart,
    /// <summary>Plays backward, then forward, and so on.</summary>
    Yoyo,
}

/// <summary>How a rotation tween gets to its target angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round on each axis (never more than 180°).</summary>
    Fast,
    /// <summary>Exactly the angles given, so 360 is a full turn.</summary>
    FastBeyond360,
}

/// <summary>A change of a value over time on a target object, and the handle that controls it.</summary>
/// <remarks>
/// The value comes from the clock each frame, never accumulated: lerp(start, end, f(elapsed / duration)), the start
/// read when the tween starts (after its delay). It dies silently when its target is destroyed. The ease is OutQuad
/// unless set. Configure a tween before adding it to a sequence, which places it by its delay, duration and loops.
/// </remarks>
public abstract class Tween
{
    const double Epsilon = 1e-6; // game time is a sum of frame steps; 1 s must not miss the frame that lands on it

    readonly EngineObject? target;
    EngineObject? link;
    Action? onComplete, onUpdate;
    double startedAt;
    double pausedAt;
    double lastElapsed = double.NegativeInfinity;
    bool paused;
    bool ending;

    private protected Tween(World world, EngineObject? target, double duration)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        this.target = target;
        DurationSeconds = Math.Max(0, duration);
        startedAt = world.Clock.TimeAsDouble;
        TweenRunner.Of(world).Add(this);
    }

    public World World { get; }

    /// <summary>The object whose destruction ends this tween; null for a sequence.</summary>
    public EngineObject? Target => target;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => (float)DurationSeconds;

    private protected double DurationSeconds { get; set; }

    public float Delay { get; private set; }

    /// <summary>How many times it plays; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Whether the end is an offset from the start rather than a value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>Neither finished nor killed (nor dead with its target).</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    /// <summary>Reached its end (or was killed with completion).</summary>
    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && !paused;

    internal bool IsKilled { get; private set; }

    internal bool HasStarted { get; private set; }

    /// <summary>The sequence driving this tween, if any.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>Seconds from the start of its delay to its end; infinite when it loops for ever.</summary>
    internal double Span => Delay + (Loops < 0 ? double.PositiveInfinity : DurationSeconds * Loops);

    double Now => World.Clock.TimeAsDouble;

    // ---- settings ----

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Seconds before it starts (and reads its start value).</summary>
    public Tween SetDelay(float delay)
    {
        if (!HasStarted) Delay = Math.Max(0, delay);
        return this;
    }

    /// <param name="count">Times it plays; -1 (or any negative) for ever, 0 counts as 1.</param>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
        return this;
    }

    /// <summary>Makes the end an offset added to the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!HasStarted) IsRelative = relative;
        return this;
    }

    /// <summary>Also ends this tween silently when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(EngineObject owner)
    {
        link = owner;
        return this;
    }

    /// <summary>Called once when it reaches its end; not when killed or when its target dies.</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Called after every change of the value.</summary>
    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    // ---- control ----

    /// <summary>Holds the tween where it is; a tween inside a sequence follows the sequence instead.</summary>
    public Tween Pause()
    {
        if (!paused && IsActive)
        {
            paused = true;
            pausedAt = Now;
        }
        return this;
    }

    /// <summary>Resumes a paused tween from where it was held.</summary>
    public Tween Play()
    {
        if (paused)
        {
            paused = false;
            startedAt += Now - pausedAt;
        }
        return this;
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (for endless loops, the
    /// end of the current loop) and calls its completion.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && IsLinkAlive())
        {
            try { Advance(FinishTime(), finish: true); }
            catch (Exception e) { World.ReportException(e, null, "tween"); }
        }
        Die();
    }

    double FinishTime()
    {
        if (Loops >= 0) return Span;
        var d = DurationSeconds;
        var loopsDone = d <= 0 || lastElapsed < 0 ? 0 : Math.Floor(lastElapsed / d);
        return Delay + (loopsDone + 1) * d;
    }

    // ---- driving ----

    /// <summary>Ends without another call.</summary>
    internal virtual void Die() => IsKilled = true;

    /// <summary>Whether the target (and link) are still there; a sequence asks its tweens too.</summary>
    internal virtual bool IsLinkAlive() => Alive(target) && Alive(link);

    internal bool IsLinkedTo(EngineObject o) => ReferenceEquals(target, o) || ReferenceEquals(link, o);

    private protected static bool Alive(EngineObject? o) => o == null || (!o.IsDestroyed && !o.IsBeingDestroyed);

    /// <summary>One frame of a tween on its own: the runner calls this at the animation step.</summary>
    internal void Tick(double now)
    {
        try
        {
            if (!IsLinkAlive())
            {
                Die();
                return;
            }
            if (!paused) Advance(now - startedAt);
        }
        catch (Exception e)
        {
            // A broken getter or setter would fail every frame; one report, then the tween ends.
            World.ReportException(e, null, target == null ? "sequence" : $"tween on a {target.GetType().Name}");
            Die();
        }
    }

    /// <summary>Shows the tween <paramref name="position"/> seconds after it was created (delay included).</summary>
    internal void Advance(double position, bool finish = false)
    {
        var elapsed = position - Delay;
        if (!HasStarted)
        {
            if (elapsed < -Epsilon && !finish) return;
            HasStarted = true;
            Capture();
        }
        if (elapsed < 0) elapsed = 0;
        var total = Span - Delay;
        bool done = finish || elapsed >= total - Epsilon;
        if (done && Loops >= 0) elapsed = total;
        ending = done;
        Render(lastElapsed, elapsed);
        lastElapsed = elapsed;
        Invoke(onUpdate);
        if (IsKilled) return; // its update call killed it
        if (!done)
        {
            IsComplete = false; // a sequence played it backward
            return;
        }
        if (IsComplete) return;
        IsComplete = true;
        Invoke(onComplete);
    }

    /// <summary>Calls game code; its exception is reported and the tween goes on.</summary>
    private protected void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { World.ReportException(e, null, "tween callback"); }
    }

    /// <summary>Reads the start value.</summary>
    private protected abstract void Capture();

    /// <summary>Shows the tween at <paramref name="elapsed"/> seconds after its start (loops included).</summary>
    private protected abstract void Render(double previousElapsed, double elapsed);

    /// <summary>Which loop <paramref name="elapsed"/> falls in.</summary>
    private protected long LoopIndex(double elapsed)
    {
        var d = DurationSeconds;
        if (d <= 0) return Math.Max(0, Loops - 1);
        var k = (long)Math.Floor(elapsed / d);
        if (Loops >= 0 && k >= Loops) k = Loops - 1;
        else if (ending && k > 0 && k * d >= elapsed) k--; // an end on a loop boundary closes that loop
        return Math.Max(0, k);
    }

    private protected bool IsForward(long loop) => LoopType == LoopType.Restart || (loop & 1) == 0;

    /// <summary>The un-eased fraction of the way from start to end at <paramref name="elapsed"/>.</summary>
    private protected double LinearFraction(double elapsed)
    {
        var k = LoopIndex(elapsed);
        var d = DurationSeconds;
        var p = d <= 0 ? 1 : Math.Clamp((elapsed - k * d) / d, 0, 1);
        return IsForward(k) ? p : 1 - p;
    }

    // ---- factories ----

    public static Tween To(World world, EngineObject target, Func<float> get, Action<float> set, float end, float duration) =>
        new ValueTween<float, FloatMath>(world, target, get, set, end, duration);

    public static Tween To(World world, EngineObject target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        new ValueTween<Vector2, Vector2Math>(world, target, get, set, end, duration);

    public static Tween To(World world, EngineObject target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        new ValueTween<Vector3, Vector3Math>(world, target, get, set, end, duration);

    public static Tween To(World world, EngineObject target, Func<Color> get, Action<Color> set, Color end, float duration) =>
        new ValueTween<Color, ColorMath>(world, target, get, set, end, duration);

    /// <summary>Turns a transform about z to <paramref name="endZ"/> degrees, keeping its x and y angles.</summary>
    public static Tween RotateZ(World world, Transform target, float endZ, float duration, bool local = false,
        RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Rotate(world, target, new Vector3(0, 0, endZ), duration, local, mode, zOnly: true);
    }

    internal static Tween Rotate(World world, Transform t, Vector3 euler, float duration, bool local, RotateMode mode,
        bool zOnly = false)
    {
        Func<Vector3> get = local ? () => t.LocalEulerAngles : () => t.EulerAngles;
        Action<Vector3> set = local ? v => t.LocalEulerAngles = v : v => t.EulerAngles = v;
        Func<Vector3, Vector3, Vector3> resolve = (zOnly, mode) switch
        {
            (true, RotateMode.Fast) => static (from, to) => new(from.X, from.Y, from.Z + DeltaAngle(from.Z, to.Z)),
            (true, _) => static (from, to) => new(from.X, from.Y, to.Z),
            (false, RotateMode.Fast) => static (from, to) =>
                from + new Vector3(DeltaAngle(from.X, to.X), DeltaAngle(from.Y, to.Y), DeltaAngle(from.Z, to.Z)),
            _ => static (_, to) => to,
        };
        return new ValueTween<Vector3, Vector3Math>(world, t, get, set, euler, duration, resolve);
    }

    /// <summary>The shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    internal static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>An empty sequence to fill with tweens, intervals and calls.</summary>
    public static Sequence Sequence(World world) => new(world);
}
