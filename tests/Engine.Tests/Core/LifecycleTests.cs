/*
 * Covers the life of objects and behaviours: waking, enabling, starting, updating, disabling and
 * destruction, plus component lookup and the transform hierarchy. Make builds an object with one
 * Probe, which writes its callbacks to a journal as "label.Callback". The tests advance the world
 * with Frames and compare the journal, so the order of entries matters as much as their presence.
 * Several clear the journal after a first frame to leave the start-up entries out.
 */
using Engine.Content;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Builds through a template because waking is held back until the build function returns.
    /// Journal, label and the active and enabled flags are therefore set before the first callback,
    /// and Awake is already recorded under the right label.
    /// </summary>
    static (GameObject go, Probe probe) Make(World w, List<string> journal, string label = "p", bool active = true, bool enabled = true)
    {
        Probe probe = null!;
        var go = w.Instantiate(new Template(label, world =>
        {
            var o = world.CreateObject(label);
            o.SetActive(active);
            probe = o.AddComponent<Probe>();
            probe.Journal = journal;
            probe.Label = label;
            probe.Enabled = enabled;
            return o;
        }));
        return (go, probe);
    }

    [Fact]
    public void Start_comes_on_the_next_frame_before_the_first_update()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Make(t.World, journal);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);

        t.Frames(2);

        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_on_the_following_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var (_, spawner) = Make(t.World, journal, "spawner");
        spawner.OnUpdate = p =>
        {
            Make(t.World, journal, "child");
            // Without this, another child would be spawned in the next frame and add its own
            // entries to the journal.
            p.OnUpdate = null;
        };
        t.Frames(1);
        journal.Clear();
        t.Frames(1);
        // The child's Start comes ahead of the spawner's Update, because pending starts run before
        // the updates of the frame.
        Assert.Equal(new[] { "child.Start", "spawner.Update", "child.Update", "spawner.LateUpdate", "child.LateUpdate" }, journal);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disabled_behaviours_start_when_enabled()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var (sleeper, _) = Make(t.World, journal, "sleeper", active: false);
        var (_, off) = Make(t.World, journal, "off", enabled: false);
        t.Frames(2);
        // A disabled behaviour on an active object still wakes, but is neither enabled nor
        // started. On an inactive object nothing runs at all, not even Awake.
        Assert.Equal(new[] { "off.Awake" }, journal);

        // Awake and OnEnable run inside these two assignments, before the frame begins, which is
        // why both objects are enabled before either one starts.
        sleeper.SetActive(true);
        off.Enabled = true;
        t.Frames(1);

        Assert.Equal(new[]
        {
            "off.Awake", "sleeper.Awake", "sleeper.OnEnable", "off.OnEnable",
            "sleeper.Start", "off.Start", "sleeper.Update", "off.Update", "sleeper.LateUpdate", "off.LateUpdate",
        }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_stops_their_updates()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = t.World.CreateObject("Parent");
        var (child, _) = Make(t.World, journal, "child");
        child.Transform.SetParent(parent.Transform);
        t.Frames(1);
        journal.Clear();

        parent.SetActive(false);
        t.Frames(1);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only the state it gets from its parent has changed.
        // That is how it comes back by itself when the parent is activated again.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "child.OnDisable" }, journal);

        parent.SetActive(true);
        t.Frames(1);
        // Start is missing after the second OnEnable: it runs once in a behaviour's life, not once
        // per activation.
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable", "child.Update", "child.LateUpdate" }, journal);
    }

    [Fact]
    public void Destruction_waits_for_the_frame_end_and_takes_the_children()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var (parent, _) = Make(t.World, journal, "parent");
        var (child, _) = Make(t.World, journal, "child");
        child.Transform.SetParent(parent.Transform);
        t.Frames(1);
        journal.Clear();

        t.World.Destroy(parent);
        // Destroy only marks the object here. Code that runs later in the frame can still use it,
        // and can check IsBeingDestroyed to learn that it is on its way out.
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsBeingDestroyed);
        t.Frames(1);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Teardown goes in two passes over the tree, parent first: both objects are disabled
        // before either gets OnDestroy.
        Assert.Equal(new[]
        {
            "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate", // still alive until the frame's end
            "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy",
        }, journal);
        Assert.Equal(0, t.World.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void Delayed_destruction_takes_effect_after_its_delay_in_game_time()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("Temporary");
        t.World.Destroy(go, 1f);
        // A test frame advances game time by 1/60 second, so 59 frames fall just short of the
        // one-second delay and the sixtieth reaches it.
        t.Frames(59);
        Assert.False(go.IsDestroyed);
        t.Frames(1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var (go, probe) = Make(t.World, journal);
        t.World.Destroy(probe);
        t.Frames(1);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go.IsDestroyed);
        // The probe was destroyed before its first frame, so Start and Update never come, yet
        // OnDisable and OnDestroy still do.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy" }, journal);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_update()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var (_, bad) = Make(t.World, journal, "bad");
        Make(t.World, journal, "good");
        // "bad" was created first and so updates first; the entry from "good" shows that the loop
        // went on after the exception.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        t.Frames(1);
        Assert.Contains("good.Update", journal);
        Assert.Contains(t.Errors, e => e.Contains("InvalidOperationException in Update of Probe on bad: boom"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        using var t = new TestWorld();
        var w = t.World;
        var root = w.CreateObject("Root");
        var mid = w.CreateObject("Mid", root.Transform);
        var leaf = w.CreateObject("Leaf", mid.Transform);
        var hidden = w.CreateObject("Hidden", root.Transform);
        var onLeaf = leaf.AddComponent<Host>();
        var onHidden = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var onRoot = root.AddComponent<Probe>();

        // The search goes down through more than one level, from Root past Mid to Leaf.
        Assert.Same(onLeaf, root.GetComponentInChildren<Host>());
        Assert.Same(onRoot, root.GetComponentInChildren<Probe>());
        // The search includes the object itself and by default leaves out components on inactive
        // objects, here the one on Hidden.
        Assert.Equal(new[] { onRoot }, root.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { onRoot, onHidden }, root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(onRoot, leaf.GetComponentInParent<Probe>());
        Assert.Null(leaf.GetComponent<Probe>());
        // Asking for a base type finds a component of a derived type.
        Assert.Same(onLeaf, leaf.GetComponent<Behaviour>());
        Assert.Equal("Root/Mid/Leaf", leaf.HierarchyPath);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        using var t = new TestWorld();
        var w = t.World;
        var root = w.CreateObject("Root");
        var names = new[] { "A", "B", "C" }.Select(n => w.CreateObject(n, root.Transform)).ToArray();
        names[2].Transform.SetAsFirstSibling();
        // An index past the end is clamped to the last place. After C moves to the front the order
        // is C, A, B, and sending A to the end gives C, B, A.
        names[0].Transform.SiblingIndex = 99;
        var order = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name);
        Assert.Equal(new[] { "C", "B", "A" }, order);

        // B is a child of Root, so this would close a loop in the hierarchy. It must be refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(names[1].Transform));
        names[1].Transform.SetParent(null);
        Assert.Equal(1, names[1].Transform.SiblingIndex); // now the scene's second root
    }

    [Fact]
    public void World_position_survives_reparenting_unless_asked_otherwise()
    {
        using var t = new TestWorld();
        var w = t.World;
        var a = w.CreateObject("A");
        a.Transform.Position = new(5, 5, 0);
        a.Transform.LocalScale = new(2, 2, 1);
        a.Transform.LocalEulerAngles = new(0, 0, 90);
        var b = w.CreateObject("B");
        b.Transform.Position = new(6, 5, 0);

        b.Transform.SetParent(a.Transform);
        AssertNear(new(6, 5, 0), b.Transform.Position);
        // The world offset from A is (1, 0, 0). Undoing A's 90 degree turn gives (0, -1, 0), and
        // undoing its scale of 2 gives (0, -0.5, 0).
        AssertNear(new(0, -0.5f, 0), b.Transform.LocalPosition);

        // Keeps the local numbers instead, so without a parent they become the world position and
        // the object jumps.
        b.Transform.SetParent(null, worldPositionStays: false);
        AssertNear(new(0, -0.5f, 0), b.Transform.Position);
        Assert.Equal(90, a.Transform.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Rotation and scale go through floating point, so positions are compared by distance and not
    /// for equality.
    /// </summary>
    static void AssertNear(System.Numerics.Vector3 want, System.Numerics.Vector3 got) =>
        Assert.True(System.Numerics.Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
}
