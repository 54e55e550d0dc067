using System.Numerics;
using Engine;
using Engine.Graphics;
using Platform.Ads;
using Platform.Consent;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// A developer scene for the desktop's test ads and consent forms: a test banner at the bottom, and buttons that
/// show an interstitial, a rewarded ad, the consent form and the privacy options form. Open it with "--scene AdsPreview".
/// </summary>
public sealed class AdsPreviewScene() : DevScene(SceneName)
{
    public const string SceneName = "AdsPreview";

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "home", Color.FromBytes(150, 205, 245));
        var canvas = ScreenKit.Canvas(world, "Canvas");
        var sdk = AdsSdk.Of(world);
        sdk.RaiseEventsOnMainThread = true;
        sdk.SetRequestSettings(new RequestSettings { ChildDirectedTreatment = ChildDirected.True });

        var banner = new BannerAdvert(world, TestUnitIds.Banner, AdvertSize.Banner, AdvertPosition.Bottom);
        banner.Load(new AdvertRequest());

        (string Name, string Caption, Action Open)[] buttons =
        [
            ("InterstitialButton", "Interstitial", () => InterstitialAdvert.Load(world, TestUnitIds.Interstitial, new AdvertRequest(),
                (ad, error) => { if (ad != null) ad.Show(); else world.Log.Info($"preview: interstitial {error}"); })),
            ("RewardedButton", "Rewarded", () => RewardedAdvert.Load(world, TestUnitIds.Rewarded, new AdvertRequest(),
                (ad, error) => { if (ad != null) ad.Show(r => world.Log.Info($"preview: reward {r.Amount} {r.Type}")); else world.Log.Info($"preview: rewarded {error}"); })),
            ("ConsentButton", "Consent form", () => AskConsent(world)),
            ("PrivacyButton", "Privacy options", () => ConsentInfo.Of(world).ShowPrivacyOptionsForm(e => world.Log.Info($"preview: privacy options closed {e}"))),
            ("BannerButton", "Banner on/off", () => { if (banner.IsVisible) banner.Hide(); else banner.Show(); }),
        ];
        PillBoard(world, canvas, buttons, 230, 260, new Vector2(420, 120));
    }

    // Asks afresh each time, as on a first launch where consent is required.
    static void AskConsent(World world)
    {
        var consent = ConsentInfo.Of(world);
        consent.Reset();
        consent.Requirement = ConsentRequirement.Required;
        consent.Update(new ConsentQuery(), error =>
        {
            if (error != null) world.Log.Info($"preview: consent update {error}");
            else consent.LoadAndShowFormIfRequired(e => world.Log.Info($"preview: consent form closed {e}, status {consent.Status}"));
        });
    }
}
