using Engine;
using Engine.Routines;
using Library.Extensions;
using Platform.MobileServices;

namespace NimbraPlugin.Ads
{
    /// <summary>The platform the app runs on, as far as the ad networks' quirks go.</summary>
    public enum DevicePlatform { Desktop, Android, IPhone }

    /// <summary>
    /// Thin front for the mobile-services package's interstitial and rewarded ads: keeps one of each preloaded,
    /// shows interstitials, and hands the package's completion notices on to the app a little later, from a routine
    /// on the plug-in manager's object (the package's advertising component lives there too).
    /// </summary>
    public sealed class AdManager : IDisposable
    {
        public const string CharacterPlacement = "Character";

        // IronSource on the iPhone reports the close before its own window is gone.
        const float IronSourceIPhoneDelay = 0.5f;

        static AdManager() => Quillby.StaticState.Register(() => firstAdWatched = false);

        /// <summary>When set before a manager is made, it also preloads the "Character" placement's rewarded ad.</summary>
        public static bool firstAdWatched;

        readonly World world;
        readonly ServiceAds ads;
        readonly PluginManager? host;

        // Statuses of shown interstitials not yet reported closed. A close notice settles them all and drops them:
        // one kept on would be marked closed again by every later ad, and the package never says which ad closed
        // or whether a show failed to open, so one left waiting would otherwise wait for ever.
        readonly List<AdStatus> awaitingClose = new();
        bool disposed;

        Action? completedHandlers, skippedHandlers, showHandlers;

        /// <summary>Outcome of the pending rewarded ad (true: watched to the end); cleared after each outcome.</summary>
        public Action<bool>? handler;

        /// <summary>Runs once after the interstitial being shown has closed.</summary>
        public Action? interstitialAdCallback;

        public event Action RewardedAdCompletedEvent
        {
            add => AtomicHandlers.Add(ref completedHandlers, value);
            remove => AtomicHandlers.Remove(ref completedHandlers, value);
        }

        public event Action RewardedAdSkippedEvent
        {
            add => AtomicHandlers.Add(ref skippedHandlers, value);
            remove => AtomicHandlers.Remove(ref skippedHandlers, value);
        }

        /// <summary>For listeners of a rewarded ad's showing; nothing here shows one, so nothing raises it.</summary>
        public event Action RewardedAdShowEvent
        {
            add => AtomicHandlers.Add(ref showHandlers, value);
            remove => AtomicHandlers.Remove(ref showHandlers, value);
        }

        /// <summary>The platform the delays are worked out for.</summary>
        public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;

        /// <summary>False without a plug-in manager to host the ads, and after <see cref="Dispose"/>.</summary>
        public bool IsActive => host != null && !disposed;

        public AdManager(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            this.world = world;
            ads = RuntimeManager.Of(world).Ads;
            if (!PluginManager.IsReady || PluginManager.Instance!.World != world)
            {
                world.Log.Error("AdManager: there is no plug-in manager to host the ads; no ad will be loaded or shown");
                return;
            }
            host = PluginManager.Instance;
            if (host.GetComponent<AdvertisingComponent>() == null) host.GameObject.AddComponent<AdvertisingComponent>();

            ads.RewardedCompleted += OnRewardedCompleted;
            ads.RewardedSkipped += OnRewardedSkipped;
            ads.InterstitialCompleted += OnInterstitialCompleted;

            ads.LoadInterstitial();
            ads.LoadRewarded();
            if (firstAdWatched) ads.LoadRewarded(AdPlacement.Named(CharacterPlacement));
        }

        internal int StatusesAwaitingClose => awaitingClose.Count;

        /// <summary>A rewarded ad is ready in the default placement.</summary>
        public bool IsAdLoaded => IsActive && ads.IsRewardedReady();

        /// <summary>The package's custom ad placements.</summary>
        public IReadOnlyList<AdPlacement> GetAdPlacements => ads.CustomPlacements;

        /// <summary>
        /// Shows the default interstitial if one is ready, and loads the next at once. None when no ad was ready:
        /// then a load starts and <paramref name="callback"/> is dropped.
        /// </summary>
        public AdStatus? ShowInterstitialAd(Action? callback)
        {
            interstitialAdCallback = null;
            if (!IsActive) return null;
            if (!ads.IsInterstitialReady())
            {
                ads.LoadInterstitial();
                return null;
            }
            world.Log.Info("Showing Interstitial");
            interstitialAdCallback = callback;
            ads.ShowInterstitial();
            ads.LoadInterstitial();

            var status = new AdStatus();
            // The package has no opening notice of its own: a ready ad it was told to show is up from here.
            status.OnInterstitialOpened(ads.Network, AdPlacement.Default);
            awaitingClose.Add(status);
            return status;
        }

        /// <summary>Seconds between a completion notice and the app hearing of it.</summary>
        public float GetPopupDelayTime(AdNetwork network) =>
            Platform == DevicePlatform.IPhone && network == AdNetwork.IronSource ? IronSourceIPhoneDelay : 0f;

        /// <summary>Stops listening to the package; notices already waiting out their delay still arrive.</summary>
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (host == null) return;
            ads.RewardedCompleted -= OnRewardedCompleted;
            ads.RewardedSkipped -= OnRewardedSkipped;
            ads.InterstitialCompleted -= OnInterstitialCompleted;
            awaitingClose.Clear();
        }

        void OnInterstitialCompleted(AdNetwork network, AdPlacement placement)
        {
            world.Log.Info("Interstitial ad has been closed.");
            if (!placement.IsDefault) return; // not one this manager showed
            foreach (var status in awaitingClose) status.OnInterstitialClosed(network, placement);
            awaitingClose.Clear();
            // Taken now, so a show in the meantime neither loses this close's callback nor has its own run early.
            var callback = interstitialAdCallback;
            interstitialAdCallback = null;
            Forward(network, callback);
        }

        void OnRewardedCompleted(AdNetwork network, AdPlacement placement)
        {
            world.Log.Info("Rewarded ad has completed. The user should be rewarded now.");
            var listener = TakeHandler();
            Forward(network, () =>
            {
                listener?.Invoke(true);
                Volatile.Read(ref completedHandlers)?.Invoke();
            });
        }

        void OnRewardedSkipped(AdNetwork network, AdPlacement placement)
        {
            world.Log.Info("Rewarded ad was skipped. The user should NOT be rewarded.");
            var listener = TakeHandler();
            Forward(network, () =>
            {
                listener?.Invoke(false);
                Volatile.Read(ref skippedHandlers)?.Invoke();
            });
        }

        Action<bool>? TakeHandler()
        {
            var listener = handler;
            handler = null;
            return listener;
        }

        void Forward(AdNetwork network, Action? step)
        {
            var delay = GetPopupDelayTime(network);
            if (delay < 0 || step == null || host == null) return;
            host.StartRoutine(After(delay, step));
        }

        static IEnumerable<Wait> After(float delay, Action step)
        {
            yield return delay > 0 ? Wait.Seconds(delay) : Wait.NextFrame; // never in the notice's own frame
            step();
        }
    }
}
