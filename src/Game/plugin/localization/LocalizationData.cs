using Engine.Content;
using Engine.Fonts;
using Engine.Graphics;

namespace NimbraPlugin.Localization
{
    /// <summary>
    /// One language's table, read from the "~"-separated text: row 0 names the languages, row 1 gives the number of
    /// columns per language and their names, every later row an identifier and its cells for each language.
    /// </summary>
    public sealed class LocalizationData
    {
        public const string separator = "~";
        public static readonly char[] trimChars = [' ', '"'];

        /// <summary>More columns per language than any table needs; a larger count is a damaged table, not a wish.</summary>
        public const int MaxColumns = 64;

        public const string TextColumn = "Text", FontColumn = "Font", SpriteColumn = "Sprite";

        /// <summary>Column name, then identifier, then value: text, or a font or sprite in their own columns.</summary>
        public readonly Dictionary<string, Dictionary<string, object>> data = new(StringComparer.Ordinal);

        /// <summary>
        /// The table of <paramref name="language"/> from <paramref name="textLines"/>; fonts and sprites are found
        /// by name in <paramref name="resources"/> (none without it). Throws <see cref="FormatException"/> when the
        /// table is malformed.
        /// </summary>
        public LocalizationData(IReadOnlyList<string> textLines, string language, ResourceStore? resources = null)
        {
            if (textLines.Count < 2 || !TryCount(Cell(textLines[1].Split(separator), 0), out int n))
                throw new FormatException("row 1 does not start with the number of columns per language");
            if (n < 1 || n > MaxColumns)
                throw new FormatException($"row 1 asks for {n} columns per language; 1 to {MaxColumns} are allowed");

            int k = IndexOf(textLines[0].Split(separator), language);
            int start = n * Math.Max(k - 1, 0) + 1;

            var columnRow = textLines[1].Split(separator);
            if (columnRow.Length < n + 1)
                throw new FormatException($"row 1 names {columnRow.Length - 1} columns, not {n}");
            var columns = new string[n];
            for (int c = 0; c < n; c++)
            {
                // Also without white space: a table saved with CR LF must not lose the last column to its "\r".
                columns[c] = Cell(columnRow, c + 1).Trim().Trim(trimChars);
                if (!data.ContainsKey(columns[c])) data[columns[c]] = new Dictionary<string, object>(StringComparer.Ordinal);
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int row = 2; row < textLines.Count; row++)
            {
                var cells = textLines[row].Split(separator);
                var id = cells[0].Trim();
                if (id.Length == 0) continue;
                if (!seen.Add(id)) throw new FormatException($"row {row} repeats the identifier \"{id}\"");
                if (cells.Length < start + n)
                    throw new FormatException($"row {row} (\"{id}\") has {cells.Length} cells; the block read needs {start + n}");
                for (int c = 0; c < n; c++)
                {
                    var cell = Cell(cells, start + c);
                    if (cell.Length == 0) continue;
                    if (Resolve(columns[c], cell, resources) is { } value) data[columns[c]][id] = value;
                }
            }
        }

        /// <summary>The value of <paramref name="id"/> in <paramref name="column"/> if it is a T.</summary>
        public bool TryGet<T>(string id, string column, out T value)
        {
            if (data.TryGetValue(column, out var values) && values.TryGetValue(id, out var v) && v is T t)
            {
                value = t;
                return true;
            }
            value = default!;
            return false;
        }

        /// <summary>
        /// The number of <paramref name="language"/> among the header's non-empty cells, the label being 0; −1 when
        /// the header does not name it. Cells are compared trimmed, so a quoted or padded name still matches.
        /// </summary>
        public static int IndexOf(IReadOnlyList<string> header, string language)
        {
            var wanted = language.Trim().ToLowerInvariant();
            int count = 0;
            foreach (var raw in header)
            {
                var cell = raw.Trim().Trim(trimChars).Trim();
                if (cell.Length == 0) continue;
                if (cell.ToLowerInvariant() == wanted) return count;
                count++;
            }
            return -1;
        }

        static string Cell(string[] cells, int index) => index < cells.Length ? cells[index].Trim(trimChars) : "";

        static bool TryCount(string cell, out int n) =>
            int.TryParse(cell.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n);

        /// <summary>A cell's value: its text, or in the font and sprite columns what the resources hold under that name.</summary>
        static object? Resolve(string column, string cell, ResourceStore? resources) => column switch
        {
            FontColumn => resources?.TryLoad<Font>(cell),
            SpriteColumn => FindSprite(cell, resources),
            _ => cell,
        };

        // A name with no picture behind it gives none, not the store's checkered stand-in.
        static Sprite? FindSprite(string name, ResourceStore? resources)
        {
            if (resources == null) return null;
            return resources.TryLoadSprite(name);
        }
    }
}
