/*
 * Drives the video scene through what follows a completed sentence: the panel's hand-over, the
 * final victory, and the ways on to the items, the next word or back to the word game. Apart from
 * the sample script, the tests open the scene through VideoSceneWorld.Open, fill blanks with
 * scripted drags and advance frames, then read the log, the audio recorder and static game fields.
 * Those statics outlive a world and are reset in Open, so a test that needs one set does so after
 * opening.
 */
using Engine.Audio;
using Engine.UI;
using Quillby.Scenes;
using TestSupport;
using static Game.Tests.sentence.VideoSceneWorld;

namespace Game.Tests.sentence;

/// <summary>The video after the sentence: the hand-over, the final victory, and the ways on and back.</summary>
public class VideoSceneTests
{
    /// <summary>The sentence of the open item, filled word by word.</summary>
    static void CompleteSentence(TestWorld t)
    {
        // The words are copied first, so the loop does not depend on the list staying unchanged
        // while blanks are filled. Each Fill waits for its "filled" log line, so the words go in
        // one at a time.
        foreach (var word in TextController.Instance!.WordsList.ToList()) Fill(t, word);
        Assert.True(TextController.successSentence);
    }

    /// <summary>
    /// Completes the sentence, then runs up to 400 frames until VideoControl raises checkSound; the
    /// tests that need the panel and the voice-over start from there.
    /// </summary>
    static void ToVideo(TestWorld t)
    {
        CompleteSentence(t);
        t.FramesUntil(() => VideoControl.Instance!.checkSound, 400);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_final_victory_comes_once_after_both_the_video_and_the_voice_over_have_ended(bool clip)
    {
        using var t = Open(clip: clip);
        var control = VideoControl.Instance!;
        Assert.Equal(clip, control.VideoImage!.ActiveSelf);
        Assert.Equal(!clip, control.ItemPicture!.ActiveSelf);
        ToVideo(t);
        t.Frames(2);
        // Single also proves that the voice-over has started just once by now; its recorded time
        // is the zero point for the victory's delay.
        var voice = Starts(t, Sfx, "cat").Single();
        var victory = TimeOf(t, "Final victory");
        // The voice-over lasts 2.7 s and the video 5 s: without a clip only the voice-over is waited for.
        var longer = clip ? VideoHandlerFinal.Instance!.Videos!.Length : TextController.Database!.currentSentence!.Length;
        // With the clip the victory has to come 5 to 5.1 s after the voice starts, without it 2.7
        // to 2.8 s. The lower bound catches a victory that cuts in early, and the 0.1 s leaves
        // room for whole frames.
        Assert.InRange(victory - voice.Time, longer, longer + 0.1);
        Assert.Equal(2, Starts(t, VictoryPlayer, "Victory").Count); // the sentence's and this one
        Assert.False(control.playAudio);
        Assert.NotNull(t.World.Find("Victory_Effect"));

        // A replay plays the video and the sentence again, but not the victory.
        Play(t, "tap ResetButton\nwait 8");
        // The 8 s wait outlasts the 5 s video, so a repeated victory would be recorded by now. The
        // counts run from the opening of the scene: the voice goes from 1 to 2 while the victory
        // stays at 2.
        Assert.Equal(2, Starts(t, Sfx, "cat").Count);
        Assert.Equal(2, Starts(t, VictoryPlayer, "Victory").Count);
        Assert.Equal(1, Lines(t, "Final victory"));
        if (clip) Assert.Equal(2, Lines(t, "Videos is prepared"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_item_without_its_own_video_shows_its_picture_in_the_panel_and_plays_nothing()
    {
        using var t = Open(clip: false);
        ToVideo(t);
        var control = VideoControl.Instance!;
        Assert.False(control.VideoImage!.ActiveInHierarchy);
        // ActiveInHierarchy needs the parents active too, so this also proves that the panel is
        // up.
        Assert.True(control.ItemPicture!.ActiveInHierarchy);
        var picture = control.ItemPicture.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!;
        Assert.Equal("cat", picture.Sprite!.Name);
        Assert.True(ScreenRect(picture.GameObject).Width > 200, "the picture has no room in the panel");
        Assert.False(VideoHandlerFinal.Instance!.Videos!.IsPlaying);
        Assert.Null(VideoHandlerFinal.Instance.Videos.Clip);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Next_pressed_twice_leaves_for_the_items_once_but_answers_both_presses()
    {
        using var t = Open();
        ToVideo(t);
        // Earlier sounds are forgotten here, so the BackSound starts counted below belong to the
        // two presses alone.
        t.World.Audio.Recorder.Clear();
        Play(t, "tap ItemsButton\nwait 0.3");
        VideoControl.Instance!.OnNextButton(); // the curtain's blocker takes a real second tap, so press as the button does
        Play(t, "expect-scene SubSelectionScreen within 4\nwait 3");

        Assert.Equal(1, Lines(t, "Loading scene ===== SubSelectionScreen"));
        Assert.Equal(2, Starts(t, Sfx, "BackSound").Count);
        Assert.Equal(0, MatchText.count);
        Assert.False(GameHandler.check);
        // Either outcome of the advert will do, but the sum allows only one of them, once.
        Assert.Equal(1, Lines(t, "interstitial Ad Ready") + Lines(t, "interstitial Not Shown")); // one was due at the curtain's load
    }

    [Theory]
    [InlineData("cat", "dog")]
    [InlineData("lion", "cat")]  // after the last word comes the first
    public void Next_word_spells_the_category_s_next_word_and_a_second_tap_skips_none(string item, string next)
    {
        using var t = Open(item: item);
        CompleteSentence(t);
        Play(t, "wait 3.3"); // the panel is up and the wipe open; the voice-over is still to come
        var home = HomeScreen.Instance!;
        // Read before the first press, so that the rise of 2 below counts both presses.
        var counter = home.rateUsCounter;
        Play(t, "tap NextButton\nwait 0.2");
        t.World.FindObjectOfType<CheckNextButton>()!.OnNextButton();
        // From cat, a second step would already have passed dog.
        Assert.Equal(next, SubSelectionControl.selectedItem);
        Assert.Equal(counter + 2, home.rateUsCounter);
        Assert.True(home.showAdBool);
        Play(t, "expect-scene Scene2_GamePlay within 4\nwait 2");

        Assert.Equal(1, Lines(t, "Loading scene ===== Scene2_GamePlay"));
        // Checked again after the load, so a second step taken late would show as well.
        Assert.Equal(next, SubSelectionControl.selectedItem);
        Assert.Empty(Starts(t, Sfx, item)); // its voice-over was due at 4 s and was called off
        Assert.Equal(0, MatchText.count);
    }

    [Fact]
    public void A_category_without_words_hides_the_next_word_button_and_the_items_stay_the_way_on()
    {
        // This list holds only Food, so the open category, Animals, finds no words in it.
        using var t = Open(documents: ("WordsList", """{"wordGamesData":[{"category":"Food","subCategory":["egg"],"word":["egg"]}]}"""));
        ToVideo(t);
        var nextWord = t.World.FindObjectOfType<CheckNextButton>()!;
        Assert.False(nextWord.NextButton!.ActiveSelf);
        Assert.True(Find(t, "ItemsButton").ActiveInHierarchy);

        nextWord.OnNextButton(); // a press that still reaches it goes to the items, not to an empty word game
        Play(t, "expect-scene SubSelectionScreen within 4");
        Assert.Equal("cat", SubSelectionControl.selectedItem);
    }

    [Fact]
    public void The_back_key_goes_straight_back_to_the_same_word_with_every_game_flag_cleared()
    {
        using var t = Open();
        Fill(t, "cat");
        // Set after Open, whose reset comes first, and to values other than the cleared ones, so
        // the checks below can only pass if the back key clears them.
        GameHandler.check = true;
        WordController.count = 3;
        WordController.successGame = true;
        Play(t, "back\nexpect-scene Scene2_GamePlay within 0.1");

        Assert.Equal(0, Lines(t, "Loading scene =====")); // no curtain
        Assert.Equal("cat", SubSelectionControl.selectedItem);
        Assert.False(GameHandler.check);
        Assert.Equal(0, WordController.count);
        Assert.False(WordController.successGame);
        Assert.Equal(0, MatchText.count);
    }

    [Fact]
    public void The_sentence_back_button_goes_to_the_word_game_through_the_curtain_and_the_back_key_cannot_double_it()
    {
        using var t = Open();
        Fill(t, "cat");
        Play(t, "tap BackButton\nwait 0.3\nback\nframes 2");
        // The back key alone changes the scene within 0.1 s, so still being here two frames after
        // it shows that the press did nothing.
        Assert.Equal(SceneNames.VideoPlay, t.World.Scenes.ActiveScene.Name); // the curtain is still closing
        Play(t, "expect-scene Scene2_GamePlay within 3\nwait 2");

        Assert.Equal(1, Lines(t, "Loading scene ===== Scene2_GamePlay"));
        Assert.Equal(0, MatchText.count);
        Assert.Single(Starts(t, Sfx, "BackSound"));
    }

    [Fact]
    public void Opened_on_its_own_with_nothing_chosen_it_says_so_once_and_offers_the_way_back()
    {
        using var t = Open(category: "", item: "", clip: false);
        Play(t, "wait 3");
        // Three seconds of frames have run, so an error raised on every frame would fail here.
        Assert.Single(t.Errors);
        Assert.Empty(TextController.Instance!.SentenceList);
        Assert.False(VideoControl.Instance!.VideoPanel!.ActiveSelf);
        Play(t, "tap BackButton\nexpect-scene Scene2_GamePlay within 4");
    }

    [Fact]
    public void The_banner_shows_with_the_scene_and_the_wipe_covers_the_hand_over()
    {
        using var t = Open();
        Assert.Equal(1, Lines(t, "ShowingBannerAd"));
        CompleteSentence(t);
        // The wipe is taken by position, so it has to stay the first child of TransitionControl.
        var wipe = TransitionControl.Instance!.Transform.GetChild(0).GameObject;
        t.FramesUntil(() => VideoControl.Instance!.VideoPanel!.ActiveSelf, 200);
        t.Frames(1);
        Assert.True(wipe.ActiveSelf);
        var iris = wipe.GetComponent<IrisWipe>()!;
        Assert.InRange(iris.Opened, 0, 0.05f); // closed over the change of screen
        Play(t, "wait 1.3");
        Assert.False(wipe.ActiveSelf); // open, and out of the way of taps
    }

    [Fact]
    public void The_sample_script_spells_a_word_completes_its_sentence_watches_the_video_and_moves_on()
    {
        // The script starts at scene 0 instead of in a prepared video scene, so it has to make its
        // own way there.
        using var t = GameWorld.Create();
        var lines = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "scripts", "video.txt"))
            .Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal));
        var player = Engine.Scripting.ScriptPlayer.Start(t.World, Engine.Scripting.ScriptParser.Parse(string.Join("\n", lines), "video.txt"), "video.txt");
        t.World.Scenes.Load(0);
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.Equal("dog", SubSelectionControl.selectedItem);
        Assert.Empty(t.Errors);
    }
}
