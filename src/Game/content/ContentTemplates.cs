/// <summary>
/// The names of the shipped object templates the play scenes copy by path: letters and their shadows, item panels,
/// the star burst, sentence tiles and floating words. Each screen registers the templates it builds under these names
/// at start; the content check reads them to find a broken tie.
/// </summary>
public static class ContentTemplates
{
    public const string LetterPrefix = "AlphabetColor/";
    public const string ShadowPrefix = "AlphabetShadow/";
    public const string PanelPrefix = "SubCategorySelection/";
    public const string StarEffect = "star_effect";
    public const string TilePrefix = "sentence/";
    public const string FloatPrefix = "sentenceFloat/";

    /// <summary>1 to the longest piece of any sentence, plus any shorter tile a piece needs (a lone "!" needs 0).</summary>
    public static SortedSet<int> TileLengths(TextGameData? sentences)
    {
        var lengths = new SortedSet<int>();
        int longest = 0;
        foreach (var entry in sentences?.textGamesData ?? [])
        foreach (var sentence in entry?.subCategory ?? [])
        {
            if (sentence == null) continue;
            foreach (var piece in ContentRules.SplitSentence(sentence))
            {
                longest = Math.Max(longest, piece.Length);
                lengths.Add(new SentencePiece(piece, null).TileLength);
            }
        }
        for (int n = 1; n <= longest; n++) lengths.Add(n);
        return lengths;
    }
}
