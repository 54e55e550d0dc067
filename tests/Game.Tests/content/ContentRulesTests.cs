/*
 * Pins down how ContentRules ties words, sentences, blanks and clips together by name. Most tests
 * build documents in memory with Words, Sentences and Blanks, so order, duplicates and letter case
 * are under the test's control. Layout turns the pieces of a sentence into one string that the
 * cases can compare. Only the last test reads files, through a TestWorld whose error list shows
 * what the loaders report.
 */
using TestSupport;

namespace Game.Tests.content;

/// <summary>The name-tying rules of the content documents, on small hand-made documents.</summary>
public class ContentRulesTests
{
    /// <summary>
    /// Entries keep their order and are not merged, so a test can list the same category twice.
    /// </summary>
    static WordGameData Words(params (string category, string[] items)[] entries) => new()
    {
        wordGamesData = entries.Select(e => new WordGame { category = e.category, subCategory = e.items.ToList() }).ToList(),
    };

    static TextGameData Sentences(params (string category, string[] sentences)[] entries) => new()
    {
        textGamesData = entries.Select(e => new TextData { category = e.category, subCategory = e.sentences.ToList() }).ToList(),
    };

    static TextDatabase Blanks(params string[] words) => new() { textData = words.ToList() };

    [Fact]
    public void A_category_listed_twice_gets_one_order_first_entry_then_second()
    {
        var data = Words(("Animals", ["cat", "dog"]), ("Food", ["egg"]), ("Animals", ["pig", "cow"]));

        Assert.Equal(["cat", "dog", "pig", "cow"], ContentRules.WordOrder(data, "Animals"));
        // A category that differs only in case is unknown, and an unknown category gives an empty
        // order, not null. NextWord, by contrast, gives null when the category or the document is
        // missing.
        Assert.Empty(ContentRules.WordOrder(data, "animals"));
        Assert.Null(ContentRules.NextWord(data, "Toys", "ball"));
        Assert.Null(ContentRules.NextWord(null, "Animals", "cat"));
    }

    /// <summary>
    /// The list is cat, dog, cat, pig. "dog" at index 1 leads to the "cat" at index 2, but asking
    /// for "cat" starts from index 0 again and gives "dog". "pig" at index 3 wraps to index 0, and
    /// an unknown or null item also gets the first word.
    /// </summary>
    [Theory]
    [InlineData("cat", "dog")]
    [InlineData("dog", "cat")]   // a repeated word: the entry after its first occurrence
    [InlineData("pig", "cat")]   // after the last word comes the first
    [InlineData("owl", "cat")]   // an unknown item starts over
    [InlineData("Cat", "cat")]   // names compare exactly
    [InlineData(null, "cat")]
    public void Next_word_follows_the_first_occurrence_and_wraps(string? item, string expected) =>
        Assert.Equal(expected, ContentRules.NextWord(["cat", "dog", "cat", "pig"], item));

    /// <summary>
    /// Each row is item, category and expected sentence, with null where no sentence in that
    /// category holds the marker.
    /// </summary>
    public static TheoryData<string, string, string?> SentenceCases => new()
    {
        { "dog", "Animals", "later $dog here." },            // two sentences with the item: the later one, even in a second entry
        { "cat", "Animals", "the $caterpillar eats." },      // plain substring: "$cat" matches the later, longer item
        { "caterpillar", "Animals", "the $caterpillar eats." },
        { "cat", "Pets", "a $cat naps." },                   // the longer item first: the cat's own sentence is last
        { "owl", "Animals", null },
        { "dog", "Toys", null },
        { "Dog", "Animals", null },
    };

    [Theory]
    [MemberData(nameof(SentenceCases))]
    public void Sentence_of_an_item_is_the_last_one_holding_its_marker(string item, string category, string? expected)
    {
        // Order matters here, as the last match wins. The "$dog" sentence under Food lies between
        // the two Animals entries to show that other categories are not searched, and Pets
        // reverses the cat and caterpillar sentences so that "$cat" finds its own.
        var data = Sentences(
            ("Animals", ["a $dog runs.", "my $cat naps.", "the $caterpillar eats."]),
            ("Food", ["later $dog food."]),
            ("Animals", ["later $dog here."]),
            ("Pets", ["the $caterpillar eats.", "a $cat naps."]));

        Assert.Equal(expected, ContentRules.SentenceOf(data, category, item));
    }

