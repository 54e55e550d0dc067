using Engine;
using Engine.UI;
using TestSupport;
using static Game.Tests.sentence.VideoSceneWorld;

namespace Game.Tests.sentence;

/// <summary>Help for a child who is stuck: the next blank pulses and its word hops, until the child moves a word.</summary>
public class SentenceHintTests
{
    static RectTransform Rig(TestWorld t, string word) => Find(t, $"FloatingText/{word}/rig").GetComponent<RectTransform>()!;

    static GameObject Blank(string word) => TextController.Instance!.WordShadowList.Single(b => b.Name == word);

    /// <summary>The highest each word's rig rises and the most each blank swells over <paramref name="seconds"/> of game time.</summary>
    static (Dictionary<string, float> Rise, Dictionary<string, float> Swell) Watch(TestWorld t, double seconds)
    {
        var game = TextController.Instance!;
        var rise = game.WordsList.ToDictionary(w => w, _ => float.MinValue);
        var swell = game.WordsList.ToDictionary(w => w, _ => 0f);
        var until = t.World.Clock.TimeAsDouble + seconds;
        t.FramesUntil(() =>
        {
            foreach (var w in game.WordsList)
            {
                if (Find(t, $"FloatingText/{w}/rig").ActiveInHierarchy) rise[w] = MathF.Max(rise[w], Rig(t, w).AnchoredPosition.Y);
                swell[w] = MathF.Max(swell[w], Blank(w).Transform.LocalScale.X);
            }
            return t.World.Clock.TimeAsDouble >= until;
        }, (int)(seconds * 60) + 10);
        return (rise, swell);
    }

    /// <summary>The word the help points at: its blank swells and glows, its word hops above the hover; no other moves so.</summary>
    static void AssertHelping(TestWorld t, string word)
    {
        var (rise, swell) = Watch(t, 1.5);
        foreach (var w in TextController.Instance!.WordsList)
        {
            bool helped = w == word;
            Assert.True(helped == rise[w] > FloatingWordsLayout.HoverHigh + 8, $"{w} rose to {rise[w]}");
            Assert.True(helped == swell[w] > 1.08f, $"the blank of {w} swelled to {swell[w]}");
        }
        Assert.True(TileGlow.Of(Blank(word)).IsLit || Watch(t, 0.6).Swell[word] > 1.08f);
    }

    static void AssertQuiet(TestWorld t, double seconds)
    {
        var (rise, swell) = Watch(t, seconds);
        foreach (var w in TextController.Instance!.WordsList)
        {
            Assert.True(rise[w] <= FloatingWordsLayout.HoverHigh + 0.01f, $"{w} rose to {rise[w]}");
            Assert.True(swell[w] <= 1.0001f, $"the blank of {w} swelled to {swell[w]}");
        }
    }

    /// <summary>Frames until the opening reading is over; the game time it ended.</summary>
    static double ReadingOver(TestWorld t)
    {
        t.FramesUntil(() => SentenceReader.Instance is { Reading: false } && AudioHandler.Instance!.wordSource is { IsPlaying: false }, 400);
        return t.World.Clock.TimeAsDouble;
    }

