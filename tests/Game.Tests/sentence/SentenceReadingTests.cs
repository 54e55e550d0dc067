/*
 * Checks the sentence as it is heard: the reading at the start, the tile that glows with each
 * word, taps on tiles and on the picture, and the parsing of the timing table. Watch records,
 * frame by frame, the position in the clip and the tiles lit at that moment. AssertLitInTurn holds
 * those samples against a list of word times, which comes from the parsed table or, when the table
 * does not fit, from equal slices of the clip. One audio source, Voice, carries both the reading
 * and the single words, so a new sound replaces the one before.
 */
using Engine;
using Engine.Audio;
using TestSupport;
using static Game.Tests.sentence.VideoSceneWorld;

namespace Game.Tests.sentence;

/// <summary>The sentence for a child who cannot read yet: read aloud at the start with its words lit, every tile saying its word.</summary>
public class SentenceReadingTests
{
    const string Bimble = "Bimble is very $excited because he is <going to the Candy Mansion <today !";

    /// <summary>
    /// A tile that has no TileGlow component counts as unlit.
    /// </summary>
    static bool Lit(GameObject tile) => tile.GetComponent<TileGlow>()?.IsLit ?? false;

    static AudioSource Voice => AudioHandler.Instance!.wordSource!;

    /// <summary>Which tiles are lit at each moment of the clip, while the word player plays <paramref name="clip"/>.</summary>
    static List<(double At, int[] Lit)> Watch(TestWorld t, AudioClip clip, int maxFrames = 600)
    {
        var game = TextController.Instance!;
        var seen = new List<(double, int[])>();
        // Waits for the reading to begin, since the clip may not be playing yet when the scene is
        // up.
        t.FramesUntil(() => Voice.Clip == clip && Voice.IsPlaying, 120);
        t.FramesUntil(() =>
        {
            // Stops at the end of the clip or when another clip takes over the source, so the
            // samples cover one playing only.
            if (Voice.Clip != clip || !Voice.IsPlaying) return true;
            // The time kept is the position in the clip, not the game clock, so it can be compared
            // directly with the table's word times.
            seen.Add((Voice.Time, Enumerable.Range(0, game.SentenceList.Count).Where(i => Lit(game.SentenceList[i])).ToArray()));
            return false;
        }, maxFrames);
        return seen;
    }

    /// <summary>At every moment well inside a word's time, that word's tile alone is lit.</summary>
    static void AssertLitInTurn(List<(double At, int[] Lit)> seen, IReadOnlyList<(int Tile, double Start, double End)> words)
    {
        int checkedWords = 0;
        foreach (var (tile, start, end) in words)
        {
            // The margins leave out the moments of change: a word timed 0.26 to 0.57 is judged
            // only between 0.36 and 0.52.
            var inside = seen.Where(s => s.At > start + 0.1 && s.At < end - 0.05).ToList();
            // A word of 0.15 s or less has no time left inside the margins, so it is passed over
            // and not counted.
            if (inside.Count == 0) continue;
            checkedWords++;
            foreach (var s in inside) Assert.True(s.Lit.SequenceEqual([tile]), $"at {s.At:0.00} s tiles [{string.Join(",", s.Lit)}] are lit, not {tile}");
        }
        // At most one word may go unseen; without this, an empty list of samples would pass.
        Assert.True(checkedWords >= words.Count - 1, $"only {checkedWords} of {words.Count} words were seen");
    }

