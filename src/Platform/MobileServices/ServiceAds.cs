using Engine;
using Platform.Ads;

namespace Platform.MobileServices;

/// <summary>The ad networks the package can report a notice from; the desktop serves from its own test network.</summary>
public enum AdNetwork { None, DesktopTest, AdMob, IronSource, UnityAds, AppLovin }

/// <summary>Where in the app an ad is meant for: the default placement, or one named in the package's settings.</summary>
public sealed record AdPlacement(string Name)
{
    public static readonly AdPlacement Default = new("");

    public static AdPlacement Named(string name) =>
        string.IsNullOrWhiteSpace(name) ? Default : new AdPlacement(name.Trim());

    public bool IsDefault => Name.Length == 0;

    public override string ToString() => IsDefault ? "Default" : Name;
}

/// <summary>
/// The package's advertising component. Its ads work only while one is attached to a scene object (the package
/// hosts its ad work there); attach it to an object kept across scene loads.
/// </summary>
public sealed class AdvertisingComponent : Behaviour
{
    protected override void Awake() => ServiceAds.Of(World).Attach(this);

    protected override void OnDestroy() => ServiceAds.Of(World).Detach(this);
}

/// <summary>
/// Stand-in for the mobile-services package's interstitial and rewarded ads, served as the desktop's test ads
/// (<see cref="AdsSimulation"/> sets fill, latency and failures). One ad per kind and placement is kept; a load
/// while one is loaded or loading does nothing. Every request is tagged child-directed while
/// <see cref="ChildDirected"/> is set, as the app's package settings have it. The three notices carry the network
/// and the placement and reach the game on the main thread, through <see cref="World.MainThread"/>.
/// </summary>
public sealed class ServiceAds
{
    public const string PlacementsKey = "ads.services.placements";

    readonly World world;
    readonly Dictionary<AdPlacement, InterstitialAdvert?> interstitials = new();
    readonly Dictionary<AdPlacement, RewardedAdvert?> rewarded = new();
    AdvertisingComponent? host;

    ServiceAds(World world)
    {
        this.world = world;
        CustomPlacements = world.Deployment.Get(PlacementsKey)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(AdPlacement.Named).Where(p => !p.IsDefault).Distinct().ToList();
    }

    public static ServiceAds Of(World world) => world.Extension(static w => new ServiceAds(w));

    /// <summary>The network the notices name.</summary>
    public AdNetwork Network { get; set; } = AdNetwork.DesktopTest;

    public bool ChildDirected { get; set; } = true;

    public bool IsAttached => host is { IsDestroyed: false };

    /// <summary>The placements named in the package's settings ("ads.services.placements", comma-separated).</summary>
    public IReadOnlyList<AdPlacement> CustomPlacements { get; set; }

    public event Action<AdNetwork, AdPlacement>? InterstitialCompleted;
    public event Action<AdNetwork, AdPlacement>? RewardedCompleted;
    public event Action<AdNetwork, AdPlacement>? RewardedSkipped;

    internal void Attach(AdvertisingComponent component)
    {
        if (!IsAttached) host = component;
    }

    internal void Detach(AdvertisingComponent component)
    {
        if (host == component) host = null;
    }

    public void LoadInterstitial(AdPlacement? placement = null)
    {
        var at = placement ?? AdPlacement.Default;
        if (!CanLoad("interstitial", at) || interstitials.ContainsKey(at)) return;
        interstitials[at] = null; // loading
        InterstitialAdvert.Load(world, TestUnitIds.Interstitial, new AdvertRequest(), (ad, _) =>
        {
            if (ad == null) interstitials.Remove(at);
            else interstitials[at] = ad;
        }, Tag, "mobile-services interstitial", at.Name);
    }

    public void LoadRewarded(AdPlacement? placement = null)
    {
        var at = placement ?? AdPlacement.Default;
        if (!CanLoad("rewarded", at) || rewarded.ContainsKey(at)) return;
        rewarded[at] = null;
        RewardedAdvert.Load(world, TestUnitIds.Rewarded, new AdvertRequest(), (ad, _) =>
        {
            if (ad == null) rewarded.Remove(at);
            else rewarded[at] = ad;
        }, Tag, "mobile-services rewarded", at.Name);
    }

    public bool IsInterstitialReady(AdPlacement? placement = null) =>
        interstitials.GetValueOrDefault(placement ?? AdPlacement.Default) is { } ad && ad.CanShow();

    public bool IsRewardedReady(AdPlacement? placement = null) =>
        rewarded.GetValueOrDefault(placement ?? AdPlacement.Default) is { } ad && ad.CanShow();

    /// <summary>Shows the placement's interstitial when it is ready; its close raises <see cref="InterstitialCompleted"/>.</summary>
    public void ShowInterstitial(AdPlacement? placement = null)
    {
        var at = placement ?? AdPlacement.Default;
        if (!IsInterstitialReady(at))
        {
            world.Log.Info($"mobile services: no interstitial ready for placement {at}");
            return;
        }
        var ad = interstitials[at]!;
        interstitials.Remove(at);
        var network = Network;
        ad.Closed += () => Notify("interstitial completed", network, at);
        ad.Show();
    }

    /// <summary>Shows the placement's rewarded ad; its close raises completed (watched to the end) or skipped.</summary>
    public void ShowRewarded(AdPlacement? placement = null)
    {
        var at = placement ?? AdPlacement.Default;
        if (!IsRewardedReady(at))
        {
            world.Log.Info($"mobile services: no rewarded ad ready for placement {at}");
            return;
        }
        var ad = rewarded[at]!;
        rewarded.Remove(at);
        var network = Network;
        ad.Closed += () => Notify(ad.Outcome == RewardedOutcome.Watched ? "rewarded completed" : "rewarded skipped", network, at);
        ad.Show(null);
    }

    ChildDirected Tag => ChildDirected ? Ads.ChildDirected.True : Ads.ChildDirected.NotSet;

    bool CanLoad(string kind, AdPlacement at)
    {
        if (IsAttached) return true;
        world.Log.Error($"mobile services: {kind} load for placement {at} refused: no advertising component is attached to a scene object");
        return false;
    }

    // The ad raised its close already as the ads SDK's switch says; the package hands its notice over on the main thread.
    void Notify(string which, AdNetwork network, AdPlacement at)
    {
        world.Log.Info($"mobile services: {which} ({network}, placement {at})");
        world.MainThread.Enqueue(() =>
        {
            var current = which switch
            {
                "interstitial completed" => InterstitialCompleted,
                "rewarded completed" => RewardedCompleted,
                _ => RewardedSkipped,
            };
            current?.Invoke(network, at);
        });
    }
}
