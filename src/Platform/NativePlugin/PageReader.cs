/*
 * Reduces a page to a flat list of text and link blocks in one forward pass. Read walks the markup
 * and turns tags into calls on a Builder; ReadPlain feeds the same Builder line by line. The
 * Builder gathers text in a paragraph buffer until Break closes it, adding the paragraph and then
 * the links met in it. Both readers stop once Full is true and end with Finish, which flushes what
 * is left. Broken markup is no error: an unclosed comment, tag or skipped element simply runs to
 * the end of the text.
 */
using System.Net;
using System.Text;

namespace Platform.NativePlugin;

/// <summary>One piece of a readable page: a paragraph of text, or a link (its words and absolute http(s) address).</summary>
public readonly record struct PageBlock(string Text, Uri? Link, bool Heading = false)
{
    public bool IsLink => Link != null;
}

/// <summary>What the web view shows of a page: its title and its text and links in reading order.</summary>
public sealed record ReadablePage(Uri Address, string Title, IReadOnlyList<PageBlock> Blocks);

/// <summary>
/// A small HTML-to-text reader: it keeps the title, the readable text and the http(s) links, and drops everything
/// else (scripts, styles, frames, forms, pictures, comments). Nothing in the page is run or interpreted beyond that.
/// </summary>
public static class PageReader
{
    /// <summary>
    /// MaxTitle and MaxLinkText leave out the added ellipsis, so a cut title is 201 characters
    /// long. MaxChars counts text after white space is collapsed, not the size of the markup.
    /// </summary>
    public const int MaxTitle = 200, MaxChars = 40_000, MaxBlocks = 400, MaxLinkText = 200;

