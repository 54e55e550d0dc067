/*
 * Tests AdManager on top of the package's ServiceAds, with AdsSimulation answering the load
 * requests and a scripted player tapping the ad's buttons. Rig builds the world and listens to the
 * package's own notices, so a test can compare the frame or time of a notice with the moment the
 * manager passes it on. A test sets its preconditions on the rig, calls Start to create the
 * manager and let the preloads answer, then shows an ad and calls Close. The manager forwards a
 * notice at least one frame after it arrives, which is why many assertions are preceded by extra
 * frames.
 */
using Engine.Scripting;
using NimbraPlugin;
using NimbraPlugin.Ads;
using Platform.Ads;
using Platform.MobileServices;
using Quillby;
using TestSupport;

namespace Game.Tests.plugin;

public class AdManagerTests
{
    /// <summary>A headless world with a plug-in manager, an ad manager whose preloads have answered, and a log of the package's notices.</summary>
    sealed class Rig : IDisposable
    {
        public readonly TestWorld T = GameWorld.Create();
        public readonly List<(long Frame, double Time, string Notice)> Notices = new();
        /// <summary>
        /// Null until Start is called; a test that needs the manager must call Start first.
        /// </summary>
        public AdManager Manager = null!;

        public ServiceAds Ads => RuntimeManager.Of(T.World).Ads;
        public AdsSimulation Sim => AdsSimulation.Of(T.World);
        public long Frame => T.World.Clock.FrameCount;

        public Rig(bool withPluginManager = true, string placements = "")
        {
            T.World.Deployment.Override(ServiceAds.PlacementsKey, placements); // read when the package's ads are first reached
            if (withPluginManager) PluginManager.CreateObject(T.World);
            Ads.InterstitialCompleted += (_, p) => Notices.Add((Frame, T.World.Clock.TimeAsDouble, $"interstitial {p}"));
            Ads.RewardedCompleted += (_, p) => Notices.Add((Frame, T.World.Clock.TimeAsDouble, $"rewarded {p}"));
            Ads.RewardedSkipped += (_, p) => Notices.Add((Frame, T.World.Clock.TimeAsDouble, $"skipped {p}"));
        }

        /// <summary>
        /// Kept apart from the constructor so that a test can set firstAdWatched, Sim.Failure or
        /// the like beforehand: creating the manager sends the preloads at once, and later changes
        /// would miss them.
        /// </summary>
        public Rig Start()
        {
            Manager = new AdManager(T.World);
            T.Frames(2); // the preloads answer
            return this;
        }

        public void Play(string script)
        {
            var player = ScriptPlayer.Start(T.World, ScriptParser.Parse(script, "test"), "test");
            Assert.True(player.RunToEnd(), player.Failure);
        }

        /// <summary>Taps the button of the ad on screen and runs frames until the package's notice for it is in.</summary>
        public void Close(string button = "TestAdClose", string wait = "frames 1")
        {
            // Counted before the script runs, because the notice may already arrive while the
            // script is playing.
            int before = Notices.Count;
            Play($"{wait}\ntap {button}");
            T.FramesUntil(() => Notices.Count > before, 10);
        }

        /// <summary>
        /// The default placement adds no name, so its entry would end in a space without the trim:
        /// a named one reads "mobile-services rewarded Character", the default one "mobile-services
        /// rewarded".
        /// </summary>
        public IEnumerable<string> Requests => Sim.Requests.Select(r => $"{r.Format} {r.Placement}".TrimEnd());

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(false, new[] { "mobile-services interstitial", "mobile-services rewarded" })]
    [InlineData(true, new[] { "mobile-services interstitial", "mobile-services rewarded", "mobile-services rewarded Character" })]
    public void Creation_attaches_the_packages_component_to_the_plugin_manager_and_preloads_one_of_each(bool firstAdWatched, string[] requests)
    {
        using var rig = new Rig();
        // Has to be set before Start, since it decides whether the Character placement is
        // preloaded as a third request.
        AdManager.firstAdWatched = firstAdWatched;
        rig.Start();
        Assert.Equal(requests, rig.Requests);
        Assert.All(rig.Sim.Requests, r => Assert.Equal(ChildDirected.True, r.ChildDirected));
        var host = PluginManager.Instance!.GameObject;
        Assert.NotNull(host.GetComponent<AdvertisingComponent>());
        Assert.True(rig.Ads.IsAttached);

        var second = new AdManager(rig.T.World); // shares the component already there
        Assert.Single(host.GetComponents<AdvertisingComponent>());
        bool heard = false;
        second.handler = _ => heard = true;
        second.Dispose(); // no longer listens to the package, nor shows
        Assert.Null(second.ShowInterstitialAd(null));
        // Shown through the package, so a notice does go out; the disposed manager's handler would
        // hear it if its subscription were still in place.
        rig.Ads.ShowRewarded();
        rig.Close("TestAdSkip");
        rig.T.Frames(2);
        Assert.False(heard);
        Assert.Empty(rig.T.Errors);

        // The flag is static and would outlive this rig's world; the reset must bring it back to
        // false for the case that set it to true.
        StaticState.ResetAll();
        Assert.False(AdManager.firstAdWatched);
    }