    /// <summary>
    /// A blank is written as [blank:text] and a plain piece as its text, so the expected strings
    /// show both the listed word and what is displayed, as in [ball:ball.] where the end mark stays
    /// in the text.
    /// </summary>
    static string Layout(string sentence, TextDatabase blanks) =>
        string.Join(" ", ContentRules.LayOut(sentence, blanks).Select(p => p.IsBlank ? $"[{p.Blank}:{p.Text}]" : p.Text));

    /// <summary>
    /// The rows share one list of blanks. In "the ball and the $ball" the marker sits on the second
    /// "ball", yet the blank lands on the first: the marker decides whether a word becomes a blank,
    /// and the first matching piece decides where.
    /// </summary>
    [Theory]
    [InlineData("Bimble is very $excited because he is <going to the Candy Mansion <today !",
        "Bimble is very [excited:excited] because he is [going:going] to the Candy Mansion [today:today] !")]
    [InlineData("I <kick the $ball.", "I [kick:kick] the [ball:ball.]")]                 // attached end mark
    [InlineData("I <kick the <red $ball.", "I [kick:kick] the red [ball:ball.]")]        // "red" is not listed: a plain word
    [InlineData("the ball and the $ball", "the [ball:ball] and the ball")]              // one blank per word, at its first piece
    [InlineData("I kick the ball", "I kick the ball")]                                   // a listed word without a marker stays plain
    [InlineData("my <kicks and kick", "my kicks and [kick:kick]")]                      // the marker test is a substring test: "<kicks" holds "<kick"
    [InlineData("my <kicks.", "my kicks.")]                                              // but "kicks." is no piece of "kick"
    public void Marked_listed_words_become_blanks(string sentence, string expected) =>
        Assert.Equal(expected, Layout(sentence, Blanks("excited", "going", "today", "kick", "ball")));

    [Fact]
    public void Pieces_drop_markers_and_size_tiles_without_the_end_mark()
    {
        var pieces = ContentRules.LayOut("Bimble is very $excited because he is <going to the Candy Mansion <today !", Blanks("excited", "going", "today"));

        // The thirteen words and the lone "!" are a piece each.
        Assert.Equal(14, pieces.Count);
        Assert.DoesNotContain(pieces, p => p.Text.Contains('<') || p.Text.Contains('$') || p.Text.Length == 0);
        // The lone "!" is nothing but an end mark, so its tile length is 0. "ball." has five
        // characters and counts 4, even though no blanks are listed.
        Assert.Equal(0, pieces[^1].TileLength);
        Assert.Equal(4, ContentRules.LayOut("a $ball.", Blanks())[1].TileLength);
        Assert.Empty(ContentRules.LayOut("", Blanks("a")));
    }

    sealed record Clip(string name);

    [Fact]
    public void Clip_lookup_is_by_exact_name_and_the_last_match_wins()
    {
        // The two "cat" records are equal by value, so only Assert.Same can tell which of them was
        // returned. The null among the clips must be skipped without calling the name selector on
        // it.
        Clip first = new("cat"), second = new("cat");
        var clips = new[] { first, new Clip("Cat"), null, new Clip("dog"), second };

        Assert.Same(second, ContentRules.LastNamed(clips, c => c.name, "cat"));
        Assert.Equal([first, second], ContentRules.AllNamed(clips, c => c.name, "cat"));
        Assert.Null(ContentRules.LastNamed(clips, c => c.name, "ca"));
        Assert.Null(ContentRules.LastNamed<Clip>(null, c => c.name, "cat"));
    }

    [Fact]
    public void A_missing_or_malformed_document_gives_one_error_line_naming_it()
    {
        using var t = new TestWorld(prepareAssets: assets =>
        {
            // This text has a number for the category and breaks off before its brackets close.
            // QuillbySentencesData is not written at all, so the test covers a malformed and a
            // missing document together.
            File.WriteAllText(Path.Combine(assets, "Resources", "WordsList.json"), "{ \"wordGamesData\": [ { \"category\": 3 ");
            File.WriteAllText(Path.Combine(assets, "Resources", "QuillbyData.json"), "{ \"textData\": [\"cat\"] }");
        });

        Assert.Null(ContentRules.LoadWords(t.World));
        Assert.Single(t.Errors, e => e.Contains("\"WordsList\""));
        Assert.Null(ContentRules.LoadSentences(t.World));
        Assert.Single(t.Errors, e => e.Contains("\"QuillbySentencesData\""));
        Assert.Equal(2, t.Errors.Count());
        Assert.Equal(["cat"], ContentRules.LoadBlanks(t.World)!.textData);
        // The count is still 2 after the sound document loads, so a successful load adds no error.
        Assert.Equal(2, t.Errors.Count());
    }
}
