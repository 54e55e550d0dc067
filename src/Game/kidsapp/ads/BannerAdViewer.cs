/*
 * Runs a create, load and retry cycle for a single banner. StartLoadingAndShowAd waits until the
 * ads handler reports its SDK initialized, then builds a view and requests an ad. A failed load or
 * a missing network schedules DestroyAndReload, which repeats the cycle with a fresh view. The
 * field _bannerView holds the view in use and adLoadRoutine the wait that precedes a load.
 */
using Engine;
using Engine.Routines;
using Library.Extensions;
using Platform.Ads;

namespace KidsAppPlugin.Scripts
{
    /// <summary>
    /// The app's one banner view: made with the ads handler's size and position, loaded once the ads SDK is up, and
    /// thrown away and made again after a failed load or while there is no network. Each new view takes the
    /// handler's <see cref="AdsHandler.ShowBannerAtStart"/>; the play scenes show and hide it through the handler.
    /// </summary>
    public class BannerAdViewer : SingletonBehaviour<BannerAdViewer>
    {
        /// <summary>
        /// Seconds from a failed load to the next attempt. The delay stays the same and attempts
        /// are not counted.
        /// </summary>
        public const float _retryDelayAfterError = 10;

        /// <summary>Seconds between network tests while there is none.</summary>
        public const float NoNetworkRetryDelay = 30;

        BannerAdvert? _bannerView;
        /// <summary>
        /// The pending wait for initialization, kept so that DestroyAndReload can stop it; _LoadAd
        /// clears it once the wait has done its work.
        /// </summary>
        Routine? adLoadRoutine;

        /// <summary>The current banner view, or none.</summary>
        public BannerAdvert? BannerView => _bannerView;

        protected override void Awake()
        {
            base.Awake();
            World.Scenes.KeepAlive(GameObject);
        }

        protected override void OnDestroy()
        {
            DestroyAd();
            base.OnDestroy();
        }

        /// <summary>
        /// False while there is no handler as well as while its SDK is still starting, so the waits
        /// cover both cases.
        /// </summary>
        static bool Initialized() => AdsHandler.Instance is { IsInitialized: true };

        public void StartLoadingAndShowAd() =>
            adLoadRoutine = this.WaitUntilAndInvoke(Initialized, () =>
            {
                _CreateBannerView();
                _LoadAd();
            });

        /// <summary>
        /// Stops an earlier wait first, so that two of them cannot each build a view. The old view
        /// is destroyed inside the new wait and therefore stays until the SDK is ready.
        /// </summary>
        public void DestroyAndReload()
        {
            if (adLoadRoutine != null) StopRoutine(adLoadRoutine);
            adLoadRoutine = this.WaitUntilAndInvoke(Initialized, () =>
            {
                DestroyAd();
                _CreateBannerView();
                _LoadAd();
            });
        }

        public void DestroyAd()
        {
            if (_bannerView == null) return;
            World.Log.Info("Destroying banner ad.");
            _bannerView.Destroy();
            _bannerView = null;
        }

        /// <summary>
        /// Acts on the current view and does nothing without one. The value is not remembered: a
        /// view made later starts from ShowBannerAtStart again.
        /// </summary>
        public void SetAdVisibility(bool value)
        {
            if (value) _bannerView?.Show();
            else _bannerView?.Hide();
        }

        void _CreateBannerView()
        {
            World.Log.Info("Creating banner view");
            // The old view goes before the field is overwritten; otherwise its reference would be
            // lost with the view undestroyed.
            DestroyAd();
            var handler = AdsHandler.Instance;
            _bannerView = new BannerAdvert(World, handler?.BannerADUnitId ?? TestUnitIds.Banner,
                handler?.BannerAdSize ?? AdvertSize.Banner, handler?.bannerAdPosition ?? AdvertPosition.Bottom);
        }

        void _LoadAd()
        {
            // Without a network the new view is left unloaded, and the reload 30 seconds later
            // replaces it.
            if (!AdsHandler.IsNetworkReachable(World))
            {
                Invoke(DestroyAndReload, NoNetworkRetryDelay);
                adLoadRoutine = null;
                return;
            }
            if (_bannerView == null) _CreateBannerView();
            // Handlers are attached before Load so that its outcome cannot be missed. Each load is
            // preceded by a new view, so they are not added twice to one.
            ListenToAdEvents(_bannerView!);
            World.Log.Info("Loading banner ad.");
            _bannerView!.Load(new AdvertRequest());
            SetAdVisibility(AdsHandler.Instance?.ShowBannerAtStart ?? false);
            adLoadRoutine = null;
        }

        void ListenToAdEvents(BannerAdvert view)
        {
            view.Loaded += () => World.Log.Info("Banner view loaded an ad with response : " + view.ResponseInfo);
            view.FailedToLoad += error =>
            {
                World.Log.Error("Banner view failed to load an ad with error : " + error);
                Invoke(DestroyAndReload, _retryDelayAfterError);
            };
            view.RevenuePaid += r => World.Log.Info("Banner view paid " + r.ValueMicros + " " + r.CurrencyCode + ".");
            view.ImpressionRecorded += () => World.Log.Info("Banner view recorded an impression.");
            view.Clicked += () => World.Log.Info("Banner view was clicked.");
            view.Opened += () => World.Log.Info("Banner view full screen content opened.");
            view.Closed += () => World.Log.Info("Banner view full screen content closed.");
        }
    }
}
