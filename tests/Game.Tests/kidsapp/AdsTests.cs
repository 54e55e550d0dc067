/*
 * Plays ad schedules and the consent flow in a simulated world, then checks when requests are
 * sent, what is logged and which state the viewers end in. Tests that go through Start get a
 * handler that has already run two frames; they advance the clock with RunFor or FramesUntil and
 * read the simulation's request list. The last test loads the game's first scene instead and uses
 * the handler the game itself placed. Switches that decide which ads are in use have to be set
 * before the first frame, because the handler acts on them as it starts.
 */
using Engine.Hosting;
using Engine.Scripting;
using KidsAppPlugin.Scripts;
using Platform.Ads;
using Platform.Consent;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.kidsapp;

/// <summary>
/// The ads handler, its consent flow and its two viewers over the desktop's test-ad SDK, on the engine's fixed-step
/// clock: every wait below is game time, so the schedules are exact.
/// </summary>
public class AdsTests
{
    /// <summary>An ads handler on its own, as the first scene holds it, with these SDK settings.</summary>
    static (TestWorld T, AdsHandler Ads) Start(Action<AdsHandler>? setup = null, double step = 1.0 / 30, params (string Key, string Value)[] settings)
    {
        // The order matters: the settings are overridden before the handler exists and setup
        // changes its fields before any frame runs, so the handler's start sees both. The two
        // frames then let that start happen.
        var t = GameWorld.Create(new HeadlessBackend(1280, 800, step: step));
        foreach (var (key, value) in settings) t.World.Deployment.Override(key, value);
        t.World.Network.Override = true;
        var ads = AdsHandler.CreateObject(t.World);
        setup?.Invoke(ads);
        t.Frames(2);
        return (t, ads);
    }

    static void InterstitialOnly(AdsHandler a) => a.hasBannerAds = false;

    static void BannerOnly(AdsHandler a) => a.hasInterstitialAds = false;

    /// <summary>
    /// Gives a snapshot filtered by format, so a request sent later shows up only in a new call.
    /// </summary>
    static List<AdRecord> Requests(TestWorld t, string format) =>
        AdsSimulation.Of(t.World).Requests.Where(r => r.Format == format).ToList();

    /// <summary>
    /// Searches both logs from the world's creation on, so an expected count of 1 also proves that
    /// the message did not appear earlier in the test.
    /// </summary>
    static int Count(TestWorld t, string text) => t.Infos.Concat(t.Errors).Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Steps whole frames until the clock reaches the end time, so it can overshoot by up to one
    /// step: 0.25 s at a step of 0.1 s takes three frames. A length of zero or less runs no frame.
    /// </summary>
    static void RunFor(TestWorld t, double seconds)
    {
        var end = t.World.Clock.RealTime + seconds;
        while (t.World.Clock.RealTime < end) t.Frames(1);
    }

    [Fact]
    public void FailedInterstitialLoadsAreRetriedOnTheScheduleAndStopAfterTheTwentyFirst()
    {
        // The coarse step keeps the frame count down, as this test covers more than 3,000 s of
        // game time.
        var (t, ads) = Start(InterstitialOnly, step: 0.1, (AdsSimulation.FailureKey, "no-fill"));
        // Binds the world from the tuple a second time so that it is disposed when the test ends,
        // also when an assertion throws.
        using var _ = t;
        var viewer = ads.InterstitialViewer!;
        // The twenty waits add up to 1,400 s: five of 10 s, then 20 s to 160 s in steps of 10.
        // That is about 14,000 frames of 0.1 s, inside the limit of 20,000.
        t.FramesUntil(() => Requests(t, "interstitial").Count == 21, 20_000);
        // Far longer than the longest wait of 160 s, so a twenty-second automatic request would
        // show up here.
        RunFor(t, 2000);

        var at = Requests(t, "interstitial").Select(r => r.At).ToList();
        Assert.Equal(21, at.Count); // no automatic retry after the twenty-first failure
        // Pairs each request time with the next one, so 21 times give 20 gaps, and gaps[n - 1] is
        // the wait after failure n.
        var gaps = at.Zip(at.Skip(1), (a, b) => b - a).ToList();
        for (int failure = 1; failure <= 20; failure++)
        {
            // The first five failures wait 10 s each, and every further one adds 10 s: failure 6
            // waits 20 s and failure 20 waits 10 + 10 * 15 = 160 s. The gap runs from request to
            // request, so it includes the time the failure takes to arrive; the 0.35 s of slack
            // covers that and the rounding to frames.
            double expected = failure <= 5 ? 10 : 10 + 10 * (failure - 5);
            Assert.InRange(gaps[failure - 1], expected, expected + 0.35);
        }
        Assert.Equal(21, viewer.adFailedRetryCounter);
        Assert.Equal(AdLoadState.Failed, viewer.adLoadState);
        Assert.Equal(1, Count(t, "Ad Failed Retry Delay is increased to 20 secs as ad has failed consequently 6 times"));
        Assert.Equal(1, Count(t, "Ad has failed 21 times. Ad Failed Retry Delay is set to -999f"));

        // A show request still starts a load, 2 s later.
        double asked = t.World.Clock.RealTime;
        ads.ShowInterstitialAd();
        RunFor(t, 3);
        Assert.Equal(22, Requests(t, "interstitial").Count);
        Assert.InRange(Requests(t, "interstitial")[21].At - asked, 2, 2.35);
    }

