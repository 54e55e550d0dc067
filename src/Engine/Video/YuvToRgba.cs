using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>Converts 4:2:0 pictures in video range (luma 16 to 235, BT.601 colours) into RGBA rows.</summary>
/// <remarks>
/// The colour planes are widened by blending each sample with its neighbour 3 to 1, both ways, as their samples sit
/// between the luma ones; the JPEG path widens its half-size planes the same way. Rows are converted with the
/// machine's vector width where it has one, with the same integer arithmetic as the scalar tail. Holds the row
/// buffers of one picture width; one instance per thread.
/// </remarks>
sealed class YuvToRgba
{
    // 16 fraction bits; luma is stretched from 16..235 to 0..255.
    const int Luma = 76309, CrToR = 104597, CbToG = 25675, CrToG = 53279, CbToB = 132201, Round = 1 << 15;

    readonly int width, chromaWidth;
    readonly ushort[] blendB, blendR; // a colour row blended vertically, its edge samples repeated one place beyond each end
    readonly byte[] rowB, rowR; // the same widened to the picture's width

    public YuvToRgba(int width)
    {
        this.width = width;
        chromaWidth = (width + 1) / 2;
        blendB = new ushort[chromaWidth + 2];
        blendR = new ushort[chromaWidth + 2];
        rowB = new byte[chromaWidth * 2];
        rowR = new byte[chromaWidth * 2];
    }

    /// <summary>Writes <see cref="width"/> by <paramref name="height"/> pixels into <paramref name="rgba"/>.</summary>
    public void Convert(byte[] luma, int lumaStride, byte[] cb, byte[] cr, int chromaStride, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("the pixel buffer is too small", nameof(rgba));
        int cw = chromaWidth, ch = (height + 1) / 2;
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, width * height * 4));
        for (int y = 0; y < height; y++)
        {
            int near = y >> 1, far = Math.Clamp((y & 1) == 0 ? near - 1 : near + 1, 0, ch - 1);
            Widen(cb.AsSpan(near * chromaStride, cw), cb.AsSpan(far * chromaStride, cw), blendB, rowB);
            Widen(cr.AsSpan(near * chromaStride, cw), cr.AsSpan(far * chromaStride, cw), blendR, rowR);
            ConvertRow(luma.AsSpan(y * lumaStride, width), rowB, rowR, pixels.Slice(y * width, width));
        }
    }

    static void Widen(ReadOnlySpan<byte> near, ReadOnlySpan<byte> far, ushort[] blend, byte[] row)
    {
        int n = near.Length, i = 0;
        var t = blend.AsSpan(1, n);
        if (Vector.IsHardwareAccelerated)
        {
            int bytes = Vector<byte>.Count, half = Vector<ushort>.Count;
            for (; i + bytes <= n; i += bytes)
            {
                Vector.Widen(new Vector<byte>(near.Slice(i, bytes)), out var a0, out var a1);
                Vector.Widen(new Vector<byte>(far.Slice(i, bytes)), out var b0, out var b1);
                (a0 * new Vector<ushort>(3) + b0).CopyTo(t.Slice(i, half));
                (a1 * new Vector<ushort>(3) + b1).CopyTo(t.Slice(i + half, half));
            }
        }
        for (; i < n; i++) t[i] = (ushort)(3 * near[i] + far[i]);
        blend[0] = blend[1];
        blend[n + 1] = blend[n];
        // Each colour sample gives two pixels, the nearer neighbour weighed in on each side: as a little-endian
        // 16-bit lane, the left pixel's byte then the right one's.
        var pairs = MemoryMarshal.Cast<byte, ushort>(row.AsSpan(0, 2 * n));
        i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int count = Vector<ushort>.Count;
            var b = blend.AsSpan();
            for (; i + count <= n; i += count)
            {
                var c = new Vector<ushort>(b.Slice(i + 1, count)) * new Vector<ushort>(3) + new Vector<ushort>(8);
                var left = Vector.ShiftRightLogical(c + new Vector<ushort>(b.Slice(i, count)), 4);
                var right = Vector.ShiftRightLogical(c + new Vector<ushort>(b.Slice(i + 2, count)), 4);
                (left | Vector.ShiftLeft(right, 8)).CopyTo(pairs.Slice(i, count));
            }
        }
        for (; i < n; i++)
        {
            int c = 3 * blend[i + 1] + 8;
            pairs[i] = (ushort)(((c + blend[i]) >> 4) | ((c + blend[i + 2]) >> 4) << 8);
        }
    }

    static void ConvertRow(ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<uint> dst)
    {
        int x = 0, width = y.Length;
        if (Vector.IsHardwareAccelerated)
        {
            int n = Vector<byte>.Count, quarter = Vector<int>.Count;
            var ints = MemoryMarshal.Cast<uint, int>(dst);
            for (; x + n <= width; x += n)
            {
                Vector.Widen(new Vector<byte>(y.Slice(x, n)), out var y0, out var y1);
                Vector.Widen(new Vector<byte>(u.Slice(x, n)), out var u0, out var u1);
                Vector.Widen(new Vector<byte>(v.Slice(x, n)), out var v0, out var v1);
                Quarter(y0, u0, v0, false).CopyTo(ints.Slice(x, quarter));
                Quarter(y0, u0, v0, true).CopyTo(ints.Slice(x + quarter, quarter));
                Quarter(y1, u1, v1, false).CopyTo(ints.Slice(x + 2 * quarter, quarter));
                Quarter(y1, u1, v1, true).CopyTo(ints.Slice(x + 3 * quarter, quarter));
            }
        }
        for (; x < width; x++)
        {
            int l = (y[x] - 16) * Luma + Round, cu = u[x] - 128, cv = v[x] - 128;
            dst[x] = (uint)(Clip((l + CrToR * cv) >> 16) | Clip((l - CbToG * cu - CrToG * cv) >> 16) << 8
                | Clip((l + CbToB * cu) >> 16) << 16) | 0xFF000000u;
        }
    }

    static int Clip(int v) => v < 0 ? 0 : v > 255 ? 255 : v;

    static Vector<int> Quarter(Vector<ushort> y, Vector<ushort> u, Vector<ushort> v, bool high)
    {
        Vector.Widen(y, out var ya, out var yb);
        Vector.Widen(u, out var ua, out var ub);
        Vector.Widen(v, out var va, out var vb);
        var l = (Vector.AsVectorInt32(high ? yb : ya) - new Vector<int>(16)) * new Vector<int>(Luma) + new Vector<int>(Round);
        var cu = Vector.AsVectorInt32(high ? ub : ua) - new Vector<int>(128);
        var cv = Vector.AsVectorInt32(high ? vb : va) - new Vector<int>(128);
        var r = Clip(Vector.ShiftRightArithmetic(l + cv * new Vector<int>(CrToR), 16));
        var g = Clip(Vector.ShiftRightArithmetic(l - cu * new Vector<int>(CbToG) - cv * new Vector<int>(CrToG), 16));
        var b = Clip(Vector.ShiftRightArithmetic(l + cu * new Vector<int>(CbToB), 16));
        return r | Vector.ShiftLeft(g, 8) | Vector.ShiftLeft(b, 16) | new Vector<int>(unchecked((int)0xFF000000));
    }

    static Vector<int> Clip(Vector<int> v) => Vector.Min(Vector.Max(v, Vector<int>.Zero), new Vector<int>(255));
}
