using Engine;

namespace Platform.Ads;

/// <summary>Stand-in for the SDK's interstitial: a full-window test ad with a close button.</summary>
public sealed class InterstitialAdvert : FullScreenAdvert
{
    InterstitialAdvert(World world, string unitId) : base(world, unitId) { }

    private protected override string Kind => "Interstitial";

    private protected override string Note => "An advert would be shown here. Close it to go back to the game.";

    /// <summary>
    /// Asks for an ad; <paramref name="loaded"/> gets the ad or an error once the simulated network answers (never,
    /// with <see cref="AdsSimulation.NeverAnswer"/>). The request carries the SDK's child-directed setting.
    /// </summary>
    public static void Load(World world, string unitId, AdvertRequest request, Action<InterstitialAdvert?, AdvertError?> loaded) =>
        Load(world, unitId, request, loaded, AdsSdk.Of(world).RequestSettings.ChildDirectedTreatment, "interstitial", null);

    internal static void Load(World world, string unitId, AdvertRequest request, Action<InterstitialAdvert?, AdvertError?> loaded,
        ChildDirected childDirected, string format, string? placement) =>
        LoadAdvert(world, unitId, request, loaded, childDirected, format, placement, id => new InterstitialAdvert(world, id));

    /// <summary>Shows the ad: opened, then an impression, then its (nil) revenue; or failed-to-open.</summary>
    public void Show() => Open();
}
