/*
 * Runs the simulated ad SDK in headless worlds and checks what its callers see: answers to loads,
 * events, pixel rectangles and the test ads drawn on screen. A test builds a world, sets that
 * world's AdsSimulation, loads or shows an ad, then steps frames, because load answers arrive only
 * as frames pass. Settings have to be in place before the call they are meant to shape. Time is
 * simulated at 60 frames a second, so the frame counts are part of the expectations. Full-screen
 * ads are ended by short scripts that tap objects by name, or press back.
 */
using Engine;
using Engine.Hosting;
using Engine.Scripting;
using Engine.UI;
using Platform.Ads;
using Platform.Consent;
using Platform.MobileServices;
using TestSupport;

namespace Platform.Tests;

public class AdsTests
{
    /// <summary>
    /// The pixel expectations below rest on this 2400 by 1080 size, such as the full-window rect of
    /// an interstitial. A test passes a safe area only when insets matter to it.
    /// </summary>
    static TestWorld Phone(Rect? safeArea = null) => new(new HeadlessBackend(2400, 1080, safeArea));

    /// <summary>
    /// The script steps the world's frames itself, so a caller needs no Frames call for the time it
    /// covers. If the run does not reach its end, the player's own Failure text becomes the
    /// assertion message.
    /// </summary>
    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>
    /// Steps frames until the load callback hands over an ad, for at most 200 frames (about 3.3 s).
    /// The callback drops the error, so call this only while the simulation is set to fill loads
    /// within that time; otherwise the result is null despite its type.
    /// </summary>
    static InterstitialAdvert LoadedInterstitial(TestWorld t)
    {
        InterstitialAdvert? ad = null;
        InterstitialAdvert.Load(t.World, TestUnitIds.Interstitial, new AdvertRequest(), (a, _) => ad = a);
        t.FramesUntil(() => ad != null, 200);
        return ad!;
    }

    /// <summary>
    /// Waits in the same way as LoadedInterstitial. The reward callback is not given here but at
    /// Show, which lets a test collect the rewards of several ads in one list.
    /// </summary>
    static RewardedAdvert LoadedRewarded(TestWorld t)
    {
        RewardedAdvert? ad = null;
        RewardedAdvert.Load(t.World, TestUnitIds.Rewarded, new AdvertRequest(), (a, _) => ad = a);
        t.FramesUntil(() => ad != null, 200);
        return ad!;
    }

    /// <summary>
    /// The three parts are first used in the order ads, sound, tween, which differs from the
    /// expected order. The test therefore passes only if the place in the frame is fixed by the
    /// kind of work and not by who came first.
    /// </summary>
    [Fact]
    public void The_ads_answers_come_at_their_place_in_the_frame_between_the_tweens_and_the_sound_though_first_used_before_both()
    {
        var journal = new List<string>();
        using var t = new TestWorld(new SoundJournalBackend(journal));
        var sim = AdsSimulation.Of(t.World);
        _ = t.World.Audio;
        var go = t.World.CreateObject("Tweened");
        float x = 0;
        // The setter writes one entry each time the tween moves x. The tween outlasts the three
        // frames stepped here, so it is still running in the frame that is measured.
        Engine.Animation.Tween.To(t.World, go, () => x, v =>
        {
            x = v;
            journal.Add("tween");
        }, 1, 10);
        t.Frames(2);
        // The answer is queued between frames and waits for the next one. Clearing the journal
        // afterwards drops what the two warm-up frames wrote, leaving exactly one frame to
        // compare.
        sim.Answer(() => journal.Add("ads"), isLoad: false);
        journal.Clear();

        t.Frames(1);

        Assert.Equal(new[] { "tween", "ads", "sound" }, journal);
    }