    /// <summary>
    /// The rows sit on both sides of each change in the rule: 5 and 6, where the delay begins to
    /// grow, and 20 and 21, where -999 takes the place of a wait and stops the automatic retries.
    /// </summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(5, 10f)]
    [InlineData(6, 20f)]
    [InlineData(7, 30f)]
    [InlineData(20, 160f)]
    [InlineData(21, -999f)]
    [InlineData(40, -999f)]
    public void TheRetryDelayForEachFailureCount(int failures, float delay)
    {
        // With an SDK that never answers, no load result can change the counter that the test sets
        // by hand.
        var (t, ads) = Start(InterstitialOnly, settings: (AdsSimulation.NeverAnswerKey, "true"));
        using var _ = t;
        ads.InterstitialViewer!.adFailedRetryCounter = failures;
        Assert.Equal(delay, ads.InterstitialViewer.GetDelayForReloadingAfterFail());
    }

    [Fact]
    public void AShowInsideTheIntervalIsRefusedThenTheAdShowsAndItsCloseReloadsFiveSecondsLater()
    {
        var (t, ads) = Start(InterstitialOnly);
        using var _ = t;
        var viewer = ads.InterstitialViewer!;
        t.FramesUntil(() => viewer.adLoadState == AdLoadState.Loaded, 600);
        // Brings the clock to 30 s whatever the load took. The show is refused there although no
        // ad has been shown yet, so the interval also holds back the first ad.
        RunFor(t, 30 - t.World.Clock.RealTime);

        ads.ShowInterstitialAd();
        Assert.Equal(1, Count(t, "Interstitial Ad is NOT shown as time passed since last ad is only "));
        Assert.Contains(t.Infos, l => l.StartsWith("Interstitial Ad is NOT shown", StringComparison.Ordinal) && l.EndsWith(" secs < 90 secs", StringComparison.Ordinal));
        Assert.False(viewer.interstitialAd!.IsShowing);

        // Moves the clock to about 91 s, just past the 90 s interval.
        RunFor(t, 61);
        ads.ShowInterstitialAd();
        t.Frames(2);
        Assert.True(viewer.interstitialAd!.IsShowing);
        Assert.Equal(1, Count(t, "Showing interstitial ad."));
        Assert.Equal(1, Count(t, "interstitial ad ready = True"));

        var closedAt = t.World.Clock.RealTime;
        Play(t, "tap TestAdClose\nframes 2");
        // The state is Loading as soon as the ad is closed, although the request goes out only 5 s
        // later; a show request in that wait is therefore answered with "not ready yet" and starts
        // no second load.
        Assert.Equal(AdLoadState.Loading, viewer.adLoadState);
        ads.ShowInterstitialAd();
        Assert.Equal(1, Count(t, "Interstitial ad is not ready yet."));
        RunFor(t, 6);
        var reload = Requests(t, "interstitial").Last();
        Assert.InRange(reload.At - closedAt, 5, 5.5);
        Assert.Equal(AdLoadState.Loaded, viewer.adLoadState);
    }

