/*
 * Checks how LinkFileName turns percent-encoded link text into plain file names. TryDecode handles
 * one step, TryDecodePath applies the same rules between slashes, and FromWebLink takes the last
 * step of a web address. Refusals come back as false or null with no exception.
 */
using Library.Extensions;

namespace Game.Tests.foundation;

public class LinkFileNameTests
{
    /// <summary>
    /// Hex digits work in either case, and decoding happens once: "100%25.png" becomes "100%.png",
    /// whose remaining percent sign is left alone.
    /// </summary>
    [Theory]
    [InlineData("%C3%ADcone.png", "ícone.png")]
    [InlineData("ícone.png", "ícone.png")]
    [InlineData("%c3%adcone.png", "ícone.png")]
    [InlineData("100%25.png", "100%.png")]
    [InlineData("a%20b.png", "a b.png")]
    [InlineData("%F0%9F%A6%94.png", "🦔.png")]
    [InlineData("Pellaroo.png", "Pellaroo.png")]
    public void AStepDecodesToItsPlainName(string step, string name)
    {
        Assert.True(LinkFileName.TryDecode(step, out var decoded, out var why), why);
        Assert.Equal(name, decoded);
    }

    /// <summary>
    /// Covers separators, dot names, control characters and colons that appear only after decoding,
    /// bytes that are not valid UTF-8, broken escapes, the empty step and a reserved device name.
    /// </summary>
    [Theory]
    [InlineData("..%2F..%2Fsettings.json")]
    [InlineData("%2e%2e")]
    [InlineData("%2E")]
    [InlineData("a%5Cb.png")]
    [InlineData("a%00b.png")]
    [InlineData("a%0Ab.png")]
    [InlineData("%C3")]
    [InlineData("%FF.png")]
    [InlineData("%ED%A0%80.png")]
    [InlineData("%zz.png")]
    [InlineData("a%2")]
    [InlineData("%")]
    [InlineData("")]
    [InlineData("con")]
    [InlineData("a%3Ab")]
    public void AStepThatDecodesToNoPlainNameOrDoesNotDecodeIsRefused(string step)
    {
        Assert.False(LinkFileName.TryDecode(step, out var name, out var why));
        Assert.Equal("", name);
        Assert.NotEqual("", why);
    }

    /// <summary>
    /// Query and fragment are not part of the name, and a link ending in a slash has no last step
    /// to give.
    /// </summary>
    [Theory]
    [InlineData("http://h/Icons/%C3%ADcone.png?v=2#top", "ícone.png")]
    [InlineData("https://h/Icons/ícone.png", "ícone.png")]
    [InlineData("http://h/Icons/", null)]
    [InlineData("file:///Icons/a.png", null)]
    [InlineData("not a link", null)]
    public void ALinksFileNameIsItsLastStepDecoded(string link, string? name) =>
        Assert.Equal(name, LinkFileName.FromWebLink(link, out _));

    /// <summary>
    /// Splitting comes before decoding, so "a%2Fb.json" is one refused step and not the path
    /// "a/b.json". One bad step refuses the whole path.
    /// </summary>
    [Theory]
    [InlineData("icons/%C3%ADcone.json", "icons/ícone.json")]
    [InlineData("a/b.json", "a/b.json")]
    [InlineData("a/%2e%2e/b.json", null)]
    [InlineData("a%2Fb.json", null)]
    [InlineData("a/", null)]
    [InlineData("../b.json", null)]
    public void APathDecodesStepByStep(string path, string? decoded)
    {
        bool ok = LinkFileName.TryDecodePath(path, out var result, out _);
        Assert.Equal(decoded != null, ok);
        if (ok) Assert.Equal(decoded, result);
    }
}
