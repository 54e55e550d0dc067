using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>Converts 4:2:0 pictures in video range (luma 16 to 235, BT.601 colours) into RGBA rows.</summary>
/// <remarks>
/// The colour planes are widened by blending each sample with its neighbour 3 to 1, both ways, as their samples sit
/// between the luma ones; the JPEG path widens its half-size planes the same way.
/// </remarks>
static class YuvToRgba
{
    const int Shift = 16;
    static readonly int[] LumaTable = new int[256], CrToR = new int[256], CbToB = new int[256], CrToG = new int[256], CbToG = new int[256];
    static readonly byte[] Clamp = new byte[1024]; // value + 384

    static YuvToRgba()
    {
        for (int i = 0; i < 256; i++)
        {
            LumaTable[i] = (int)Math.Round(1.164383 * (i - 16) * (1 << Shift)) + (1 << (Shift - 1)) + (384 << Shift);
            CrToR[i] = (int)Math.Round(1.596027 * (i - 128) * (1 << Shift));
            CbToB[i] = (int)Math.Round(2.017232 * (i - 128) * (1 << Shift));
            CrToG[i] = (int)Math.Round(-0.812968 * (i - 128) * (1 << Shift));
            CbToG[i] = (int)Math.Round(-0.391762 * (i - 128) * (1 << Shift));
        }
        for (int i = 0; i < Clamp.Length; i++) Clamp[i] = (byte)Math.Clamp(i - 384, 0, 255);
    }

    /// <summary>
    /// Writes <paramref name="width"/> by <paramref name="height"/> pixels; <paramref name="scratch"/> holds at
    /// least two rows of colour samples ((width + 1) / 2 each, twice).
    /// </summary>
    public static void Convert(byte[] luma, int lumaStride, byte[] cb, byte[] cr, int chromaStride, int width, int height,
        byte[] rgba, int[] scratch)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        var lt = LumaTable;
        var clamp = Clamp;
        var outRows = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, width * height * 4));
        var tb = scratch.AsSpan(0, cw);
        var tr = scratch.AsSpan(cw, cw);
        for (int y = 0; y < height; y++)
        {
            int near = y >> 1, far = Math.Clamp((y & 1) == 0 ? near - 1 : near + 1, 0, ch - 1);
            var nb = cb.AsSpan(near * chromaStride, cw);
            var fb = cb.AsSpan(far * chromaStride, cw);
            var nr = cr.AsSpan(near * chromaStride, cw);
            var fr = cr.AsSpan(far * chromaStride, cw);
            for (int i = 0; i < cw; i++)
            {
                tb[i] = 3 * nb[i] + fb[i];
                tr[i] = 3 * nr[i] + fr[i];
            }
            var ly = luma.AsSpan(y * lumaStride, width);
            var dst = outRows.Slice(y * width, width);
            for (int x = 0; x < width; x++)
            {
                int i = x >> 1, j = (x & 1) == 0 ? (i > 0 ? i - 1 : 0) : (i + 1 < cw ? i + 1 : i);
                int u = (3 * tb[i] + tb[j] + 8) >> 4, v = (3 * tr[i] + tr[j] + 8) >> 4;
                int l = lt[ly[x]];
                int r = clamp[(l + CrToR[v]) >> Shift];
                int g = clamp[(l + CbToG[u] + CrToG[v]) >> Shift];
                int b = clamp[(l + CbToB[u]) >> Shift];
                dst[x] = (uint)(r | (g << 8) | (b << 16)) | 0xFF000000u;
            }
        }
    }
}