    [Fact]
    public void AShowWithNothingLoadedSendsTheNotReadyEventAndLoadsTwoSecondsLater()
    {
        // The SDK takes 20 s to start, so nothing is loaded when the show request comes.
        var (t, ads) = Start(InterstitialOnly, settings: (AdsSimulation.LatencyKey, "20"));
        using var _ = t;
        RunFor(t, 1);
        Assert.Equal(AdLoadState.None, ads.InterstitialViewer!.adLoadState);
        double asked = t.World.Clock.RealTime;
        ads.ShowInterstitialAd();
        Assert.Equal(1, Count(t, "Interstitial ad is not loaded yet. Loading Now!!"));
        Assert.Equal(1, Count(t, "interstitial ad ready = False"));
        Assert.Equal(AdLoadState.Loading, ads.InterstitialViewer.adLoadState);
        RunFor(t, 2.5);
        // The request goes out about 3 s into the run, long before the 20 s are over, so a load
        // started by a show request does not wait for the SDK. Single also proves that no other
        // request was sent, and the lower bound of 1.99 leaves room for rounding in the summed
        // steps.
        Assert.InRange(Requests(t, "interstitial").Single().At - asked, 1.99, 2.1);
    }

    [Fact]
    public void AnAdThatFailsToOpenCountsAsAFailureAndIsRetried()
    {
        // An interval of 0 lets the show through right after the load; with the usual 90 s it
        // would be refused before it could fail to open.
        var (t, ads) = Start(a => { InterstitialOnly(a); a.TimeBetweenInterstitialAdInSecs = 0; },
            settings: (AdsSimulation.ShowFailureKey, "true"));
        using var _ = t;
        var viewer = ads.InterstitialViewer!;
        t.FramesUntil(() => viewer.adLoadState == AdLoadState.Loaded, 600);
        ads.ShowInterstitialAd();
        t.Frames(3);
        Assert.Equal(AdLoadState.Loading, viewer.adLoadState); // failed, and the retry already accepted
        Assert.Equal(1, viewer.adFailedRetryCounter);
        Assert.Contains(t.Errors, e => e.StartsWith("Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal));
        // Just over the 10 s that follow a first failure, so exactly one retry fits in.
        RunFor(t, 10.5);
        Assert.Equal(2, Requests(t, "interstitial").Count);
        Assert.Equal(0, viewer.adFailedRetryCounter); // the new ad loaded
    }

    [Fact]
    public void AFailedBannerIsRebuiltTenSecondsLaterAndEveryNewViewStartsHiddenWhenTheSettingSaysSo()
    {
        var (t, ads) = Start(BannerOnly);
        using var _ = t;
        var viewer = ads.BannerViewer!;
        t.FramesUntil(() => viewer.BannerView is { IsLoaded: true }, 600);
        ads.ShowBannerAd();
        Assert.True(viewer.BannerView!.IsVisible);

        // The failure is switched on only after the first banner has loaded, so it hits the reload
        // and nothing before it.
        AdsSimulation.Of(t.World).Failure = LoadFailure.Network;
        ads.LoadBannerAd(); // a reload that fails
        t.FramesUntil(() => Count(t, "Banner view failed to load an ad with error : ") == 1, 600);
        // Keeps the failed view, because the viewer's property will point to its replacement and
        // the old one must still be checked for destruction.
        var failed = viewer.BannerView!;
        Assert.False(failed.IsVisible); // a new view takes ShowBannerAtStart (false), whatever was shown before
        AdsSimulation.Of(t.World).Failure = LoadFailure.None;
        double failedAt = t.World.Clock.RealTime;
        t.FramesUntil(() => viewer.BannerView != failed, 1000);
        Assert.InRange(t.World.Clock.RealTime - failedAt, 10, 10.2);
        Assert.True(failed.IsDestroyed);
        t.FramesUntil(() => viewer.BannerView is { IsLoaded: true }, 600);
        Assert.False(viewer.BannerView!.IsVisible);
        // The first load, the reload that failed and the rebuild ten seconds later.
        Assert.Equal(3, Requests(t, "banner").Count);
    }

    [Fact]
    public void WithoutNetworkTheBannerAsksNothingAndTestsAgainEveryThirtySeconds()
    {
        // Builds the world by hand because Start turns the network on before its first frames, and
        // here the first check must find none.
        var t = GameWorld.Create(new HeadlessBackend(1280, 800, step: 1.0 / 10));
        using var _ = t;
        t.World.Network.Override = false;
        var ads = AdsHandler.CreateObject(t.World);
        ads.hasInterstitialAds = false;
        RunFor(t, 65);
        Assert.Empty(Requests(t, "banner"));
        Assert.InRange(Count(t, "No Internet Connection"), 3, 3); // at start, 30 s and 60 s
        t.World.Network.Override = true;
        // Runs on to about 95 s. The network is back from 65 s, but the banner notices only at its
        // next check at 90 s, so that is when the single request goes out.
        RunFor(t, 30);
        var sent = Requests(t, "banner").Single();
        Assert.InRange(sent.At, 90, 90.5);
    }

    /// <summary>
    /// An adaptive banner has height 0 and takes the full width unless a custom width is switched
    /// on, as in the row with 400. The values 1 and 3 name no size: they fall back to 320 x 50 and
    /// log one error.
    /// </summary>
    [Theory]
    [InlineData(BannerAdSizeEnum.Banner, false, 0, 320, 50, false)]
    [InlineData(BannerAdSizeEnum.MediumRectangle, false, 0, 300, 250, false)]
    [InlineData(BannerAdSizeEnum.LeaderBoard, false, 0, 728, 90, false)]
    [InlineData(BannerAdSizeEnum.AdaptiveBanner, false, 0, AdvertSize.FullWidth, 0, true)]
    [InlineData(BannerAdSizeEnum.AdaptiveBanner, true, 400, 400, 0, true)]
    [InlineData((BannerAdSizeEnum)1, false, 0, 320, 50, false)]
    [InlineData((BannerAdSizeEnum)3, false, 0, 320, 50, false)]
    public void TheBannerSizeTable(BannerAdSizeEnum size, bool custom, int width, int w, int h, bool adaptive)
    {
        // Both kinds of ad are off, so only the size calculation is under test.
        var (t, ads) = Start(a => { a.hasBannerAds = a.hasInterstitialAds = false; a.bannerAdSize = size; a.bannerAdCustomWidth = custom; a.bannerAdWidth = width; });
        using var _ = t;
        Assert.Equal(new AdvertSize(w, h, adaptive), ads.BannerAdSize);
        Assert.Equal(size is BannerAdSizeEnum.Banner or BannerAdSizeEnum.MediumRectangle or BannerAdSizeEnum.LeaderBoard or BannerAdSizeEnum.AdaptiveBanner ? 0 : 1,
            t.Errors.Count(e => e == "Ad Size Not Proper"));
    }

    [Fact]
    public void ConsentNotRequiredInitializesAtOnceAndWithAdsOffEveryOperationDoesNothing()
    {
        var (t, ads) = Start(settings: (AdsHandler.EnabledKey, "false"));
        using var _ = t;
        t.Frames(3);
        Assert.Null(ConsentInfo.Of(t.World).ShowingForm);
        Assert.True(ads.IsInitialized);
        Assert.Equal(2, AdsSdk.Of(t.World).InitializeCalls); // after the answer, and after the form's at-once dismissal
        Assert.Equal(ChildDirected.True, AdsSdk.Of(t.World).RequestSettings.ChildDirectedTreatment);
        // With ads off neither viewer is created, so the four calls below must cope with both
        // being null.
        Assert.Null(ads.BannerViewer);
        Assert.Null(ads.InterstitialViewer);
        ads.ShowBannerAd();
        ads.ShowInterstitialAd();
        ads.LoadInterstitialAd();
        ads.LoadBannerAd();
        // About 6.7 s at 30 frames a second, longer than the 2 s after which a show request would
        // otherwise send its load.
        t.Frames(200);
        Assert.Empty(AdsSimulation.Of(t.World).Requests);
    }

    [Fact]
    public void RequiredConsentShowsItsFormAndTheSdkStartsOnlyAfterTheParentAnswers()
    {
        var (t, ads) = Start(settings: (ConsentInfo.StatusKey, "required"));
        using var _ = t;
        t.Frames(5);
        Assert.Equal("consent", ConsentInfo.Of(t.World).ShowingForm);
        Assert.False(ads.IsInitialized);
        Assert.Equal(0, AdsSdk.Of(t.World).InitializeCalls);
        RunFor(t, 5);
        Assert.Empty(AdsSimulation.Of(t.World).Requests); // the viewers wait for the SDK

        Play(t, "tap ConsentAgree\nframes 5");
        Assert.Null(ConsentInfo.Of(t.World).ShowingForm);
        Assert.True(ads.IsInitialized);
        RunFor(t, 3);
        var requests = AdsSimulation.Of(t.World).Requests;
        Assert.Contains(requests, r => r.Format == "banner");
        Assert.Contains(requests, r => r.Format == "interstitial");
        // The child-directed setting has to be on the requests themselves, not only in the SDK's
        // settings.
        Assert.All(requests, r => Assert.Equal(ChildDirected.True, r.ChildDirected));
    }

    [Theory]
    [InlineData("not-required", false, false)]
    [InlineData("required", true, true)]
    public void ThePrivacyButtonGoesWhereTheOptionsAreNotRequired(string status, bool stays, bool interactable)
    {
        var t = GameWorld.Create();
        using var _ = t;
        t.World.Deployment.Override(ConsentInfo.StatusKey, status);
        t.World.Network.Override = true;
        var ads = AdsHandler.CreateObject(t.World);
        ads.hasBannerAds = ads.hasInterstitialAds = false;
        t.Frames(3);
        // The form has to be answered first, so that the button starts with consent already
        // settled.
        if (status == "required") Play(t, "tap ConsentAgree\nframes 3");
        var go = t.World.CreateObject("PrivacyButton");
        go.AddComponent<Engine.UI.RectTransform>();
        var button = go.AddComponent<Engine.UI.Button>();
        go.AddComponent<PrivacyOptionsButton>();
        t.Frames(3);
        Assert.Equal(stays, !go.IsDestroyed);
        // Only a button that stays can be asked for its state; the interactable value in the other
        // row is not used.
        if (stays) Assert.Equal(interactable, button.Interactable);
        Assert.Equal(stays ? 0 : 1, Count(t, "privacyButton Destroyed!!"));
    }

    /// <summary>
    /// Runs a script to its end and fails the test with the player's own message if a step does not
    /// succeed.
    /// </summary>
    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    [Fact]
    public void PlayingThroughTheGameShowsATestInterstitialBetweenScreensAndTheBannerOnlyOnThePlayScenes()
    {
        using var t = GameWorld.Create();
        t.World.Network.Override = true;
        t.World.Scenes.Load(0);
        Play(t, "expect-scene Splash within 1\nexpect-scene Scene0_HomeScreen within 8\nwait 1");
        var ads = AdsHandler.Instance!;
        // Shortened from 90 s so that the script's waits outlast it. The interval has then passed
        // when the menus are checked, and a missing ad there is not owed to the timer.
        ads.TimeBetweenInterstitialAdInSecs = 5;
        var banner = ads.BannerViewer!;
        Assert.False(banner.BannerView!.IsVisible);

        Play(t, """
            tap PlayButton
            expect-scene Scene1_SelectionScreen within 4
            wait 5
            tap Animals
            expect-scene SubSelectionScreen within 4
            wait 2
            """);
        Assert.False(banner.BannerView!.IsVisible);
        Assert.Null(t.World.Find("TestAdClose")); // menus show no interstitial
        Play(t, "tap cat\nexpect-scene Scene2_GamePlay within 4\nwait 3");
        Assert.True(banner.BannerView!.IsVisible);

        // Leaving the game after the interval brings the test interstitial with the curtain.
        Play(t, "wait 3\ntap BackButton\nexpect-scene SubSelectionScreen within 4\nwait 1");
        // The close button exists only while the test ad is on screen, so finding it stands for
        // the ad being shown.
        Assert.NotNull(t.World.Find("TestAdClose"));
        Assert.False(banner.BannerView!.IsVisible);
        Play(t, "tap TestAdClose\nwait 1\nback\nexpect-scene Scene1_SelectionScreen within 4\nwait 1");
        Assert.Null(t.World.Find("TestAdClose"));
    }
}
