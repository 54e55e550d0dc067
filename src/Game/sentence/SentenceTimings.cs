using System.Globalization;
using Engine;
using Engine.Content;

/// <summary>
/// When each word of a sentence clip is spoken: the table the voice tools write beside the clips, one line a word
/// (item, the clip's length, the word's number, the word, its start and end in seconds, split by tabs).
/// </summary>
public static class SentenceTimings
{
    public const string Document = "SentenceTimings";

    /// <summary>How far a clip's length may be from the one it was timed at, in seconds, before the times are taken as stale.</summary>
    public const float LengthSlack = 0.03f;

    public readonly record struct WordTime(string Word, float Start, float End);

    public sealed record Entry(float ClipSeconds, List<WordTime> Words)
    {
        public bool Fits(double clipSeconds) => Math.Abs(clipSeconds - ClipSeconds) <= LengthSlack;
    }

    /// <summary>The words a piece of text is spoken as: lower case, letters and apostrophes only; punctuation alone says nothing.</summary>
    public static List<string> Spoken(string text)
    {
        var words = new List<string>();
        foreach (var piece in text.Split([' ', '\t', '<', '$'], StringSplitOptions.RemoveEmptyEntries))
        {
            var w = new string(piece.ToLowerInvariant().Where(c => c is >= 'a' and <= 'z' or '\'').ToArray());
            if (w.Length > 0) words.Add(w);
        }
        return words;
    }

    /// <summary>The shipped table; none, with one error line, when it is missing.</summary>
    public static Dictionary<string, Entry> Load(World world)
    {
        var text = world.Resources.Load<TextAsset>(Document)?.Text;
        return text == null ? new() : Parse(text, world.Log.Error);
    }

    /// <summary>
    /// Reads the table. A line that is not a word of it (a cell missing, a time that is not one, a word out of
    /// order) is named through <paramref name="error"/> and its sentence left out; every other sentence is kept.
    /// </summary>
    public static Dictionary<string, Entry> Parse(string text, Action<string> error)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var broken = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            var item = cells[0];
            string? fault = cells.Length != 6 ? $"it has {cells.Length} of its 6 cells" : null;
            float clip = 0, start = 0, end = 0;
            int k = 0;
            if (fault == null)
            {
                fault = Time(cells[1], out clip) ?? Time(cells[4], out start) ?? Time(cells[5], out end);
                if (fault == null && (!int.TryParse(cells[2], NumberStyles.None, CultureInfo.InvariantCulture, out k) || cells[3].Length == 0))
                    fault = $"\"{cells[2]}\" \"{cells[3]}\" is not a numbered word";
                if (fault == null && end < start) fault = $"{cells[3]} ends before it starts";
                if (fault == null && clip <= 0) fault = $"\"{cells[1]}\" is not a time";
            }
            if (fault == null && !broken.Contains(item))
            {
                entries.TryGetValue(item, out var entry);
                int next = entry?.Words.Count ?? 0;
                if (k != next || (entry != null && (entry.ClipSeconds != clip || start < entry.Words[^1].Start)))
                    fault = $"word {k} of {item} is out of order";
                else
                {
                    entry ??= entries[item] = new Entry(clip, new List<WordTime>());
                    entry.Words.Add(new WordTime(cells[3], start, end));
                }
            }
            if (fault == null) continue;
            error($"line {n} of the word timings: {fault}; the sentence of \"{item}\" is left out");
            broken.Add(item);
            entries.Remove(item);
        }
        return entries;
    }

    static string? Time(string cell, out float value)
    {
        if (float.TryParse(cell, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return null;
        return $"\"{cell}\" is not a time";
    }
}