    [Fact]
    public void Without_a_plugin_manager_it_logs_an_error_loads_nothing_and_shows_nothing()
    {
        using var rig = new Rig(withPluginManager: false);
        rig.Start();
        Assert.Contains(rig.T.Errors, e => e.Contains("AdManager: there is no plug-in manager"));
        Assert.False(rig.Manager.IsActive);
        // An inactive manager refuses the show by returning null instead of throwing, and the
        // empty request list below shows that it does not try a load either.
        Assert.Null(rig.Manager.ShowInterstitialAd(() => { }));
        Assert.False(rig.Manager.IsAdLoaded);
        Assert.Empty(rig.Sim.Requests);
        Assert.False(rig.Ads.IsAttached);
    }

    [Fact]
    public void With_no_interstitial_ready_the_show_returns_none_starts_a_load_and_drops_the_callback()
    {
        using var rig = new Rig();
        rig.Sim.Failure = LoadFailure.NoFill; // the preload comes back empty
        rig.Start();
        // Cleared before the show, so that the load which the show starts succeeds and an
        // interstitial is ready two frames later.
        rig.Sim.Failure = LoadFailure.None;
        Assert.False(rig.Ads.IsInterstitialReady());

        int calls = 0;
        Assert.Null(rig.Manager.ShowInterstitialAd(() => calls++));
        Assert.Null(rig.Manager.interstitialAdCallback);
        Assert.Equal("mobile-services interstitial", rig.Requests.Last());
        // Two preloads, interstitial and rewarded, plus the one load started by the show that
        // found nothing ready.
        Assert.Equal(3, rig.Sim.Requests.Count);
        Assert.DoesNotContain("Showing Interstitial", rig.T.Infos);
        rig.T.Frames(2);
        Assert.True(rig.Ads.IsInterstitialReady());
        Assert.Null(rig.T.World.Find("TestAdScreen"));

        // The dropped callback is not run by the next ad's close either.
        Assert.NotNull(rig.Manager.ShowInterstitialAd(null));
        rig.Close();
        rig.T.Frames(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_shown_interstitial_loads_the_next_at_once_and_its_callback_runs_once_a_frame_after_the_close_notice()
    {
        using var rig = new Rig().Start();
        var callbackFrames = new List<long>();
        int requestsBefore = rig.Sim.Requests.Count;

        var status = rig.Manager.ShowInterstitialAd(() => callbackFrames.Add(rig.Frame));
        Assert.NotNull(status);
        Assert.Contains("Showing Interstitial", rig.T.Infos);
        Assert.Equal(requestsBefore + 1, rig.Sim.Requests.Count); // the next one, before this one has closed
        Assert.Equal((true, false), (status.Shown, status.Closed));
        rig.T.Frames(1);
        Assert.NotNull(rig.T.World.Find("TestAdScreen"));

        rig.Close();
        var noticeFrame = rig.Notices.Single().Frame;
        Assert.True(status.Closed);
        Assert.Contains("Interstitial ad has been closed.", rig.T.Infos);
        rig.T.Frames(1);
        // If the notice came in frame N, the list must hold exactly N + 1. Running one frame after
        // Close is enough to see it, and the three frames further down would reveal a second run.
        Assert.Equal([noticeFrame + 1], callbackFrames); // not in the notice's own frame, nor later
        Assert.Null(rig.Manager.interstitialAdCallback);

        // A second notice (an ad the package showed on its own) finds nothing to run.
        Assert.True(rig.Ads.IsInterstitialReady());
        // Goes round the manager, which still hears the close and logs it, making two log lines.
        // The callback was cleared when it ran, so its count stays at one.
        rig.Ads.ShowInterstitial();
        rig.Close();
        rig.T.Frames(3);
        Assert.Single(callbackFrames);
        Assert.Equal(2, rig.T.Infos.Count(l => l == "Interstitial ad has been closed."));
    }

    [Fact]
    public void A_status_takes_only_the_first_close_notice_after_its_show_and_is_then_let_go()
    {
        using var rig = new Rig().Start();
        // Passing no callback still yields a status, which the manager holds until a close notice
        // arrives; StatusesAwaitingClose counts those held.
        var first = rig.Manager.ShowInterstitialAd(null)!;
        rig.Close();
        rig.T.Frames(2);
        Assert.Equal(0, rig.Manager.StatusesAwaitingClose);

        var second = rig.Manager.ShowInterstitialAd(null)!;
        Assert.False(second.Closed); // the first ad's close was not taken for this one
        Assert.Equal(1, rig.Manager.StatusesAwaitingClose);
        rig.Close();
        Assert.True(first.Closed && second.Closed);

        // An ad that fails to open sends no notice; its status is settled by the next close, not kept for ever.
        rig.T.Frames(2);
        // Switched on for this one show and off again straight after, so that the third ad can
        // open. The manager still returns a status for the failed show, as it learns of no failure
        // here.
        rig.Sim.ShowFails = true;
        var failed = rig.Manager.ShowInterstitialAd(null)!;
        rig.Sim.ShowFails = false;
        rig.T.Frames(2);
        Assert.Null(rig.T.World.Find("TestAdScreen"));
        var third = rig.Manager.ShowInterstitialAd(null)!;
        rig.Close();
        // One close settles both: the failed show's status was still waiting when the third ad's
        // notice came.
        Assert.True(failed.Closed && third.Closed);
        Assert.Equal(0, rig.Manager.StatusesAwaitingClose);

        // A named placement's interstitial, shown through the package directly, is not the manager's to report.
        rig.T.Frames(2);
        rig.Sim.ShowFails = true;
        int calls = 0;
        // The show fails to open, which leaves a status and a callback waiting. The Bonus ad's
        // close must then touch neither, so the manager has to tell placements apart and not take
        // just any interstitial notice.
        var pending = rig.Manager.ShowInterstitialAd(() => calls++)!;
        rig.Sim.ShowFails = false;
        rig.Ads.LoadInterstitial(AdPlacement.Named("Bonus"));
        rig.T.Frames(2);
        rig.Ads.ShowInterstitial(AdPlacement.Named("Bonus"));
        rig.Close();
        rig.T.Frames(2);
        Assert.Equal("interstitial Bonus", rig.Notices.Last().Notice);
        Assert.Equal((false, 0), (pending.Closed, calls));
    }

    [Fact]
    public void Rewarded_outcomes_reach_the_handler_once_then_clear_it_and_raise_their_events()
    {
        using var rig = new Rig(placements: "Character, Bonus");
        // Makes Start preload the Character placement too, which the first show below needs; Bonus
        // is listed as a placement but not loaded.
        AdManager.firstAdWatched = true;
        rig.Start();
        // The ad lasts one second, so the wait of 1.2 before the tap lets it finish and count as
        // completed; the later TestAdSkip taps come before the end and count as skipped.
        rig.Sim.RewardedSeconds = 1;
        Assert.Equal(["Character", "Bonus"], rig.Manager.GetAdPlacements.Select(p => p.Name));
        Assert.True(rig.Manager.IsAdLoaded);

        var heard = new List<string>();
        Action completed = () => heard.Add("completed event");
        rig.Manager.RewardedAdCompletedEvent += completed;
        rig.Manager.RewardedAdSkippedEvent += () => heard.Add("skipped event");
        rig.Manager.RewardedAdShowEvent += () => heard.Add("show event");

        // Starts at -1 so that a notice which never came cannot pass for the expected 0.
        int heardAtNotice = -1;
        rig.Ads.RewardedCompleted += (_, _) => heardAtNotice = heard.Count;

        rig.Manager.handler = ok => heard.Add($"handler {ok}");
        rig.Ads.ShowRewarded(AdPlacement.Named("Character"));
        Assert.True(rig.Manager.IsAdLoaded); // the default placement's is still there
        rig.Close(wait: "wait 1.2");
        Assert.Contains("Rewarded ad has completed. The user should be rewarded now.", rig.T.Infos);
        Assert.Equal(0, heardAtNotice); // forwarded a frame later
        rig.T.Frames(1);
        // The handler runs before the event. The show event is absent although it has a listener,
        // as these ads are shown through the package and not by the manager.
        Assert.Equal(["handler True", "completed event"], heard);
        Assert.Null(rig.Manager.handler);

        heard.Clear();
        rig.Manager.handler = ok => heard.Add($"handler {ok}");
        rig.Ads.ShowRewarded();
        // Unlike an interstitial, a rewarded ad is not replaced when it is shown, which is why the
        // last part of this test calls LoadRewarded itself.
        Assert.False(rig.Manager.IsAdLoaded);
        rig.Close("TestAdSkip");
        rig.T.Frames(1);
        Assert.Contains("Rewarded ad was skipped. The user should NOT be rewarded.", rig.T.Infos);
        Assert.Equal(["handler False", "skipped event"], heard);
        Assert.Null(rig.Manager.handler);

        // No handler set: the event still comes; a removed listener hears nothing.
        heard.Clear();
        rig.Manager.RewardedAdCompletedEvent -= completed;
        rig.Manager.RewardedAdSkippedEvent += completed;
        rig.Ads.LoadRewarded();
        rig.T.Frames(2);
        rig.Ads.ShowRewarded();
        rig.Close("TestAdSkip");
        rig.T.Frames(1);
        // The completed delegate now hangs on the skipped event, so its text appears here second,
        // in the order of subscription. It does not mean that a completion was raised.
        Assert.Equal(["skipped event", "completed event"], heard);
    }

    [Theory]
    [InlineData(DevicePlatform.IPhone, AdNetwork.IronSource, 0.5f)]
    [InlineData(DevicePlatform.IPhone, AdNetwork.AdMob, 0f)]
    [InlineData(DevicePlatform.Android, AdNetwork.IronSource, 0f)]
    [InlineData(DevicePlatform.Desktop, AdNetwork.IronSource, 0f)]
    [InlineData(DevicePlatform.Desktop, AdNetwork.DesktopTest, 0f)]
    public void The_notice_delay_is_half_a_second_only_for_IronSource_on_the_iPhone(DevicePlatform platform, AdNetwork network, float delay)
    {
        using var rig = new Rig().Start();
        Assert.Equal(DevicePlatform.Desktop, rig.Manager.Platform);
        rig.Manager.Platform = platform;
        // The network is passed in, while the platform comes from the manager's settable property;
        // both must match for the 0.5, as the rows that change just one of them show.
        Assert.Equal(delay, rig.Manager.GetPopupDelayTime(network));
    }

    [Fact]
    public void With_the_delay_each_close_runs_its_own_callback_half_a_second_later_even_with_a_new_show_in_between()
    {
        using var rig = new Rig().Start();
        // The delay needs the platform and the network together; with either left as it was, the
        // callback would come one frame after the notice.
        rig.Manager.Platform = DevicePlatform.IPhone;
        rig.Ads.Network = AdNetwork.IronSource;
        var ran = new List<(string Which, double At)>();
        double Now() => rig.T.World.Clock.TimeAsDouble;
        rig.Manager.ShowInterstitialAd(() => ran.Add(("first", Now())));
        rig.Close();
        var firstClosedAt = rig.Notices.Single().Time;

        // Two frames are about 0.03 s, so the second show falls well inside the first callback's
        // half second and must not replace or cancel it.
        rig.T.Frames(2);
        var second = rig.Manager.ShowInterstitialAd(() => ran.Add(("second", Now()))); // inside the half second
        Assert.NotNull(second);
        rig.T.FramesUntil(() => ran.Count > 0, 60);
        Assert.Equal("first", ran.Single().Which); // the second ad is still up: its callback waits
        // Delays are noticed on frame boundaries, so the callback may be up to one frame of 1/60 s
        // late: between 0.5 and about 0.517 s after the close. The 1e-6 absorbs rounding.
        Assert.InRange(ran[0].At - firstClosedAt, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);

        rig.Close();
        var secondClosedAt = rig.Notices.Last().Time;
        rig.T.Frames(20); // 0.33 s
        Assert.Single(ran);
        rig.T.FramesUntil(() => ran.Count > 1, 60);
        Assert.Equal("second", ran[1].Which);
        Assert.InRange(ran[1].At - secondClosedAt, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
        // One more second of frames, twice the delay, so that a callback run a second time would
        // show up in the count.
        rig.T.Frames(60);
        Assert.Equal(2, ran.Count);
        Assert.Empty(rig.T.Errors);
    }
}
