using Engine;
using Quillby;

namespace Library.Extensions;

/// <summary>
/// Base of scene services with one reachable instance per type: the creation step registers the instance, the
/// destruction step clears it if it is still the registered one. Duplicates and surviving scene loads are the
/// derived class's business.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    static SingletonBehaviour() => StaticState.Register(() => Instance = null);

    /// <summary>The registered instance; none until one has been created. Never created on demand.</summary>
    public static T? Instance { get; private set; }

    protected override void Awake() => Instance = (T)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time, unless this object goes away first.</summary>
    public Engine.Routines.Routine Invoke(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        return BehaviourExtensions.Invoke(this, action, delay);
    }
}
