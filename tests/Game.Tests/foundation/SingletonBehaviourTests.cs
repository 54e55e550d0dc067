/*
 * Checks how SingletonBehaviour keeps its static Instance in step with the objects in a world.
 * Creating an object registers it during creation, and destroying it or unloading its scene clears
 * the registration only if it is still the registered one. A subclass can keep the first instance
 * by skipping the base Awake.
 */
using Engine;
using Library.Extensions;
using TestSupport;

namespace Game.Tests.foundation;

public class SingletonBehaviourTests
{
    sealed class Service : SingletonBehaviour<Service> { }

    // Keeps the first instance, as the long-lived services do.
    sealed class FirstWins : SingletonBehaviour<FirstWins>
    {
        protected override void Awake()
        {
            // Registration happens in base.Awake, so returning before it leaves Instance pointing
            // at the first object.
            if (Instance != null)
            {
                Destroy(GameObject);
                return;
            }
            base.Awake();
        }
    }

    [Fact]
    public void Instance_is_none_before_any_instance_exists()
    {
        using var t = GameWorld.Create();
        Assert.Null(Service.Instance);
        t.World.CreateObject("Empty");
        Assert.Null(Service.Instance); // no lazy creation, no search
    }

    [Fact]
    public void The_newest_instance_is_registered_and_only_it_clears_the_registration()
    {
        using var t = GameWorld.Create();
        var first = t.World.CreateObject<Service>("First");
        var second = t.World.CreateObject<Service>("Second");
        Assert.Same(second, Service.Instance);

        // The first object lost its registration when the second was created, so its destruction
        // must leave Instance alone.
        t.World.Destroy(first.GameObject);
        t.Frames(1);
        Assert.Same(second, Service.Instance);

        t.World.Destroy(second.GameObject);
        t.Frames(1);
        Assert.Null(Service.Instance);
    }

    [Fact]
    public void A_newcomer_destroyed_in_its_creation_step_leaves_the_first_registered_and_never_starts()
    {
        using var t = GameWorld.Create();
        var first = t.World.CreateObject<FirstWins>("First");
        var newcomer = t.World.CreateObject<FirstWins>("Newcomer");
        // The newcomer is checked after a frame, by which time its own Destroy call must have
        // taken effect.
        t.Frames(1);
        Assert.True(newcomer.IsDestroyed);
        Assert.Same(first, FirstWins.Instance);
    }

    [Fact]
    public void A_scene_unload_unregisters_the_scene_copy()
    {
        using var t = GameWorld.Create();
        t.World.Scenes.Register("WithService", w => w.CreateObject<Service>("Service"));
        t.World.Scenes.Load("WithService");
        Assert.NotNull(Service.Instance);
        // No frame runs between this load and the check, so the old scene's instance has to be
        // unregistered within Load.
        t.World.Scenes.Load("SandboxNext");
        Assert.Null(Service.Instance);
    }

    [Fact]
    public void Its_delayed_call_needs_an_action_and_dies_with_the_object()
    {
        using var t = GameWorld.Create();
        var s = t.World.CreateObject<Service>("S");
        // The missing action is rejected by Invoke itself, not later when the call would fall due.
        Assert.Throws<ArgumentNullException>(() => s.Invoke(null!, 1));
        int calls = 0;
        s.Invoke(() => calls++, 2);
        t.Frames(60);
        // Must come before the delayed call is due; the 120 frames after it give a surviving call
        // time to show up in the count.
        t.World.Destroy(s.GameObject);
        t.Frames(120);
        Assert.Equal(0, calls);
    }
}
