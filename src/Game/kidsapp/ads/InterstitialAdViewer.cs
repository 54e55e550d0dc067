/*
 * Keeps one interstitial in stock through a small state machine held in adLoadState. Once the SDK
 * is initialized, a load passes through a delayed routine to OnLoaded, which stores the ad or
 * schedules a retry. ShowInterstitialAd shows a loaded ad if the interval has passed, and starts a
 * load if there is none. Closing the ad, or failing to open it, resets the state and loads the
 * next one. The state must leave Loading or Loaded before the delayed load is called, because that
 * overload refuses both.
 */
using System.Globalization;
using Engine;
using Engine.Routines;
using Library.Extensions;
using Platform.Ads;

namespace KidsAppPlugin.Scripts
{
    /// <summary>
    /// Loading covers the delay before the request as well as the request itself.
    /// </summary>
    public enum AdLoadState { None = 0, Loading = 1, Loaded = 2, Failed = 3 }

    /// <summary>
    /// The app's one interstitial: at most one loaded ad, a new load after each showing, failed loads retried with a
    /// growing delay until too many fail in a row, and no showing sooner than the ads handler's interval after the
    /// last one.
    /// </summary>
    public class InterstitialAdViewer : SingletonBehaviour<InterstitialAdViewer>
    {
        /// <summary>
        /// The number of failures in a row that keep the basic delay. Retries go on beyond it, with
        /// longer waits.
        /// </summary>
        public const int maxAdFailedRetryCount = 5;

        public InterstitialAdvert? interstitialAd;
        public float LastInterstitialShownTime;
        public AdLoadState adLoadState = AdLoadState.None;
        public float adFailedRetryDelay = 10;
        /// <summary>
        /// Failures since the last successful load, counting both failed loads and failed openings.
        /// </summary>
        public int adFailedRetryCounter;

        float Now => (float)World.Clock.RealTime;

        protected override void Awake()
        {
            // A second viewer removes its whole object and returns before base.Awake, leaving the
            // existing instance in place.
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
            {
                World.Destroy(GameObject);
                return;
            }
            base.Awake();
            // The first interstitial comes no sooner than one interval after the viewer starts.
            LastInterstitialShownTime = Now;
            World.Scenes.KeepAlive(GameObject);
        }

        public void StartLoadingAd() =>
            this.WaitUntilAndInvoke(() => AdsHandler.Instance is { IsInitialized: true }, LoadInterstitialAd);

        /// <summary>
        /// Requests an ad after 2 seconds. Unlike the overload with a delay, it also runs when an
        /// ad is already loaded, which is then replaced. Without a network the state is unchanged,
        /// so a later call can try again.
        /// </summary>
        public void LoadInterstitialAd()
        {
            if (adLoadState == AdLoadState.Loading || !AdsHandler.IsNetworkReachable(World)) return;
            World.Log.Info("Loading the interstitial ad.");
            adLoadState = AdLoadState.Loading;
            StartRoutine(_LoadInterstitialAd(2));
        }

        /// <summary>
        /// Used for automatic reloads. A negative delay means no further retry, and a load under
        /// way or an ad in stock makes the call do nothing.
        /// </summary>
        public void LoadInterstitialAd(float delay)
        {
            if (delay < 0 || adLoadState is AdLoadState.Loading or AdLoadState.Loaded) return;
            World.Log.Info("Loading the interstitial ad.");
            // Set before the routine starts, so that calls made during the delay are turned away
            // and two requests cannot overlap.
            adLoadState = AdLoadState.Loading;
            StartRoutine(_LoadInterstitialAd(delay));
        }

        IEnumerable<Wait> _LoadInterstitialAd(float delay)
        {
            yield return Wait.Seconds(delay);
            // The previous ad is destroyed after the delay, just before its replacement is
            // requested.
            if (interstitialAd != null)
            {
                interstitialAd.Destroy();
                interstitialAd = null;
            }
            var unitId = AdsHandler.Instance?.InterstitialADUnitId ?? TestUnitIds.Interstitial;
            InterstitialAdvert.Load(World, unitId, new AdvertRequest(), OnLoaded);
        }

