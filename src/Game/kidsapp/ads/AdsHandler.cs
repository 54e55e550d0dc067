using Engine;

namespace KidsAppPlugin.Scripts
{
    /// <summary>
    /// The app's one entry point for advertising. Until its viewers are started every banner and interstitial
    /// operation does nothing, which is also what a build without ads gets.
    /// </summary>
    public partial class AdsHandler : Behaviour
    {
        static AdsHandler() => Quillby.StaticState.Register(() => Instance = null);

        public static AdsHandler? Instance { get; private set; }

        public bool isChildDirected = true;
        public bool hasBannerAds;
        public bool ShowBannerAtStart;
        public bool hasInterstitialAds;

        /// <summary>Minimum seconds between two interstitials.</summary>
        public float TimeBetweenInterstitialAdInSecs = 90;

        public bool IsInitialized { get; private set; }

        protected bool _viewersStarted;

        protected override void Start()
        {
            if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
            Instance = this;
            World.Scenes.KeepAlive(GameObject);
        }

        public void ShowBannerAd()
        {
            World.Log.Info("====================Showing banner ads=============");
            if (hasBannerAds && _viewersStarted) ShowBannerView();
        }

        public void HideBannerAd()
        {
            if (hasBannerAds && _viewersStarted) HideBannerView();
        }

        public void ShowInterstitialAd()
        {
            if (hasInterstitialAds && _viewersStarted) ShowInterstitialView();
        }

        partial void ShowBannerView();
        partial void HideBannerView();
        partial void ShowInterstitialView();

        /// <summary>True when the device reports any internet reachability; otherwise a warning line and false.</summary>
        public static bool IsNetworkReachable(World world)
        {
            if (world.Network.IsReachable) return true;
            world.Log.Info("No Internet Connection");
            return false;
        }
    }
}
