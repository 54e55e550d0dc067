/*
 * Collects broken ties as text lines in one list that Problems creates, hands to the private
 * checkers and returns. Problems loads the three documents and compares their categories, then
 * walks from category to item, gathering letters on the way; a later walk over the sentences
 * gathers word lengths. Letter, tile and floating word templates are therefore checked once per
 * distinct value, after the walk that found them. A failed check adds its line and the run goes
 * on, so one call can report many broken ties.
 */
using System.Text.Json;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.UI;

/// <summary>
/// Every name tie of the shipped content, checked against a world's resources: the three documents with each other,
/// and each category, item, letter and blank word with the pictures, clips, videos and templates the games look up by
/// name, and the coloring screen's list of pictures with the words and the pictures it names. The games themselves never fail on a broken tie (they log it and play on), so this is what catches one.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// The folder constants end in a slash because names are appended to them directly: item "sun"
    /// gives "Pictures/Words/sun".
    /// </summary>
    public const string WordPictures = "Pictures/Words/";
    public const string CategoryPictures = "Pictures/Categories/";
    public const string WordClips = "Audio/Words/";
    public const string SentenceClips = "Audio/Sentences/";
    public const string LetterClips = "Audio/Letters/";
    public const string EffectClips = "Audio/Effects/";
    public const string Videos = "Videos/";
    public const string Music = "Music/BgMusic";
    /// <summary>
    /// Carries its extension because it is looked for as a file on disk, while the item videos are
    /// looked up as resources without one.
    /// </summary>
    public const string IntroVideo = "Pellaroo.mp4";
    public const string ColoringFolder = "Coloring/";
    public const string ColoringList = "Coloring/ColoringPictures";

    /// <summary>
    /// Clip names under EffectClips, matched with their exact case by CheckClip.
    /// </summary>
    public static readonly string[] Effects =
        ["PlayButton", "Victory", "WrongSound", "RightSound", "SettingSound", "LevelSound", "BackSound"];

    /// <summary>One line per broken tie, naming both ends; empty when the content is whole.</summary>
    /// <remarks>The templates must be registered first (<see cref="ContentTemplates.Register"/>); panels are copied and destroyed to read their buttons.</remarks>
    public static List<string> Problems(World world)
    {
        var problems = new List<string>();
        var res = world.Resources;
        var words = ContentRules.LoadWords(world);
        var sentences = ContentRules.LoadSentences(world);
        var blanks = ContentRules.LoadBlanks(world);
        // A missing document does not end the run: the steps below put an empty list in its place.
        // Without the sentences document, for example, each category and each item adds a line of
        // its own as well.
        if (words == null) problems.Add($"the document \"{ContentRules.WordsDocument}\" is missing or unreadable");
        if (sentences == null) problems.Add($"the document \"{ContentRules.SentencesDocument}\" is missing or unreadable");
        if (blanks == null) problems.Add($"the document \"{ContentRules.BlanksDocument}\" is missing or unreadable");

        var categories = (words?.wordGamesData ?? []).Where(e => e != null).Select(e => e.category).Distinct().ToList();
        var sentenceCategories = (sentences?.textGamesData ?? []).Where(e => e != null).Select(e => e.category).Distinct().ToList();
        // Except works in one direction, so the comparison runs twice to find categories that
        // stand in just one of the two documents.
        foreach (var c in categories.Except(sentenceCategories))
            problems.Add($"category {c}: missing from \"{ContentRules.SentencesDocument}\"");
        foreach (var c in sentenceCategories.Except(categories))
            problems.Add($"category {c}: in \"{ContentRules.SentencesDocument}\" but missing from \"{ContentRules.WordsDocument}\"");

        CheckColoringList(res, words, problems);

        // Filled from the item names in the loop below and read after it, so a letter shared by
        // many items is checked once, and the lines come out in character order.
        var letters = new SortedSet<char>();
        foreach (var category in categories)
        {
            var order = ContentRules.WordOrder(words, category);
            if (order.Count == 0) problems.Add($"category {category}: no items");
            if (!res.Exists(CategoryPictures + category)) problems.Add($"category {category}: no picture \"{CategoryPictures}{category}\"");
            CheckPanel(world, category, order, problems);

            foreach (var item in order)
            {
                var where = $"{category}/{item}";
                if (!res.Exists(WordPictures + item)) problems.Add($"{where}: no picture \"{WordPictures}{item}\"");
                if (!res.Exists(Videos + item)) problems.Add($"{where}: no video \"{Videos}{item}\"");
                CheckClip(res, WordClips, item, where, problems);
                CheckClip(res, SentenceClips, item, where, problems);
                var sentence = sentences == null ? null : ContentRules.SentenceOf(sentences, category, item);
                // Finding "$" plus the item in a sentence is not enough, since "$sunflower" also
                // holds "$sun". One piece of the split sentence must equal the item, with or
                // without its closing mark: for "sun", the pieces "sun" and "sun." pass and
                // "sunflower" does not.
                if (sentence == null) problems.Add($"{where}: no sentence holds \"${item}\"");
                else if (!ContentRules.SplitSentence(sentence).Any(p => p == item || p.TrimEnd('.', '!', '?') == item))
                    problems.Add($"{where}: \"{sentence}\" holds \"${item}\" only inside a longer word");
                foreach (var c in item) letters.Add(c);
            }
        }

        foreach (var c in letters)
        {
            var letter = c.ToString();
            if (!res.Exists(ContentTemplates.LetterPrefix + letter)) problems.Add($"letter {letter}: no template \"{ContentTemplates.LetterPrefix}{letter}\"");
            if (!res.Exists(ContentTemplates.ShadowPrefix + letter)) problems.Add($"letter {letter}: no template \"{ContentTemplates.ShadowPrefix}{letter}\"");
            CheckClip(res, LetterClips, letter, "letter " + letter, problems);
        }

        // Null and empty entries are dropped and the comparison is case-sensitive, as the blank
        // test further down relies on this set too.
        var listed = new HashSet<string>(blanks?.textData?.Where(w => !string.IsNullOrEmpty(w)) ?? [], StringComparer.Ordinal);
        // The clip is sought in lower case, so the blank word "Dog" needs a clip named "dog".
        foreach (var word in listed) CheckClip(res, WordClips, word.ToLowerInvariant(), $"blank word {word}", problems);

        // Two sets, because a piece's tile length and the length of its text are separate values,
        // and each picks a different template.
        var tileLengths = new SortedSet<int>();
        var floatLengths = new SortedSet<int>();
        foreach (var sentence in (sentences?.textGamesData ?? []).Where(e => e != null).SelectMany(e => e.subCategory ?? []))
        {
            if (sentence == null) continue;
            if (!sentence.Contains('$')) problems.Add($"\"{sentence}\": no item marker \"$\"");
            foreach (var marked in sentence.Split(' ').Where(t => t.StartsWith('<') || t.StartsWith('$')))
            {
                // Drops the marker and any closing marks before the lookup: "<dog!" becomes "dog".
                // Words marked with "$" pass through here too, but just those marked "<" must be
                // in the blanks document.
                var word = marked[1..].TrimEnd('.', '!', '?');
                if (marked[0] == '<' && !listed.Contains(word))
                    problems.Add($"\"{sentence}\": blank \"{word}\" missing from \"{ContentRules.BlanksDocument}\"");
            }
            foreach (var piece in ContentRules.LayOut(sentence, blanks))
            {
                tileLengths.Add(piece.TileLength);
                floatLengths.Add(piece.Text.Length);
            }
        }
        // One line per missing length, however many sentences use it.
        foreach (var n in tileLengths.Where(n => !res.Exists(ContentTemplates.TilePrefix + n)))
            problems.Add($"no tile \"{ContentTemplates.TilePrefix}{n}\" for the sentences' words of that length");
        foreach (var n in floatLengths.Where(n => !res.Exists(ContentTemplates.FloatPrefix + n)))
            problems.Add($"no floating word \"{ContentTemplates.FloatPrefix}{n}\" for the sentences' words of that length");

        if (!res.Exists(ContentTemplates.StarEffect)) problems.Add($"no template \"{ContentTemplates.StarEffect}\"");
        foreach (var effect in Effects) CheckClip(res, EffectClips, effect, "effect " + effect, problems);
        // Loaded as an AudioClip instead of tested with Exists, so a resource that does not load
        // as a clip counts as missing too.
        if (res.TryLoad<AudioClip>(Music) == null) problems.Add($"no music \"{Music}\"");
        if (!File.Exists(Path.Combine(world.Paths.StreamingAssetsPath, IntroVideo))) problems.Add($"no intro video \"{IntroVideo}\" in the streaming assets");
        return problems;
    }

    // The list is read as plain JSON here so that a damaged entry is named instead of defaulted.
    static void CheckColoringList(ResourceStore res, WordGameData? words, List<string> problems)
    {
        // Null stands for a list that is missing or unreadable, which is kept apart from a list
        // that was read and is empty.
        List<(string Name, string Category, string Word)>? entries = null;
        try
        {
            var text = res.TryLoad<TextAsset>(ColoringList)?.Text;
            if (text != null)
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                // ToList must run inside the try and before the document is disposed: the query is
                // lazy, and its elements read from the document. It also makes errors thrown by
                // Field surface here, so a number in place of a name makes the whole list count as
                // unreadable.
                entries = doc.RootElement.GetProperty("pictures").EnumerateArray()
                    .Select(e => (Field(e, "name"), Field(e, "category"), Field(e, "word"))).ToList();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException) { entries = null; }
        if (entries == null) { problems.Add($"the document \"{ColoringList}\" is missing or unreadable"); return; }

        var names = new HashSet<string>(StringComparer.Ordinal);
        // Set by the first picture without a word. Pictures with words must come before it: in the
        // order sun, a wordless star, cat, the cat is reported.
        bool wordless = false;
        for (int i = 0; i < entries.Count; i++)
        {
            var (name, category, word) = entries[i];
            // The position is given counting from 1, as there is no name to show. Skipped entries,
            // nameless or repeated, do not affect the order check below.
            if (name.Length == 0) { problems.Add($"coloring picture {i + 1}: no name"); continue; }
            var where = "coloring picture " + name;
            if (!names.Add(name)) { problems.Add(where + ": listed twice"); continue; }
            // Each entry needs two pictures: "cat" asks for "Coloring/cat" and
            // "Coloring/cat_lines".
            foreach (var path in new[] { ColoringFolder + name, ColoringFolder + name + "_lines" })
                if (!res.Exists(path)) problems.Add($"{where}: no picture \"{path}\"");
            // The three branches exclude each other, so a word that is not in its category is
            // reported for that alone and not for its place in the list as well.
            if (word.Length == 0)
            {
                if (category.Length > 0) problems.Add($"{where}: the category \"{category}\" without a word");
                wordless = true;
            }
            else if (!ContentRules.WordOrder(words, category).Contains(word)) problems.Add($"{where}: \"{word}\" is not a word of {category}");
            else if (wordless) problems.Add(where + ": listed after a picture that is no word");
        }
    }

    /// <summary>
    /// A missing key and a JSON null both give an empty string, which the caller reads as "not
    /// set". A value of another kind makes GetString throw InvalidOperationException, which
    /// CheckColoringList catches.
    /// </summary>
    static string Field(JsonElement entry, string key) =>
        entry.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() ?? "" : "";

    // Clips are found by their exact name (a clip's name is its file name), so "Sun" does not stand in for "sun".
    static void CheckClip(ResourceStore res, string folder, string name, string where, List<string> problems)
    {
        // The lookup may succeed under a name of different case, so the loaded clip's own name is
        // compared as well.
        var clip = res.TryLoad<AudioClip>(folder + name);
        if (clip == null) problems.Add($"{where}: no clip \"{folder}{name}\"");
        else if (!string.Equals(clip.Name, name, StringComparison.Ordinal)) problems.Add($"{where}: the clip \"{folder}{name}\" is named \"{clip.Name}\"");
    }

    static void CheckPanel(World world, string category, List<string> order, List<string> problems)
    {
        var path = ContentTemplates.PanelPrefix + category;
        var template = world.Resources.TryLoad<Template>(path);
        if (template == null) { problems.Add($"category {category}: no item panel \"{path}\""); return; }
        // The buttons are read from a live copy of the panel, which the finally block destroys
        // even when reading fails, so no copy stays in the world.
        var panel = world.Instantiate(template);
        try
        {
            var buttons = new HashSet<string>(StringComparer.Ordinal);
            // Looks at direct children alone; a button nested deeper does not count.
            for (int i = 0; i < panel.Transform.ChildCount; i++)
            {
                var child = panel.Transform.GetChild(i).GameObject;
                if (child.GetComponent<Button>() != null) buttons.Add(child.Name);
            }
            // Checked from item to button: a button that matches no item gives no line.
            foreach (var item in order.Where(item => !buttons.Contains(item)))
                problems.Add($"{category}/{item}: no button \"{item}\" on the item panel \"{path}\"");
        }
        finally { world.DestroyImmediate(panel); }
    }
}
