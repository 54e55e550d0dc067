namespace Engine.Animation;

/// <summary>A state of an animator controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>What the state plays; null for a state that only waits for a transition.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float Speed { get; set; }

    /// <summary>Seconds of one play of the clip; 0 without a clip.</summary>
    public float Length => Clip?.Length ?? 0;
}

/// <summary>A move from one state (or any state) to another, on a trigger and/or at an exit time.</summary>
/// <remarks>Taken when its trigger, if any, is set and its exit time, if any, is reached; taking it uses up the trigger.</remarks>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, string? trigger, float? exitTime)
    {
        From = from;
        To = to;
        Trigger = trigger;
        ExitTime = exitTime;
    }

    /// <summary>The state it leaves; null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    public string? Trigger { get; }

    /// <summary>Normalized time of the state from which it may be taken; null to take it at any time.</summary>
    public float? ExitTime { get; }

    public bool FromAnyState => From == null;
}

/// <summary>States by name, a default state, and the transitions between them; shared by any number of animators.</summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimatorState> states = new();
    readonly List<AnimatorTransition> transitions = new();
    readonly HashSet<string> triggers = new();
    string? defaultState;

    public AnimatorController(string name = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The state an animator enters when it gets this controller or is enabled again; the first added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState;
        set
        {
            if (value != null && !states.ContainsKey(value)) throw new ArgumentException($"no state named {value}", nameof(value));
            defaultState = value;
        }
    }

    public IEnumerable<AnimatorState> States => states.Values;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.ContainsKey(name)) throw new ArgumentException($"a state named {name} exists already", nameof(name));
        var state = new AnimatorState(name, clip, speed);
        states.Add(name, state);
        defaultState ??= name;
        return state;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    /// <summary>
    /// Adds a transition from state <paramref name="from"/> to <paramref name="to"/>, taken on
    /// <paramref name="trigger"/> and/or at <paramref name="exitTime"/> (normalized: 1 is the end of the clip).
    /// Without either it is taken at the end of the clip.
    /// </summary>
    public AnimatorTransition AddTransition(string from, string to, string? trigger = null, float? exitTime = null)
    {
        ArgumentNullException.ThrowIfNull(from);
        Require(from);
        return Add(from, to, trigger, exitTime);
    }

    /// <summary>Adds a transition from whatever state is playing, taken when <paramref name="trigger"/> is set.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        return Add(null, to, trigger, null);
    }

    AnimatorTransition Add(string? from, string to, string? trigger, float? exitTime)
    {
        ArgumentNullException.ThrowIfNull(to);
        Require(to);
        if (trigger == null && exitTime == null) exitTime = 1;
        var transition = new AnimatorTransition(from, to, trigger, exitTime);
        transitions.Add(transition);
        if (trigger != null) triggers.Add(trigger);
        return transition;
    }

    void Require(string state)
    {
        if (!states.ContainsKey(state)) throw new ArgumentException($"no state named {state}", nameof(state));
    }

    internal List<AnimatorTransition> TransitionList => transitions;

    internal bool UsesTrigger(string trigger) => triggers.Contains(trigger);
}
