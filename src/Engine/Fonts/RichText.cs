using System.Globalization;
using System.Text;
using Engine.Graphics;

namespace Engine.Fonts;

/// <summary>How a stretch of text is set; null colour and size keep the text's own.</summary>
public readonly record struct TextStyle(bool Bold = false, Color? Color = null, string? Link = null, float? Size = null);

/// <summary>A stretch of the plain text, by UTF-16 index, set in one style.</summary>
public readonly record struct TextRun(int Start, int Length, TextStyle Style);

/// <summary>Plain text with the styles of its stretches, in order and covering all of it.</summary>
public sealed class StyledText
{
    internal StyledText(string text, List<TextRun> runs)
    {
        Text = text;
        Runs = runs;
    }

    public string Text { get; }

    public IReadOnlyList<TextRun> Runs { get; }

    public string TextOf(TextRun run) => Text.Substring(run.Start, run.Length);
}

/// <summary>
/// Reads the tags &lt;b&gt;, &lt;color=#RRGGBB&gt; (also #RRGGBBAA, #RGB and names), &lt;link="id"&gt; (or
/// &lt;link=id&gt;) and &lt;size=N&gt;, each closed by its &lt;/name&gt;; they nest, and a closing tag ends the latest
/// open tag of its kind. Anything else that looks like a tag, or a closing tag with nothing open, stays as text.
/// </summary>
public static class RichTextParser
{
    public static StyledText Plain(string text) =>
        new(text, text.Length == 0 ? [] : [new TextRun(0, text.Length, default)]);

    public static StyledText Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        if (!markup.Contains('<')) return Plain(markup);
        var state = new State(markup.Length);
        int i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<' && TryTag(markup, i, state, out int next))
            {
                i = next;
                continue;
            }
            state.Append(markup[i]);
            i++;
        }
        return state.Finish();
    }

    static bool TryTag(string s, int open, State state, out int next)
    {
        next = open;
        int close = s.IndexOf('>', open + 1);
        if (close < 0) return false;
        var body = s.AsSpan(open + 1, close - open - 1).Trim();
        if (body.Length == 0) return false;
        bool applied = body[0] == '/' ? state.Close(body[1..].Trim()) : Open(body, state);
        if (applied) next = close + 1;
        return applied;
    }

    static bool Open(ReadOnlySpan<char> body, State state)
    {
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        ReadOnlySpan<char> value = default;
        bool hasValue = eq >= 0;
        if (hasValue && !TryValue(body[(eq + 1)..].Trim(), out value)) return false;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            if (hasValue) return false;
            state.Bold++;
            return state.Changed();
        }
        if (!hasValue || value.Length == 0) return false;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHtml(value.ToString(), out var c)) return false;
            state.Colors.Add(c);
        }
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
        {
            state.Links.Add(value.ToString());
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
                || !float.IsFinite(size) || size <= 0) return false;
            state.Sizes.Add(size);
        }
        else return false;
        return state.Changed();
    }

    // A value is bare, or wholly inside matching double or single quotes.
    static bool TryValue(ReadOnlySpan<char> raw, out ReadOnlySpan<char> value)
    {
        value = raw;
        if (raw.Length > 0 && raw[0] is '"' or '\'')
        {
            if (raw.Length < 2 || raw[^1] != raw[0]) return false;
            value = raw[1..^1];
            return value.IndexOf(raw[0]) < 0;
        }
        return raw.IndexOfAny('"', '\'') < 0;
    }

    sealed class State(int capacity)
    {
        readonly StringBuilder text = new(capacity);
        readonly List<TextRun> runs = new();
        TextStyle style;
        int runStart;

        public int Bold;
        public readonly List<Color> Colors = new();
        public readonly List<string> Links = new();
        public readonly List<float> Sizes = new();

        public void Append(char c) => text.Append(c);

        public bool Close(ReadOnlySpan<char> name)
        {
            bool closed;
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                closed = Bold > 0;
                if (closed) Bold--;
            }
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) closed = Pop(Colors);
            else if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) closed = Pop(Links);
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) closed = Pop(Sizes);
            else closed = false;
            return closed && Changed();
        }

        static bool Pop<T>(List<T> stack)
        {
            if (stack.Count == 0) return false;
            stack.RemoveAt(stack.Count - 1);
            return true;
        }

        /// <summary>Starts a new run if the style is now different; always true, for the caller's convenience.</summary>
        public bool Changed()
        {
            var next = new TextStyle(Bold > 0, Colors.Count > 0 ? Colors[^1] : null, Links.Count > 0 ? Links[^1] : null,
                Sizes.Count > 0 ? Sizes[^1] : null);
            if (next == style) return true;
            Flush();
            style = next;
            return true;
        }

        void Flush()
        {
            int length = text.Length - runStart;
            if (length == 0) return;
            // A style that came back after an empty stretch ("<b></b>") continues the run before it.
            if (runs.Count > 0 && runs[^1].Style == style) runs[^1] = runs[^1] with { Length = runs[^1].Length + length };
            else runs.Add(new TextRun(runStart, length, style));
            runStart = text.Length;
        }

        public StyledText Finish()
        {
            Flush();
            return new StyledText(text.ToString(), runs);
        }
    }
}