    [Fact]
    public void Eight_seconds_after_the_reading_with_no_word_placed_the_next_blank_pulses_and_its_word_hops()
    {
        using var t = Open();
        var quietFrom = ReadingOver(t);
        AssertQuiet(t, SentenceHint.Delay - 0.3);
        var shown = TimeOf(t, "Help: the blank of cat", 60);
        Assert.InRange(shown - quietFrom, SentenceHint.Delay - 0.05, SentenceHint.Delay + 0.1);
        // "The cat sleeps on my warm bed.": the first blank still to fill is the cat's.
        AssertHelping(t, "cat");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Moving_a_word_stops_the_help_at_once_and_it_comes_back_eight_seconds_after_for_the_next_blank()
    {
        using var t = Open();
        ReadingOver(t);
        TimeOf(t, "Help: the blank of cat", (int)(SentenceHint.Delay * 60) + 60);
        AssertHelping(t, "cat");

        // Picked up mid-hop: the help stands down in that frame, the word keeps no hop while held (its hover is off
        // then), and no help comes while it is held.
        t.FramesUntil(() => Rig(t, "cat").AnchoredPosition.Y > FloatingWordsLayout.HoverHigh + 10, 90);
        Play(t, $"press-at {At(t, Word("cat"))}\nframes 1");
        Assert.InRange(Rig(t, "cat").AnchoredPosition.Y, -FloatingWordsLayout.HoverLow - 0.01f, FloatingWordsLayout.HoverHigh + 0.01f);
        Assert.Equal(1f, Blank("cat").Transform.LocalScale.X, 3);
        Play(t, "wait 9");
        Assert.Equal(1, Lines(t, "Help: the blank of"));
        Play(t, $"release-at {At(t, "WordPicture")}\nframes 1");
        var released = t.World.Clock.TimeAsDouble;
        AssertQuiet(t, SentenceHint.Delay - 0.3);
        t.FramesUntil(() => Lines(t, "Help: the blank of cat") == 2, 60);
        Assert.InRange(t.World.Clock.TimeAsDouble - released, SentenceHint.Delay - 0.05, SentenceHint.Delay + 0.1);

        // Placing the cat (it drops in while still held): the help moves on to the next blank, eight seconds later.
        Play(t, $"press-at {At(t, Word("cat"))}\nframes 2\nmove-to {At(t, "PanelText/cat")}\nexpect-log \"cat filled\" within 0.1");
        var placed = t.World.Clock.TimeAsDouble;
        Play(t, "wait 0.2\nrelease-at 10 10");
        Play(t, "wait 0.6"); // its drop-in bounce, then it rests
        Assert.Equal(1f, Blank("cat").Transform.LocalScale.X, 3);
        Assert.False(TileGlow.Of(Blank("cat")).IsLit);
        Assert.InRange(TimeOf(t, "Help: the blank of warm", (int)(SentenceHint.Delay * 60) + 60) - placed, SentenceHint.Delay - 0.05, SentenceHint.Delay + 0.1);
        AssertHelping(t, "warm");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Once_the_sentence_is_complete_no_help_comes()
    {
        using var t = Open();
        foreach (var word in TextController.Instance!.WordsList.ToList()) Fill(t, word);
        Play(t, "wait 12");
        Assert.Equal(0, Lines(t, "Help: the blank of"));
    }

    [Fact]
    public void The_hover_and_the_hop_stay_inside_the_reach_the_layout_keeps_free_for_them()
    {
        using var t = Open(width: 2400, height: 1080);
        ReadingOver(t);
        TimeOf(t, "Help: the blank of cat", (int)(SentenceHint.Delay * 60) + 60);
        var game = TextController.Instance!;
        var until = t.World.Clock.TimeAsDouble + 3.2; // a whole hover, several hops
        t.FramesUntil(() =>
        {
            foreach (var floating in game.FloatingList)
            {
                var root = floating.GetComponent<RectTransform>()!;
                var rest = ScreenRect(floating);
                float k = rest.Height / root.SizeDelta.Y;
                var (up, down, side) = FloatingWordsLayout.Reach(root.SizeDelta);
                var part = ScreenRect(floating.Transform.Find("rig/" + floating.Name)!.GameObject);
                Assert.InRange(part.X, rest.X - side * k - 0.5f, rest.X + 0.5f);
                Assert.InRange(part.XMax, rest.XMax - 0.5f, rest.XMax + side * k + 0.5f);
                Assert.InRange(part.Y, rest.Y - down * k - 0.5f, rest.YMax);
                Assert.InRange(part.YMax, rest.Y, rest.YMax + up * k + 0.5f);
            }
            return t.World.Clock.TimeAsDouble >= until;
        }, 240);
    }
}