        void OnLoaded(InterstitialAdvert? ad, AdvertError? error)
        {
            // The answer can arrive after this viewer is gone; it must then neither store the ad
            // nor start a retry.
            if (IsDestroyed) return;
            if (ad == null || error != null)
            {
                // Failed has to be set before the retry below, which would be refused in the
                // Loading state. The counter is raised first too, so the first failure gives n = 1
                // and a 10 second delay.
                adLoadState = AdLoadState.Failed;
                adFailedRetryCounter++;
                World.Log.Error("Interstitial ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
                LoadInterstitialAd(GetDelayForReloadingAfterFail());
                return;
            }
            adLoadState = AdLoadState.Loaded;
            adFailedRetryCounter = 0;
            World.Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
            interstitialAd = ad;
            RegisterEventHandlers(ad);
            RegisterReloadHandler(ad);
        }

        public void ShowInterstitialAd()
        {
            World.Log.Info("Inside ShowInterstitialAd");
            switch (adLoadState)
            {
                case AdLoadState.None:
                case AdLoadState.Failed:
                    World.Log.Info("Interstitial ad is not loaded yet. Loading Now!!");
                    AnalyticsHandler.InterstatialAdStatus(false);
                    LoadInterstitialAd();
                    return;
                case AdLoadState.Loading:
                    World.Log.Info("Interstitial ad is not ready yet.");
                    return;
            }
            var interval = AdsHandler.Instance?.TimeBetweenInterstitialAdInSecs ?? 90;
            var elapsed = Now - LastInterstitialShownTime;
            // With an interval of 90 and the last showing at 100, a request at 150 is refused with
            // 50 elapsed, and one at 190 passes.
            if (elapsed < interval)
            {
                World.Log.Info("Interstitial Ad is NOT shown as time passed since last ad is only " + elapsed + " secs < " + interval + " secs");
                return;
            }
            if (interstitialAd != null && interstitialAd.CanShow())
            {
                World.Log.Info("Showing interstitial ad.");
                LastInterstitialShownTime = Now;
                interstitialAd.Show();
                AnalyticsHandler.InterstatialAdStatus(true);
                return;
            }
            World.Log.Info("Interstitial ad is not ready yet.");
        }

        /// <summary>10 s for the first five failures in a row, 10 s more for each one after, none after the twentieth.</summary>
        public float GetDelayForReloadingAfterFail()
        {
            int n = adFailedRetryCounter;
            if (n <= maxAdFailedRetryCount) return adFailedRetryDelay;
            // Six failures give 10 + 10 * 1 = 20 seconds, and twenty give 10 + 10 * 15 = 160.
            float delay = adFailedRetryDelay + 10 * (n - maxAdFailedRetryCount);
            World.Log.Info("Ad Failed Retry Delay is increased to " + delay.ToString(CultureInfo.InvariantCulture)
                + " secs as ad has failed consequently " + n + " times");
            if (n > 20)
            {
                // The delayed load rejects any negative number, which ends the automatic retries.
                // The state stays Failed, so a later ShowInterstitialAd still starts a load, and a
                // success sets the counter back to 0.
                delay = -999f;
                World.Log.Info("Ad has failed " + n + " times. Ad Failed Retry Delay is set to -999f so that it will never be called again");
            }
            return delay;
        }

        /// <summary>
        /// These handlers just log; the ones that change state and reload are in
        /// RegisterReloadHandler, and both sets are attached to each loaded ad.
        /// </summary>
        void RegisterEventHandlers(InterstitialAdvert ad)
        {
            ad.RevenuePaid += r => World.Log.Info("Interstitial ad paid " + r.ValueMicros + " " + r.CurrencyCode + ".");
            ad.ImpressionRecorded += () => World.Log.Info("Interstitial ad recorded an impression.");
            ad.Clicked += () => World.Log.Info("Interstitial ad was clicked.");
            ad.Opened += () => World.Log.Info("Interstitial ad full screen content opened.");
            ad.Closed += () => World.Log.Info("Interstitial ad full screen content closed.");
            ad.FailedToOpen += e => World.Log.Error("Interstitial ad failed to open full screen content with error : " + e);
        }

        void RegisterReloadHandler(InterstitialAdvert ad)
        {
            ad.Closed += () =>
            {
                // Leaving Loaded here is what lets the load 5 seconds later go ahead.
                adLoadState = AdLoadState.None;
                World.Log.Info("Interstitial Ad full screen content closed.");
                LoadInterstitialAd(5);
            };
            ad.FailedToOpen += e =>
            {
                adLoadState = AdLoadState.Failed;
                // OnLoaded had set the counter to 0, so one failed opening makes it 1 and the
                // reload waits the basic delay.
                adFailedRetryCounter++;
                World.Log.Error("Interstitial ad failed to open full screen content with error : " + e);
                LoadInterstitialAd(GetDelayForReloadingAfterFail());
            };
        }
    }
}
