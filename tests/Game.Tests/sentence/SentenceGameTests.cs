/*
 * Plays the sentence game through scripted pointer input and checks its tiles, blanks, sounds,
 * layout and hand-over to the video. Each test opens a world of its own with Open or WithSentence
 * and only then reads TextController.Instance, since the game object belongs to the opened scene.
 * Play runs a script of presses, moves and waits; the At positions in it are worked out while the
 * string is built, before its first step runs. MatchText.count, a static, is the tally of filled
 * blanks that the tests follow from the first drop to the win.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.UI;
using TestSupport;
using static Game.Tests.sentence.VideoSceneWorld;

namespace Game.Tests.sentence;

/// <summary>The sentence game of the video scene, played as a child would: words dragged onto their blanks.</summary>
public class SentenceGameTests
{
    /// <summary>
    /// The $ and &lt; in front of "excited", "going" and "today" mark them as blanks. The space
    /// before "!" makes it a tile of its own, which gives fourteen tiles.
    /// </summary>
    const string Bimble = "Bimble is very $excited because he is <going to the Candy Mansion <today !";

    /// <summary>The shipped documents with one sentence of Feelings replaced, and the blanks list given.</summary>
    static TestWorld WithSentence(string item, string sentence, params string[] blanks) =>
        Open("Feelings", item, clip: true, documents:
        [
            ("QuillbySentencesData", $$"""{"textGamesData":[{"category":"Feelings","subCategory":["{{sentence}}"],"currentWord":["{{item}}"]}]}"""),
            ("QuillbyData", $$"""{"textData":[{{string.Join(",", blanks.Select(b => $"\"{b}\""))}}]}"""),
        ]);

    /// <summary>
    /// Reads the text component's value, not what is visible, so a blank whose text is switched off
    /// still reports its word.
    /// </summary>
    static List<string> Texts(TextController game) =>
        game.SentenceList.Select(tile => tile.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value).ToList();

    [Fact]
    public void The_example_sentence_gives_fourteen_tiles_and_three_blanks_each_with_its_floating_word()
    {
        using var t = WithSentence("excited", Bimble, "excited", "going", "today", "Candy");
        var game = TextController.Instance!;

        Assert.Equal(["Bimble", "is", "very", "excited", "because", "he", "is", "going", "to", "the", "Candy", "Mansion", "today", "!"], Texts(game));
        Assert.Equal(["excited", "going", "today"], game.WordsList); // "Candy" is listed but not marked
        // The names are compared in order, so the words, their blank tiles and their floating
        // words must line up index by index.
        Assert.Equal(game.WordsList, game.WordShadowList.Select(b => b.Name));
        Assert.Equal(game.WordsList, game.FloatingList.Select(f => f.Name));
        // The lone "!" gets the tile of length 0, as wide as the template makes it.
        var bang = game.SentenceList[^1].GetComponent<RectTransform>()!;
        // Measuring a fresh copy of the template keeps the expected width out of the test, so a
        // redesigned tile does not break it.
        var zero = t.World.Instantiate(t.World.Resources.Load<Engine.Content.Template>("sentence/0")!).GetComponent<RectTransform>()!;
        Assert.Equal(zero.SizeDelta, bang.SizeDelta);
        foreach (var tile in game.SentenceList)
        {
            bool blank = game.WordShadowList.Contains(tile);
            // Only blanks have a live collider; on a plain tile it would give a dragged word
            // something to hit that can never match.
            Assert.Equal(blank, tile.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.Equal(blank ? TextController.BlankTint : Engine.Graphics.Color.White, tile.GetComponent<Image>()!.Color);
            Assert.Equal(!blank, tile.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Enabled); // a blank hides its word
            Assert.Equal(TextController.TileDepth, tile.Transform.Position.Z, 3);
        }
        foreach (var word in game.WordsList)
        {
            var part = Find(t, Word(word));
            Assert.Equal(word, part.Transform.Find("text")!.GameObject.GetComponent<Text>()!.Value);
            Assert.NotNull(part.GetComponent<TouchHandlerText>());
            Assert.NotNull(part.GetComponent<MatchText>());
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_mark_stuck_to_a_word_stays_in_its_tile_and_the_bare_word_fills_it()
    {
        using var t = WithSentence("excited", "I am so $excited <today!", "excited", "today");
        var game = TextController.Instance!;
        // Index 1 is the second blank in reading order, after "excited".
        var today = game.WordShadowList[1];
        Assert.Equal("today", today.Name);
        var five = t.World.Instantiate(t.World.Resources.Load<Engine.Content.Template>("sentence/5")!).GetComponent<RectTransform>()!;
        // The tile is sized by the five letters of "today", not by the six characters of "today!".
        Assert.Equal(five.SizeDelta, today.GetComponent<RectTransform>()!.SizeDelta);

        Fill(t, "today");
        // The blank is matched under the bare name "today", yet the tile's own text keeps the "!"
        // and shows it once filled.
        Assert.Equal("today!", today.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        Assert.True(today.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Enabled);
        Assert.Equal(1, MatchText.count);
    }

    [Fact]
    public void A_word_marked_twice_is_one_blank_at_its_first_place()
    {
        using var t = WithSentence("happy", "A <happy dog is a $happy dog!", "happy", "dog");
        var game = TextController.Instance!;
        Assert.Equal(["happy"], game.WordsList);
        // Same compares the objects, so the blank must be the tile right after "A" and not the
        // equal word at index 5. "dog" is in the blanks list but unmarked, so it makes no blank.
        Assert.Same(game.SentenceList[1], game.WordShadowList[0]);
        Assert.Single(game.FloatingList);
    }

    [Fact]
    public void A_word_drops_in_the_moment_it_touches_its_blank_while_still_held()
    {
        using var t = Open();
        var game = TextController.Instance!;
        var warm = game.WordShadowList.Single(b => b.Name == "warm");
        // Clearing the recorder leaves out the sounds of the opening, so the counts below belong
        // to this drag alone.
        t.World.Audio.Recorder.Clear();
        Play(t, $"press-at {At(t, Word("warm"))}\nframes 2\nmove-to {At(t, "PanelText/warm")}\nframes 2");

        // The script has no release in it; the pointer still being down shows that touching the
        // blank is enough to fill it.
        Assert.True(t.World.Input.PointerHeld);
        Assert.Equal(1, MatchText.count);
        Assert.False(Find(t, "FloatingText/warm/rig").Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(MatchText.FilledTint, warm.GetComponent<Image>()!.Color);
        // With its collider off the filled blank cannot be hit again, which goes with the count
        // staying at 1 after the release below.
        Assert.False(warm.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal("RightSound", Starts(t, Sfx)[^1].Clip);
        Assert.Contains(t.World.AllObjects(), o => o.Name == ContentTemplates.StarEffect);
        Assert.Equal(["warm"], Starts(t, WordPlayer).Select(e => e.Clip)); // said when picked up

        Play(t, $"release-at {At(t, "PanelText/warm")}\nframes 2");
        Assert.Equal(1, MatchText.count); // counted once
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Over_a_wrong_blank_the_buzzer_starts_again_every_frame_until_the_word_moves_off()
    {
        using var t = Open();
        t.World.Audio.Recorder.Clear();
        Play(t, $"press-at {At(t, Word("warm"))}\nframes 2\nmove-to {At(t, "PanelText/cat")}\nframes 10");
        var buzzes = Starts(t, Sfx, "WrongSound").Count;
        // Ten frames over the wrong blank give at least ten starts, one a frame; the two spare
        // ones cover the frames around the move.
        Assert.InRange(buzzes, 10, 12);

        Play(t, $"move-to {At(t, "WordPicture")}\nframes 10");
        // One more start is allowed for the frame in which the word leaves the blank; a buzzer
        // that kept going would add about ten.
        Assert.InRange(Starts(t, Sfx, "WrongSound").Count - buzzes, 0, 1);
        Assert.Equal(0, MatchText.count);
        Assert.Equal(TextController.BlankTint, Find(t, "PanelText/cat").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_word_let_go_anywhere_but_its_blank_springs_back_to_its_hover_spot()
    {
        using var t = Open();
        var part = Find(t, Word("bed"));
        var rect = part.GetComponent<RectTransform>()!;
        var hover = part.Transform.Parent!.GameObject.GetComponent<Animator>()!;
        var outer = part.Transform.Parent!.Parent!;
        // Taken before the press, as the drag overwrites the anchored position.
        var rest = rect.AnchoredPosition;
        var far = new Vector2(40, 40);

        Play(t, $"press-at {At(t, Word("bed"))}\nframes 2\nmove-to {At(far)}\nframes 3");
        Assert.False(hover.Enabled); // no hovering while held
        // Later siblings are drawn over earlier ones, so the last index puts the held word on top.
        // The branch two levels above the word is what moves in the order, not the word itself.
        Assert.Equal(outer.Parent!.ChildCount - 1, outer.GetSiblingIndex()); // drawn over the others
        Assert.InRange(Vector2.Distance(ScreenRect(part).Center, far), 0, 2); // under the finger

        Play(t, $"release-at {At(far)}\nexpect-log \"touch false\" within 1\nframes 2");
        // Compared without a tolerance: the word must be back at the very position it had, not
        // merely near it.
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.True(hover.Enabled);
        Assert.Equal(0, outer.GetSiblingIndex());
        Assert.Equal(0, MatchText.count);
    }

    [Fact]
    public void Filling_every_blank_wins_once_then_the_video_takes_over_on_the_timeline()
    {
        using var t = Open();
        var game = TextController.Instance!;
        var control = VideoControl.Instance!;
        var player = VideoHandlerFinal.Instance!.Videos!;
        Fill(t, "cat");
        Fill(t, "warm");
        // Two of the three blanks are filled here, so a win that came before the last one would
        // show.
        Assert.False(TextController.successSentence);
        Play(t, $"drag {Word("bed")} PanelText/bed\nexpect-log Success within 1");
        // The start of the victory sound is the zero point for the times below, and Single fails
        // if the sound was started twice.
        var won = Starts(t, VictoryPlayer, "Victory").Single().Time;

        Assert.True(TextController.successSentence);
        Assert.NotNull(t.World.Find("Victory_Effect"));
        Assert.False(control.VideoPanel!.ActiveSelf);

        // TimeOf runs the game on until the line is logged, which is why the panel that was closed
        // just above is open just below.
        var handOver = TimeOf(t, "Videos is prepared") - won;
        Assert.True(control.VideoPanel.ActiveSelf);
        Assert.False(game.Bg!.ActiveSelf);
        Assert.True(game.ResetButton!.ActiveSelf);
        Assert.InRange(handOver, 3.95, 4.1); // the wipe at 2 s, the video 2 s later
        Assert.True(player.IsPlaying);
        Assert.True(control.checkSound);
        // Gives the spoken word time to reach the recorder before it is looked up.
        t.Frames(2);
        var voice = Starts(t, Sfx, "cat").Single();
        Assert.InRange(voice.Time - won, 3.95, 4.1);
        Assert.Null(t.World.Find("Victory_Effect")); // gone after 4 s
        Assert.Equal(1, Lines(t, "Success"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_count_left_over_from_an_earlier_visit_does_not_end_the_sentence_early()
    {
        using var t = Open(beforeLoad: () => MatchText.count = 7); // as the back key left it
        Assert.Equal(0, MatchText.count);
        // Had the 7 survived the load, this one fill would make it 8, past the three blanks the
        // sentence has.
        Fill(t, "cat");
        t.Frames(5);
        Assert.False(TextController.successSentence);
    }

    [Fact]
    public void An_item_without_a_sentence_shows_no_tiles_and_goes_on_to_its_video()
    {
        // The document has a sentence for "dog" only, so the lookup for "cat" comes back with
        // nothing to lay out.
        using var t = Open("Animals", "cat", documents: ("QuillbySentencesData", """{"textGamesData":[{"category":"Animals","subCategory":["A $dog runs."],"currentWord":["dog"]}]}"""));
        var game = TextController.Instance!;
        Assert.Empty(game.SentenceList);
        Assert.Empty(game.FloatingList);
        Assert.Single(t.Errors, e => e.Contains("no sentence for \"cat\""));

        TimeOf(t, "Videos is prepared", 300);
        Assert.True(VideoControl.Instance!.VideoPanel!.ActiveSelf);
        TimeOf(t, "Final victory", 600);
        // Still the one error from the missing sentence: the whole way through the video must add
        // no other.
        Assert.Single(t.Errors);
    }

    /// <summary>
    /// Each row is screen width, height, number of tiles and expected row width; in the notes W is
    /// the width and r is width over height. Most shapes come twice, with 9 and 10 tiles, because
    /// the factor changes between them: at 2560x1080 nine tiles give 2560 / 1.8 ≈ 1422 and ten give
    /// 2560 / 1.3 ≈ 1969. The result may exceed the screen, as 1280 * 1.5 = 1920 does.
    /// </summary>
    public static TheoryData<int, int, int, float> Widths => new()
    {
        { 2400, 1080, 8, 2400 / 1.35f },  // r ≈ 2.22
        { 2400, 1080, 12, 2400 / 1.3f },
        { 1600, 720, 9, 1600 },            // r ≥ 2, W ≤ 1600
        { 1600, 720, 10, 1600 * 1.2f },
        { 2000, 900, 5, 2000 / 1.2f },     // 1600 < W ≤ 2000
        { 2000, 900, 11, 2000 * 1.2f },
        { 2200, 1000, 9, 2200 / 1.35f },   // 2000 < W < 2300
        { 2200, 1000, 10, 2200 / 1.2f },
        { 2560, 1080, 9, 2560 / 1.8f },    // W ≥ 2500
        { 2560, 1080, 10, 2560 / 1.3f },
        { 2160, 1200, 9, 2160 / 1.5f },    // r = 1.8, W ≥ 2000
        { 2160, 1200, 10, 2160 / 1.3f },
        { 1920, 1080, 9, 1920 / 1.2f },    // r ≈ 1.78, 1500 ≤ W < 2000
        { 1920, 1080, 10, 1920 * 1.1f },
        { 1280, 800, 9, 1280 * 1.1f },     // r = 1.6, W < 1500
        { 1280, 800, 10, 1280 * 1.5f },
        { 2048, 1536, 9, 2048 / 1.6f },    // r ≈ 1.33, W ≥ 2000
        { 2048, 1536, 10, 2048 / 1.4f },
        { 1024, 768, 9, 1024 },            // r ≈ 1.33, W < 2000
        { 1024, 768, 10, 1024 * 1.2f },
    };

    /// <summary>
    /// Needs no world, since the width follows from three numbers alone; it is compared to two
    /// decimals to absorb float rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Widths))]
    public void The_sentence_row_is_as_wide_as_the_screen_and_the_tiles_say(int w, int h, int tiles, float expected) =>
        Assert.Equal(expected, SentenceLength.Width(w, h, tiles), 2);

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(1280, 800)]
    public void The_row_takes_its_width_and_a_long_sentence_wraps_inside_the_screen(int w, int h)
    {
        // Twelve tiles: on 1280x800 the rule asks for more than the screen has.
        const string longOne = "My $silly dog and my big cat <jump and run in mud!";
        using var t = Open("Feelings", "silly", width: w, height: h, documents:
            ("QuillbySentencesData", $$"""{"textGamesData":[{"category":"Feelings","subCategory":["{{longOne}}"],"currentWord":["silly"]}]}"""));
        var game = TextController.Instance!;
        Assert.Equal(12, game.SentenceList.Count);
        var row = game.PanelText!;
        // The rule's answer is stored uncut even where it is wider than the screen, so it is the
        // wrapping checked below that has to keep the tiles inside.
        Assert.Equal(SentenceLength.Width(w, h, 12), row.GetComponent<LayoutElement>()!.PreferredWidth);

        // Screen Y grows upwards here: a tile on a lower line has its YMax below the Y of the tile
        // before it, and the floating words lie under the board in the same sense.
        var rects = game.SentenceList.Select(ScreenRect).ToList();
        foreach (var r in rects) Assert.True(r.X >= 0 && r.XMax <= w && r.Y >= 0 && r.YMax <= h, $"tile at {r} is off the {w}x{h} screen");
        // In reading order: left to right along a line, lines top to bottom, none overlapping.
        for (int i = 1; i < rects.Count; i++)
            Assert.True(rects[i].X > rects[i - 1].XMax || rects[i].YMax < rects[i - 1].Y, $"tile {i} is not after tile {i - 1}");
        // The words hover below the sentence's board.
        var board = ScreenRect(Find(t, "PanelText/Board"));
        foreach (var word in game.FloatingList) Assert.True(ScreenRect(word.Transform.Find("rig/" + word.Name)!.GameObject).YMax < board.Y);
    }

    /// <summary>
    /// The second case is the special one: "snoring" does not contain "snore", so a plain search
    /// for the item would miss it.
    /// </summary>
    [Theory]
    [InlineData("snore", "Grandpa likes to <b>snore</b> at night.")]
    [InlineData("snore", "Grandpa is <b>snoring</b> on the sofa.")]
    [InlineData("sleepy", "The <b>sleepy</b> owl yawns.")]
    public void The_bold_sentence_of_the_item_is_shown_and_snore_is_found_in_either_form(string item, string bold)
    {
        // The item's sentence sits among decoys: two that contain the words without bold, and one
        // in bold about another word. Only a search that asks for both the bold and the item finds
        // the right one.
        var sentences = $$"""{"textGamesData":[{"category":"Feelings","subCategory":["We all $snore sometimes.","We all $sleepy sometimes.","{{bold}}","The <b>happy</b> dog."],"currentWord":["{{item}}"]}]}""";
        using var t = Open("Feelings", item, clip: false, documents: ("QuillbySentencesData", sentences));
        VideoControl.Instance!.VideoPanel!.SetActive(true); // as the hand-over shows it
        t.Frames(1);
        Assert.Equal(bold, Find(t, "WordText").GetComponent<Text>()!.Value);
        Assert.Equal(1, Lines(t, bold));
    }
}
