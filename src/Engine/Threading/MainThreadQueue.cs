using System.Collections.Concurrent;

namespace Engine.Threading;

/// <summary>Work that other threads finished, handed to the main thread; drained at the end of every frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly World world;

    internal MainThreadQueue(World world) => this.world = world;

    public int Count => queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Enqueue(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    internal void Drain()
    {
        // Only what was queued before the drain began, so work that queues more cannot hold the frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { world.ReportException(e, null, "main-thread work"); }
        }
    }
}
