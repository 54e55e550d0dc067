/*
 * Checks where the window's icon comes from: a PNG at a fixed path under a folder, or a drawn face
 * when that file is missing or unreadable. Each test may ship a file into its own temporary
 * folder, then loads the icon from there and looks at the pixels and the reported problem. The
 * fallback and the directly drawn icon go through the same face check, so both must meet the same
 * rules.
 */
using Engine.Content;
using Engine.RaylibBackend;
using StbImageWriteSharp;

namespace Engine.Raylib.Tests;

public sealed class WindowIconTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so a file shipped by one case is not there
    /// for the next.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-icon-");

    public void Dispose() => dir.Delete(recursive: true);

    void Ship(byte[] bytes)
    {
        var path = Path.Combine(dir.FullName, WindowIcon.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    static byte[] Png(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public void TheShippedPictureIsTheIcon()
    {
        // Six pixels with alphas from 0 to 255. The third is blue at alpha 0, so a load that
        // premultiplied or cleared transparent pixels would fail the comparison.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 9, 9, 9, 255, 1, 2, 3, 4, 200, 100, 50, 255];
        Ship(Png(3, 2, rgba));

        var icon = WindowIcon.Load(dir.FullName, out var problem);

        Assert.Null(problem);
        Assert.Equal((3, 2), (icon.Width, icon.Height));
        Assert.Equal(rgba, icon.Pixels);
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("not a picture", true)]
    public void WithoutAUsablePictureTheDrawnFaceStandsInAndABrokenOneIsReported(string what, bool broken)
    {
        // In the other case the folder stays empty, and a missing file must give the face with no
        // problem reported.
        if (broken) Ship("this is not a PNG"u8.ToArray());

        var icon = WindowIcon.Load(dir.FullName, out var problem);

        AssertIsTheFace(icon);
        if (broken) Assert.Contains("icon.png", problem);
        else Assert.True(problem == null, $"{what}: {problem}");
    }

    [Fact]
    public void TheDrawnFaceIsARoundYellowFaceOnAClearSquare() => AssertIsTheFace(WindowIcon.Draw(WindowIcon.DrawnSize));

    static void AssertIsTheFace(ImageData icon)
    {
        int n = icon.Width;
        Assert.Equal((WindowIcon.DrawnSize, WindowIcon.DrawnSize), (icon.Width, icon.Height));
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            // Rows run from the top without padding, four bytes a pixel: in an icon 64 wide, (2,
            // 1) would start at (64 + 2) * 4 = 264.
            int i = (y * n + x) * 4;
            return (icon.Pixels[i], icon.Pixels[i + 1], icon.Pixels[i + 2], icon.Pixels[i + 3]);
        }
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1) })
            Assert.Equal(0, At(x, y).A); // round: the corners are see-through
        // Between the eyes, above the smile: opaque yellow.
        var middle = At(n / 2, n * 2 / 5);
        Assert.True(middle is { A: 255, R: > 230, G: > 180, B: < 120 }, $"middle {middle}");
        int dark = 0;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            Assert.Equal(At(x, y), At(n - 1 - x, y)); // a face looks the same in a mirror
            if (At(x, y) is { A: 255, R: < 100, G: < 100 }) dark++;
        }
        // More than n dark pixels is more than one full row's worth, so a few stray ones do not
        // pass for features.
        Assert.True(dark > n, $"eyes and a smile need dark pixels, found {dark}");
    }
}
