using Engine.Content;
using Engine.RaylibBackend;

namespace Game.Tests.content;

/// <summary>The program's icon, made by tools/icon/build_icons.py from the content's picture of Quillby.</summary>
public class ProgramIconTests
{
    static readonly int[] MenuSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    static string Mascot => Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "Pictures", "Apps", "Quillby.png");

    [Fact]
    public void The_window_shows_the_hedgehog_shipped_beside_the_program_not_the_drawn_face()
    {
        var icon = WindowIcon.Load(AppContext.BaseDirectory, out var problem);

        Assert.Null(problem);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        Assert.Null(ArtAssetsTests.Fault(icon, 256, 256));
        Assert.True(MeanDifference(icon, ImageData.Load(Mascot)) < 4, "the window icon is not the mascot's picture reduced");
    }

    [Fact]
    public void Every_size_the_desktop_menus_ask_for_is_made_from_the_mascot()
    {
        var folder = Path.Combine(FolderUses.RepoRoot, "tools", "package", "icons");
        var mascot = ImageData.Load(Mascot);
        var problems = new List<string>();
        foreach (var size in MenuSizes)
        {
            var path = Path.Combine(folder, $"quillby-{size}.png");
            if (!File.Exists(path)) { problems.Add($"quillby-{size}.png is missing"); continue; }
            var icon = ImageData.Load(path);
            if (ArtAssetsTests.Fault(icon, size, size) is { } fault) { problems.Add($"quillby-{size}.png: {fault}"); continue; }
            // From 64 up the whole picture is reduced; the smaller ones are cropped to its card, so they are left to the eye.
            if (size >= 64 && MeanDifference(icon, mascot) >= 4) problems.Add($"quillby-{size}.png is not the mascot reduced");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // Mean absolute difference per channel between the two pictures, each averaged down to 16 x 16 first (colours
    // weighted by their cover, as a clear pixel's colour shows nothing), so the reduction's filter does not count.
    static double MeanDifference(ImageData a, ImageData b)
    {
        var (ta, tb) = (Thumb(a), Thumb(b));
        return ta.Zip(tb, (x, y) => Math.Abs(x - y)).Average();
    }

    static double[] Thumb(ImageData image)
    {
        const int Side = 16;
        Assert.True(image.Width == image.Height && image.Width % Side == 0, $"{image.Width}x{image.Height} does not reduce to {Side}");
        var factor = image.Width / Side;
        var thumb = new double[Side * Side * 4];
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
        {
            var i = (y * image.Width + x) * 4;
            var alpha = image.Pixels[i + 3] / 255.0;
            for (var c = 0; c < 4; c++)
                thumb[((y / factor) * Side + x / factor) * 4 + c] += image.Pixels[i + c] * (c == 3 ? 1 : alpha) / (factor * factor);
        }
        return thumb;
    }
}
