/*
 * Checks that a cache with weakly held keys gives up a value only once its key has been garbage
 * collected. The test adds two keys it goes on holding and one it drops, forces a collection, then
 * sweeps and looks at what was released and what can still be found.
 */
using System.Runtime.CompilerServices;
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

public class WeakKeyCacheTests
{
    sealed class Key(string name)
    {
        public override string ToString() => name;
        // Every key in one bucket, so lookups must tell them apart by identity.
        public override int GetHashCode() => 1;
    }

    /// <summary>
    /// The dropped key must be referenced from this method's frame alone. Inlined, its reference
    /// could linger in the test's frame and survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddForgotten(WeakKeyCache<Key, string> cache) => cache.Add(new Key("dropped"), "sound of dropped");

    [Fact]
    public void AValueLivesWithItsKeyAndASweepReleasesOnlyWhatTheGameLetGo()
    {
        var cache = new WeakKeyCache<Key, string>();
        var kept = new Key("kept");
        var other = new Key("other");
        cache.Add(kept, "sound of kept");
        cache.Add(other, "sound of other");
        AddForgotten(cache);
        Assert.Equal(3, cache.Count);
        Assert.True(cache.TryGetValue(kept, out var v) && v == "sound of kept");
        Assert.False(cache.TryGetValue(new Key("kept"), out _)); // the same name is not the same clip

        // Both held keys are used again after the sweep, so the collection cannot take them; the
        // dropped one has no reference left.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var released = new List<string>();
        cache.Sweep(released.Add);
        Assert.Equal(["sound of dropped"], released);
        Assert.Equal(2, cache.Count);

        Assert.True(cache.Remove(other, out var removed) && removed == "sound of other");
        Assert.False(cache.TryGetValue(other, out _));
        Assert.True(cache.TryGetValue(kept, out _));
        GC.KeepAlive(kept);
    }
}
