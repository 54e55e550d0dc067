using Engine.Audio;
using Engine.Scripting;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.spelling;

/// <summary>Whole lessons from the item screen on: spelling, the sentence, the video, and every way out of it.</summary>
public class PlayThroughTests
{
    static TestWorld Items(string category, int number)
    {
        var t = GameWorld.Create();
        SelectionScreenHandler.currentCategory = category;
        SelectionScreenHandler.sNo = number;
        t.World.Scenes.Load(SceneNames.SubSelection);
        Play(t, "wait 1");
        return t;
    }

    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    static int Count(TestWorld t, string text) => t.Infos.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Drags every letter onto its shadow in reading order; repeated letters by their number.</summary>
    static string Spell(string word)
    {
        var lines = new List<string>();
        var seen = new Dictionary<char, int>();
        foreach (var c in word)
        {
            seen[c] = seen.GetValueOrDefault(c) + 1;
            lines.Add($"drag AlphabetColor/{c}#{seen[c]} AlphabetPanel/{c}#{seen[c]}");
        }
        return string.Join("\n", lines);
    }

    /// <summary>A lesson from the moment its word game opens to the final victory.</summary>
    static string Lesson(string word, params string[] blanks) => $"""
        expect-scene Scene2_GamePlay within 4
        wait 3
        {Spell(word)}
        expect-scene Scene3_VideoPlay within 6
        wait 1.5
        {string.Join("\n", blanks.Select(b => $"drag FloatingText/{b}/rig/{b} PanelText/{b}"))}
        expect-log "Success" within 1
        expect-log "Videos is prepared" within 4
        expect-log "Final victory" within 12
        """;

    [Fact]
    public void Three_words_end_to_end_with_every_way_out_of_the_video()
    {
        using var t = Items("Animals", 0);

        // cat, then replay (no second victory), then next word: the word game of dog.
        Play(t, "tap cat\n" + Lesson("cat", "cat", "warm", "bed"));
        Play(t, "wait 1\ntap ResetButton\nwait 8");
        Assert.Equal(1, Count(t, "Final victory"));
        Play(t, "tap NextButton\nexpect-log \"Next word dog\" within 1\nexpect-scene Scene2_GamePlay within 4");
        Assert.Equal("dog", SubSelectionControl.selectedItem);

        // sheep (a repeated letter), from the items again; then the back key replays the same word at once.
        Play(t, "wait 3\ntap BackButton\nexpect-scene SubSelectionScreen within 4\nwait 3\ntap sheep\n" + Lesson("sheep", "sheep", "soft", "coat"));
        var loads = Count(t, "Loading scene =====");
        Play(t, "back\nexpect-scene Scene2_GamePlay within 1");
        Assert.Equal(loads, Count(t, "Loading scene =====")); // no curtain
        Assert.Equal("sheep", SubSelectionControl.selectedItem);

        // back to the items, then a seven-letter word in another category; next leads to the items through the curtain.
        Play(t, "wait 3\ntap BackButton\nexpect-scene SubSelectionScreen within 4\nwait 2");
        SelectionScreenHandler.currentCategory = "Vehicles";
        SelectionScreenHandler.sNo = 2;
        t.World.Scenes.Load(SceneNames.SubSelection);
        Play(t, "wait 1\ntap tractor\n" + Lesson("tractor", "big", "green", "tractor"));
        Play(t, "tap ItemsButton\nexpect-log \"Loading scene ===== SubSelectionScreen\" within 2\nexpect-scene SubSelectionScreen within 2");
        Assert.False(HomeScreen.Instance!.showAdBool); // the due interstitial was asked for on arrival
        Assert.True(Count(t, "interstitial Not Shown") + Count(t, "interstitial Ad Ready") >= 1);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_voice_over_and_the_video_start_together_and_the_victory_waits_for_both()
    {
        using var t = Items("Food", 1);
        Play(t, "tap apple\n" + Lesson("apple", "red", "apple"));
        var events = t.World.Audio.Recorder.Events;
        var voice = events.Last(e => e.Kind == AudioEventKind.Started && e.Clip == "apple" && e.Index == 1);
        var victory = events.Last(e => e.Kind == AudioEventKind.Started && e.Clip == "Victory");
        var voiceEnd = events.First(e => e.Kind == AudioEventKind.Ended && e.Clip == "apple" && e.Index == 1 && e.Time > voice.Time);
        Assert.True(victory.Time >= voiceEnd.Time, $"victory at {victory.Time}, voice ended at {voiceEnd.Time}");
        Assert.True(victory.Time >= voice.Time + 4.9, "the five-second video had not ended");
    }
}
