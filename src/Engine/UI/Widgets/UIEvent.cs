using System.Runtime.ExceptionServices;

namespace Engine.UI;

/// <summary>
/// A list of callbacks a widget calls when something happens (a click, a new value). A listener that throws is
/// logged and the rest still run; listeners added or removed during a call take effect from the next call.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    readonly Behaviour? owner;
    readonly string name;

    // Replaced on every change, so a call in progress keeps the array it started with.
    TDelegate[] listeners = [];

    /// <param name="owner">The widget whose world logs the exceptions; without one they are rethrown after every listener ran.</param>
    /// <param name="name">How the log names this event.</param>
    protected UIEventBase(Behaviour? owner, string name)
    {
        this.owner = owner;
        this.name = name;
    }

    public int ListenerCount => listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the most recently added occurrence of the listener, as removing a C# event handler does.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        listeners = [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => listeners = [];

    protected void Run<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        var snapshot = listeners;
        List<Exception>? unreported = null;
        foreach (var l in snapshot)
        {
            try { call(l, arg); }
            catch (Exception e)
            {
                if (owner != null) owner.World.ReportException(e, owner, name);
                else (unreported ??= new()).Add(e);
            }
        }
        if (unreported is [var only]) ExceptionDispatchInfo.Throw(only);
        if (unreported != null) throw new AggregateException(unreported);
    }
}

/// <summary>An event without a value (a button's click).</summary>
public sealed class UIEvent(Behaviour? owner = null, string name = "UI event") : UIEventBase<Action>(owner, name)
{
    public void Invoke() => Run(0, static (l, _) => l());
}

/// <summary>An event that passes a value (a toggle's state, a field's text, a scroll position).</summary>
public sealed class UIEvent<T>(Behaviour? owner = null, string name = "UI event") : UIEventBase<Action<T>>(owner, name)
{
    public void Invoke(T value) => Run(value, static (l, v) => l(v));
}