    [Fact]
    public void At_the_start_the_sentence_is_read_and_each_tile_lights_while_its_word_is_spoken()
    {
        using var t = Open(untilClear: false);
        var game = TextController.Instance!;
        var clip = TextController.Database!.SentenceClip("cat")!;
        var seen = Watch(t, clip);
        // Watch returns as the clip ends, so the clock less the clip's length is when the reading
        // began: a 2.7 s clip that ends at 3.4 s began at 0.7 s.
        Assert.InRange(t.World.Clock.TimeAsDouble - clip.Length, 0, 1.2); // started within a second of the scene
        Assert.Equal(1, Lines(t, "with its word timings"));

        var table = SentenceTimings.Parse(t.World.Resources.Load<Engine.Content.TextAsset>(SentenceTimings.Document)!.Text, _ => { });
        var timed = table["cat"].Words;
        // Word i of the table is paired with tile i below, which holds only while the two counts
        // are equal.
        Assert.Equal(game.SentenceList.Count, timed.Count); // one tile a word: "The cat sleeps on my warm bed."
        AssertLitInTurn(seen, timed.Select((w, i) => (i, (double)w.Start, (double)w.End)).ToList());

        t.Frames(12);
        Assert.DoesNotContain(game.SentenceList, Lit); // the light goes out with the voice
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Each row is the text of a timing table and the reason the log must give for not using it. An
    /// empty text means the shipped table is left in place.
    /// </summary>
    public static TheoryData<string, string> Untimed => new()
    {
        // The shipped table times another sentence for that clip's name.
        { "", "its timings are for the words \"i am excited for my birthday\"" },
        // Timed for a clip of another length: the clips were rebuilt and the timings not.
        { "excited\t9.500\t0\tbimble\t0.1\t0.3", "its timings are for a clip of 9.50 s" },
        // A table without the sentence.
        { "cat\t2.698\t0\tthe\t0.00\t0.25", "it has no word timings" },
    };

    [Theory]
    [MemberData(nameof(Untimed))]
    public void Without_timings_for_its_words_the_tiles_light_one_after_another_at_an_even_pace(string table, string why)
    {
        var documents = new List<(string, string)>
        {
            ("QuillbySentencesData", $$"""{"textGamesData":[{"category":"Feelings","subCategory":["{{Bimble}}"],"currentWord":["excited"]}]}"""),
            ("QuillbyData", """{"textData":["excited","going","today"]}"""),
        };
        if (table != "") documents.Add((SentenceTimings.Document, table));
        using var t = Open("Feelings", "excited", untilClear: false, documents: documents.ToArray());
        var game = TextController.Instance!;
        var clip = TextController.Database!.SentenceClip("excited")!;
        var seen = Watch(t, clip);
        Assert.Equal(1, Lines(t, "at an even pace: " + why));

        // Thirteen spoken tiles share the clip; the lone "!" is never lit.
        var spoken = Enumerable.Range(0, game.SentenceList.Count - 1).ToList();
        // A clip of 3.9 s would give thirteen slots of 0.3 s, with tile 2 lit from 0.6 to 0.9.
        double slot = clip.Length / spoken.Count;
        AssertLitInTurn(seen, spoken.Select(i => (i, i * slot, (i + 1) * slot)).ToList());
        // Looks at all the samples, including those near a change of word that AssertLitInTurn
        // leaves out.
        Assert.DoesNotContain(seen, s => s.Lit.Contains(game.SentenceList.Count - 1));
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_tile_says_its_word_when_tapped_from_its_own_clip_or_else_from_the_sentence(bool onlyTheBlanksHaveClips)
    {
        using var t = Open();
        var game = TextController.Instance!;
        var db = TextController.Database!;
        var sentence = db.SentenceClip("cat")!;
        var timed = SentenceTimings.Parse(t.World.Resources.Load<Engine.Content.TextAsset>(SentenceTimings.Document)!.Text, _ => { })["cat"].Words;
        // The voice build says every word of every sentence on its own; content added without a rebuild has only its blanks.
        if (onlyTheBlanksHaveClips) db.WordsSound = db.WordsSound.Where(c => c.Name is "cat" or "warm" or "bed").ToArray();
        else Assert.All(timed, w => Assert.NotNull(db.WordClip(w.Word)));
        // The taps share the source with the reading, so it has to fall silent first or the checks
        // on the clip would be about the wrong sound.
        t.FramesUntil(() => !Voice.IsPlaying, 400); // the opening reading is over

        for (int i = 0; i < game.SentenceList.Count; i++)
        {
            var tile = game.SentenceList[i];
            var word = timed[i].Word;
            Play(t, $"tap-at {At(ScreenRect(tile).Center)}\nframes 2");
            var own = db.WordClip(word);
            if (own != null)
            {
                Assert.Same(own, Voice.Clip);
                Assert.True(Voice.IsPlaying);
                Assert.True(Lit(tile));
            }
            else
            {
                // The others are cut from the sentence: from the word's start to its end, and no further.
                Assert.Same(sentence, Voice.Clip);
                // Playback starts inside the sentence clip, at the word's own start; the 0.1 s
                // covers the frames run since the tap.
                Assert.InRange(Voice.Time, timed[i].Start, timed[i].Start + 0.1);
                Assert.True(Lit(tile));
                double last = 0;
                t.FramesUntil(() =>
                {
                    // Keeps the last position seen while playing, as the source's time after it
                    // stops need not tell where it stopped.
                    if (Voice.IsPlaying) last = Voice.Time;
                    return !Voice.IsPlaying;
                }, 120);
                // The late side is the tighter one, 0.02 s or little more than a frame at 60 a
                // second, because running on would let the next word be heard.
                Assert.InRange(last, timed[i].End - 0.05, timed[i].End + 0.02);
            }
            t.FramesUntil(() => !Voice.IsPlaying, 120);
            t.Frames(12);
            Assert.DoesNotContain(game.SentenceList, Lit);
        }
        // Tapping blanks as well as plain tiles must never count as filling one.
        Assert.Equal(0, MatchText.count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_word_picked_up_while_the_sentence_is_read_cuts_the_reading_and_its_light_short()
    {
        using var t = Open();
        var game = TextController.Instance!;
        // The test means something only if the reading is still going on when the word is picked
        // up, so that is checked first.
        Assert.Same(TextController.Database!.SentenceClip("cat"), Voice.Clip);
        Assert.True(Voice.IsPlaying);
        Play(t, $"press-at {At(t, Word("bed"))}\nframes 2");
        Assert.Equal("bed", Voice.Clip!.Name);
        t.Frames(12);
        // The word is still held at this point, so it is the pick-up and not the release that puts
        // the light out.
        Assert.DoesNotContain(game.SentenceList, Lit);
        Play(t, $"release-at {At(t, Word("bed"))}\nframes 2");
    }

    [Fact]
    public void A_tap_on_the_picture_reads_the_sentence_again()
    {
        using var t = Open();
        var clip = TextController.Database!.SentenceClip("cat")!;
        t.FramesUntil(() => !Voice.IsPlaying, 400);
        Play(t, "tap WordPicture\nframes 2");
        Assert.Same(clip, Voice.Clip);
        Assert.InRange(Voice.Time, 0, 0.1);
        // One line is from the opening reading and one from the tap, so the repeat uses the word
        // timings too.
        Assert.Equal(2, Lines(t, "with its word timings"));
    }

    /// <summary>
    /// The cells are name, clip length, word index, word, start and end. Each line breaks one rule:
    /// too few cells, a time that is no number, a negative length, an end of 0.25 before a start of
    /// 0.40, and a first word numbered 1 instead of 0.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "cat\t2.698\t0\tthe", "has 4 of its 6 cells" },
        { "cat\t2.698\t0\tthe\tsoon\t0.25", "\"soon\" is not a time" },
        { "cat\t-2\t0\tthe\t0.00\t0.25", "\"-2\" is not a time" },
        { "cat\t2.698\t0\tthe\t0.40\t0.25", "the ends before it starts" },
        { "cat\t2.698\t1\tthe\t0.00\t0.25", "word 1 of cat is out of order" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_of_the_timing_table_is_named_and_its_sentence_left_out_while_the_rest_is_kept(string bad, string why)
    {
        var errors = new List<string>();
        // The bad line comes fourth, after a comment, an empty line and a good row, so skipped
        // lines must still be counted. It also splits the two "dog" rows, which have to be joined
        // across it.
        var table = SentenceTimings.Parse($"# a comment\n\ndog\t1.934\t0\tmy\t0.00\t0.25\n{bad}\ndog\t1.934\t1\tdog\t0.26\t0.57\n", errors.Add);
        var error = Assert.Single(errors);
        Assert.Contains("line 4", error);
        Assert.Contains(why, error);
        Assert.False(table.ContainsKey("cat"));
        Assert.Equal(["my", "dog"], table["dog"].Words.Select(w => w.Word));
    }
}
