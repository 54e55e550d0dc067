using Engine.Graphics;

namespace Engine.Animation;

/// <summary>What an animator is playing: its state, how far in, and the clip's length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool IsLooping)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>Plays an <see cref="AnimatorController"/> on its object and the objects below it.</summary>
/// <remarks>
/// At the animation step of every frame while active and enabled it advances its state, takes the transitions that
/// are due (no blending) and writes the state's clip. Stopped, it stands still; enabled again it starts over from
/// the default state unless <see cref="KeepStateOnDisable"/> is set.
/// </remarks>
public sealed class Animator : Behaviour
{
    const int MaxTransitionsPerFrame = 8; // a loop of exit-time transitions on empty states must not hang the frame

    sealed class Binding
    {
        public object? Target;
        public bool Reported;
    }

    readonly HashSet<string> triggers = new();
    readonly Dictionary<AnimationClip, Binding[]> bindings = new();
    AnimatorController? controller;
    AnimatorState? state;
    Binding[]? stateBindings;
    double time;      // seconds into the state, at the state's speed
    double syncedAt;  // clock time up to which the state time is counted
    bool resetOnEnable;

    internal bool InDriver;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            triggers.Clear();
            resetOnEnable = false;
            EnterDefault();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Resume where it stood when enabled again, instead of starting over from the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The playing state's name, or "" without one.</summary>
    public string CurrentStateName => state?.Name ?? "";

    double Now => World.Clock.TimeAsDouble;

    public AnimatorStateInfo GetCurrentStateInfo() =>
        state == null ? new AnimatorStateInfo("", 0, 0, 0, false)
            : new AnimatorStateInfo(state.Name, (float)NormalizedTime, state.Length, state.Speed, state.Clip?.Loop ?? false);

    /// <summary>Seconds into the state as a fraction of its clip: 1 is the end of the first play.</summary>
    double NormalizedTime => state is { Length: > 0 } s ? time / s.Length : 1;

    /// <summary>Switches to <paramref name="stateName"/> from <paramref name="normalizedTime"/> (0: its start).</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var target = stateName == null ? null : controller?.GetState(stateName);
        if (target == null)
        {
            World.Log.Error(controller == null
                ? $"animator on {GameObject.HierarchyPath} has no controller to play \"{stateName}\""
                : $"animator on {GameObject.HierarchyPath}: no state named \"{stateName}\" in {controller.Name}");
            return;
        }
        resetOnEnable = false;
        Enter(target, normalizedTime * target.Length);
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (controller != null && !controller.UsesTrigger(name))
            World.Log.Error($"animator on {GameObject.HierarchyPath}: no transition of {controller.Name} uses trigger \"{name}\"");
        triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    protected override void OnEnable()
    {
        AnimatorDriver.Of(World).Add(this);
        if (resetOnEnable)
        {
            resetOnEnable = false;
            triggers.Clear();
            EnterDefault();
        }
        else syncedAt = Now; // no time passes while disabled
    }

    protected override void OnDisable()
    {
        if (!KeepStateOnDisable) resetOnEnable = true;
    }

    void EnterDefault()
    {
        var first = controller?.DefaultState is { } name ? controller.GetState(name) : null;
        if (first != null) Enter(first, 0);
        else
        {
            state = null;
            stateBindings = null;
        }
    }

    void Enter(AnimatorState next, double at)
    {
        state = next;
        time = at;
        syncedAt = Now;
        stateBindings = next.Clip == null ? null : Bind(next.Clip);
    }

    /// <summary>One animation step: the driver calls this while the animator is active and enabled.</summary>
    internal void Tick(double now)
    {
        if (state == null || controller == null)
        {
            syncedAt = now;
            return;
        }
        time += (now - syncedAt) * Speed * state.Speed;
        syncedAt = now;
        for (int hop = 0; hop < MaxTransitionsPerFrame; hop++)
        {
            var transition = Due(controller.TransitionList);
            if (transition == null) break;
            if (transition.Trigger != null) triggers.Remove(transition.Trigger);
            var next = controller.GetState(transition.To)!;
            double carry = 0;
            if (transition.ExitTime is { } exit)
            {
                // The pose at the exit point is shown, so keys at a clip's end (hiding an object) take effect.
                Write(exit * state.Length);
                // Time past the exit point carries into the next state, so chained states keep the beat.
                if (state.Length > 0 && state.Speed != 0)
                    carry = Math.Max(0, time - exit * state.Length) * next.Speed / state.Speed;
            }
            Enter(next, carry);
            syncedAt = now;
        }
        Write(time);
    }

