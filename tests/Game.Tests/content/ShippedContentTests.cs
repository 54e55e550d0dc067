/*
 * Loads the shipped words, sentences and blanks through the game's own ContentRules and checks
 * that they agree with each other. Three tests open a Shipped, which loads the documents in a
 * fresh test world, and walk them category by category or sentence by sentence. The last test
 * hands a world straight to ContentCheck. Problems are collected as text and asserted once through
 * NoProblems, so one run lists them together.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.content;

/// <summary>The shipped content documents, checked for every name tie between them that can be seen from text alone.</summary>
public class ShippedContentTests
{
    static readonly Regex PlainWord = new("^[a-z]{2,9}$");

    /// <summary>
    /// Owns the world its documents were loaded from, so a test holds it with "using" for as long
    /// as it reads them.
    /// </summary>
    sealed class Shipped : IDisposable
    {
        readonly TestSupport.TestWorld t = GameWorld.Create();
        public readonly WordGameData Words;
        public readonly TextGameData Sentences;
        public readonly TextDatabase Blanks;

        public Shipped()
        {
            Words = ContentRules.LoadWords(t.World)!;
            Sentences = ContentRules.LoadSentences(t.World)!;
            Blanks = ContentRules.LoadBlanks(t.World)!;
            // Checked after all three loads, so an error logged by any of them fails the test
            // before its own checks begin.
            Assert.Empty(t.Errors);
        }

        /// <summary>
        /// Taken from the word document alone and worked out again on each read. A category that
        /// only the sentences have is not in it, which is why the first test compares the two sets
        /// separately.
        /// </summary>
        public List<string> Categories => Words.wordGamesData.Select(e => e.category).Distinct().ToList();

        public void Dispose() => t.Dispose();
    }

    static void NoProblems(List<string> problems) => Assert.True(problems.Count == 0, string.Join("\n", problems));

    [Fact]
    public void Categories_and_words_are_plain_distinct_and_enough()
    {
        using var c = new Shipped();
        var problems = new List<string>();
        // Remembers the first category of each word across the whole content, as a word may appear
        // only once in all of it. If "cat" is in Animals and again in Pets, both names are
        // reported and Animals stays the owner.
        var owner = new Dictionary<string, string>();

        if (c.Categories.Count < 6) problems.Add($"{c.Categories.Count} categories; at least 6 are needed");
        foreach (var category in c.Categories)
        {
            var order = ContentRules.WordOrder(c.Words, category);
            if (order.Count < 8) problems.Add($"{category}: {order.Count} words; at least 8 are needed");
            foreach (var word in order)
            {
                if (!PlainWord.IsMatch(word)) problems.Add($"{category}: \"{word}\" is not 2 to 9 letters a-z");
                if (owner.TryGetValue(word, out var first)) problems.Add($"\"{word}\" is in {first} and {category}");
                else owner[word] = category;
            }
        }
        var sentenceCategories = c.Sentences.textGamesData.Select(e => e.category).Distinct().ToList();
        // The two differences run in opposite directions: the first finds words without sentences,
        // the second sentences without words.
        foreach (var missing in c.Categories.Except(sentenceCategories)) problems.Add($"{missing} has no sentences");
        foreach (var extra in sentenceCategories.Except(c.Categories)) problems.Add($"{extra} has sentences but no words");
        NoProblems(problems);
    }

    [Fact]
    public void Every_item_has_exactly_one_sentence_and_that_one_is_found()
    {
        using var c = new Shipped();
        var problems = new List<string>();
        foreach (var category in c.Categories)
        {
            var sentences = c.Sentences.textGamesData.Where(e => e.category == category).SelectMany(e => e.subCategory).ToList();
            foreach (var item in ContentRules.WordOrder(c.Words, category))
            {
                // A plain substring search, so "$cat" is found in "$catfish" as well. Such a
                // second holder makes the count 2 and is reported, as the item's sentence would
                // then be ambiguous.
                var holding = sentences.Where(s => s.Contains("$" + item, StringComparison.Ordinal)).ToList();
                if (holding.Count != 1) { problems.Add($"{category}/{item}: {holding.Count} sentences hold \"${item}\""); continue; }
                // The one holder must have the item as a whole token once the end punctuation is
                // off: "$cat!" counts for "cat", "$cats" does not.
                var own = holding[0].Split(' ').Any(token => token.TrimEnd('.', '!', '?') == "$" + item);
                if (!own) problems.Add($"{category}/{item}: \"{holding[0]}\" holds \"${item}\" only inside a longer word");
                if (ContentRules.SentenceOf(c.Sentences, category, item) != holding[0]) problems.Add($"{category}/{item}: another sentence is found");
            }
            // The loop above starts from the words, so it cannot see a sentence that belongs to
            // none of them. Nine sentences for eight words show up only here.
            if (sentences.Count != ContentRules.WordOrder(c.Words, category).Count)
                problems.Add($"{category}: {sentences.Count} sentences for {ContentRules.WordOrder(c.Words, category).Count} words");
        }
        NoProblems(problems);
    }

    [Fact]
    public void The_blanks_of_every_sentence_are_exactly_its_marked_words()
    {
        using var c = new Shipped();
        var problems = new List<string>();
        var used = new HashSet<string>();
        foreach (var sentence in c.Sentences.textGamesData.SelectMany(e => e.subCategory))
        {
            var tokens = sentence.Split(' ');
            var pieces = ContentRules.LayOut(sentence, c.Blanks);
            // The loop below pairs tiles and tokens by index, so a sentence with unequal counts is
            // reported and left.
            if (pieces.Count != tokens.Length) { problems.Add($"\"{sentence}\": {pieces.Count} tiles for {tokens.Length} words"); continue; }
            for (int i = 0; i < tokens.Length; i++)
            {
                var marked = tokens[i][0] is '<' or '$';
                var word = tokens[i].TrimStart('<', '$').TrimEnd('.', '!', '?');
                if (marked && pieces[i].Blank != word) problems.Add($"\"{sentence}\": \"{word}\" is marked but no blank (missing from QuillbyData?)");
                if (!marked && pieces[i].IsBlank) problems.Add($"\"{sentence}\": \"{tokens[i]}\" becomes a blank without a marker");
                // Gathered over every sentence, so that the loop below can tell which listed
                // blanks no sentence uses.
                if (pieces[i].Blank is { } blank) used.Add(blank);
            }
        }
        foreach (var word in c.Blanks.textData)
        {
            if (!PlainWord.IsMatch(word)) problems.Add($"QuillbyData: \"{word}\" is not 2 to 9 letters a-z (its clip is named in lower case)");
            if (!used.Contains(word)) problems.Add($"QuillbyData: \"{word}\" is a blank of no sentence");
        }
        if (c.Blanks.textData.Distinct().Count() != c.Blanks.textData.Count) problems.Add("QuillbyData lists a word twice");
        NoProblems(problems);
    }

    [Fact]
    public void Every_asset_tie_of_the_shipped_content_holds()
    {
        using var t = GameWorld.Create();
        NoProblems(ContentCheck.Problems(t.World));
        Assert.Empty(t.Errors);
    }
}
