/*
 * Each behaviour moves through flags that decide which callback comes next: Awoken,
 * EnableDelivered, QueuedForStart, Started, then IsBeingDestroyed and IsDestroyed. ComponentAdded
 * registers a behaviour for updates and wakes it if its object is active; Enable then queues it
 * for RunStart, and the update passes skip it until Start has run. Callbacks go through Call and
 * may re-enter these methods, so flags are set before the callback they guard, and the update
 * lists shrink only in ApplyDestroys.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers the behaviour lifecycle and applies destruction. The world calls its steps in frame order;
/// structural changes requested during a frame are buffered here and applied at the frame's end.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Static, so the reflection in FindOverrides is paid about once per type and shared by every
    /// Lifecycle.
    /// </summary>
    static readonly ConcurrentDictionary<Type, (bool update, bool late)> overrides = new();

    readonly World world;
    readonly List<Behaviour> updaters = new(1024);
    readonly List<Behaviour> lateUpdaters = new(256);
    readonly List<Behaviour> startQueue = new(256);
    readonly List<Behaviour> pendingAwake = new(256);
    readonly List<EngineObject> destroyQueue = new(64);
    /// <summary>
    /// Targets waiting here are not yet marked as being destroyed, so an immediate Destroy can
    /// still overtake the delay.
    /// </summary>
    readonly List<(EngineObject target, double due)> delayedDestroys = new();
    int batchDepth;
    bool listsDirty;

    internal Lifecycle(World world) => this.world = world;

    internal int UpdaterCount => updaters.Count;

    // Objects built inside a batch get their creation step only once the whole tree exists.
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        // Batches nest, and only the outermost end wakes anything: at depth 2 this leaves 1 and
        // returns.
        if (--batchDepth > 0) return;
        // An Awake may open and end a batch of its own. That inner end walks this same list from
        // 0, wakes the rest and clears it, so this loop then finds Count at 0 and stops; the
        // Awoken test prevents a second Awake.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var b = pendingAwake[i];
            if (!b.IsDestroyed && !b.Awoken && b.GameObject.ActiveInHierarchy) Activate(b);
        }
        pendingAwake.Clear();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Behaviour keeps its kinds' methods for this question")]
    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var type = b.GetType();
        if (!overrides.TryGetValue(type, out var found)) overrides[type] = found = FindOverrides(type);
        var (update, late) = found;
        // Membership depends on the type alone. Enabling and disabling leave these lists
        // untouched; the run steps filter by flags instead.
        if (update) updaters.Add(b);
        if (late) lateUpdaters.Add(b);
        if (batchDepth > 0) pendingAwake.Add(b);
        else if (b.GameObject.ActiveInHierarchy) Activate(b);
    }

    void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            if (batchDepth > 0) return; // the batch's end wakes it
            b.Awoken = true;
            Call(b, static x => x.CallAwake(), "Awake");
        }
        Enable(b);
    }

    static (bool, bool) FindOverrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        // An override in any class between Behaviour and the concrete type counts, since the
        // method found is then declared there. The empty parameter list keeps an overload such as
        // Update(int) from matching.
        static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?.DeclaringType != typeof(Behaviour);
        return (Overrides(t, "Update"), Overrides(t, "LateUpdate"));
    }

    void Enable(Behaviour b)
    {
        if (b.EnableDelivered || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        b.EnableDelivered = true;
        Call(b, static x => x.CallOnEnable(), "OnEnable");
        // EnableDelivered is tested again because OnEnable may have disabled the behaviour.
        // QueuedForStart keeps one that is toggled off and on before its first frame from being
        // queued twice.
        if (!b.Started && !b.QueuedForStart && b.EnableDelivered)
        {
            b.QueuedForStart = true;
            startQueue.Add(b);
        }
    }

    void Disable(Behaviour b)
    {
        if (!b.EnableDelivered) return;
        b.EnableDelivered = false;
        Call(b, static x => x.CallOnDisable(), "OnDisable");
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Recomputes whether the object and its descendants are active and delivers the changes.</summary>
    internal void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool active = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (active != go.ActiveInHierarchy) SetActiveInHierarchy(go, active);
    }

    void SetActiveInHierarchy(GameObject go, bool active)
    {
        // Set before any callback, because Enable refuses to act while the object still reads as
        // inactive.
        go.ActiveInHierarchy = active;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (active) Activate(b);
            else
            {
                // Routines stop when the object is deactivated; disabling only the behaviour,
                // through RefreshEnabled, does not stop them here.
                world.Routines.StopAll(b);
                Disable(b);
            }
            if (go.ActiveInHierarchy != active) return; // a callback flipped it back; that call delivered the rest
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            // A child switched off itself is skipped with its subtree, as its parent's state
            // cannot make it active.
            if (child.ActiveSelf && child.ActiveInHierarchy != active) SetActiveInHierarchy(child, active);
        }
    }

    internal void RunStart()
    {
        int count = startQueue.Count; // behaviours created during this step start next frame
        for (int i = 0; i < count; i++)
        {
            var b = startQueue[i];
            // Cleared before the checks below, so a behaviour skipped for being disabled can be
            // queued again by Enable.
            b.QueuedForStart = false;
            if (b.Started || b.IsDestroyed || b.IsBeingDestroyed) continue;
            if (!b.EnableDelivered) continue; // disabled before its first frame: queued again when enabled
            b.Started = true;
            Call(b, static x => x.CallStart(), "Start");
        }
        // Removes only the entries visited: with 3 at the outset and 1 added by a Start, that one
        // stays for the next run.
        startQueue.RemoveRange(0, count);
    }

    internal void RunUpdate()
    {
        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = updaters[i];
            if (b.Started && b.EnableDelivered) Call(b, static x => x.CallUpdate(), "Update");
        }
    }

    internal void RunLateUpdate()
    {
        int count = lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = lateUpdaters[i];
            if (b.Started && b.EnableDelivered) Call(b, static x => x.CallLateUpdate(), "LateUpdate");
        }
    }

    void Call(Behaviour b, Action<Behaviour> step, string stepName)
    {
        // An exception is reported and goes no further, so one failing behaviour does not stop the
        // others, and its flags stand as if the callback had succeeded.
        try { step(b); }
        catch (Exception e) { world.ReportException(e, b, stepName); }
    }

    internal void Destroy(EngineObject target, float delay)
    {
        if (target.IsDestroyed || target.IsBeingDestroyed) return;
        if (target is Transform)
        {
            world.Log.Error($"cannot destroy the transform of {((Transform)target).GameObject.HierarchyPath}; destroy the object");
            return;
        }
        if (delay > 0)
        {
            delayedDestroys.Add((target, world.Clock.TimeAsDouble + delay));
            return;
        }
        // Marks the whole subtree at once, so a later Destroy of a child returns early; the queued
        // parent takes the child with it.
        MarkBeingDestroyed(target);
        destroyQueue.Add(target);
    }

    static void MarkBeingDestroyed(EngineObject target)
    {
        target.IsBeingDestroyed = true;
        if (target is GameObject go)
        {
            foreach (var c in go.Components) c.IsBeingDestroyed = true;
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++) MarkBeingDestroyed(t.GetChild(i).GameObject);
        }
    }

    /// <summary>Applies every destruction that is due, including those requested by OnDestroy calls.</summary>
    internal void ApplyDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = world.Clock.TimeAsDouble;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (target, due) = delayedDestroys[i];
                // The tolerance absorbs rounding: a float delay of 0.1 asked at time 0 is due at
                // about 0.1000000015, and still counts as due when the clock reads 0.1.
                if (due > now + 1e-6) continue;
                // Stepping back keeps the entry that slides into this slot from being skipped.
                delayedDestroys.RemoveAt(i--);
                Destroy(target, 0);
            }
        }
        // Count is read on each pass, so targets queued by an OnDestroy are destroyed in this same
        // loop.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        // Sweeping once here, rather than per component, keeps indexes steady for an update pass
        // during which DestroyNow is called.
        if (listsDirty)
        {
            updaters.RemoveAll(static b => b.IsDestroyed);
            lateUpdaters.RemoveAll(static b => b.IsDestroyed);
            listsDirty = false;
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go:
                target.IsBeingDestroyed = true;
                // The whole tree gets OnDisable before any part gets OnDestroy, and the detach
                // waits until both walks are over.
                DisableTree(go);
                DestroyTree(go);
                go.Transform.DetachForDestroy();
                break;
            case Transform:
                break;
            case Component c:
                c.IsBeingDestroyed = true;
                if (c is Behaviour b) { world.Routines.StopAll(b); Disable(b); }
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    void DisableTree(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Behaviour b) { world.Routines.StopAll(b); Disable(b); }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DisableTree(t.GetChild(i).GameObject);
    }

    void DestroyTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).GameObject);
        go.IsDestroyed = true;
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsBeingDestroyed = true;
        if (c is Behaviour b)
        {
            world.Routines.CancelCalls(b);
            // A behaviour that never woke gets no OnDestroy. During the callback IsBeingDestroyed
            // is already true while IsDestroyed is still false.
            if (b.Awoken) Call(b, static x => x.CallOnDestroy(), "OnDestroy");
            listsDirty = true;
        }
        c.IsDestroyed = true;
    }
}
