/*
 * Shows how the cached component lookup differs from a plain one: the first answer for an object
 * is kept, even when it is null or the object is later destroyed.
 */
using Engine;
using Library.Extensions;
using TestSupport;

namespace Game.Tests.foundation;

public class CachedComponentLookupTests
{
    sealed class Marker : Behaviour { }

    [Fact]
    public void A_miss_is_remembered_and_entries_outlive_their_objects()
    {
        using var t = GameWorld.Create();
        var bare = t.World.CreateObject("Bare");
        Assert.Null(bare.GetComponentCached<Marker>());
        // Added after the miss, so the plain lookup finds it while the cached one keeps answering
        // null.
        bare.AddComponent<Marker>();
        Assert.Null(bare.GetComponentCached<Marker>());
        Assert.NotNull(bare.GetComponent<Marker>());

        var marked = t.World.CreateObject<Marker>("Marked");
        Assert.Same(marked, marked.GameObject.GetComponentCached<Marker>());
        t.World.Destroy(marked.GameObject);
        t.Frames(1);
        Assert.Same(marked, CachedComponentLookup<Marker>.GetComponent(marked.GameObject));
        Assert.Same(marked, marked.GetComponentCached<Marker>());
    }

    [Fact]
    public void Each_component_type_has_its_own_map()
    {
        using var t = GameWorld.Create();
        var go = t.World.CreateObject("Both");
        var host = go.AddComponent<Host>();
        // This remembered miss for Marker must not answer the Host lookup on the same object.
        Assert.Null(go.GetComponentCached<Marker>());
        Assert.Same(host, go.GetComponentCached<Host>());
    }
}
