using Engine.Diagnostics;

namespace Platform.NativePlugin;

/// <summary>
/// The plug-in's own thread, on which it calls the app's proxies in the order it posted them, as the phone's plug-in
/// does from its thread. The thread ends after a while without work and starts again with the next post.
/// </summary>
internal sealed class PluginThread(EngineLog log, string name)
{
    static readonly TimeSpan Idle = TimeSpan.FromSeconds(2);

    readonly Queue<Action> work = new();
    readonly object gate = new();
    bool running;

    int threadId;

    /// <summary>The thread of the latest run, once there was one.</summary>
    public int? ManagedThreadId => Volatile.Read(ref threadId) is var id and not 0 ? id : null;

    public void Post(Action action)
    {
        lock (gate)
        {
            work.Enqueue(action);
            Monitor.Pulse(gate);
            if (running) return;
            running = true;
        }
        // In the background: a proxy that never returns must not keep the program from closing.
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    void Run()
    {
        Volatile.Write(ref threadId, Environment.CurrentManagedThreadId);
        while (true)
        {
            Action next;
            lock (gate)
            {
                while (work.Count == 0)
                {
                    if (!Monitor.Wait(gate, Idle) && work.Count == 0)
                    {
                        running = false;
                        return;
                    }
                }
                next = work.Dequeue();
            }
            try { next(); }
            catch (Exception e) // a failing proxy must not end the thread, nor the program
            {
                log.Error($"{name}: a callback of the app failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
