using Engine;

namespace Platform.Ads;

public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(AdapterState State, string Description);

/// <summary>What start-up reports: every adapter by name.</summary>
public sealed class InitStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; } = adapters;
}

/// <summary>The child-directed tag of every request.</summary>
public enum ChildDirected { NotSet, True, False }

/// <summary>Settings that go with every request from now on.</summary>
public sealed record RequestSettings
{
    public ChildDirected ChildDirectedTreatment { get; init; } = ChildDirected.NotSet;
}

/// <summary>
/// An ad request. It stays empty: a real SDK fills it with the device's advertising id and details on the way out;
/// these stand-ins have none and send nothing about the child or the device.
/// </summary>
public sealed class AdvertRequest;

public sealed record AdvertError(int Code, string Message)
{
    public static AdvertError Internal() => new(0, "Internal error.");
    public static AdvertError InvalidRequest(string why) => new(1, why);
    public static AdvertError Network() => new(2, "Network error: the ad server could not be reached.");
    public static AdvertError NoFill() => new(3, "No fill: no ad to show.");

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>Revenue of one ad; test ads earn nothing.</summary>
public sealed record AdvertRevenue(long ValueMicros, string CurrencyCode);

/// <summary>The reward of a rewarded ad watched to the end.</summary>
public sealed record AdvertReward(string Type, double Amount);

/// <summary>The sample ad unit ids: always served with test ads.</summary>
public static class TestUnitIds
{
    public const string Banner = "desktop-test/banner";
    public const string Interstitial = "desktop-test/interstitial";
    public const string Rewarded = "desktop-test/rewarded";
}

/// <summary>
/// Stand-in for the mobile ads SDK's front: start-up, the request settings, and where its callbacks and events are
/// raised. With <see cref="RaiseEventsOnMainThread"/> on, every callback and event goes through
/// <see cref="World.MainThread"/> and reaches the game at the end of a frame. Off, they are raised at once, in the
/// middle of whatever step noticed them (a tap on a close button, the ads' frame step); still the main thread here,
/// since this stand-in has no thread of its own, but on a phone they would come on the SDK's thread, so the log warns.
/// </summary>
public sealed class AdsSdk
{
    public const string OwnAdapter = "DesktopTestAds";

    readonly World world;
    readonly List<Action<InitStatus>> waiting = new();
    bool starting, warnedOffThread;

    AdsSdk(World world) => this.world = world;

    public static AdsSdk Of(World world) => world.Extension(static w => new AdsSdk(w));

    public bool RaiseEventsOnMainThread { get; set; }

    public RequestSettings RequestSettings { get; private set; } = new();

    public bool IsInitialized { get; private set; }

    public int InitializeCalls { get; private set; }

    public void SetRequestSettings(RequestSettings settings)
    {
        RequestSettings = settings ?? throw new ArgumentNullException(nameof(settings));
        world.Log.Info($"ads: request settings, child-directed {settings.ChildDirectedTreatment}");
    }

    /// <summary>Starts the SDK; <paramref name="completed"/> gets the adapters' status once it is up (each call gets its own answer).</summary>
    public void Initialize(Action<InitStatus>? completed)
    {
        InitializeCalls++;
        if (completed != null) waiting.Add(completed);
        if (starting) return;
        starting = true;
        world.Log.Info("ads: initializing");
        AdsSimulation.Of(world).Answer(() =>
        {
            starting = false;
            IsInitialized = true;
            var status = new InitStatus(AdsSimulation.Of(world).Adapters.ToDictionary(
                a => a.Key, a => new AdapterStatus(a.Value, a.Value == AdapterState.Ready ? "Ready." : "Not ready.")));
            world.Log.Info("ads: initialized");
            var run = waiting.ToArray();
            waiting.Clear();
            foreach (var c in run) Raise(() => c(status));
        }, isLoad: false);
    }

    /// <summary>Hands a callback or an event to the game as the switch says.</summary>
    internal void Raise(Action action)
    {
        if (RaiseEventsOnMainThread)
        {
            world.MainThread.Enqueue(action);
            return;
        }
        if (!warnedOffThread)
        {
            warnedOffThread = true;
            world.Log.Info("ads: events are not switched to the main thread; on a phone they would arrive on the SDK's own thread");
        }
        try { action(); }
        catch (Exception e) { world.ReportException(e, null, "ads event"); }
    }
}
