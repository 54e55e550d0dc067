/*
 * Tests how markup is turned into plain text and styled runs. Describe flattens a parsed text into
 * one string, so each case is a pair of markup and expected runs. The other tests check that a tag
 * the parser refuses stays in the text as written and does not disturb later tags.
 */
using Engine.Fonts;

namespace Engine.Tests.Fonts;

public class RichTextParserTests
{
    // Each run as "style:text", styles joined by "+", plain runs as ":text"; runs joined by " | ".
    static string Describe(StyledText t) => string.Join(" | ", t.Runs.Select(r =>
    {
        // Styles are listed in a fixed order: bold, colour, link, size. Expected strings must keep
        // it, as in "b+#FF0000FF:both" for red text inside bold.
        var s = r.Style;
        var styles = new List<string>();
        if (s.Bold) styles.Add("b");
        if (s.Color is { } c) styles.Add(c.ToHtml());
        if (s.Link is { } l) styles.Add("link=" + l);
        if (s.Size is { } z) styles.Add("size=" + z);
        return string.Join("+", styles) + ":" + t.TextOf(r);
    }));

    /// <summary>
    /// Colours are expected with eight digits: "#00F" is widened to 0000FF and gets the alpha FF.
    /// Tags around nothing leave no run, so "&lt;b&gt;&lt;/b&gt;x&lt;b&gt;&lt;/b&gt;" is the single
    /// run ":x".
    /// </summary>
    [Theory]
    [InlineData("a cat", ":a cat")]
    [InlineData("a <b>big</b> cat", ":a  | b:big | : cat")]
    [InlineData("<B>loud</B>", "b:loud")]
    [InlineData("<color=#FF0000>red</color>", "#FF0000FF:red")]
    [InlineData("<color=#00FF0080>half</color>", "#00FF0080:half")]
    [InlineData("<color=blue>sky</color> <color=\"#00F\">sea</color>", "#0000FFFF:sky | :  | #0000FFFF:sea")]
    [InlineData("Tap <link=\"home\">here</link>", ":Tap  | link=home:here")]
    [InlineData("<link=menu>go</link> <link='a b'>x</link>", "link=menu:go | :  | link=a b:x")]
    [InlineData("<size=48>big</size>small", "size=48:big | :small")]
    [InlineData("<b>bold <color=red>both</color></b> none", "b:bold  | b+#FF0000FF:both | : none")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "#FF0000FF:r | #0000FFFF:b | #FF0000FF:r")]
    [InlineData("<b>to the end", "b:to the end")]
    [InlineData("<b></b>x<b></b>", ":x")]
    [InlineData("<b><color=red>x</b>y</color>", "b+#FF0000FF:x | #FF0000FF:y")] // a closing tag ends the latest of its kind
    public void Tags_set_styles_on_their_stretch_and_nest(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    [Theory]
    [InlineData("<i>slanted</i>")]
    [InlineData("a < b and c > d")]
    [InlineData("</b>alone")]
    [InlineData("<b")]
    [InlineData("<>")]
    [InlineData("<b=1>x")]
    [InlineData("<color=#GG0000>x")]
    [InlineData("<color>x")]
    [InlineData("<link=>x")]
    [InlineData("<link=\"open>x")]
    [InlineData("<size=-3>x")]
    [InlineData("<size=big>x")]
    public void Unknown_or_malformed_tags_stay_as_text(string markup)
    {
        var t = RichTextParser.Parse(markup);
        Assert.Equal(markup, t.Text);
        // The text check alone would miss a tag that is kept as text but still styles what
        // follows, so each run must have the default style too.
        Assert.All(t.Runs, r => Assert.Equal(default, r.Style));
    }

    [Fact]
    public void A_malformed_tag_leaves_the_tags_after_it_working()
    {
        // The closing tag of the refused colour has nothing to close and stays as text as well,
        // while the bold tag after it still works.
        var t = RichTextParser.Parse("x <color=nope>y</color> <b>z</b>");
        Assert.Equal(":x <color=nope>y</color>  | b:z", Describe(t));
    }
}
