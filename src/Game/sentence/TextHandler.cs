using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// The item's sentence as rich text: a sentence of the category written with "&lt;b&gt;" before the item, when the
/// content has one; otherwise the item's game sentence made readable, its markers gone and the item in bold.
/// </summary>
public class TextHandler : Behaviour
{
    public const string ItemColour = "#EB603C";

    public TextGameData? wordGameTextObj;
    public Text? WordText;

    protected override void Start()
    {
        wordGameTextObj = ContentRules.LoadSentences(World);
        var item = SubSelectionControl.selectedItem;
        var category = SelectionScreenHandler.currentCategory;
        string? shown = null;
        var marker = "<b>" + item;
        // "snore" may also be written as "snoring" in its sentence.
        var alsoMarker = item == "snore" ? "<b>snoring" : null;
        foreach (var entry in wordGameTextObj?.textGamesData ?? [])
        {
            if (entry == null || entry.category != category || entry.subCategory == null) continue;
            foreach (var sentence in entry.subCategory)
            {
                if (sentence == null) continue;
                if (!sentence.Contains(marker, StringComparison.Ordinal)
                    && (alsoMarker == null || !sentence.Contains(alsoMarker, StringComparison.Ordinal))) continue;
                World.Log.Info(sentence);
                shown = sentence;
            }
        }
        if (WordText != null) WordText.Value = shown ?? Readable(ContentRules.SentenceOf(wordGameTextObj, category, item), item);
    }

    /// <summary>The game sentence without its "$" and "&lt;" markers, the item in bold; the item alone without a sentence.</summary>
    public static string Readable(string? sentence, string item)
    {
        string Bold(string word) => $"<b><color={ItemColour}>{word}</color></b>";
        if (string.IsNullOrEmpty(item)) return "";
        if (string.IsNullOrEmpty(sentence)) return Bold(item);
        var words = sentence.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var text = new StringBuilder();
        bool bolded = false;
        foreach (var raw in words)
        {
            var word = raw.Replace("$", "").Replace("<", "");
            if (word.Length == 0) continue;
            bool isItem = raw.StartsWith("$" + item, StringComparison.Ordinal) && word.TrimEnd('.', '!', '?') == item;
            // A lone mark sits against the word before it, as it is read.
            if (text.Length > 0 && !(word.Length == 1 && word[0] is '.' or '!' or '?')) text.Append(' ');
            if (isItem && !bolded)
            {
                bolded = true;
                var rest = word[item.Length..];
                text.Append(Bold(word[..item.Length])).Append(rest);
            }
            else text.Append(word);
        }
        return text.ToString();
    }
}
