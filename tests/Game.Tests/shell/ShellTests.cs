/*
 * Walks the menus from the splash to the word screen with scripted input and checks scenes,
 * curtain timing, scrolling, sound, ads, rating prompts and error lines. Start builds a world,
 * stores settings and loads scene 0; Play runs script text, often one of the chained road
 * constants ToHome, ToSelection and ToAnimals. Tests then read the handlers' static Instance
 * objects, the info log through Count, the audio recorder, or the analytics file through Events.
 * Much of this state is static and outlives a scene load, so the order of steps within a test
 * matters. Events resets that state and therefore comes last.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Scripting;
using Engine.UI;
using KidsAppPlugin.Scripts;
using Quillby;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.shell;

/// <summary>The roads through the menus, played as a child would with the scripted player, from the first scene on.</summary>
public class ShellTests
{
    /// <summary>The game from its first scene, with the stored settings a parent left.</summary>
    static TestWorld Start(params (string Key, int Value)[] stored)
    {
        // The settings are written before the first scene loads, because services read them as
        // they start; a value stored later would miss the stored music switch or the stored prompt
        // count.
        var t = GameWorld.Create();
        foreach (var (key, value) in stored) t.World.Settings.SetInt(key, value);
        t.World.Scenes.Load(0);
        return t;
    }

    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>
    /// The roads build on each other, each one starting with the text of the road before it. A raw
    /// string ends without a line break, so the joins add "\n"; without it the last command of one
    /// road and the first of the next would run together on one line.
    /// </summary>
    const string ToHome = """
        expect-scene Splash within 1
        expect-scene Scene0_HomeScreen within 8
        wait 0.5
        """;

    // The list glides in for 5 s on a fresh visit; the first card is on screen when it stops.
    const string ToSelection = ToHome + "\n" + """
        tap PlayButton
        expect-scene Scene1_SelectionScreen within 3
        wait 5
        """;

    const string ToAnimals = ToSelection + "\n" + """
        tap Animals
        expect-scene SubSelectionScreen within 4
        wait 3
        """;

    /// <summary>
    /// Counts the info lines that contain the text anywhere, so a prefix gathers a whole family of
    /// lines: "Category selected " matches the line of any category, while "Category selected Food"
    /// matches one.
    /// </summary>
    static int Count(TestWorld t, string text) => t.Infos.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Reads the analytics events back from the file, one JSON object a line, in the order written.
    /// Take everything needed from the static handlers before calling this, since the reset comes
    /// first. Clone detaches each element from its JsonDocument, so the list does not depend on the
    /// documents.
    /// </summary>
    static List<JsonElement> Events(TestWorld t)
    {
        StaticState.ResetAll(); // closes the analytics client, which writes out what it queued
        var file = Path.Combine(t.Paths.PersistentDataPath, GameServices.AnalyticsEventsFile);
        return File.ReadLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void A_child_goes_from_the_start_to_a_word_through_the_curtain_and_the_events_are_sent()
    {
        using var t = Start();
        Play(t, ToAnimals + "\n" + """
            tap cat
            expect-log "catIs selected" within 1
            expect-log "Loading scene ===== Scene2_GamePlay" within 2
            expect-scene Scene2_GamePlay within 2
            """);
        // The choices made on the two list screens travel to the play scene in static fields, not
        // through the scene load, so they are checked there.
        Assert.Equal("cat", SubSelectionControl.selectedItem);
        Assert.Equal("Animals", SelectionScreenHandler.currentCategory);
        Assert.Equal(0, SelectionScreenHandler.sNo);
        Assert.Equal(3, GameTime.Instance!.TimerCount);
        foreach (var scene in new[] { SceneNames.Selection, SceneNames.SubSelection, SceneNames.GamePlay })
            Assert.Equal(1, Count(t, "Loading scene ===== " + scene));
        Assert.Empty(t.Errors);

        var events = Events(t).Select(e => e.GetProperty("name").GetString()).ToList();
        // The whole list is compared, so an extra, missing or reordered event fails the test.
        Assert.Equal([AnalyticsHandler.GAME_EVENT, AnalyticsHandler.Selection_Category_Event, AnalyticsHandler.SubSelection_Category_Event], events);
    }

    [Fact]
    public void The_curtain_shuts_before_the_load_and_swallows_taps_until_it_has_opened()
    {
        using var t = Start();
        Play(t, ToHome + "\ntap PlayButton\nwait 0.5");
        // The home screen object survives scene loads, so this reference still serves for the
        // curtain after the selection screen has replaced the home scene.
        var home = HomeScreen.Instance!;
        Assert.True(home.Transition!.ActiveSelf);
        Assert.True(home.touchBlockpanel!.ActiveSelf);
        Assert.Equal(SceneNames.Home, t.World.Scenes.ActiveScene.Name); // still closing: 1.3 s
        // The reveal is counted from the load. At 1.2 s the curtain is still moving; at 1.5 s it
        // has passed its 1.3 s and is gone, but the blocker stays until about 1.55 s; at 1.8 s
        // both are off. A change to either duration needs these waits changed with it.
        Play(t, "expect-scene Scene1_SelectionScreen within 1.5\nwait 1.2");
        Assert.True(home.Transition.ActiveSelf); // revealing: 1.3 s
        Play(t, "wait 0.3");
        Assert.False(home.Transition.ActiveSelf);
        Assert.True(home.touchBlockpanel.ActiveSelf); // and a quarter second to settle
        Play(t, "wait 0.3");
        Assert.False(home.touchBlockpanel.ActiveSelf);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Back_from_the_items_goes_once_through_the_curtain_however_often_it_is_pressed()
    {
        using var t = Start();
        Play(t, ToAnimals);
        // The way here makes sounds too, so the recorder is emptied to count only the back presses
        // below.
        t.World.Audio.Recorder.Clear();
        // The road has already loaded the selection screen, so the check is for one load more than
        // this number, not for a total of one.
        var loadsBefore = Count(t, "Loading scene ===== Scene1_SelectionScreen");
        // The second press comes 0.4 s after the first, while the curtain is still closing and the
        // load has not yet happened. It must not start a second load.
        Play(t, """
            back
            wait 0.4
            back
            expect-scene Scene1_SelectionScreen within 3
            wait 3
            """);
        Assert.Equal(loadsBefore + 1, Count(t, "Loading scene ===== Scene1_SelectionScreen"));
        var backSounds = t.World.Audio.Recorder.Events.Count(e => e.Kind == AudioEventKind.Started && e.Clip == "BackSound");
        Assert.Equal(2, backSounds); // the sound answers every press
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_second_press_of_a_category_sends_a_second_event_but_opens_the_items_once()
    {
        using var t = Start();
        Play(t, ToSelection + "\ntap Food\nwait 0.3");
        // The curtain's blocker swallows a second tap, so the press is made as the button makes it.
        SelectionScreenHandler.Instance!.OpenSubSelection("Food");
        Play(t, "expect-scene SubSelectionScreen within 4\nwait 3");
        // The event is sent on each call while the load is guarded: two calls give two log lines
        // and two events but a single scene load.
        Assert.Equal(1, Count(t, "Loading scene ===== SubSelectionScreen"));
        Assert.Equal(2, Count(t, "Category selected Food"));
        Assert.Equal(2, Events(t).Count(e => e.GetProperty("name").GetString() == AnalyticsHandler.Selection_Category_Event));
    }

    [Fact]
    public void The_home_button_goes_home_and_the_home_screen_object_stays_the_first_one()
    {
        using var t = Start();
        Play(t, ToSelection);
        var home = HomeScreen.Instance!;
        // An unusual value marks this object. If the return home replaced it or reset its
        // counters, the 7 would be lost.
        home.rateUsCounter = 7;
        var lastAd = home._lastInterstitialAdTime;
        // A scroll position is planted so that the zero checked below can only come from the way
        // home clearing it.
        AppDataHandler.SCROLL_POS = new Vector2(-300, 0);
        Play(t, """
            tap HomeButton
            expect-scene Scene0_HomeScreen within 3
            wait 3
            """);
        Assert.Same(home, HomeScreen.Instance);
        Assert.Equal(7, home.rateUsCounter);
        Assert.Equal(lastAd, home._lastInterstitialAdTime);
        // Instance alone would not reveal a leftover duplicate, so all objects are searched for a
        // second home screen.
        Assert.Single(t.World.AllObjects(), o => o.GetComponent<HomeScreen>() != null);
        Assert.Equal(Vector2.Zero, AppDataHandler.SCROLL_POS);
        Assert.Equal(1, Count(t, "Rate us Count --")); // one set of counters for the run
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_list_glides_in_on_a_fresh_visit_and_stays_where_it_was_left_on_the_way_back()
    {
        using var t = Start();
        Play(t, ToHome + "\ntap PlayButton\nexpect-scene Scene1_SelectionScreen within 3");
        var content = SelectionScreenHandler.Instance!.scrollContentRect!;
        // The list waits a moment before it glides, and 0.8 s after the scene change is still
        // within that pause, so the position read next is the untouched starting point.
        Play(t, "wait 0.8");
        var end = content.AnchoredPosition.X;
        Assert.True(end < -500, $"the list starts at {end}, not at its far end"); // the pause before the glide
        Play(t, "wait 2.5");
        // The content moves from a large negative X up to 0. One unit of margin at each end shows
        // that it has left the start and has not yet arrived.
        Assert.InRange(content.AnchoredPosition.X, end + 1f, -1f); // on its way
        Play(t, "wait 3");
        Assert.Equal(0f, content.AnchoredPosition.X, 0.5f);

        content.AnchoredPosition = new Vector2(-420, 0); // the child scrolled on
        Play(t, """
            tap Nature
            expect-scene SubSelectionScreen within 4
            wait 3
            back
            expect-scene Scene1_SelectionScreen within 3
            """);
        // The selection scene has been loaded anew, so its handler and content are new objects and
        // the earlier reference no longer points at the list on screen.
        content = SelectionScreenHandler.Instance!.scrollContentRect!;
        Play(t, "frames 2");
        Assert.Equal(-420f, content.AnchoredPosition.X, 0.5f);
        // Six seconds is longer than a whole glide, so a glide that merely started late would also
        // be noticed.
        Play(t, "wait 6");
        Assert.Equal(-420f, content.AnchoredPosition.X, 0.5f); // no glide
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_card_tapped_while_the_list_glides_opens_its_category_and_the_glide_stops()
    {
        using var t = Start();
        Play(t, ToHome + "\ntap PlayButton\nexpect-scene Scene1_SelectionScreen within 3\nwait 3");
        var content = SelectionScreenHandler.Instance!.scrollContentRect!;
        var before = content.AnchoredPosition.X;
        Play(t, "wait 0.1");
        // A position read 0.1 s apart must have risen by more than one unit; otherwise the list is
        // at rest and the rest of the test would prove nothing about a tap during the glide.
        Assert.True(content.AnchoredPosition.X > before + 1, "the list is not gliding"); // mid-glide, the curtain long gone

        // A child's tap takes a moment; pressed near its left edge, the card would glide out from under the finger.
        var (name, card) = CardNearestTheMiddle(t);
        // The content moves to the right as it glides, so a point near the left edge is the first
        // to lose its card. A card that starts at 300 and is 200 wide is pressed at 330.
        var at = ScriptPoint(card.X + card.Width * 0.15f, card.Center.Y);
        Play(t, $"press-at {at}\nwait 0.2");
        // Read while the finger is still down: the press itself has to stop the glide, and the
        // release must find the same card under it.
        var stopped = content.AnchoredPosition.X;
        Play(t, $"release-at {at}\nexpect-scene SubSelectionScreen within 4");
        Assert.Equal(name, SelectionScreenHandler.currentCategory);
        Assert.Equal(stopped, AppDataHandler.SCROLL_POS.X, 0.5f); // remembered where the glide stopped
        // The text has no category name, so the one line allowed is the tapped card's and no
        // neighbour was selected as well.
        Assert.Equal(1, Count(t, "Category selected "));
    }

    static (string Name, Engine.Rect Screen) CardNearestTheMiddle(TestWorld t)
    {
        // The layout is brought up to date first, because the screen rectangles of the cards are
        // read straight after.
        t.World.UI.LayoutAll();
        var middle = t.World.Input.ScreenWidth / 2f;
        var content = SelectionScreenHandler.Instance!.scrollContentRect!.Transform;
        // Sorts the cards by the distance of their centre from the middle of the screen. With a
        // width of 1000 and centres at 200, 450 and 800 the distances are 300, 50 and 300, so the
        // second is taken. First throws if the list has no cards.
        return Enumerable.Range(0, content.ChildCount).Select(content.GetChild)
            .Select(c => (c.GameObject.Name, Screen: c.GetComponent<RectTransform>()!.TryGetScreenRect(out var r) ? r : default))
            .OrderBy(c => MathF.Abs(c.Screen.Center.X - middle)).First();
    }

    /// <summary>
    /// Script numbers need a decimal point whatever the machine's culture, so the invariant culture
    /// is used: 330.46 and 200 become "330.5 200".
    /// </summary>
    static string ScriptPoint(float x, float y) => FormattableString.Invariant($"{x:0.#} {y:0.#}");

    [Fact]
    public void A_remembered_position_of_zero_counts_as_none_and_the_list_glides_again()
    {
        using var t = Start();
        Play(t, ToSelection + "\nwait 3");
        // Zero is also where a finished glide rests. A child who never scrolled leaves this same
        // position behind, and the next visit treats it as a fresh one.
        SelectionScreenHandler.Instance!.scrollContentRect!.AnchoredPosition = Vector2.Zero;
        Play(t, """
            tap Toys
            expect-scene SubSelectionScreen within 4
            wait 3
            back
            expect-scene Scene1_SelectionScreen within 3
            wait 0.5
            """);
        Assert.True(SelectionScreenHandler.Instance!.scrollContentRect!.AnchoredPosition.X < -500); // back at the far end, to glide
    }

    /// <summary>
    /// With nothing stored the music is on, just as with a stored 1; only a stored 0 mutes it.
    /// </summary>
    public static TheoryData<int?, bool> MusicCases => new() { { null, false }, { 1, false }, { 0, true } };

    [Theory]
    [MemberData(nameof(MusicCases))]
    public void The_stored_music_switch_holds_from_the_first_frame_and_after_loads(int? stored, bool muted)
    {
        // Null means that no value is written at all, which differs from storing the default, so
        // Start is then called without settings.
        using var t = stored is { } v ? Start((AudioHandler.BgMusicKey, v)) : Start();
        var heard = new List<bool>();
        Play(t, ToHome);
        var music = AudioHandler.Instance!.bgAudioSource!;
        var firstStart = t.World.Audio.Recorder.Events.First(e => e.Kind == AudioEventKind.Started && e.Clip == "BgMusic");
        Assert.Equal(muted, music.Mute);
        Assert.True(music.IsPlaying); // muted, not stopped: unmuting goes on with the loop
        Play(t, "tap PlayButton\nexpect-scene Scene1_SelectionScreen within 3\nwait 3");
        // The same source with a single recorded start after a scene change shows that the music
        // ran on across the load instead of beginning again.
        Assert.Same(music, AudioHandler.Instance!.bgAudioSource);
        Assert.Equal(muted, music.Mute);
        Assert.Equal(1, t.World.Audio.Recorder.Events.Count(e => e.Kind == AudioEventKind.Started && e.Clip == "BgMusic"));
        Assert.True(firstStart.Frame > 0);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Every_player_of_the_audio_service_plays_at_full_volume()
    {
        // The clips carry the mix (voices on top, effects 8 dB under them, the music 6 dB under the effects); a player
        // turned down on top of that would sink its clips below their place.
        using var t = Start();
        Play(t, ToHome);
        var audio = AudioHandler.Instance!;
        var players = new[] { audio.bgAudioSource, audio.soundsAudioSource, audio.wordSource, audio.victorySource };
        Assert.All(players, p => Assert.Equal(1f, p!.Volume));
    }

    [Fact]
    public void The_music_button_mutes_and_stores_and_its_picture_follows()
    {
        using var t = Start();
        Play(t, ToHome);
        var button = t.World.Find("MusicButton")!.GetComponent<Image>()!;
        Assert.Equal("music_on", button.Sprite!.Name);
        // Two frames are played after the tap so that the picture has caught up with the switch
        // before it is read.
        Play(t, "tap MusicButton\nframes 2");
        Assert.True(AudioHandler.Instance!.bgAudioSource!.Mute);
        // The fallback of 1 is the opposite of the expected 0, so this passes only if the tap
        // really stored a value.
        Assert.Equal(0, t.World.Settings.GetInt(AudioHandler.BgMusicKey, 1));
        Assert.Equal("music_off", button.Sprite!.Name);
        Play(t, "tap MusicButton\nframes 2");
        Assert.False(AudioHandler.Instance!.bgAudioSource!.Mute);
        Assert.Equal(1, t.World.Settings.GetInt(AudioHandler.BgMusicKey, 1));
    }

    [Fact]
    public void A_second_audio_service_in_a_later_scene_destroys_itself_and_keeps_the_first_state()
    {
        // The first service starts muted, which differs from the default, so state overwritten by
        // the second one would show.
        using var t = Start((AudioHandler.BgMusicKey, 0));
        Play(t, ToHome);
        var first = AudioHandler.Instance!;
        AudioHandler.CreateObject(t.World);
        // The duplicate is given a few frames to remove itself before the objects are counted.
        Play(t, "frames 3");
        Assert.Same(first, AudioHandler.Instance);
        Assert.Single(t.World.AllObjects(), o => o.GetComponent<AudioHandler>() != null);
        Assert.True(first.bgAudioSource!.Mute);
        Assert.Equal(1, t.World.Audio.Recorder.Events.Count(e => e.Kind == AudioEventKind.Started && e.Clip == "BgMusic"));
    }

    [Fact]
    public void Two_quick_effects_leave_only_the_second_to_play_to_its_end()
    {
        using var t = Start();
        Play(t, ToHome);
        var audio = AudioHandler.Instance!;
        var db = AudioDatabase.Instance!;
        t.World.Audio.Recorder.Clear();
        audio.PlaySound(db.LevelSound, false);
        Play(t, "frames 2");
        audio.PlaySound(db.BackSound, false);
        Play(t, "wait 3");
        // Only the events of player 1 are kept, the one these effects play on, so music and voices
        // do not mix into the sequence. Stopped marks a clip that was cut off, Ended one that ran
        // out by itself.
        var effects = t.World.Audio.Recorder.Events.Where(e => e.Index == 1).Select(e => (e.Kind, e.Clip)).ToList();
        Assert.Equal([(AudioEventKind.Started, "LevelSound"), (AudioEventKind.Stopped, "LevelSound"),
            (AudioEventKind.Started, "BackSound"), (AudioEventKind.Ended, "BackSound")], effects);
    }

    [Fact]
    public void Interstitials_are_spaced_by_the_ads_interval_however_fast_the_child_moves()
    {
        using var t = Start();
        Play(t, ToHome);
        var home = HomeScreen.Instance!;
        // The interval is set after home has loaded and before the first trip, so the requests
        // below are measured against 20 s.
        AdsHandler.Instance!.TimeBetweenInterstitialAdInSecs = 20;
        for (int i = 0; i < 3; i++)
        {
            home.showAdBool = true; // as the game's back button sets it
            Play(t, """
                tap PlayButton
                expect-scene Scene1_SelectionScreen within 3
                wait 3
                tap HomeButton
                expect-scene Scene0_HomeScreen within 3
                wait 3
                """);
        }
        // About 6 s a round trip: the due ad is asked for on each first load, and granted every 20 s at most.
        Assert.Equal(3, Count(t, "interstitial Ad Ready") + Count(t, "interstitial Not Shown"));
        // All three requests were refused. The third is made on the first load of the third trip,
        // still inside the interval; the rest of that trip and the 6 s below carry the fourth
        // request past it.
        Assert.Equal(0, Count(t, "interstitial Ad Ready"));
        // The flag is cleared by the request even when the ad is refused, which is why each round
        // has to set it again.
        Assert.False(home.showAdBool);
        Play(t, "wait 6");
        home.showAdBool = true;
        Play(t, "tap PlayButton\nexpect-scene Scene1_SelectionScreen within 3\nwait 3");
        Assert.Equal(1, Count(t, "interstitial Ad Ready"));
        home.ShowInterstitialAds();
        Assert.Equal(1, Count(t, "interstitial Ad Ready")); // at once again: refused
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(SceneNames.Home, true, false)]
    [InlineData(SceneNames.Selection, true, false)]
    [InlineData(SceneNames.SubSelection, true, false)]
    [InlineData(SceneNames.GamePlay, true, true)]
    [InlineData(SceneNames.GamePlay, false, false)]
    public void The_banner_shows_only_on_the_play_scenes_and_only_online(string scene, bool online, bool shown)
    {
        using var t = Start();
        // Home is visited first because the banner is asked for through HomeScreen.Instance, which
        // must exist before the scene under test is loaded directly.
        Play(t, ToHome);
        // A direct load skips the two list screens, so the choices they would have made are filled
        // in by hand for the item and play scenes.
        SelectionScreenHandler.currentCategory = "Animals";
        SubSelectionControl.selectedItem = "cat";
        t.World.Network.Override = online;
        t.World.Scenes.Load(scene);
        Play(t, "frames 3");
        HomeScreen.Instance!.ShowBannerAd();
        // The scene may ask for the banner as well as the call above, so the check is whether the
        // line appears at all and not how often.
        Assert.Equal(shown, Count(t, "ShowingBannerAd") > 0);
    }

    [Fact]
    public void After_five_word_games_the_next_curtain_arrival_at_the_items_starts_the_rating_dialog()
    {
        using var t = Start();
        Play(t, ToAnimals);
        // This static counter belongs to the dialog after word games. The instance field
        // rateUsCounter, whose name differs only in case, drives the periodic prompt in the tests
        // below.
        HomeScreen.rateusCounter = 5;
        HomeScreen.Instance!.OnBackButtonOpenSubSelection(); // a direct load does not count
        Play(t, "expect-scene SubSelectionScreen within 1\nwait 4");
        Assert.Equal(0, Count(t, "Showing custom rate us"));
        // The counter keeps its 5 when no dialog is shown, so the prompt stays due for the next
        // arrival through the curtain, which then sets it to 0.
        Assert.Equal(5, HomeScreen.rateusCounter);

        Play(t, """
            back
            expect-scene Scene1_SelectionScreen within 3
            wait 5
            tap Animals
            expect-scene SubSelectionScreen within 4
            expect-log "Showing custom rate us" within 3
            expect-log "Rate us initiated" within 1
            """);
        Assert.Equal(0, HomeScreen.rateusCounter);
        Assert.True(GameTime.Instance!.isRateUsDialogPopped);
    }

    [Fact]
    public void The_periodic_prompt_asks_the_store_three_times_then_shows_the_app_dialog()
    {
        using var t = Start();
        Play(t, ToHome);
        var home = HomeScreen.Instance!;
        var review = Platform.MobileServices.InAppReview.Of(t.World);
        var fired = new List<int>();
        // The counter is set by hand on each pass, so the prompt's own increment does not skip a
        // value. The prompt fires on the multiples of five but not on 0, and the range to 21 takes
        // in four of them.
        for (int c = 0; c <= 21; c++)
        {
            home.rateUsCounter = c;
            // The two outcomes, a store request and the app's own dialog, are added up, so one
            // comparison before and after notices either.
            var before = review.Requests + Count(t, "Rate us initiated");
            home.PeriodicRatingPrompt();
            Play(t, "wait 0.2"); // the dialog routine waits a tenth of a second
            if (review.Requests + Count(t, "Rate us initiated") > before) fired.Add(c);
            // A prompt moves the counter on by one, so 5 becomes 6 and a second call without a new
            // game would not prompt again.
            if (c % 5 == 0 && c > 0) Assert.Equal(c + 1, home.rateUsCounter);
        }
        Assert.Equal([5, 10, 15, 20], fired);
        Assert.Equal(3, review.Requests);
        // The number of store prompts is kept both in the settings and on the object. The stored
        // copy carries the limit of three over to the next run.
        Assert.Equal(3, t.World.Settings.GetInt(HomeScreen.RateUsNativeKey));
        Assert.Equal(3, home.nativeRateUsCounter);
        Assert.Equal(1, Count(t, "Rate us initiated")); // the fourth is the app's own dialog
        Assert.Equal(3, Count(t, "Enter to show native popup"));
    }

    [Fact]
    public void The_prompt_waits_while_an_ad_is_due_and_never_comes_once_a_parent_has_rated()
    {
        using var t = Start();
        Play(t, ToHome);
        var home = HomeScreen.Instance!;
        var review = Platform.MobileServices.InAppReview.Of(t.World);

        home.rateUsCounter = 5;
        home.showAdBool = true;
        home.PeriodicRatingPrompt();
        // With an ad due the counter stays at 5, so the prompt is put off and not lost.
        Assert.Equal(5, home.rateUsCounter);
        Assert.Equal(1, Count(t, "Game Count  0"));
        Assert.Equal(0, review.Requests);

        home.showAdBool = false;
        t.World.Settings.SetInt(HomeScreen.RateUsDoneKey, 1);
        home.PeriodicRatingPrompt();
        Assert.Equal(0, review.Requests);
        // The line was logged once by the first call, and the count is still one after the second:
        // once the rating is stored, the prompt returns before it logs anything.
        Assert.Equal(1, Count(t, "Game Count  "));
    }

    [Fact]
    public void The_stored_native_count_is_read_at_start_and_a_fourth_prompt_goes_to_the_dialog()
    {
        using var t = Start((HomeScreen.RateUsNativeKey, 3));
        Play(t, ToAnimals);
        // Set only after the road has reached the items, so that the earlier arrival cannot change
        // it. 10 is a multiple of five, so the next arrival is due a prompt.
        HomeScreen.Instance!.rateUsCounter = 10;
        Assert.Equal(3, HomeScreen.Instance.nativeRateUsCounter);
        Play(t, """
            back
            expect-scene Scene1_SelectionScreen within 3
            wait 5
            tap Animals
            expect-scene SubSelectionScreen within 4
            expect-log "Rate us initiated" within 1
            """);
        // The three store prompts of earlier runs are used up, so the dialog opens without a
        // request to the store, and the counter still moves on from 10 to 11.
        Assert.Equal(0, Platform.MobileServices.InAppReview.Of(t.World).Requests);
        Assert.Equal(11, HomeScreen.Instance.rateUsCounter);
    }

    [Fact]
    public void Popups_open_by_name_with_the_fourth_as_the_default_and_close_only_what_is_open()
    {
        using var t = Start();
        t.World.Deployment.Override("promoted.app.1", "com.example.pellaroo"); // its card is there only with its package
        Play(t, ToSelection);
        var handler = SelectionScreenHandler.Instance!;
        // The first three names have popups of their own. "Anything" matches none of them and so
        // falls through to the fourth.
        foreach (var (name, popup) in new[] { ("Coloring", "ColoringMoreAppPopup"), ("Stories", "StoriesMoreAppPopup"),
                     ("Toddlers", "ToddlersMoreAppPopup"), ("Anything", "PellarooMoreAppPopup") })
        {
            handler.ShowMoreApp(name);
            Assert.Equal(popup, handler.currentSelectedMoreApp!.Name);
            Assert.True(handler.TouchBlock!.ActiveSelf);
            Play(t, "frames 2\ntap CloseButton\nframes 2");
            Assert.Null(handler.currentSelectedMoreApp);
            Assert.False(handler.TouchBlock.ActiveSelf);
            Assert.Null(t.World.Find(popup));
        }
        // The blocker is switched on with no popup open, to show that the removal clears it even
        // when there is nothing to close.
        handler.TouchBlock!.SetActive(true);
        handler.RemoveMoreAppPopUp();
        Assert.False(handler.TouchBlock.ActiveSelf);
        // The cards open their popups through the popups' handler, which knows the app each one promotes.
        Play(t, "tap PellarooMoreAppButton\nframes 2");
        // This handler keeps its own currentSelectedMoreApp, separate from the selection screen's,
        // so the popup opened by a card is looked up here.
        var popups = t.World.FindObjectOfType<KidsAppPlugin.Modules.MoreApps.AnimatedMoreAppsHandler>()!;
        Assert.Equal("PellarooMoreAppPopup", popups.currentSelectedMoreApp!.Name);
        Play(t, "tap CloseButton\nframes 2");
        Assert.Null(t.World.Find("PellarooMoreAppPopup"));
        Assert.False(handler.TouchBlock.ActiveSelf);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_back_key_on_the_categories_closes_an_open_panel_first_then_goes_home()
    {
        using var t = Start();
        Play(t, ToSelection + "\ntap SettingsButton\nwait 0.5");
        Assert.True(t.World.Find("SettingsPanel")!.ActiveSelf);
        Play(t, "back\nwait 0.6");
        Assert.Null(t.World.Find("SettingsPanel")); // slid out
        Assert.Equal(SceneNames.Selection, t.World.Scenes.ActiveScene.Name);
        // The second press falls 0.3 s into the closing curtain, so the single load counted below
        // shows that it was ignored.
        Play(t, "back\nwait 0.3\nback\nexpect-scene Scene0_HomeScreen within 3\nwait 3");
        Assert.Equal(1, Count(t, "Loading scene ===== Scene0_HomeScreen"));
        Play(t, "back\nwait 3");
        Assert.Equal(SceneNames.Home, t.World.Scenes.ActiveScene.Name); // home is as far back as it goes
        Assert.Equal(1, Count(t, "Loading scene ===== Scene0_HomeScreen"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_category_without_an_item_panel_is_one_error_line_and_back_still_works()
    {
        using var t = Start();
        Play(t, ToHome);
        // The scene is loaded directly with a category no card offers, which the menus could not
        // produce.
        SelectionScreenHandler.currentCategory = "Planets";
        t.World.Scenes.Load(SceneNames.SubSelection);
        Play(t, "expect-scene SubSelectionScreen within 1\nwait 1\ntap BackButton\nexpect-scene Scene1_SelectionScreen within 3");
        Assert.Single(t.Errors);
        // The one error must name the resource path that was looked for, so whoever reads the log
        // can tell which panel is missing.
        Assert.Contains("SubCategorySelection/Planets", t.Errors.Single());
    }

    [Fact]
    public void An_item_without_clips_or_picture_leaves_a_working_word_screen()
    {
        using var t = Start();
        Play(t, ToHome);
        SelectionScreenHandler.currentCategory = "Animals";
        SubSelectionControl.selectedItem = "unicorn";
        t.World.Scenes.Load(SceneNames.GamePlay);
        Play(t, "expect-scene Scene2_GamePlay within 1\nwait 1\ntap BackButton\nexpect-scene SubSelectionScreen within 3");
        // Clips and picture are both missing for this item, yet only one line may be logged for
        // it, and the back button must still lead out.
        Assert.Single(t.Errors);
        Assert.Contains("unicorn", t.Errors.Single());
    }

    [Fact]
    public void The_splash_turns_off_multi_touch_keeps_the_screen_awake_and_plays_the_intro_to_its_end()
    {
        using var t = Start();
        // Switched on before the first frame is played, so the false read below can only come from
        // the splash.
        t.World.Input.MultiTouchEnabled = true;
        Play(t, "frames 2");
        var player = t.World.Find("Main Camera")!.GetComponent<Engine.Video.VideoPlayer>()!;
        Assert.True(player.IsPlaying);
        Assert.False(t.World.Input.MultiTouchEnabled);
        Assert.Equal(Engine.Input.InputState.NeverSleep, t.World.Input.SleepTimeout);
        Play(t, "wait 3.5");
        Assert.Equal(SceneNames.Splash, t.World.Scenes.ActiveScene.Name); // the intro is 4 s long
        Play(t, "expect-scene Scene0_HomeScreen within 1");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void With_the_intro_skipped_the_splash_goes_home_at_once_and_home_takes_a_tap()
    {
        using var t = Start();
        // The override comes after the load was asked for but before any frame is played, which is
        // early enough for the splash to see it.
        t.World.Deployment.Override(SplashScreen.SkipIntroKey, "true");
        t.World.Input.MultiTouchEnabled = true;
        // The limit of 0.2 s is far below the 4 s of the intro, so a splash that still played it
        // would fail here.
        Play(t, "expect-scene Scene0_HomeScreen within 0.2\nwait 0.5\ntap PlayButton\nexpect-scene Scene1_SelectionScreen within 3");
        Assert.False(t.World.Input.MultiTouchEnabled);
        // On a list, Assert.Contains looks for an equal element, so the whole line must match,
        // unlike the partial match made by Count.
        Assert.Contains("splash: the intro is skipped", t.Infos);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_missing_intro_is_one_error_line_and_the_child_is_home_at_once()
    {
        // This test builds its world itself because it needs other assets, so it also clears the
        // static state left by earlier tests and registers the build list before loading scene 0.
        StaticState.ResetAll();
        using var t = new TestWorld(prepareAssets: assets =>
        {
            CopyTree(Path.Combine(GameWorld.AssetsPath, "Resources"), Path.Combine(assets, "Resources"));
            // StreamingAssets exists but is left empty, so the video file is the thing missing and
            // not its folder.
            Directory.CreateDirectory(Path.Combine(assets, "StreamingAssets"));
        });
        BuildList.Register(t.World);
        t.World.Scenes.Load(0);
        Play(t, "expect-scene Scene0_HomeScreen within 1");
        Assert.Single(t.Errors);
        Assert.Contains("Pellaroo.mp4", t.Errors.Single());
    }

    static void CopyTree(string from, string to)
    {
        // The folders are made first because File.Copy does not create them. The target itself
        // comes into being as the parent of the first subfolder, so a source without subfolders
        // needs an existing target. A file already present there makes the copy throw.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void The_road_script_of_the_readme_passes()
    {
        using var t = GameWorld.Create();
        // The script is read from the test's output folder, so it has to be copied there by the
        // build. The player is started before the scene is loaded, so the script runs from the
        // very first frame.
        var player = ScriptPlayer.Start(t.World, ScriptParser.ParseFile(Path.Combine(AppContext.BaseDirectory, "scripts", "road.txt")), "road.txt");
        t.World.Scenes.Load(0);
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.Empty(t.Errors);
    }
}
