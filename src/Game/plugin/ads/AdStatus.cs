using Platform.MobileServices;

namespace NimbraPlugin.Ads
{
    /// <summary>What became of one interstitial shown through <see cref="AdManager"/>.</summary>
    public sealed class AdStatus
    {
        public bool Shown { get; private set; }

        public bool Closed { get; private set; }

        /// <summary>The opening handler: the ad is on screen.</summary>
        public void OnInterstitialOpened(AdNetwork network, AdPlacement location) => Shown = true;

        /// <summary>The closing handler: the package reported this ad completed.</summary>
        public void OnInterstitialClosed(AdNetwork network, AdPlacement location) => Closed = true;
    }
}