    [Fact]
    public void Start_up_reports_every_adapter_once_up_and_each_call_gets_its_answer()
    {
        using var t = Phone();
        var sim = AdsSimulation.Of(t.World);
        // Half a second is 30 frames. The check after 25 frames falls before the answer and the
        // one after 35 falls behind it.
        sim.LatencySeconds = 0.5;
        sim.Adapters = new() { ["DesktopTestAds"] = AdapterState.Ready, ["SlowNetwork"] = AdapterState.NotReady };
        var sdk = AdsSdk.Of(t.World);
        sdk.RaiseEventsOnMainThread = true;
        var answers = new List<InitStatus>();
        sdk.Initialize(answers.Add);
        sdk.Initialize(answers.Add); // a second call while starting waits for the same start

        t.Frames(25); // 0.42 s
        Assert.False(sdk.IsInitialized);
        Assert.Empty(answers);
        t.Frames(10);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(2, answers.Count);
        Assert.Equal(AdapterState.Ready, answers[0].Adapters["DesktopTestAds"].State);
        // An adapter that is not ready is reported as such and does not keep the SDK from counting
        // as initialized.
        Assert.Equal(AdapterState.NotReady, answers[0].Adapters["SlowNetwork"].State);

        sdk.Initialize(answers.Add); // already up: answered again, after the latency
        // 40 frames are 0.67 s, enough for the 0.5 s latency that applies to this repeated call as
        // well.
        t.Frames(40);
        Assert.Equal(3, answers.Count);
    }

    [Fact]
    public void With_the_switch_on_events_come_through_the_main_thread_queue_and_off_they_come_at_once()
    {
        using var t = Phone();
        var sdk = AdsSdk.Of(t.World);
        int main = Environment.CurrentManagedThreadId;
        // Both modes run in one world, so the single log line checked after the loop covers the
        // two passes together.
        foreach (var on in new[] { true, false })
        {
            sdk.RaiseEventsOnMainThread = on;
            var ad = LoadedInterstitial(t);
            var heard = new List<string>();
            var threads = new HashSet<int>();
            ad.Opened += () => { heard.Add("opened"); threads.Add(Environment.CurrentManagedThreadId); };
            ad.ImpressionRecorded += () => heard.Add("impression");
            ad.RevenuePaid += r => heard.Add($"paid {r.ValueMicros} {r.CurrencyCode}");
            ad.Closed += () => { heard.Add("closed"); threads.Add(Environment.CurrentManagedThreadId); };

            ad.Show();
            // Show raises three events: opened, impression and paid. With the switch on they sit
            // in the main thread queue until the next frame, so none is heard yet and the queue
            // holds 3. With it off the handlers have run before Show returns and the queue is
            // empty.
            Assert.Equal(on ? 0 : 3, heard.Count);
            Assert.Equal(on ? 3 : 0, t.World.MainThread.Count);
            t.Frames(1);
            ad.Close();
            t.Frames(1);
            Assert.Equal(["opened", "impression", "paid 0 USD", "closed"], heard);
            // The set holds one id in both modes: the simulation raises events on the main thread
            // even with the switch off, and only logs that a device would differ.
            Assert.Equal([main], threads);
        }
        // Several events are raised with the switch off, yet the notice is logged once.
        Assert.Single(t.Infos, l => l.Contains("would arrive on the SDK's own thread"));
    }

    [Fact]
    public void Every_request_records_its_child_directed_tag_and_consent_and_nothing_else_about_the_device()
    {
        using var t = Phone();
        var sdk = AdsSdk.Of(t.World);
        var sim = AdsSimulation.Of(t.World);
        // Loaded before consent is updated, tags are set or the SDK is started, so record 0 shows
        // the untouched defaults. It is read without stepping a frame, which means the request is
        // recorded during the Load call.
        InterstitialAdvert.Load(t.World, TestUnitIds.Interstitial, new AdvertRequest(), (_, _) => { });
        Assert.Equal(ChildDirected.NotSet, sim.Requests[0].ChildDirected);
        Assert.False(sim.Requests[0].CanRequestAds); // no consent asked yet: the record shows it

        var consent = ConsentInfo.Of(t.World);
        consent.Requirement = ConsentRequirement.NotRequired;
        consent.Update(new ConsentQuery(), _ => { });
        // The tag has to be set before the loads below, since each record holds the state at the
        // time of its own request.
        sdk.SetRequestSettings(new RequestSettings { ChildDirectedTreatment = ChildDirected.True });
        sdk.Initialize(null);
        t.Frames(2);

        var banner = new BannerAdvert(t.World, TestUnitIds.Banner, AdvertSize.Leaderboard, AdvertPosition.Top);
        banner.Load(new AdvertRequest());
        InterstitialAdvert.Load(t.World, TestUnitIds.Interstitial, new AdvertRequest(), (_, _) => { });
        RewardedAdvert.Load(t.World, TestUnitIds.Rewarded, new AdvertRequest(), (_, _) => { });
        // The mobile-services load is refused without this component, and the fourth record would
        // be missing.
        t.World.CreateObject<AdvertisingComponent>("Ads");
        ServiceAds.Of(t.World).LoadInterstitial(AdPlacement.Named("Character"));

        var later = sim.Requests.Skip(1).ToList();
        // Records stand in the order of the calls, which is what lets the checks below take index
        // 0 for the banner and 3 for the placement named Character.
        Assert.Equal(["banner", "interstitial", "rewarded", "mobile-services interstitial"], later.Select(r => r.Format));
        Assert.All(later, r =>
        {
            Assert.Equal(ChildDirected.True, r.ChildDirected);
            Assert.Equal(ConsentState.NotRequired, r.Consent);
            Assert.True(r.CanRequestAds);
            Assert.True(r.SdkInitialized);
        });
        Assert.Equal((AdvertSize.Leaderboard, AdvertPosition.Top), (later[0].Size, later[0].Position));
        Assert.Equal("Character", later[3].Placement);
        // The record is the whole request: unit, format, tags, consent, time and banner shape, no identifiers.
        Assert.Equal(
            ["At", "CanRequestAds", "ChildDirected", "Consent", "ConsentChoice", "Format", "Number", "Placement", "Position", "SdkInitialized", "Size", "UnitId"],
            typeof(AdRecord).GetProperties().Where(p => p.Name != "EqualityContract").Select(p => p.Name).Order());
    }

