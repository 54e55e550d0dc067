/*
 * Plays the word game through scripted touches and checks where letters lie, what is heard and
 * which scene follows. Most tests open a word with Game, which sets the static selection, loads
 * the scene and runs it until letters can be dragged; those about the opening load the scene
 * themselves. Play then runs script text against the same world, so each call goes on from where
 * the last one stopped. Results are read from the objects, the log, the static state of
 * WordController and the audio recorder, which is cleared just before the part whose sounds are
 * checked.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scripting;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.spelling;

/// <summary>The spelling game played by hand: letters dragged onto their shadows, in and out of order.</summary>
public class WordGameTests
{
    /// <summary>The word game of <paramref name="item"/>, opened as the item screen opens it, played up to the moment letters can be dragged.</summary>
    static TestWorld Game(string item, string category = "Animals", int categoryNumber = 0)
    {
        // The selection must be set before the scene loads, since the load call itself carries
        // only the scene's name.
        var t = GameWorld.Create();
        SelectionScreenHandler.currentCategory = category;
        SelectionScreenHandler.sNo = categoryNumber;
        SubSelectionControl.selectedItem = item;
        t.World.Scenes.Load(SceneNames.GamePlay);
        t.FramesUntil(() => GameHandler.check, 60 * 4);
        Play(t, "wait 0.6"); // the tumble has settled
        return t;
    }

    static void Play(TestWorld t, string script)
    {
        // Runs the world until the script is over, and a step that is not met fails the test with
        // the player's own message.
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>
    /// A letter and its shadow have the same name and differ only by parent, so one name finds
    /// both.
    /// </summary>
    static GameObject Letter(TestWorld t, string name) => Nth(t, "AlphabetColor/", name);

    static GameObject Shadow(TestWorld t, string name) => Nth(t, "AlphabetPanel/", name);

    /// <summary>"e#2" is the second match, as the scripted player counts them.</summary>
    static GameObject Nth(TestWorld t, string parent, string name)
    {
        // For "e#2" the sign is at 1, so the number is 2 and the search is for "e", index 1 of the
        // matches. A name without a number takes the first match, and a number past the last one
        // throws.
        var hash = name.IndexOf('#');
        var k = hash < 0 ? 1 : int.Parse(name[(hash + 1)..]);
        return t.World.FindAll(parent + (hash < 0 ? name : name[..hash]))[k - 1];
    }

    static Color ShadowColor(TestWorld t, string name) => LetterShadow.Of(Shadow(t, name))!.Color;

    /// <summary>
    /// The var pattern always matches; it only gives the projected point a name so that its depth
    /// can be dropped.
    /// </summary>
    static Vector2 Screen(TestWorld t, GameObject o) => t.World.Graphics.MainCamera!.WorldToScreenPoint(o.Transform.Position) is var p ? new(p.X, p.Y) : default;

    /// <summary>
    /// Counts log lines, not occurrences: a line holding the text twice counts once.
    /// </summary>
    static int Count(TestWorld t, string text) => t.Infos.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Follows the opening in three looks: at 3 frames the letters lie on their shadows, at 123
    /// frames they are scattered but locked, at 148 frames (about 2.47 s) they are free.
    /// </summary>
    [Fact]
    public void The_letters_are_laid_on_their_shadows_then_scattered_and_only_then_can_be_picked_up()
    {
        var t = GameWorld.Create();
        using var _ = t;
        SelectionScreenHandler.currentCategory = "Animals";
        SubSelectionControl.selectedItem = "cat";
        t.World.Scenes.Load(SceneNames.GamePlay);
        t.Frames(3);
        var c = Letter(t, "c");
        Assert.Equal(Shadow(t, "c").Transform.Position.X, c.Transform.Position.X, 0.01f);
        // With its collider off a letter cannot be touched, which is what locks it during the
        // opening.
        Assert.False(c.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(0f, ShadowColor(t, "c").A); // the shadows come up as the letters leave them
        // This static counter goes up with each game started; it is not the instance's
        // rateUsCounter, which other tests here read.
        Assert.Equal(1, HomeScreen.rateusCounter);

        t.Frames(60 * 2); // 2 s: scattered, not yet started
        Assert.False(GameHandler.check);
        Assert.NotEqual(Shadow(t, "c").Transform.Position.X, c.Transform.Position.X, 0.01f);
        t.Frames(25); // 2.3 s and the end-of-frame wait
        Assert.True(GameHandler.check);
        Assert.True(c.GetComponent<CircleCollider2D>()!.Enabled && c.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(1f, ShadowColor(t, "c").A, 0.01f);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Cat_is_spelled_in_reading_order_with_sounds_stars_confetti_and_then_the_video_scene()
    {
        using var t = Game("cat");
        var aRest = Letter(t, "a").Transform.Position;
        // Only the next letter in reading order is accepted, so the a is refused while the c is
        // missing, even on its own shadow.
        Play(t, "drag AlphabetColor/a AlphabetPanel/a\nwait 0.3");
        Assert.Equal(aRest, Letter(t, "a").Transform.Position); // out of order: back to its spot
        Assert.Equal(1, Count(t, "touch false"));

        // Clears away the sounds of the refused drag, so the list below starts with the c.
        t.World.Audio.Recorder.Clear();
        Play(t, """
            drag AlphabetColor/c AlphabetPanel/c
            expect-log "c                          placed" within 1
            drag AlphabetColor/a AlphabetPanel/a
            drag AlphabetColor/t AlphabetPanel/t
            expect-log "t                          placed" within 1
            """);
        Assert.Equal(3, WordController.count);
        // Looking letters up by character works here because no letter of the word repeats.
        Assert.All("cat", ch => Assert.Equal(Shadow(t, ch.ToString()).Transform.Position.X, Letter(t, ch.ToString()).Transform.Position.X, 0.01f));
        Assert.True(WordController.successGame);
        Play(t, "wait 2.6"); // the last letter's name, the tune, then the word, each after the other
        var started = t.World.Audio.Recorder.Events.Where(e => e.Kind == AudioEventKind.Started).Select(e => e.Clip).ToList();
        // Checks the order as well as the set: three names, the tune, the word. The background
        // music is filtered out, as it is no part of the sequence.
        Assert.Equal(["c", "a", "t", "Victory", "cat"], started.Where(c => c != "BgMusic"));
        Assert.True(t.World.Find("Confetti")!.ActiveSelf);
        Assert.Null(t.World.Find("BackButton"));
        // About 3.6 s after the last placement the word game must still be there; the next line
        // allows one more second, so the change at 4 s is held from both sides.
        Play(t, "wait 1");
        Assert.Equal(SceneNames.GamePlay, t.World.Scenes.ActiveScene.Name);
        Play(t, "expect-scene Scene3_VideoPlay within 1");
    }

    [Theory]
    [InlineData("cat")]
    [InlineData("tractor")]
    public void No_voice_is_said_under_the_victory_tune(string item)
    {
        using var t = Game(item, "Vehicles", 2);
        t.World.Audio.Recorder.Clear();
        Play(t, string.Join("\n", Spell(item)) + $"\nexpect-log \"{item[^1]}                          placed\" within 1\nwait 3");
        var events = t.World.Audio.Recorder.Events;
        // In tractor the r is said twice; the last end of that clip belongs to the final letter.
        var lastName = events.Last(e => e.Kind == AudioEventKind.Ended && e.Clip == item[^1].ToString());
        // Single also fails when the tune is started twice, and the same goes for the word below.
        var tune = events.Single(e => e.Kind == AudioEventKind.Started && e.Clip == "Victory");
        var tuneEnd = events.Single(e => e.Kind == AudioEventKind.Ended && e.Clip == "Victory");
        var word = events.Single(e => e.Kind == AudioEventKind.Started && e.Clip == item);
        Assert.True(tune.Time >= lastName.Time, $"the tune at {tune.Time:0.00} s under the letter's name, which ended at {lastName.Time:0.00} s");
        Assert.True(word.Time >= tuneEnd.Time, $"the word at {word.Time:0.00} s under the tune, which ended at {tuneEnd.Time:0.00} s");
        // The checks above only forbid overlap; this one sets an upper limit, so the word may not
        // come 2.5 s or more after the last name.
        Assert.True(word.Time - lastName.Time < 2.5, "the word comes while the child still looks");
    }

    [Fact]
    public void Leaving_while_the_tune_waits_for_the_last_letter_plays_neither_tune_nor_word()
    {
        using var t = Game("cat");
        t.World.Audio.Recorder.Clear();
        // Back is pressed as soon as the placement is logged, while the letter's name still holds
        // the tune back. The 3 s then pass the time at which tune and word would have come.
        Play(t, Spell("cat") + "\nexpect-log \"t                          placed\" within 1\nback\nwait 3");
        // The "or" belongs to the pattern, so the kind must be Started for both clips.
        Assert.DoesNotContain(t.World.Audio.Recorder.Events, e => e.Kind == AudioEventKind.Started && e.Clip is "Victory" or "cat");
    }

    /// <summary>
    /// Width in world units; the world scale is used so that a parent's scaling counts too.
    /// </summary>
    static float Side(GameObject o) => o.GetComponent<SpriteRenderer>()!.Sprite!.Size.X * o.Transform.LossyScale.X;

    /// <summary>
    /// Loads the scene directly, because Game would return only after the opening that is checked
    /// here.
    /// </summary>
    [Theory]
    [InlineData("cat", "Animals", 0)]
    [InlineData("tractor", "Vehicles", 2)]
    public void The_word_opens_with_its_picture_large_and_said_then_the_picture_moves_aside_for_the_whole_game(string item, string category, int number)
    {
        using var t = GameWorld.Create();
        SelectionScreenHandler.currentCategory = category;
        SelectionScreenHandler.sNo = number;
        SubSelectionControl.selectedItem = item;
        t.World.Scenes.Load(SceneNames.GamePlay);
        Play(t, "wait 0.6");
        var picture = t.World.Find("WordPicture")!;
        var view = t.World.Graphics.MainCamera!.ViewSize;
        var large = Side(picture);
        // Measured against the camera's view and not in pixels, as the longer word has a larger
        // view.
        Assert.True(large >= view.Y * 0.35f, $"the picture is {large / view.Y:P0} of the view's height at the start");
        var said = t.World.Audio.Recorder.Events.Where(e => e.Kind == AudioEventKind.Started && e.Clip == item).ToList();
        Assert.Single(said);
        Assert.Equal(2, said[0].Index); // on the word player
        Assert.Equal(Shadow(t, item[0].ToString()).Transform.Position.X, Letter(t, item[0].ToString()).Transform.Position.X, 0.01f); // the letters still on their shadows

        t.FramesUntil(() => GameHandler.check, 60 * 3);
        Play(t, "wait 0.6");
        var small = Side(picture);
        // Aside, the picture must shrink clearly yet stay readable: had it opened at 35% of the
        // view's height, it would now have to lie between 12% and 24.5%.
        Assert.True(small < large * 0.7f && small >= view.Y * 0.12f, $"aside the picture is {small / view.Y:P0} of the view's height");
        Play(t, string.Join("\n", Spell(item)) + "\nwait 2");
        Assert.True(WordController.successGame);
        Assert.True(picture.ActiveInHierarchy);
        // Winning neither hides the picture nor brings it back to its large size.
        Assert.Equal(small, Side(picture), 0.01f);
    }

    [Fact]
    public void A_tap_on_the_picture_says_the_word_and_a_tap_on_a_placed_letter_says_its_name()
    {
        using var t = Game("dog");
        // The second of waiting lets the sounds of the placement start before the recorder is
        // cleared, so they are not taken for the tap's.
        Play(t, "drag AlphabetColor/d AlphabetPanel/d\nwait 1");
        t.World.Audio.Recorder.Clear();
        Play(t, "tap WordPicture\nwait 1");
        var words = t.World.Audio.Recorder.Events.Where(e => e.Kind == AudioEventKind.Started).ToList();
        // Nothing is filtered here, so any other clip started by the tap fails the test.
        Assert.Equal(["dog"], words.Select(e => e.Clip));
        Assert.Equal(2, words[0].Index);

        t.World.Audio.Recorder.Clear();
        // Read after the placement, when the letter lies on its shadow and no longer on its spot.
        var d = Screen(t, Letter(t, "d"));
        Play(t, $"tap-at {d.X} {d.Y}\nwait 1");
        var names = t.World.Audio.Recorder.Events.Where(e => e.Kind == AudioEventKind.Started).ToList();
        Assert.Equal(["d"], names.Select(e => e.Clip));
        Assert.Equal(1, names[0].Index); // the letters' names are on the effects player
        Assert.Equal(1, WordController.count); // and it stays placed
        Assert.Equal(Shadow(t, "d").Transform.Position.X, Letter(t, "d").Transform.Position.X, 0.01f);

        t.World.Audio.Recorder.Clear();
        var o = Screen(t, Shadow(t, "o"));
        Play(t, $"tap-at {o.X} {o.Y}\nwait 1"); // a shadow not filled yet says nothing
        Assert.DoesNotContain(t.World.Audio.Recorder.Events, e => e.Kind == AudioEventKind.Started);
    }

    /// <summary>Over <paramref name="seconds"/>: how far the shadow's scale strayed from 1, and the letter rose above <paramref name="rest"/>.</summary>
    static (float Pulse, float Hop) Hinting(TestWorld t, GameObject shadow, GameObject letter, Vector3 rest, float seconds)
    {
        // The pulse counts both ways from a scale of 1, the hop only upwards: a letter below its
        // rest reads as 0.
        float pulse = 0, hop = 0;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // Frames are run one at a time so that the peak of a movement is caught, not just
            // where it ends.
            t.World.RunFrame();
            pulse = MathF.Max(pulse, MathF.Abs(shadow.Transform.LocalScale.X - 1));
            hop = MathF.Max(hop, letter.Transform.Position.Y - rest.Y);
        }
        return (pulse, hop);
    }

    /// <summary>
    /// A thousandth is allowed for rounding; beyond that either movement counts as a hint.
    /// </summary>
    static void Quiet((float Pulse, float Hop) seen) =>
        Assert.True(seen.Pulse < 1e-3f && seen.Hop < 1e-3f, $"a hint showed: a pulse of {seen.Pulse}, a hop of {seen.Hop}");

    [Fact]
    public void A_child_stuck_for_8_seconds_is_shown_the_next_shadow_and_its_letter_until_a_letter_moves()
    {
        using var t = Game("cat"); // playable for 0.6 s already
        var (c, cShadow) = (Letter(t, "c"), Shadow(t, "c"));
        var rest = c.Transform.Position;
        // Game has already used 0.6 s of the delay, and the watch stops 0.2 s early. With a delay
        // of 8 s that is 7.2 s of quiet, and the 2 s after it take in the start of the hint.
        Quiet(Hinting(t, cShadow, c, rest, SpellingHint.HintDelay - 0.6f - 0.2f));
        var shown = Hinting(t, cShadow, c, rest, 2f);
        Assert.True(shown.Pulse > 0.05f, $"the shadow pulsed by {shown.Pulse}");
        Assert.True(shown.Hop > 0.1f, $"the letter hopped {shown.Hop}");
        // Watches the a while the hint for the c is still running.
        var others = Hinting(t, Shadow(t, "a"), Letter(t, "a"), Letter(t, "a").Transform.Position, 1f);
        Quiet(others); // only the next one

        // The child takes another letter: the hint is gone at once, and the hinted letter is back where it rests.
        var a = Screen(t, Letter(t, "a"));
        // One frame is all the hint gets to stop, though the letter taken is not the one it was
        // showing.
        Play(t, $"press-at {a.X} {a.Y}\nframes 1");
        Assert.Equal(1f, cShadow.Transform.LocalScale.X, 3);
        Assert.True(Vector3.Distance(rest, c.Transform.Position) < 1e-4f, $"{c.Transform.Position} is not where it rests, {rest}");
        Play(t, $"release-at {a.X} {a.Y}\nframes 1");
        // The touch starts the delay anew: 7.7 s must stay quiet, and the next 1.5 s reach past
        // the 8.
        Quiet(Hinting(t, cShadow, c, rest, SpellingHint.HintDelay - 0.3f));
        Assert.NotEqual(0f, Hinting(t, cShadow, c, rest, 1.5f).Hop); // back after another 8 s

        // Taking the hopping letter itself: it is taken from where it rests, so a drop off its shadow returns it there.
        var from = Screen(t, c);
        // The letter may be in mid-hop here, so the press aims at where it is now, while the check
        // below uses where it rested before any hint.
        Play(t, $"press-at {from.X} {from.Y}\nmove-to {from.X + 200} {from.Y + 100}\nframes 2\nrelease-at {from.X + 200} {from.Y + 100}\nframes 1");
        Assert.True(Vector3.Distance(rest, c.Transform.Position) < 1e-4f, $"{c.Transform.Position} is not where it rests, {rest}");

        // Placed, the next hint waits 8 s from the placement and shows the next shadow.
        Play(t, "drag AlphabetColor/c AlphabetPanel/c\nframes 1");
        var next = (Letter(t, "a"), Shadow(t, "a"));
        var nextRest = next.Item1.Transform.Position;
        // Seven quiet seconds after the placement, then a window of two that contains the eighth.
        Quiet(Hinting(t, next.Item2, next.Item1, nextRest, SpellingHint.HintDelay - 1f));
        Assert.True(Hinting(t, next.Item2, next.Item1, nextRest, 2f).Pulse > 0.05f);
        // The shadow already filled is not pulsed again.
        Assert.Equal(1f, cShadow.Transform.LocalScale.X, 3);
    }

    /// <summary>The letter's tilt in degrees from -180 to 180.</summary>
    static float Tilt(GameObject letter) => (letter.Transform.LocalEulerAngles.Z + 540) % 360 - 180;

    /// <summary>The letter's tilt on each of the frames of <paramref name="seconds"/>.</summary>
    static List<float> Tilts(TestWorld t, GameObject letter, float seconds)
    {
        var tilts = new List<float>();
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            t.World.RunFrame();
            // An engine angle of 350 is stored as -10: (350 + 540) % 360 is 170, less 180. Without
            // this a swing through zero would look like a jump of 360 degrees.
            tilts.Add(Tilt(letter));
        }
        return tilts;
    }

    [Theory]
    [InlineData("away", true)]          // let go in the open
    [InlineData("wrong shadow", true)]  // onto a shadow that is not the next one
    [InlineData("tap", false)]          // touched and let go where it lay
    public void A_wrong_drop_is_answered_with_the_soft_sound_and_a_wobble_as_the_letter_goes_back(string how, bool answered)
    {
        using var t = Game("cat");
        var a = Letter(t, "a");
        var rest = a.Transform.Position;
        var from = Screen(t, a);
        var to = how switch
        {
            "away" => from + new Vector2(260, 180),
            "wrong shadow" => Screen(t, Shadow(t, "a")),
            _ => from,
        };
        t.World.Audio.Recorder.Clear();
        // Going by the midpoint makes a drag of several steps; for the tap all the points are the
        // same, so the pointer never moves.
        Play(t, $"press-at {from.X} {from.Y}\nmove-to {(from.X + to.X) / 2} {(from.Y + to.Y) / 2}\nmove-to {to.X} {to.Y}\nframes 3\nrelease-at {to.X} {to.Y}");
        // The position is back at once and exactly; only the tilt is still moving afterwards.
        Assert.Equal(rest, a.Transform.Position);
        var tilts = Tilts(t, a, 1f);
        var settled = tilts[^1];
        Assert.InRange(settled, -25, 25);
        // The letter comes to rest at a tilt of its own, so the swing is measured from the last
        // frame's tilt, not from zero. Skipping 15 frames leaves out the first 0.25 s.
        var swing = tilts.Skip(15).Max(z => MathF.Abs(z - settled)); // after the 0.2 s turn to its new tilt
        var soft = t.World.Audio.Recorder.Events.Count(e => e.Kind == Engine.Audio.AudioEventKind.Started && e.Clip == "WrongSound" && e.Index == 1);
        Assert.Equal(answered ? 1 : 0, soft);
        // A wobble has to be seen but stay gentle, hence a lower and an upper limit in degrees.
        if (answered) Assert.InRange(swing, 5, 15);
        else Assert.True(swing < 0.5f, $"a tap wobbled by {swing:0.0} degrees");
        Assert.Equal(0, WordController.count);
    }

    [Fact]
    public void A_letter_picked_up_while_it_wobbles_stands_straight_and_goes_on_without_it()
    {
        using var t = Game("cat");
        var a = Letter(t, "a");
        var from = Screen(t, a);
        // The letter is pressed again 0.3 s after the drop, at its old place, since it has
        // returned there, and is then held for half a second.
        Play(t, $"press-at {from.X} {from.Y}\nmove-to {from.X + 300} {from.Y + 200}\nframes 3\nrelease-at {from.X + 300} {from.Y + 200}\nwait 0.3\npress-at {from.X} {from.Y}\nwait 0.5");
        Assert.Equal(0f, Tilt(a), 0.5f); // held letters stand straight
        // After the release it may take a resting tilt again, within the usual 25 degrees either
        // way.
        Play(t, $"release-at {from.X} {from.Y}\nwait 1");
        Assert.InRange(Tilt(a), -25, 25);
    }

    /// <summary>Drags every letter onto its shadow in reading order; repeated letters by their number.</summary>
    static string Spell(string word)
    {
        var lines = new List<string>();
        var seen = new Dictionary<char, int>();
        foreach (var c in word)
        {
            // A letter not met yet counts from 0, so "sheep" gives s#1, h#1, e#1, e#2 and p#1.
            seen[c] = seen.GetValueOrDefault(c) + 1;
            lines.Add($"drag AlphabetColor/{c}#{seen[c]} AlphabetPanel/{c}#{seen[c]}");
        }
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_repeated_letter_fills_the_first_empty_shadow_of_it_and_both_light_up_when_either_is_held()
    {
        using var t = Game("sheep");
        // Names without a number mean the first match, which is enough for letters that occur
        // once.
        Play(t, """
            drag AlphabetColor/s AlphabetPanel/s
            drag AlphabetColor/h AlphabetPanel/h
            """);
        var second = Letter(t, "e#2");
        var rest = second.Transform.Position;
        // The second e is held while the first e's shadow is the next to fill; the highlight goes
        // by the letter, not by its number.
        Play(t, $"press-at {Screen(t, second).X} {Screen(t, second).Y}\nframes 2");
        Assert.Equal(WordController.Highlight, ShadowColor(t, "e#1"));
        Assert.Equal(WordController.Highlight, ShadowColor(t, "e#2"));
        Assert.Equal(WordController.ShadowColor.WithAlpha(1), ShadowColor(t, "p").WithAlpha(1)); // another letter stays plain
        // Dropping the e on the later of its two shadows is refused like any other wrong drop, so
        // the count stays at 2.
        var later = Screen(t, Shadow(t, "e#2"));
        Play(t, $"move-to {later.X} {later.Y}\nframes 3\nrelease-at {later.X} {later.Y}\nframes 2");
        Assert.Equal(rest, second.Transform.Position); // not the next shadow to fill
        Assert.Equal(2, WordController.count);
        Assert.Equal(WordController.ShadowColor, ShadowColor(t, "e#1"));

        // Either e fits the shadow that is due, so the pair ends up crossed: letter 2 on shadow 1,
        // then letter 1 on shadow 2.
        Play(t, "drag AlphabetColor/e#2 AlphabetPanel/e#1\nframes 2");
        Assert.Equal(3, WordController.count);
        Assert.Equal(Shadow(t, "e#1").Transform.Position.X, second.Transform.Position.X, 0.01f);
        Play(t, "drag AlphabetColor/e#1 AlphabetPanel/e#2\ndrag AlphabetColor/p AlphabetPanel/p\nframes 2");
        Assert.True(WordController.successGame);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_letter_placed_while_held_stays_put_when_the_hand_moves_on_and_lets_go()
    {
        using var t = Game("dog");
        var d = Letter(t, "d");
        var from = Screen(t, d);
        var shadow = Screen(t, Shadow(t, "d"));
        // The two frames on the shadow place the letter before the release. The hand then goes on
        // with the touch still down, which must not drag the letter along.
        Play(t, $"""
            press-at {from.X} {from.Y}
            move-to {(from.X + shadow.X) / 2} {(from.Y + shadow.Y) / 2}
            move-to {shadow.X} {shadow.Y}
            frames 2
            move-to {shadow.X + 300} {shadow.Y - 200}
            frames 2
            release-at {shadow.X + 300} {shadow.Y - 200}
            wait 1.2
            """);
        Assert.Equal(1, WordController.count);
        Assert.Equal(Shadow(t, "d").Transform.Position.X, d.Transform.Position.X, 0.01f);
        Assert.Equal(Shadow(t, "d").Transform.Position.Y, d.Transform.Position.Y, 0.01f);
        // A second line would mean that the release had placed the letter again.
        Assert.Equal(1, Count(t, "correct answer"));
        Assert.Equal(0f, d.Transform.LocalEulerAngles.Z, 0.5f);
        Assert.False(d.GetComponent<CircleCollider2D>()!.Enabled); // can be neither dragged nor placed again
        Assert.NotNull(t.World.FindObjectOfType<Engine.Graphics.SpriteRenderer>()); // the star burst came and went
    }

    /// <summary>
    /// The numbers are the camera's size, then the letter's scale while held, after being let go,
    /// and once placed.
    /// </summary>
    [Theory]
    [InlineData("cat", 5.4f, 1.05f, 1f, 1f)]
    [InlineData("tractor", 7.2f, 0.9f, 0.7f, 0.8f)]
    public void Long_words_zoom_out_and_use_the_smaller_scales(string item, float camera, float held, float released, float placed)
    {
        using var t = Game(item, "Vehicles", 2);
        Assert.Equal(camera, t.World.Graphics.MainCamera!.OrthographicSize, 0.01f);
        // The second letter is not due yet, so letting it go gives the scale of a resting letter
        // and not of a placed one.
        var second = Letter(t, item[1].ToString());
        var at = Screen(t, second);
        // The waits of more than a second let the change of scale finish before it is read.
        Play(t, $"press-at {at.X} {at.Y}\nwait 1.1");
        Assert.Equal(held, second.Transform.LocalScale.X, 0.01f);
        Play(t, $"release-at {at.X} {at.Y}\nwait 1.1");
        Assert.Equal(released, second.Transform.LocalScale.X, 0.01f);
        var first = Letter(t, item[0].ToString());
        var from = Screen(t, first);
        var to = Screen(t, Shadow(t, item[0].ToString()));
        Play(t, $"press-at {from.X} {from.Y}\nmove-to {to.X} {to.Y}\nwait 1.2"); // placed, still held
        Assert.Equal(1, WordController.count);
        Assert.Equal(placed, first.Transform.LocalScale.X, 0.01f);
        var row = t.World.Find("AlphabetPanel")!.Transform.LocalScale.X;
        // Six letters is the last length with the normal row; tractor has seven.
        Assert.Equal(item.Length <= 6 ? 2.2f : GamePlayScene.LongRowScale, row, 0.01f);
    }

    /// <summary>
    /// Camera and row must agree on what a long word is, or the shadows would not fit the view; the
    /// space in "ice pop" takes it from six to seven.
    /// </summary>
    [Theory]
    [InlineData("cat", false)]
    [InlineData("tractor", true)]
    [InlineData("ice pop", true)] // seven units with its space
    public void The_camera_and_the_row_of_shadows_count_a_word_alike(string item, bool zoomedOut)
    {
        using var t = GameWorld.Create();
        SelectionScreenHandler.currentCategory = "Food";
        SubSelectionControl.selectedItem = item;
        t.World.Scenes.Load(SceneNames.GamePlay);
        // Two frames are enough, as neither value waits for the opening to play.
        t.Frames(2);
        Assert.Equal(zoomedOut ? GameHandler.LongWordCameraSize : 5.4f, t.World.Graphics.MainCamera!.OrthographicSize, 0.01f);
        Assert.Equal(zoomedOut ? GamePlayScene.LongRowScale : 2.2f, t.World.Find("AlphabetPanel")!.Transform.LocalScale.X, 0.01f);
    }

    [Fact]
    public void Back_twice_counts_twice_but_leaves_once_and_makes_an_interstitial_due()
    {
        using var t = Game("cow");
        var home = HomeScreen.Instance!;
        // The counter is compared with its value before, because opening the game may already have
        // raised it.
        var before = home.rateUsCounter;
        // The button starts the way out and the back key follows 0.3 s later, while the scene is
        // still there: both presses count, but only one load may be logged.
        Play(t, "tap BackButton\nwait 0.3\nback\nexpect-scene SubSelectionScreen within 3\nwait 2");
        Assert.Equal(before + 2, home.rateUsCounter);
        Assert.Equal(1, Count(t, "Loading scene ===== SubSelectionScreen"));
        // These are static and outlive the scene, so leaving has to clear them for the next game.
        Assert.False(GameHandler.check);
        Assert.Equal(0, WordController.count);
        Assert.Contains("interstitial", string.Join("\n", t.Infos)); // asked for on arrival, refused by the interval
        Assert.False(home.showAdBool);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("tap ResetButton")]
    public void A_way_out_taken_after_the_win_drops_the_hand_over_to_the_video(string press)
    {
        using var t = Game("cat");
        var loads = new List<string>();
        // Subscribed after Game has loaded its scene, so the list holds only what the way out
        // causes.
        t.World.Scenes.SceneLoaded += s => loads.Add(s.Name);
        // Waiting 3.2 s after the last placement puts the press shortly before the hand-over at 4
        // s.
        Play(t, """
            drag AlphabetColor/c AlphabetPanel/c
            drag AlphabetColor/a AlphabetPanel/a
            drag AlphabetColor/t AlphabetPanel/t
            expect-log "t                          placed" within 1
            wait 3.2
            """);
        Assert.True(WordController.successGame); // the curtain would still be closing when the 4 s are up
        var leavesFor = press == "back" ? SceneNames.SubSelection : SceneNames.GamePlay;
        // The 6 s at the end go well past that hand-over, so a video scene loaded late would show
        // up in the list.
        Play(t, $"{press}\nexpect-scene {leavesFor} within 4\nwait 6");
        Assert.Equal([leavesFor], loads);
        Assert.Equal(1, Count(t, "Loading scene ===== "));
        Assert.Equal(press == "back" ? 1 : 2, Count(t, "ShowingBannerAd")); // the word game's own; a new game asks again
    }

    [Fact]
    public void Reset_plays_the_same_word_again_through_the_curtain()
    {
        using var t = Game("pig");
        Play(t, "drag AlphabetColor/p AlphabetPanel/p");
        Assert.Equal(1, WordController.count);
        // The 3 s after the load cover the new opening, so the letters are scattered again when
        // the p is compared with its shadow.
        Play(t, "tap ResetButton\nexpect-log \"Loading scene ===== Scene2_GamePlay\" within 2\nwait 3");
        Assert.Equal(0, WordController.count);
        Assert.Equal("pig", SubSelectionControl.selectedItem);
        Assert.Equal(2, HomeScreen.rateusCounter); // a second game started
        Assert.NotEqual(Shadow(t, "p").Transform.Position.X, Letter(t, "p").Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Another_word_from_the_strip_restarts_the_game_with_it_even_after_a_win()
    {
        using var t = Game("cat");
        // The strip is tapped two frames after the win, with the hand-over to the video still
        // pending.
        Play(t, """
            drag AlphabetColor/c AlphabetPanel/c
            drag AlphabetColor/a AlphabetPanel/a
            drag AlphabetColor/t AlphabetPanel/t
            frames 2
            tap ItemStrip/dog
            frames 3
            """);
        Assert.Equal("dog", SubSelectionControl.selectedItem);
        Assert.False(WordController.successGame);
        // Only the new word has a d, so finding its shadow proves that the row was rebuilt.
        Assert.NotNull(t.World.Find("AlphabetPanel/d"));
        // Longer than the 4 s after which a win leads to the video.
        Play(t, "wait 6");
        Assert.Equal(SceneNames.GamePlay, t.World.Scenes.ActiveScene.Name); // no leftover win sends it on
    }

    [Fact]
    public void The_periodic_prompt_runs_when_the_game_becomes_playable()
    {
        var t = GameWorld.Create();
        using var _ = t;
        SelectionScreenHandler.currentCategory = "Food";
        SubSelectionControl.selectedItem = "egg";
        t.World.Scenes.Load(SceneNames.GamePlay);
        t.Frames(2);
        // Set once the scene is up but before the game is playable, so the step from 5 to 6 falls
        // on the moment under test.
        HomeScreen.Instance!.rateUsCounter = 5;
        t.FramesUntil(() => GameHandler.check, 60 * 4);
        // Exactly one review request: the prompt must come at this count and must not repeat.
        Assert.Equal(1, Platform.MobileServices.InAppReview.Of(t.World).Requests);
        Assert.Equal(6, HomeScreen.Instance.rateUsCounter);
    }
}
