using System.Numerics;
using Engine;
using Platform.Ads;
using Platform.Consent;

namespace KidsAppPlugin.Scripts
{
    /// <summary>
    /// The app's one entry point for advertising: on its first frame it runs the consent flow, initializes the ads
    /// SDK once consent allows it (every request tagged child-directed) and attaches the banner and interstitial
    /// viewers to its own object. Until the viewers are started every ad operation does nothing, which is also what
    /// a build without ads gets.
    /// </summary>
    public class AdsHandler : Behaviour
    {
        /// <summary>Deployment setting: "false" turns every ad off, whatever the scene data says.</summary>
        public const string EnabledKey = "ads.enabled";

        /// <summary>Deployment setting: seconds between two interstitials, in place of the scene's 90.</summary>
        public const string IntervalKey = "ads.interval";

        static AdsHandler() => Quillby.StaticState.Register(() => Instance = null);

        public static AdsHandler? Instance { get; private set; }

        public bool isChildDirected = true;
        public bool hasBannerAds;
        public bool ShowBannerAtStart;
        public bool useBannerTestId = true;
        public string _bannerADUnitId = "";
        public AdvertPosition bannerAdPosition = AdvertPosition.Bottom;
        public BannerAdSizeEnum bannerAdSize = BannerAdSizeEnum.Banner;
        public bool bannerAdCustomWidth;
        public int bannerAdWidth;
        public bool hasInterstitialAds;
        public bool useInterstitialTestId = true;
        public string _interstitialADUnitId = "";

        /// <summary>Minimum seconds between two interstitials.</summary>
        public float TimeBetweenInterstitialAdInSecs = 90;

        /// <summary>True once the ads SDK reported its initialization complete.</summary>
        public bool IsInitialized { get; private set; }

        BannerAdViewer? _bannerAdViewer;
        InterstitialAdViewer? _interstitialAdViewer;
        bool _viewersStarted;

        /// <summary>
        /// The handler of the first scene as a release sets it up: banners (not shown until a play scene asks) and
        /// interstitials on, with the SDK's sample ad unit ids; the deployment setting "ads.enabled" = false turns
        /// both off, and "ads.interval" sets the seconds between interstitials.
        /// </summary>
        public static AdsHandler CreateObject(World world)
        {
            var handler = world.CreateObject<AdsHandler>("AdsHandler");
            bool on = world.Deployment.GetBool(EnabledKey, true);
            handler.hasBannerAds = on;
            handler.hasInterstitialAds = on;
            if (float.TryParse(world.Deployment.Get(IntervalKey), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var interval) && interval >= 0)
                handler.TimeBetweenInterstitialAdInSecs = interval;
            return handler;
        }

        public string BannerADUnitId => useBannerTestId ? TestUnitIds.Banner : _bannerADUnitId;

        public string InterstitialADUnitId => useInterstitialTestId ? TestUnitIds.Interstitial : _interstitialADUnitId;

        /// <summary>The ads SDK size for <see cref="bannerAdSize"/>; an unknown number gives the standard banner.</summary>
        public AdvertSize BannerAdSize
        {
            get
            {
                switch (bannerAdSize)
                {
                    case BannerAdSizeEnum.Banner: return AdvertSize.Banner;
                    case BannerAdSizeEnum.MediumRectangle: return AdvertSize.MediumRectangle;
                    case BannerAdSizeEnum.LeaderBoard: return AdvertSize.Leaderboard;
                    case BannerAdSizeEnum.AdaptiveBanner:
                        return AdvertSize.AnchoredAdaptive(bannerAdCustomWidth ? bannerAdWidth : AdvertSize.FullWidth);
                    default:
                        World.Log.Error("Ad Size Not Proper");
                        return AdvertSize.Banner;
                }
            }
        }

        /// <summary>The banner view's size in screen pixels; zero while there is none.</summary>
        public Vector2 BannerSize =>
            _bannerAdViewer?.BannerView is { } view ? new Vector2(view.WidthInPixels, view.HeightInPixels) : Vector2.Zero;