    AnimatorTransition? Due(List<AnimatorTransition> all)
    {
        // Transitions from any state come first.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < all.Count; i++)
            {
                var t = all[i];
                if (t.FromAnyState != (pass == 0)) continue;
                if (t.From != null && t.From != state!.Name) continue;
                if (t.Trigger != null && !triggers.Contains(t.Trigger)) continue;
                if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
                return t;
            }
        }
        return null;
    }

    void Write(double at)
    {
        if (state?.Clip is not { } clip || stateBindings == null) return;
        var local = clip.LocalTime(at);
        var curves = clip.CurveList;
        for (int i = 0; i < curves.Count && i < stateBindings.Length; i++)
        {
            var target = stateBindings[i].Target;
            if (target == null || target is EngineObject { IsDestroyed: true }) continue;
            var curve = curves[i];
            Apply(curve.Property, target, curve.Evaluate(local));
        }
    }

    static void Apply(AnimatedProperty property, object target, float v)
    {
        switch (property)
        {
            case AnimatedProperty.Active: ((GameObject)target).SetActive(v >= 0.5f); return;
            case AnimatedProperty.ColorR: { var c = (IHasColor)target; c.Color = c.Color with { R = v }; return; }
            case AnimatedProperty.ColorG: { var c = (IHasColor)target; c.Color = c.Color with { G = v }; return; }
            case AnimatedProperty.ColorB: { var c = (IHasColor)target; c.Color = c.Color with { B = v }; return; }
            case AnimatedProperty.ColorA: { var c = (IHasColor)target; c.Color = c.Color with { A = v }; return; }
            case AnimatedProperty.AnchoredPositionX: { var r = (UI.RectTransform)target; r.AnchoredPosition = r.AnchoredPosition with { X = v }; return; }
            case AnimatedProperty.AnchoredPositionY: { var r = (UI.RectTransform)target; r.AnchoredPosition = r.AnchoredPosition with { Y = v }; return; }
        }
        var t = (Transform)target;
        switch (property)
        {
            case AnimatedProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.LocalPositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.LocalEulerZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimatedProperty.LocalScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.LocalScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.LocalScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
        }
    }

    /// <summary>The clip's curves bound to objects, found once and looked for again on entry while missing.</summary>
    Binding[] Bind(AnimationClip clip)
    {
        var curves = clip.CurveList;
        if (!bindings.TryGetValue(clip, out var found) || found.Length != curves.Count)
        {
            var grown = new Binding[curves.Count];
            for (int i = 0; i < grown.Length; i++) grown[i] = found != null && i < found.Length ? found[i] : new Binding();
            bindings[clip] = found = grown;
        }
        for (int i = 0; i < found.Length; i++)
        {
            var b = found[i];
            if (b.Target != null && b.Target is not EngineObject { IsDestroyed: true }) continue;
            b.Target = Resolve(curves[i]);
            if (b.Target != null || b.Reported) continue;
            b.Reported = true; // once per animator and curve, not every entry
            World.Log.Error($"animator on {GameObject.HierarchyPath}: clip {clip.Name} drives {curves[i].Property} of " +
                            $"\"{curves[i].Path}\", which is missing");
        }
        return found;
    }

    object? Resolve(AnimationCurve curve)
    {
        var t = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
        if (t == null) return null;
        return curve.Property switch
        {
            AnimatedProperty.Active => t.GameObject,
            AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA =>
                t.GameObject.GetComponent<IHasColor>(),
            AnimatedProperty.AnchoredPositionX or AnimatedProperty.AnchoredPositionY => t.GameObject.GetComponent<UI.RectTransform>(),
            _ => t,
        };
    }
}

/// <summary>Advances a world's animators at the animation step.</summary>
internal sealed class AnimatorDriver : IFrameSystem
{

    readonly List<Animator> animators = new(32);

    public static AnimatorDriver Of(World world) =>
        world.Extension(static w =>
        {
            var driver = new AnimatorDriver();
            w.AddSystem(FrameSlot.Animators, driver);
            return driver;
        });

    public void Add(Animator a)
    {
        if (a.InDriver) return;
        a.InDriver = true;
        animators.Add(a);
    }

    public void Run(World world)
    {
        var now = world.Clock.TimeAsDouble;
        int count = animators.Count; // animators enabled during this step begin next frame
        int kept = 0;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (i < count && a.IsActiveAndEnabled)
            {
                try { a.Tick(now); }
                catch (Exception e) { world.ReportException(e, a, "animator"); }
            }
            if (a.IsActiveAndEnabled || i >= count) animators[kept++] = a;
            else a.InDriver = false;
        }
        animators.RemoveRange(kept, animators.Count - kept);
    }
}
