using Engine;

namespace Platform.MobileServices;

public enum InitializationState { NotStarted, Initializing, Initialized }

/// <summary>
/// Stand-in for the cross-platform mobile-services package: its start-up, the store's review prompt and the ads'
/// data-privacy consent. Start-up finishes on the main thread at the end of a frame, as the package's own callback
/// would; with <see cref="InitializationDelaySeconds"/> it finishes on a worker thread first, so the hand-over is real.
/// </summary>
public sealed class RuntimeManager
{
    readonly World world;
    readonly List<Action> waiting = new();

    RuntimeManager(World world)
    {
        this.world = world;
        Advertising = new Advertising(world);
    }

    public static RuntimeManager Of(World world) => world.Extension(static w => new RuntimeManager(w));

    public InitializationState State { get; private set; }

    public bool IsInitialized => State == InitializationState.Initialized;

    /// <summary>How often start-up was asked for; only the first starts it.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>For tests and slow-machine checks: real seconds the package takes to start.</summary>
    public double InitializationDelaySeconds { get; set; }

    public Advertising Advertising { get; }

    public InAppReview Review => InAppReview.Of(world);

    /// <summary>The package's interstitial and rewarded ads.</summary>
    public ServiceAds Ads => ServiceAds.Of(world);

    /// <summary>Starts the package once; <paramref name="onInitialized"/> runs on the main thread when it is ready (at once if it is).</summary>
    public void Initialize(Action? onInitialized = null)
    {
        InitializeCalls++;
        if (IsInitialized)
        {
            onInitialized?.Invoke();
            return;
        }
        if (onInitialized != null) waiting.Add(onInitialized);
        if (State == InitializationState.Initializing) return;

        State = InitializationState.Initializing;
        world.Log.Info("mobile services: initializing");
        var delay = InitializationDelaySeconds;
        if (delay <= 0) world.MainThread.Enqueue(Complete);
        else
        {
            var queue = world.MainThread;
            var thread = new Thread(() =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(delay));
                queue.Enqueue(Complete);
            }) { IsBackground = true, Name = "mobile services start-up" };
            thread.Start();
        }
    }

    void Complete()
    {
        State = InitializationState.Initialized;
        world.Log.Info("mobile services: initialized");
        var run = waiting.ToArray();
        waiting.Clear();
        foreach (var action in run) action();
    }
}