    // Elements whose whole content is dropped, not only their tags.
    static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "noscript", "template", "iframe", "object", "embed", "svg", "math", "canvas", "select",
        "textarea", "button", "video", "audio", "frameset", "noembed", "noframes",
    };

    /// <summary>
    /// Tags that end the paragraph, whether they open or close. Tags in no set, such as span or b,
    /// vanish and leave the paragraph running.
    /// </summary>
    static readonly HashSet<string> Blocks = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "div", "br", "li", "ul", "ol", "h1", "h2", "h3", "h4", "h5", "h6", "tr", "table", "section", "article",
        "header", "footer", "nav", "main", "aside", "blockquote", "pre", "hr", "dd", "dt", "dl", "form", "figure",
        "figcaption", "body", "html", "head", "address", "center",
    };

    public static ReadablePage Read(string html, Uri address)
    {
        var r = new Builder(address);
        int i = 0, n = html.Length;
        // Index i stands at the next unread character, and each branch moves it on by at least
        // one, which is what ends the loop.
        while (i < n && !r.Full)
        {
            char c = html[i];
            if (c != '<')
            {
                int next = html.IndexOf('<', i);
                if (next < 0) next = n;
                r.Text(html.AsSpan(i, next - i));
                i = next;
                continue;
            }
            // Tested before the general "<!" case, because a comment may hold a '>' that must not
            // end it.
            if (Starts(html, i, "<!--"))
            {
                int end = html.IndexOf("-->", i + 4, StringComparison.Ordinal);
                i = end < 0 ? n : end + 3;
                continue;
            }
            if (i + 1 < n && (html[i + 1] == '!' || html[i + 1] == '?'))
            {
                i = SkipPast(html, i, '>');
                continue;
            }
            bool closing = i + 1 < n && html[i + 1] == '/';
            int nameStart = i + (closing ? 2 : 1), j = nameStart;
            while (j < n && (char.IsAsciiLetterOrDigit(html[j]) || html[j] == '-')) j++;
            // No name follows, so this is no tag: "3 < 4" arrives as "3 ", "<" and " 4" and comes
            // out whole.
            if (j == nameStart)
            {
                r.Text("<"); // a lone "<" in the text
                i++;
                continue;
            }
            var name = html[nameStart..j];
            int tagEnd = TagEnd(html, j);
            // The span leaves out the closing '>'. When the text ends right after the name, tagEnd
            // equals j and the length would be -1, hence the Max.
            var attributes = html.AsSpan(j, Math.Max(0, tagEnd - j - 1));
            i = tagEnd;
            if (closing)
            {
                if (name.Equals("a", StringComparison.OrdinalIgnoreCase)) r.EndLink();
                else if (Blocks.Contains(name)) r.Break();
                continue;
            }
            if (Skipped.Contains(name))
            {
                i = SkipElement(html, i, name);
                continue;
            }
            if (name.Equals("title", StringComparison.OrdinalIgnoreCase))
            {
                // The title's content is taken raw up to its end tag, so a '<' inside it does not
                // start a tag.
                int end = IndexOfClose(html, i, "title");
                r.SetTitle(html[i..(end < 0 ? n : end)]);
                i = end < 0 ? n : SkipPast(html, end, '>');
                continue;
            }
            if (name.Equals("a", StringComparison.OrdinalIgnoreCase)) r.StartLink(Attribute(attributes, "href"));
            else if (name.Equals("img", StringComparison.OrdinalIgnoreCase) && Attribute(attributes, "alt") is { Length: > 0 } alt) r.Text(" " + alt + " ");
            else if (Blocks.Contains(name))
            {
                // Break must come first: it clears the heading flag, so setting the flag before it
                // would lose the heading.
                r.Break();
                if (name.Length == 2 && (name[0] is 'h' or 'H') && name[1] is >= '1' and <= '6') r.HeadingStarts();
            }
        }
        return r.Finish();
    }

    /// <summary>A plain-text page: its lines as paragraphs, no links.</summary>
    public static ReadablePage ReadPlain(string text, Uri address)
    {
        var r = new Builder(address);
        // Splitting on '\n' leaves the '\r' of a Windows line end in place; it counts as white
        // space and is trimmed with the paragraph. Empty lines add no block.
        foreach (var line in text.Split('\n'))
        {
            if (r.Full) break;
            r.RawText(line);
            r.Break();
        }
        return r.Finish();
    }

    static bool Starts(string s, int i, string what) => string.CompareOrdinal(s, i, what, 0, what.Length) == 0;

    static int SkipPast(string s, int i, char c)
    {
        int end = s.IndexOf(c, i);
        return end < 0 ? s.Length : end + 1;
    }

    // The end of a tag, past its '>', with quoted attribute values allowed to hold '>'.
    static int TagEnd(string s, int i)
    {
        char quote = '\0';
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (quote != '\0') { if (c == quote) quote = '\0'; }
            else if (c is '"' or '\'') quote = c;
            else if (c == '>') return i + 1;
        }
        return s.Length;
    }

    /// <summary>
    /// Finds the start of the end tag in any letter case, or gives -1. The character after the name
    /// must not be a letter or digit, so "&lt;/titles&gt;" does not close "title".
    /// </summary>
    static int IndexOfClose(string s, int from, string name)
    {
        for (int i = s.IndexOf("</", from, StringComparison.Ordinal); i >= 0; i = s.IndexOf("</", i + 2, StringComparison.Ordinal))
        {
            int end = i + 2 + name.Length;
            if (end <= s.Length && string.Compare(s, i + 2, name, 0, name.Length, StringComparison.OrdinalIgnoreCase) == 0
                && (end == s.Length || !char.IsAsciiLetterOrDigit(s[end])))
                return i;
        }
        return -1;
    }

    static int SkipElement(string s, int from, string name)
    {
        int end = IndexOfClose(s, from, name);
        return end < 0 ? s.Length : SkipPast(s, end, '>');
    }

    /// <summary>
    /// Gives the first attribute of that name with its entities decoded, "" when it stands without
    /// a value, or null when it is absent. Other attributes are still parsed in full, so an "href="
    /// inside another one's quoted value is not taken for the link.
    /// </summary>
    static string? Attribute(ReadOnlySpan<char> attributes, string name)
    {
        int i = 0;
        while (i < attributes.Length)
        {
            while (i < attributes.Length && (char.IsWhiteSpace(attributes[i]) || attributes[i] == '/')) i++;
            int start = i;
            while (i < attributes.Length && !char.IsWhiteSpace(attributes[i]) && attributes[i] is not '=' and not '/') i++;
            var key = attributes[start..i];
            while (i < attributes.Length && char.IsWhiteSpace(attributes[i])) i++;
            string? value = null;
            if (i < attributes.Length && attributes[i] == '=')
            {
                i++;
                while (i < attributes.Length && char.IsWhiteSpace(attributes[i])) i++;
                if (i < attributes.Length && attributes[i] is '"' or '\'')
                {
                    char q = attributes[i++];
                    int vs = i;
                    while (i < attributes.Length && attributes[i] != q) i++;
                    value = attributes[vs..i].ToString();
                    // Steps over the closing quote. With no closing quote, i ends one past the
                    // span, which the length tests accept.
                    i++;
                }
                else
                {
                    int vs = i;
                    while (i < attributes.Length && !char.IsWhiteSpace(attributes[i])) i++;
                    value = attributes[vs..i].ToString();
                }
            }
            if (key.Length == 0 && i == start) i++;
            else if (key.Equals(name, StringComparison.OrdinalIgnoreCase)) return value == null ? "" : WebUtility.HtmlDecode(value);
        }
        return null;
    }

    sealed class Builder(Uri address)
    {
        readonly List<PageBlock> blocks = new();
        readonly StringBuilder paragraph = new();
        readonly List<PageBlock> pendingLinks = new();
        readonly StringBuilder linkText = new();
        string title = "";
        /// <summary>
        /// Null while inLink is true means the anchor has no usable address: its words stay in the
        /// paragraph but give no link block.
        /// </summary>
        Uri? link;
        bool inLink, heading;
        int chars;

        public void HeadingStarts() => heading = true;

        public bool Full => chars >= MaxChars || blocks.Count >= MaxBlocks;

        public void SetTitle(string raw)
        {
            if (title.Length > 0) return;
            var t = Collapse(WebUtility.HtmlDecode(raw)).Trim();
            title = t.Length > MaxTitle ? t[..MaxTitle] + "…" : t;
        }

        public void Text(ReadOnlySpan<char> raw) => RawText(WebUtility.HtmlDecode(raw.ToString()));

        /// <summary>
        /// Joins pieces so that no two spaces meet: "a " followed by " b" gives "a b", since the
        /// second piece loses its leading space. Words inside a link go both to the paragraph and
        /// to linkText.
        /// </summary>
        public void RawText(string decoded)
        {
            var t = Collapse(decoded);
            if (t.Length == 0) return;
            if (t == " " && (paragraph.Length == 0 || paragraph[^1] == ' ')) return;
            if (paragraph.Length == 0 || paragraph[^1] == ' ') t = t.TrimStart();
            paragraph.Append(t);
            chars += t.Length;
            if (inLink && linkText.Length < MaxLinkText) linkText.Append(t);
        }

        public void StartLink(string? href)
        {
            // A new anchor closes one left open, so links never nest.
            EndLink();
            inLink = true;
            link = Resolve(href);
            linkText.Clear();
        }

        public void EndLink()
        {
            if (!inLink) return;
            inLink = false;
            if (link == null) return;
            var words = linkText.ToString().Trim();
            if (words.Length > MaxLinkText) words = words[..MaxLinkText] + "…";
            // A link without words, such as one round a picture with no alt text, shows its
            // address instead.
            pendingLinks.Add(new PageBlock(words.Length > 0 ? words : link.AbsoluteUri, link));
            link = null;
        }

        /// <summary>
        /// "See &lt;a&gt;Home&lt;/a&gt;" gives the text "See Home" and then the link "Home"; a
        /// paragraph holding just that link gives the link alone. An empty paragraph adds nothing,
        /// so a closing tag followed by an opening one leaves no gap.
        /// </summary>
        public void Break()
        {
            EndLink();
            var text = paragraph.ToString().Trim();
            paragraph.Clear();
            // A paragraph that is only its link is shown once, as the link.
            bool onlyLink = pendingLinks.Count == 1 && pendingLinks[0].Text == text;
            if (text.Length > 0 && !onlyLink) Add(new PageBlock(text, null, heading));
            heading = false;
            foreach (var l in pendingLinks) Add(l);
            pendingLinks.Clear();
        }

        void Add(PageBlock b)
        {
            if (blocks.Count < MaxBlocks) blocks.Add(b);
        }

        public ReadablePage Finish()
        {
            // Read before the last Break, so a final paragraph that itself fills the list is not
            // marked as cut. The ellipsis bypasses Add, which would refuse it in a full list.
            bool cut = Full;
            Break();
            if (cut) blocks.Add(new PageBlock("…", null));
            // Pages without a title, plain-text ones included, are headed by their host name.
            return new ReadablePage(address, title.Length > 0 ? title : address.Host, blocks);
        }

        /// <summary>
        /// Relative addresses are resolved against the page's own. Null, blank or unparsable ones,
        /// those with control characters and other schemes such as mailto give null.
        /// </summary>
        Uri? Resolve(string? href)
        {
            if (string.IsNullOrWhiteSpace(href) || href.Any(char.IsControl)) return null;
            if (!Uri.TryCreate(address, href.Trim(), out var abs)) return null;
            return abs.Scheme is "http" or "https" ? abs : null;
        }

        // Runs of white space become one space; control characters are dropped.
        static string Collapse(string s)
        {
            var sb = new StringBuilder(s.Length);
            bool space = false;
            foreach (var c in s)
            {
                // White space is tested first because tabs and line ends are control characters
                // too and would otherwise be dropped, joining the words on either side.
                if (char.IsWhiteSpace(c)) { space = true; continue; }
                if (char.IsControl(c)) continue;
                if (space) sb.Append(' ');
                space = false;
                sb.Append(c);
            }
            if (space) sb.Append(' ');
            return sb.ToString();
        }
    }
}
