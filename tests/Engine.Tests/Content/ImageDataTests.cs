/*
 * Checks resizing, the PNG round trip and header-only size reading of ImageData on small pictures
 * computed in memory. Picture turns a per-pixel function into an RGBA byte array, so the expected
 * bytes can be worked out by hand from the coordinates. The tests share no state and touch no
 * files.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class ImageDataTests
{
    static ImageData Picture(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r, g, b, a) = pixel(x, y);
            // Rows run top to bottom with four bytes a pixel, so pixel (1, 1) of a 4-wide picture
            // starts at byte (1 * 4 + 1) * 4 = 20.
            px[(y * w + x) * 4] = r;
            px[(y * w + x) * 4 + 1] = g;
            px[(y * w + x) * 4 + 2] = b;
            px[(y * w + x) * 4 + 3] = a;
        }
        return new ImageData("test", w, h, px);
    }

    [Fact]
    public void ShrinkingAveragesEachAreaAndTransparentPixelsDoNotDarkenTheColour()
    {
        // Left half opaque red and white columns, right half fully transparent black.
        var image = Picture(4, 2, (x, _) => x switch { 0 => (255, 0, 0, 255), 1 => (255, 255, 255, 255), _ => (0, 0, 0, 0) });
        var small = image.Resized(2, 1);
        // Green of the left pixel is the mean of two 0s and two 255s, 127.5, rounded up to 128.
        Assert.Equal(new byte[] { 255, 128, 128, 255, 0, 0, 0, 0 }, small.Pixels);

        // Half covered: the colour stays red, only the alpha halves.
        var edge = Picture(2, 1, (x, _) => x == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0)).Resized(1, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, edge.Pixels);
    }

    [Fact]
    public void AnyShapeBecomesTheAskedSizeAndSurvivesAPngRoundTrip()
    {
        var wide = Picture(512, 256, (x, y) => ((byte)x, (byte)y, 10, 255));
        var square = wide.Resized(256, 256);
        Assert.Equal((256, 256), (square.Width, square.Height));
        var back = ImageData.Decode("back", square.EncodePng());
        Assert.Equal(square.Pixels, back.Pixels);

        var grown = Picture(2, 2, (x, y) => (x == 0 ? (byte)0 : (byte)200, 0, 0, 255)).Resized(4, 4);
        Assert.Equal(0, grown.Pixels[0]);                  // the left edge keeps its colour
        // The centre of output column 1 falls a quarter of the way from the first source column to
        // the second: 0.25 * 200 = 50.
        Assert.InRange(grown.Pixels[4], 40, 60);           // between the two columns, nearer the left
        Assert.Equal(200, grown.Pixels[3 * 4]);            // the right edge keeps its colour
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, false)]
    [InlineData(new byte[0], false)]
    public void TheSizeIsReadFromTheHeaderOrNotAtAll(byte[] bytes, bool ok)
    {
        Assert.Equal(ok, ImageData.TryReadSize(bytes, out _, out _));
        var png = Picture(7, 3, (_, _) => (1, 2, 3, 4)).EncodePng();
        Assert.True(ImageData.TryReadSize(png, out var w, out var h));
        Assert.Equal((7, 3), (w, h));
    }
}