    [Fact]
    public void Fill_failure_latency_and_never_answer_shape_the_answers()
    {
        using var t = Phone();
        var sim = AdsSimulation.Of(t.World);
        var answers = new List<(InterstitialAdvert? Ad, AdvertError? Error)>();
        void Load(string unit = TestUnitIds.Interstitial) =>
            InterstitialAdvert.Load(t.World, unit, new AdvertRequest(), (a, e) => answers.Add((a, e)));

        sim.Fill = 0.5; // every second load has an ad, never by chance
        for (int i = 0; i < 4; i++) Load();
        t.Frames(2);
        // A filled load has a null error, turned into 0 here so that one list shows both outcomes.
        // At a fill of 0.5 the first load of each pair misses with code 3 and the second gets an
        // ad.
        Assert.Equal([3, 0, 3, 0], answers.Select(a => a.Error?.Code ?? 0));
        Assert.Equal(2, answers.Count(a => a.Ad != null));

        answers.Clear();
        sim.Fill = 1;
        // Failure goes back to None before any frame is stepped, yet the first answer still
        // carries code 2. The outcome is thus settled when Load is called, not when the answer is
        // delivered.
        sim.Failure = LoadFailure.Network;
        Load();
        sim.Failure = LoadFailure.None;
        Load("");
        t.Frames(2);
        Assert.Equal([2, 1], answers.Select(a => a.Error!.Code));
        Assert.All(answers, a => Assert.Null(a.Ad));

        answers.Clear();
        sim.LatencySeconds = 1;
        Load();
        // With a latency of 1 s, 54 frames are too early, while the 8 that follow bring the total
        // to 62, or 1.03 s.
        t.Frames(54); // 0.9 s
        Assert.Empty(answers);
        t.Frames(8);
        Assert.NotNull(Assert.Single(answers).Ad);

        answers.Clear();
        sim.NeverAnswer = true;
        Load();
        // 600 frames are 10 s, far beyond the 1 s latency still set. Not even an error comes, so a
        // caller that needs a way out must keep its own time limit.
        t.Frames(600);
        Assert.Empty(answers);
    }

