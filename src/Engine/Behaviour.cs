using Engine.Routines;

namespace Engine;

/// <summary>
/// A component with a lifecycle. The world calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active; for scenes and template copies only after the
/// whole tree exists, so every reference set while building is readable.</item>
/// <item><see cref="OnEnable"/>: after Awake and each time the behaviour becomes enabled and active again.</item>
/// <item><see cref="Start"/>: once, at the first-frame step of the next frame, before the first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/>: every frame while enabled and active, in creation order.</item>
/// <item><see cref="OnDisable"/>: when disabled, deactivated or about to be destroyed.</item>
/// <item><see cref="OnDestroy"/>: once, when the destruction takes effect (at the end of the frame unless immediate).</item>
/// </list>
/// Routines started on a behaviour end, without another call, when its object is deactivated or it is destroyed.
/// Exceptions thrown from these calls are written to the log and do not stop the frame.
/// </summary>
// The frame loop asks each kind of behaviour whether it has its own Update, so those methods stay in a trimmed build.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool Awoken;
    internal bool EnableDelivered;
    internal bool Started;
    internal bool QueuedForStart;
    internal int RoutineCount;

    /// <summary>Whether this behaviour wants updates; it gets them only while its object is active too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Awoken && !IsDestroyed) World.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The lifecycle calls these; the steps stay protected so that only the world drives them.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a routine on this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    public Routine StartRoutine(IEnumerable<Wait> body) => StartRoutine(body.GetEnumerator());

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine started on this behaviour.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless this
    /// behaviour is destroyed first. Unlike routines, delayed calls survive deactivation.</summary>
    public DelayedCall CallLater(Action action, float delay) => World.Routines.CallLater(this, action, delay);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelDelayedCalls() => World.Routines.CancelCalls(this);

    /// <summary>Destroys an object or component at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(EngineObject target, float delay = 0) => World.Destroy(target, delay);
}
