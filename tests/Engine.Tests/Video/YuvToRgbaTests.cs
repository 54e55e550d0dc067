using Engine.Video;

namespace Engine.Tests.Video;

public sealed class YuvToRgbaTests
{
    // Noise in every plane, so a pixel the vector lanes put in the wrong place shows; 75 is two lanes' widths and a
    // scalar tail, and odd, so the last colour sample covers one pixel.
    [Theory]
    [InlineData(75, 7)]
    [InlineData(8, 2)]
    [InlineData(1, 1)]
    public void PixelsComeOutAsTheFormulaGivesThem(int w, int h)
    {
        int cw = (w + 1) / 2, ch = (h + 1) / 2, lumaStride = w + 3, chromaStride = cw + 5;
        var random = new Random(w * 31 + h);
        var y = new byte[lumaStride * h];
        var cb = new byte[chromaStride * ch];
        var cr = new byte[chromaStride * ch];
        random.NextBytes(y);
        random.NextBytes(cb);
        random.NextBytes(cr);
        var rgba = new byte[w * h * 4];
        new YuvToRgba(w).Convert(y, lumaStride, cb, cr, chromaStride, h, rgba);

        // 3 to 1 with the nearer sample, across and down, with edge samples repeated.
        double Widened(byte[] plane, int px, int py)
        {
            double At(int cx, int cy) => plane[Math.Clamp(cy, 0, ch - 1) * chromaStride + Math.Clamp(cx, 0, cw - 1)];
            int nx = px >> 1, fx = (px & 1) == 0 ? nx - 1 : nx + 1, ny = py >> 1, fy = (py & 1) == 0 ? ny - 1 : ny + 1;
            return (9 * At(nx, ny) + 3 * At(fx, ny) + 3 * At(nx, fy) + At(fx, fy)) / 16;
        }
        int worst = 0;
        for (int py = 0; py < h; py++)
        for (int px = 0; px < w; px++)
        {
            double l = 1.164383 * (y[py * lumaStride + px] - 16), u = Widened(cb, px, py) - 128, v = Widened(cr, px, py) - 128;
            double[] want = [l + 1.596027 * v, l - 0.391762 * u - 0.812968 * v, l + 2.017232 * u];
            int at = (py * w + px) * 4;
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, (int)Math.Abs(rgba[at + c] - Math.Clamp(Math.Round(want[c]), 0, 255)));
            Assert.Equal(255, rgba[at + 3]);
        }
        Assert.True(worst <= 2, $"a channel {worst} steps from the formula");
    }
}