    /// <summary>
    /// Each world has its own deployment and its own simulation, so three worlds are used to try
    /// set, absent and unknown keys without one affecting another. The overrides are made before
    /// the first Of call for that world.
    /// </summary>
    [Fact]
    public void The_settings_are_read_from_the_deployment_keys()
    {
        using var t = Phone();
        var d = t.World.Deployment;
        d.Override("ads.fill", "0.25");
        d.Override("ads.latency", "2.5");
        d.Override("ads.failure", "no-fill");
        d.Override("ads.never.answer", "true");
        d.Override("ads.show.failure", "1");
        d.Override("ads.expiry", "60");
        d.Override("ads.rewarded.seconds", "3");
        d.Override("ads.density", "2");
        // The list is split at commas, then at the colon into name and state, and the space after
        // the comma does not end up in the name "B".
        d.Override("ads.adapters", "A:ready, B:not-ready");
        d.Override("consent.status", "required");
        var sim = AdsSimulation.Of(t.World);
        // The tuples are compared as a whole. The cast to float? matches the type of Density,
        // which may also be left unset so that it follows the screen.
        Assert.Equal((0.25, 2.5, LoadFailure.NoFill, true, true, 60.0, 3.0, (float?)2f),
            (sim.Fill, sim.LatencySeconds, sim.Failure, sim.NeverAnswer, sim.ShowFails, sim.ExpirySeconds, sim.RewardedSeconds, sim.Density));
        Assert.Equal([("A", AdapterState.Ready), ("B", AdapterState.NotReady)], sim.Adapters.Select(a => (a.Key, a.Value)));
        Assert.Equal(ConsentRequirement.Required, ConsentInfo.Of(t.World).Requirement);

        using var plain = Phone(); // nothing set: every load filled at once, the stand-in's own adapter
        var fresh = AdsSimulation.Of(plain.World);
        Assert.Equal((1.0, 0.0, LoadFailure.None, false), (fresh.Fill, fresh.LatencySeconds, fresh.Failure, fresh.NeverAnswer));
        Assert.Equal([AdsSdk.OwnAdapter], fresh.Adapters.Keys);
        Assert.Equal(ConsentRequirement.NotRequired, ConsentInfo.Of(plain.World).Requirement);

        using var undecided = Phone();
        undecided.World.Deployment.Override("consent.status", "unknown");
        Assert.Equal(ConsentRequirement.Unknown, ConsentInfo.Of(undecided.World).Requirement);
    }

    /// <summary>
    /// Rects count from the bottom left, in pixels. A banner of 320 by 50 units at density 2 is 640
    /// by 100; centred on 2400 it starts at (2400 - 640) / 2 = 880, and at the top at 1080 - 100 =
    /// 980. On the 2048 by 1536 screen the full-width adaptive height is 160 units by its width,
    /// capped at 90, hence 180 pixels. At 400 units wide it is 62.5, which comes out as 62 units,
    /// or 124 pixels.
    /// </summary>
    public static TheoryData<string, AdvertPosition, int, int, float, Rect> Rectangles => new()
    {
        { "banner", AdvertPosition.Bottom, 2400, 1080, 2, new Rect(880, 0, 640, 100) },
        { "banner", AdvertPosition.Top, 2400, 1080, 2, new Rect(880, 980, 640, 100) },
        { "banner", AdvertPosition.TopRight, 2400, 1080, 2, new Rect(1760, 980, 640, 100) },
        { "banner", AdvertPosition.Centre, 2400, 1080, 2, new Rect(880, 490, 640, 100) },
        { "medium", AdvertPosition.TopLeft, 2400, 1080, 2, new Rect(0, 580, 600, 500) },
        { "leaderboard", AdvertPosition.BottomRight, 2400, 1080, 2, new Rect(944, 0, 1456, 180) },
        { "leaderboard", AdvertPosition.BottomLeft, 2048, 1536, 2, new Rect(0, 0, 1456, 180) },
        // Adaptive: 50 per 320 of width, at most 90 units and 15 % of the height (540 units here: 81).
        { "adaptive", AdvertPosition.Bottom, 2400, 1080, 2, new Rect(0, 0, 2400, 162) },
        { "adaptive", AdvertPosition.Top, 2048, 1536, 2, new Rect(0, 1356, 2048, 180) },
        { "adaptive400", AdvertPosition.Bottom, 2048, 1536, 2, new Rect(624, 0, 800, 124) },
    };

    /// <summary>
    /// Turns the short names in the rows above into sizes. Any name not listed gives the full-width
    /// adaptive size, which the "adaptive" rows rely on, so a new size needs its own case or it is
    /// measured as adaptive.
    /// </summary>
    static AdvertSize SizeNamed(string name) => name switch
    {
        "banner" => AdvertSize.Banner,
        "medium" => AdvertSize.MediumRectangle,
        "leaderboard" => AdvertSize.Leaderboard,
        "adaptive400" => AdvertSize.AnchoredAdaptive(400),
        _ => AdvertSize.AnchoredAdaptive(AdvertSize.FullWidth),
    };