        /// <summary>The banner viewer, once attached.</summary>
        public BannerAdViewer? BannerViewer => _bannerAdViewer;

        /// <summary>The interstitial viewer, once attached.</summary>
        public InterstitialAdViewer? InterstitialViewer => _interstitialAdViewer;

        protected override void Start()
        {
            World.Log.Info("AdsHandler started");
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
            {
                World.Destroy(GameObject);
                return;
            }
            Instance = this;
            World.Scenes.KeepAlive(GameObject);
            StartLoadingAds();
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        public void StartLoadingAds()
        {
            World.Log.Info("=========Consent start==========");
            ConsentStart();
            if (hasBannerAds)
            {
                _bannerAdViewer = GetComponent<BannerAdViewer>() ?? GameObject.AddComponent<BannerAdViewer>();
                _bannerAdViewer.StartLoadingAndShowAd();
            }
            if (hasInterstitialAds)
            {
                _interstitialAdViewer = GetComponent<InterstitialAdViewer>() ?? GameObject.AddComponent<InterstitialAdViewer>();
                _interstitialAdViewer.StartLoadingAd();
            }
            _viewersStarted = true;
        }

        public void ConsentStart()
        {
            // The app is for children and their parents answer; the request itself carries no age.
            ConsentInfo.Of(World).Update(new ConsentQuery(UnderAgeOfConsent: false), OnConsentInfoUpdated);
        }

        public void OnConsentInfoUpdated(ConsentError? error)
        {
            if (error != null)
            {
                World.Log.Error("consent information could not be updated: " + error);
                return;
            }
            var consent = ConsentInfo.Of(World);
            consent.LoadAndShowFormIfRequired(OnConsentFormDismissed);
            if (consent.CanRequestAds) InitializeAdsSdk();
        }

        void OnConsentFormDismissed(ConsentError? error)
        {
            if (error != null)
            {
                World.Log.Error("the consent form failed: " + error);
                return;
            }
            var consent = ConsentInfo.Of(World);
            if (consent.CanRequestAds) InitializeAdsSdk();
            if (World.FindObjectOfType<PrivacyOptionsButton>() is { privacyButton: { } button })
                button.Interactable = consent.PrivacyOptions == PrivacyOptionsRequirement.Required;
        }

        public void InitializeAdsSdk()
        {
            World.Log.Info("Initializing the ads SDK");
            var sdk = AdsSdk.Of(World);
            sdk.RaiseEventsOnMainThread = true;
            if (isChildDirected)
                sdk.SetRequestSettings(new RequestSettings { ChildDirectedTreatment = ChildDirected.True });
            sdk.Initialize(status =>
            {
                World.Log.Info("Ads SDK initialized");
                foreach (var (name, adapter) in status.Adapters)
                    World.Log.Info(adapter.State == AdapterState.NotReady
                        ? "Adapter: " + name + " not ready."
                        : "Adapter: " + name + " is initialized.");
                IsInitialized = true;
            });
        }

        public void ShowBannerAd()
        {
            World.Log.Info("====================Showing banner ads=============");
            if (hasBannerAds && _viewersStarted) _bannerAdViewer?.SetAdVisibility(true);
        }

        public void HideBannerAd()
        {
            if (hasBannerAds && _viewersStarted) _bannerAdViewer?.SetAdVisibility(false);
        }

        public void LoadBannerAd()
        {
            if (hasBannerAds && _bannerAdViewer != null) _bannerAdViewer.DestroyAndReload();
        }

        public void LoadInterstitialAd()
        {
            if (hasInterstitialAds && _viewersStarted) _interstitialAdViewer?.LoadInterstitialAd();
        }

        public void ShowInterstitialAd()
        {
            if (hasInterstitialAds && _viewersStarted) _interstitialAdViewer?.ShowInterstitialAd();
        }

        /// <summary>True when the device reports any internet reachability; otherwise a warning line and false.</summary>
        public static bool IsNetworkReachable(World world)
        {
            if (world.Network.IsReachable) return true;
            world.Log.Info("No Internet Connection");
            return false;
        }
    }
}
