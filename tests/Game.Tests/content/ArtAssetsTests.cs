/*
 * Checks that the expected pictures are present in the build output, decode, have the right size
 * and are not blank. Expected lists path and size, Fault judges one decoded image, and the main
 * test collects the problems of the whole list before failing. A second test feeds Fault small
 * made-up images so that the judge itself is known to reject bad ones.
 */
using Engine.Content;

namespace Game.Tests.content;

/// <summary>The letters and interface pictures drawn by tools/art/build_art.py are shipped, decode at their size and show something.</summary>
public class ArtAssetsTests
{
    /// <summary>
    /// These names become file names in Expected, so an entry must match its PNG exactly, including
    /// case on file systems that distinguish it.
    /// </summary>
    static readonly string[] Buttons =
        ["play", "settings", "back", "home", "next", "next_word", "items", "replay", "music_on", "music_off", "close"];

    static readonly string[] Confetti = ["circle", "square", "triangle", "star", "heart", "strip", "diamond", "ring"];

    /// <summary>(path under Resources, width, height) of every picture tools/art/README.md lists.</summary>
    public static IEnumerable<(string Path, int Width, int Height)> Expected()
    {
        foreach (var c in "abcdefghijklmnopqrstuvwxyz")
        {
            yield return ($"Letters/{c}.png", 256, 256);
            yield return ($"Letters/Shadows/{c}.png", 256, 256);
        }
        foreach (var scene in new[] { "home", "selection", "word_game", "video" })
            yield return ($"UI/Backgrounds/{scene}.png", 1920, 1080);
        foreach (var b in Buttons) yield return ($"UI/Buttons/{b}.png", 192, 192);
        foreach (var c in Confetti) yield return ($"UI/Confetti/{c}.png", 64, 64);
        yield return ("UI/curtain.png", 960, 1080);
        yield return ("UI/star_burst.png", 256, 256);
        yield return ("UI/tile_sentence.png", 160, 120);
        yield return ("UI/tile_blank.png", 160, 120);
        yield return ("UI/word_bubble.png", 240, 120);
    }

    /// <summary>Why the picture is unusable, or null when it has the size and some visible, not uniform, content.</summary>
    internal static string? Fault(ImageData image, int width, int height)
    {
        // Size is judged first, so a wrongly sized picture is reported as such whatever its pixels
        // hold.
        if (image.Width != width || image.Height != height) return $"{image.Width}x{image.Height}, not {width}x{height}";
        var p = image.Pixels;
        var visible = false;
        var varied = false;
        // The scan stops as soon as both facts are established. An image without pixels never
        // enters the loop and counts as having nothing visible.
        for (var i = 0; i + 3 < p.Length && !(visible && varied); i += 4)
        {
            // One pixel of at least half opacity is enough; fainter ones do not count as visible.
            if (p[i + 3] >= 128) visible = true;
            // Each pixel is compared with the first one in all four channels, so a difference in
            // alpha alone counts as variation.
            if (!varied && (p[i] != p[0] || p[i + 1] != p[1] || p[i + 2] != p[2] || p[i + 3] != p[3])) varied = true;
        }
        if (!visible) return "nothing visible";
        return varied ? null : "every pixel is the same";
    }

    [Fact]
    public void Every_letter_its_shadow_and_every_interface_picture_is_shipped_at_its_size_and_not_blank()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
        var problems = new List<string>();
        foreach (var (rel, w, h) in Expected())
        {
            var path = Path.Combine(root, rel);
            if (!File.Exists(path)) { problems.Add($"{rel} is missing"); continue; }
            // Undecodable data becomes one more entry in the list, so a single bad file does not
            // hide the faults of the rest. Other exceptions end the test at once.
            try
            {
                if (Fault(ImageData.Load(path), w, h) is { } fault) problems.Add($"{rel}: {fault}");
            }
            catch (InvalidDataException e) { problems.Add($"{rel}: {e.Message}"); }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_clear_a_uniform_or_a_wrongly_sized_picture_is_a_fault()
    {
        static ImageData Fill(int w, int h, Func<int, byte[]> at)
        {
            var px = new byte[w * h * 4];
            for (var i = 0; i < w * h; i++) at(i).CopyTo(px, i * 4);
            return new ImageData("test", w, h, px);
        }
        // The red channel runs from 0 to 63, so the image varies, but alpha 100 is under the
        // threshold of 128 and it still fails.
        Assert.Equal("nothing visible", Fault(Fill(8, 8, i => [(byte)i, 9, 9, 100]), 8, 8));
        Assert.Equal("every pixel is the same", Fault(Fill(8, 8, _ => [200, 180, 160, 255]), 8, 8));
        Assert.Equal("8x8, not 16x8", Fault(Fill(8, 8, _ => [0, 0, 0, 0]), 16, 8));
        // Pixel 0 is visible at alpha 140 and the clear pixel 5 supplies the variation, the least
        // that passes.
        Assert.Null(Fault(Fill(8, 8, i => i == 5 ? [0, 0, 0, 0] : [120, 120, 140, 140]), 8, 8));
    }
}
