using Engine;

/// <summary>How the content documents tie categories, items, sentences, blanks and clips together by name.</summary>
public static class ContentRules
{
    public const string WordsDocument = "WordsList";
    public const string SentencesDocument = "QuillbySentencesData";
    public const string BlanksDocument = "QuillbyData";

    const string Punctuation = ".!?";

    // A missing or malformed document is a build fault: the store logs one line naming it and we go on without it.
    public static WordGameData? LoadWords(World world) => world.Resources.LoadJson<WordGameData>(WordsDocument);
    public static TextGameData? LoadSentences(World world) => world.Resources.LoadJson<TextGameData>(SentencesDocument);
    public static TextDatabase? LoadBlanks(World world) => world.Resources.LoadJson<TextDatabase>(BlanksDocument);

    /// <summary>The items of every entry of <paramref name="category"/>, entries in document order.</summary>
    public static List<string> WordOrder(WordGameData? data, string category)
    {
        var order = new List<string>();
        if (data?.wordGamesData == null) return order;
        foreach (var entry in data.wordGamesData)
            if (entry != null && entry.category == category && entry.subCategory != null)
                foreach (var item in entry.subCategory)
                    if (item != null) order.Add(item);
        return order;
    }

    /// <summary>The word after the first occurrence of <paramref name="item"/>; the first word after the last or for an unknown item; null for no words.</summary>
    public static string? NextWord(IReadOnlyList<string> order, string? item)
    {
        if (order.Count == 0) return null;
        for (int i = 0; i < order.Count; i++)
            if (string.Equals(order[i], item, StringComparison.Ordinal))
                return order[(i + 1) % order.Count];
        return order[0];
    }

    public static string? NextWord(WordGameData? data, string category, string? item) => NextWord(WordOrder(data, category), item);

    /// <summary>The last sentence of <paramref name="category"/> containing "$" + item; a plain substring test, so "$cat" also matches "$caterpillar".</summary>
    public static string? SentenceOf(TextGameData? data, string category, string item)
    {
        if (data?.textGamesData == null) return null;
        var marker = "$" + item;
        string? found = null;
        foreach (var entry in data.textGamesData)
            if (entry != null && entry.category == category && entry.subCategory != null)
                foreach (var sentence in entry.subCategory)
                    if (sentence != null && sentence.Contains(marker, StringComparison.Ordinal))
                        found = sentence;
        return found;
    }

    /// <summary>The sentence cut at every space, "&lt;" and "$", markers dropped and empty pieces skipped.</summary>
    public static string[] SplitSentence(string sentence) =>
        sentence.Split([' ', '<', '$'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The sentence's pieces in order, each with the blank word it becomes, if any.</summary>
    /// <remarks>
    /// A listed word w blanks a piece equal to w (or w plus one of ".!?") when the sentence holds "&lt;w" or "$w"
    /// anywhere, and only its first such piece: later repeats stay plain.
    /// </remarks>
    public static List<SentencePiece> LayOut(string sentence, TextDatabase? blanks)
    {
        var pieces = new List<SentencePiece>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        var words = blanks?.textData ?? [];
        foreach (var piece in SplitSentence(sentence))
        {
            string? blank = null;
            foreach (var w in words)
            {
                if (string.IsNullOrEmpty(w) || used.Contains(w)) continue;
                if (!sentence.Contains("<" + w, StringComparison.Ordinal) && !sentence.Contains("$" + w, StringComparison.Ordinal)) continue;
                if (piece == w || (piece.Length == w.Length + 1 && piece.StartsWith(w, StringComparison.Ordinal) && Punctuation.Contains(piece[^1])))
                {
                    blank = w;
                    used.Add(w);
                    break;
                }
            }
            pieces.Add(new SentencePiece(piece, blank));
        }
        return pieces;
    }

    /// <summary>The last of <paramref name="items"/> named exactly <paramref name="name"/>; null when none is.</summary>
    public static T? LastNamed<T>(IEnumerable<T?>? items, Func<T, string?> nameOf, string name) where T : class
    {
        T? found = null;
        if (items == null) return null;
        foreach (var item in items)
            if (item != null && string.Equals(nameOf(item), name, StringComparison.Ordinal)) found = item;
        return found;
    }

    /// <summary>Every one of <paramref name="items"/> named exactly <paramref name="name"/>, in order (the word player plays them all; the last is heard).</summary>
    public static List<T> AllNamed<T>(IEnumerable<T?>? items, Func<T, string?> nameOf, string name) where T : class
    {
        var found = new List<T>();
        if (items == null) return found;
        foreach (var item in items)
            if (item != null && string.Equals(nameOf(item), name, StringComparison.Ordinal)) found.Add(item);
        return found;
    }
}

/// <summary>One word tile of a sentence: its text and, for a blank, the word that fills it.</summary>
public readonly record struct SentencePiece(string Text, string? Blank)
{
    public bool IsBlank => Blank != null;

    /// <summary>The tile size: the text's length, one less when it holds ".", "!" or "?".</summary>
    public int TileLength => Text.Length - (Text.IndexOfAny(['.', '!', '?']) >= 0 ? 1 : 0);
}
