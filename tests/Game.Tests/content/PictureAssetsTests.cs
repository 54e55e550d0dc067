/*
 * Checks that each word and category in words.tsv has a usable picture beside the test program.
 * Words reads the list from the repository, Picture builds the path in the output folder, and
 * Fault judges the decoded image. The main test gathers the problems and reports them together,
 * while the second test feeds Fault hand-made images to prove that it can tell good from bad.
 */
using Engine.Content;

namespace Game.Tests.content;

/// <summary>Every word and category of tools/content/words.tsv has a shipped 512x512 picture that shows something.</summary>
public class PictureAssetsTests
{
    const int Side = 512;

    /// <summary>
    /// Climbs from the test program's folder until one holds Quillby.slnx, so it works at any build
    /// output depth inside the repository and throws outside it.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Quillby.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>(category, word) for each line of words.tsv, comments and blank lines skipped.</summary>
    static List<(string Category, string Word)> Words()
    {
        var path = Path.Combine(RepositoryRoot(), "tools", "content", "words.tsv");
        // A comment needs its "#" in the first column. A remaining line must hold at least one
        // tab, or reading the second column throws; further columns are ignored.
        return File.ReadLines(path)
            .Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .Select(c => (c[0], c[1]))
            .ToList();
    }

    /// <summary>
    /// This looks in the build output, not the source tree, so a picture that was not copied there
    /// counts as missing.
    /// </summary>
    static string Picture(string folder, string name) =>
        Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "Pictures", folder, name + ".png");

    /// <summary>Why the picture is unusable, or null when it is a 512x512 picture with some varied opaque content.</summary>
    internal static string? Fault(ImageData image)
    {
        // Size is judged first, so a wrongly sized picture gets this message whatever its pixels
        // hold.
        if (image.Width != Side || image.Height != Side) return $"{image.Width}x{image.Height}, not {Side}x{Side}";
        var p = image.Pixels;
        int? first = null;
        var varied = false;
        // Four bytes make a pixel, in the order red, green, blue, alpha. The loop ends as soon as
        // a second opaque colour turns up.
        for (var i = 0; i + 3 < p.Length && !varied; i += 4)
        {
            // Only alpha 255 counts, so the hidden colour of clear or half-clear pixels cannot
            // make a blank picture look varied.
            if (p[i + 3] != 255) continue;
            var rgb = p[i] << 16 | p[i + 1] << 8 | p[i + 2];
            if (first == null) first = rgb;
            else if (rgb != first) varied = true;
        }
        if (first == null) return "no opaque pixel";
        return varied ? null : "every opaque pixel is the same colour";
    }

    [Fact]
    public void Every_word_and_category_has_a_512_picture_that_is_not_blank()
    {
        var words = Words();
        // Without this floor an empty or badly read list would leave nothing to check and the test
        // would pass.
        Assert.True(words.Count >= 8, $"only {words.Count} words read from words.tsv");
        // The folder is part of each pair, so a name used as both category and word is looked up
        // in both folders, while repeats within one folder are checked once.
        var wanted = words.Select(w => ("Categories", w.Category)).Distinct()
            .Concat(words.Select(w => ("Words", w.Word)).Distinct());
        var problems = new List<string>();
        foreach (var (folder, name) in wanted)
        {
            var path = Picture(folder, name);
            if (!File.Exists(path)) { problems.Add($"{folder}/{name}.png is missing"); continue; }
            // A file that cannot be decoded becomes one more problem line, so the remaining
            // pictures are still checked.
            try
            {
                if (Fault(ImageData.Load(path)) is { } fault) problems.Add($"{folder}/{name}.png: {fault}");
            }
            catch (InvalidDataException e) { problems.Add($"{folder}/{name}.png: {e.Message}"); }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_blank_a_flat_or_a_wrongly_sized_picture_is_a_fault()
    {
        byte[] Fill(Func<int, (byte R, byte G, byte B, byte A)> at)
        {
            var px = new byte[Side * Side * 4];
            for (var i = 0; i < Side * Side; i++)
            {
                var (r, g, b, a) = at(i);
                (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (r, g, b, a);
            }
            return px;
        }
        Assert.Equal("no opaque pixel", Fault(new ImageData("clear", Side, Side, Fill(_ => (9, 9, 9, 0)))));
        // Each seventh pixel is transparent with a different colour, which shows that Fault
        // ignores it and still finds the picture flat.
        Assert.Equal("every opaque pixel is the same colour",
            Fault(new ImageData("flat", Side, Side, Fill(i => i % 7 == 0 ? ((byte)5, (byte)5, (byte)5, (byte)0) : ((byte)200, (byte)180, (byte)160, (byte)255)))));
        Assert.Equal("256x256, not 512x512", Fault(new ImageData("small", 256, 256, new byte[256 * 256 * 4])));
        // One differing opaque pixel, at index 131072 of 262144, is enough for the picture to
        // pass.
        Assert.Null(Fault(new ImageData("card", Side, Side, Fill(i => i == Side * Side / 2 ? ((byte)1, (byte)2, (byte)3, (byte)255) : ((byte)200, (byte)180, (byte)160, (byte)255)))));
    }
}