    /// <summary>
    /// Calls the layout calculation directly, without a world, and passes the whole screen as the
    /// safe area. Insets are covered by the next test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Banner_sizes_and_positions_land_on_these_pixels(string size, AdvertPosition position, int w, int h, float density, Rect expected) =>
        Assert.Equal(expected, BannerLayout.PixelRect(SizeNamed(size), position, w, h, new Rect(0, 0, w, h), density));

    [Fact]
    public void A_loaded_banner_is_drawn_on_its_pixels_inside_the_safe_area_and_its_density_follows_the_screen()
    {
        Assert.Equal(1080f / 411, AdsSimulationOf(2400, 1080), 3); // a phone
        Assert.Equal(2f, AdsSimulationOf(2048, 1536), 3);         // a tablet

        using var t = Phone(new Rect(120, 0, 2160, 1080)); // a notch on each side
        // Fixes the density so that the sizes are round: 320 by 50 units become 640 by 100 pixels,
        // instead of following the 1080 / 411 worked out for this screen.
        AdsSimulation.Of(t.World).Density = 2;
        var banner = new BannerAdvert(t.World, TestUnitIds.Banner, AdvertSize.Banner, AdvertPosition.BottomLeft);
        // The pixel size is already known before Load, so a caller can lay out around the banner
        // early.
        Assert.Equal((640f, 100f), (banner.WidthInPixels, banner.HeightInPixels));
        banner.Load(new AdvertRequest());
        t.Frames(3);
        var picture = t.World.Find("TestAdBanners/TestBanner")!.GetComponent<RectTransform>()!;
        Assert.True(picture.TryGetScreenRect(out var drawn));
        // Bottom left means the corner of the safe area: the banner starts at x = 120, clear of
        // the notch, not at 0.
        Assert.Equal(new Rect(120, 0, 640, 100), drawn);
        Assert.Contains("Test ad", picture.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(25000, picture.GetComponentInParent<Canvas>()!.SortingOrder);
    }

    /// <summary>
    /// Leaves Density unset in a fresh world, so the value returned is the one derived from the
    /// screen size alone.
    /// </summary>
    static float AdsSimulationOf(int w, int h)
    {
        using var t = new TestWorld(new HeadlessBackend(w, h));
        return AdsSimulation.Of(t.World).PixelsPerUnit(w, h);
    }

    [Fact]
    public void A_banner_shows_and_hides_counts_its_impression_once_seen_and_a_tap_opens_and_closes_its_landing_page()
    {
        using var t = Phone();
        var banner = new BannerAdvert(t.World, TestUnitIds.Banner, AdvertSize.Banner, AdvertPosition.Bottom);
        var heard = new List<string>();
        banner.Loaded += () => heard.Add("loaded");
        banner.ImpressionRecorded += () => heard.Add("impression");
        banner.RevenuePaid += _ => heard.Add("paid");
        banner.Clicked += () => heard.Add("clicked");
        banner.Opened += () => heard.Add("opened");
        banner.Closed += () => heard.Add("closed");
        // Hiding before the load is remembered, so the banner loads without appearing.
        banner.Hide();
        banner.Load(new AdvertRequest());
        t.Frames(2);
        Assert.Equal(["loaded"], heard); // hidden: loaded but not seen
        Assert.Null(t.World.Find("TestBanner"));
        Assert.StartsWith("test response", banner.ResponseInfo);

        banner.Show();
        t.Frames(1);
        Assert.NotNull(t.World.Find("TestBanner"));
        // A second hide and show adds nothing to the list checked next: impression and payment are
        // counted once for the loaded ad, not at each appearance.
        banner.Hide();
        banner.Show();
        Assert.Equal(["loaded", "impression", "paid"], heard);

        Play(t, "tap TestBanner\nframes 1\ntap TestAdClose\nframes 1");
        Assert.Equal(["loaded", "impression", "paid", "clicked", "opened", "closed"], heard);

        banner.Destroy();
        t.Frames(1);
        Assert.Null(t.World.Find("TestBanner"));
        // A load after Destroy is not counted, so Loads stays at the 1 from before.
        banner.Load(new AdvertRequest());
        Assert.Equal(1, banner.Loads);
    }

    [Fact]
    public void A_banner_fails_on_the_failure_setting_and_when_it_does_not_fit_the_screen()
    {
        using var t = new TestWorld(new HeadlessBackend(1280, 800));
        var sim = AdsSimulation.Of(t.World);
        sim.Density = 2;
        var errors = new List<int>();
        var wide = new BannerAdvert(t.World, TestUnitIds.Banner, AdvertSize.Leaderboard, AdvertPosition.Top);
        wide.FailedToLoad += e => errors.Add(e.Code);
        wide.Load(new AdvertRequest()); // 1456 pixels on a 1280 screen
        // Set after the wide banner's load and before the second one. The wide banner still
        // reports 1, the code for not fitting, while the later one reports 0 for the internal
        // failure.
        sim.Failure = LoadFailure.Internal;
        var failing = new BannerAdvert(t.World, TestUnitIds.Banner, AdvertSize.Banner, AdvertPosition.Top);
        failing.FailedToLoad += e => errors.Add(e.Code);
        failing.Load(new AdvertRequest());
        t.Frames(2);
        Assert.Equal([1, 0], errors);
        Assert.False(wide.IsLoaded || failing.IsLoaded);
        Assert.Null(t.World.Find("TestBanner"));
    }

    [Fact]
    public void An_interstitial_shows_once_as_a_full_window_test_ad_and_closes_on_its_button()
    {
        using var t = Phone();
        var ad = LoadedInterstitial(t);
        var heard = new List<string>();
        ad.Opened += () => heard.Add("opened");
        ad.Clicked += () => heard.Add("clicked");
        ad.Closed += () => heard.Add("closed");
        ad.FailedToOpen += e => heard.Add("failed: " + e.Message);
        Assert.True(ad.CanShow());
        Assert.StartsWith("test response", ad.ResponseInfo);

        ad.Show();
        t.Frames(1);
        Assert.False(ad.CanShow());
        Assert.True(ad.IsShowing);
        var screen = t.World.Find("TestAdFullScreen/TestAdScreen")!;
        Assert.Equal("Test ad", t.World.Find("TestAdTitle")!.GetComponent<Text>()!.Value);
        Assert.True(screen.GetComponent<RectTransform>()!.TryGetScreenRect(out var r));
        Assert.Equal(new Rect(0, 0, 2400, 1080), r);

        // The refused second Show reports through FailedToOpen and leaves the first showing in
        // place, which is why the script below can still tap its title and close it.
        ad.Show(); // shown already
        Play(t, "tap TestAdTitle\nframes 1\ntap TestAdClose\nframes 1"); // a tap on the page is a click
        Assert.Equal(["opened", "failed: The ad was already shown.", "clicked", "closed"], heard);
        Assert.Null(t.World.Find("TestAdScreen"));
    }

    [Fact]
    public void An_interstitial_fails_to_open_when_shows_fail_when_expired_or_destroyed_and_the_back_key_closes_one()
    {
        using var t = Phone();
        var sim = AdsSimulation.Of(t.World);
        var failures = new List<string>();

        // ShowFails touches only the showing, so the ad still loads normally while it is on.
        sim.ShowFails = true;
        var a = LoadedInterstitial(t);
        a.FailedToOpen += e => failures.Add(e.Message);
        a.Show();
        sim.ShowFails = false;

        sim.ExpirySeconds = 1;
        var b = LoadedInterstitial(t);
        b.FailedToOpen += e => failures.Add(e.Message);
        // 61 frames are 1.02 s, just past the expiry of 1 s. CanShow then turns false, and Show
        // reports the expiry instead of opening.
        t.Frames(61);
        Assert.False(b.CanShow());
        b.Show();
        // Raised again so that the two ads below do not run out, and the failure of the next one
        // can only come from Destroy.
        sim.ExpirySeconds = 3600;

        var c = LoadedInterstitial(t);
        c.FailedToOpen += e => failures.Add(e.Message);
        c.Destroy();
        c.Show();
        t.Frames(1);
        Assert.Equal(["The ad could not be shown.", "The ad has expired.", "The ad was destroyed."], failures);
        Assert.Null(t.World.Find("TestAdScreen"));

        var d = LoadedInterstitial(t);
        bool closed = false;
        d.Closed += () => closed = true;
        d.Show();
        // The back key ends the ad as its close button does: Closed is raised and the screen is
        // removed.
        Play(t, "frames 1\nback\nframes 2");
        Assert.True(closed);
        Assert.Null(t.World.Find("TestAdScreen"));
    }

    [Fact]
    public void A_rewarded_ad_earns_its_reward_only_when_watched_to_the_end()
    {
        using var t = Phone();
        AdsSimulation.Of(t.World).RewardedSeconds = 2;

        var watched = LoadedRewarded(t);
        var rewards = new List<AdvertReward>();
        bool closed = false;
        watched.Closed += () => closed = true;
        // The reward goes to the callback given to Show, separately from the Closed event.
        watched.Show(rewards.Add);
        t.Frames(1);
        Assert.Null(t.World.Find("TestAdScreen/TestAdClose")); // only skip while it runs
        Assert.Equal("Reward in 2 s", t.World.Find("TestAdStatus")!.GetComponent<Text>()!.Value);
        // One frame and these 60 make 1.02 s of the 2 s, too early for the reward. The further 1.1
        // s in the script passes the end, and by then the close button is there to tap.
        t.Frames(60);
        Assert.Empty(rewards);
        Play(t, "wait 1.1\ntap TestAdClose\nframes 1");
        Assert.Equal([RewardedAdvert.TestReward], rewards);
        Assert.Equal(RewardedOutcome.Watched, watched.Outcome);
        Assert.True(closed);

        var skipped = LoadedRewarded(t);
        skipped.Show(rewards.Add);
        // Skips after 1 s, then waits 2 s more. That runs past the moment the reward would have
        // been earned, so a timer left running would show up as a second reward.
        Play(t, "wait 1\ntap TestAdSkip\nwait 2");
        Assert.Equal(RewardedOutcome.Skipped, skipped.Outcome);
        Assert.Single(rewards);
        Assert.Null(t.World.Find("TestAdScreen"));
    }

    [Fact]
    public void The_packages_ads_need_the_component_and_notify_completion_with_network_and_placement()
    {
        using var t = Phone();
        t.World.Deployment.Override(ServiceAds.PlacementsKey, "Character, Bonus");
        AdsSimulation.Of(t.World).RewardedSeconds = 1;
        var ads = RuntimeManager.Of(t.World).Ads;
        Assert.Equal(["Character", "Bonus"], ads.CustomPlacements.Select(p => p.Name));

        // Without the component the call logs an error and returns, and no request reaches the
        // simulation.
        ads.LoadInterstitial();
        Assert.Contains(t.Errors, e => e.Contains("no advertising component is attached"));
        Assert.Empty(AdsSimulation.Of(t.World).Requests);

        t.World.CreateObject<AdvertisingComponent>("Services");
        var notices = new List<string>();
        ads.InterstitialCompleted += (n, p) => notices.Add($"interstitial {n} {p}");
        ads.RewardedCompleted += (n, p) => notices.Add($"rewarded {n} {p}");
        ads.RewardedSkipped += (n, p) => notices.Add($"skipped {n} {p}");
        ads.LoadInterstitial();
        ads.LoadInterstitial(); // one is loading already
        ads.LoadRewarded();
        ads.LoadRewarded(AdPlacement.Named("Character"));
        Assert.False(ads.IsInterstitialReady());
        t.Frames(2);
        // Four loads make three requests. The repeated interstitial is dropped, while the two
        // rewarded loads both count because loading is tracked per placement.
        Assert.Equal(3, AdsSimulation.Of(t.World).Requests.Count);
        Assert.True(ads.IsInterstitialReady() && ads.IsRewardedReady() && ads.IsRewardedReady(AdPlacement.Named("Character")));
        // Listing a placement in the deployment makes it known, not ready; it still needs a load
        // of its own.
        Assert.False(ads.IsRewardedReady(AdPlacement.Named("Bonus")));

        ads.ShowInterstitial();
        Assert.False(ads.IsInterstitialReady()); // shown: the next needs a load
        Play(t, "frames 1\ntap TestAdClose\nframes 1");
        // Changed after the ads were loaded, and the rewarded notices still carry the new name, so
        // the network reported is not fixed at load time.
        ads.Network = AdNetwork.IronSource;
        ads.ShowRewarded(AdPlacement.Named("Character"));
        // 1.2 s outlasts the 1 s reward time, so this showing counts as completed. The next is
        // skipped after a single frame and raises the skipped notice instead.
        Play(t, "wait 1.2\ntap TestAdClose\nframes 1");
        ads.ShowRewarded();
        Play(t, "frames 1\ntap TestAdSkip\nframes 1");
        Assert.Equal(["interstitial DesktopTest Default", "rewarded IronSource Character", "skipped IronSource Default"], notices);
    }
}
