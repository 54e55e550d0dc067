/*
 * Feeds PageReader small pages of HTML and checks the title, text blocks and links it returns.
 * Read takes the markup and the page's own address, which it needs to resolve relative links and
 * to name a page without a title. The tests cover what is dropped, what is kept as text, and where
 * a long page is cut.
 */
using Platform.NativePlugin;

namespace Platform.Tests;

/// <summary>The web view's reader: text and http(s) links only, whatever the page holds.</summary>
public class NativePluginPageReaderTests
{
    static readonly Uri Base = new("https://apps.example.com/promo/page.html");

    static string[] Texts(ReadablePage p) => p.Blocks.Select(b => b.Text).ToArray();

    [Fact]
    public void Scripts_styles_comments_and_frames_are_dropped_whole()
    {
        // The script's string holds "</p><p>fake", so a reader that removed only the tags would
        // let "fake" through as a paragraph. The upper-case SCRIPT checks that tag names match in
        // either case.
        var page = PageReader.Read("""
            <html><head><title>Promo</title><style>p { color: red }</style>
            <script type="text/javascript">var a = "</p><p>fake";</script></head>
            <body><!-- <p>hidden</p> --><h2>Heading</h2><p>Visible</p><SCRIPT>alert('x')</SCRIPT><noscript>Turn on scripts</noscript>
            <iframe src="https://evil.example/"><p>inside</p></iframe><p onclick="steal()">Also visible</p></body></html>
            """, Base);
        Assert.Equal("Promo", page.Title);
        Assert.Equal(["Heading", "Visible", "Also visible"], Texts(page));
        Assert.Equal([true, false, false], page.Blocks.Select(b => b.Heading));
    }

    [Fact]
    public void Links_are_made_absolute_and_only_web_links_are_kept()
    {
        var page = PageReader.Read("""
            <p><a href="../store?id=1&amp;x=2">Store</a> <a href="javascript:steal()">Bad</a>
            <a href="data:text/html,hi">Data</a> <a href='mailto:a@b.c'>Mail</a> <a href=https://other.example/x>Other</a></p>
            """, Base);
        var links = page.Blocks.Where(b => b.IsLink).Select(b => (b.Text, b.Link!.AbsoluteUri)).ToArray();
        // "../store" climbs from /promo/ to the root, and "&amp;" is decoded to "&" before the
        // address is built.
        Assert.Equal([("Store", "https://apps.example.com/store?id=1&x=2"), ("Other", "https://other.example/x")], links);
    }

    [Fact]
    public void Markup_in_the_text_stays_text_and_entities_are_decoded()
    {
        // A "<" followed by a space is text, while "<link=" is taken as a tag and dropped with its
        // inner "tap" kept. The non-breaking space becomes a plain one, and the control character
        // disappears.
        var page = PageReader.Read("<title>A &lt;b&gt; title</title><p>1 &lt; 2 &amp;&nbsp;<link=\"x\">tap</link> &#x263A;\u0007</p><p>a < b</p>", Base);
        Assert.Equal("A <b> title", page.Title);
        Assert.Equal(["1 < 2 & tap ☺", "a < b"], Texts(page));
    }

    [Fact]
    public void A_page_without_a_title_is_named_after_its_host_and_a_long_one_is_cut()
    {
        Assert.Equal("apps.example.com", PageReader.Read("<p>x</p>", Base).Title);
        var many = string.Concat(Enumerable.Repeat("<p>word word word word word</p>", 20_000));
        var page = PageReader.Read(many, Base);
        // The one extra block leaves room for the ellipsis that marks the cut.
        Assert.True(page.Blocks.Count <= PageReader.MaxBlocks + 1);
        Assert.Equal("…", page.Blocks[^1].Text);
    }
}
