using System.Runtime.CompilerServices;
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
    /// least <see cref="ScratchLength"/> of the width.
    /// </summary>
    public static void Convert(byte[] luma, int lumaStride, byte[] cb, byte[] cr, int chromaStride, int width, int height,
        byte[] rgba, int[] scratch)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        if (scratch.Length < ScratchLength(width)) throw new ArgumentException("the scratch buffer is too small", nameof(scratch));
        if (rgba.Length < width * height * 4) throw new ArgumentException("the pixel buffer is too small", nameof(rgba));
        ref int lt = ref MemoryMarshal.GetArrayDataReference(LumaTable);
        ref int crR = ref MemoryMarshal.GetArrayDataReference(CrToR);
        ref int cbB = ref MemoryMarshal.GetArrayDataReference(CbToB);
        ref int crG = ref MemoryMarshal.GetArrayDataReference(CrToG);
        ref int cbG = ref MemoryMarshal.GetArrayDataReference(CbToG);
        ref byte clamp = ref MemoryMarshal.GetArrayDataReference(Clamp);
        // Each colour row blended vertically, with its edge sample repeated one place beyond either end.
        ref int tb = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(scratch), 1);
        ref int tr = ref Unsafe.Add(ref tb, cw + 2);
        ref uint dst0 = ref Unsafe.As<byte, uint>(ref MemoryMarshal.GetArrayDataReference(rgba));
        for (int y = 0; y < height; y++)
        {
            int near = y >> 1, far = Math.Clamp((y & 1) == 0 ? near - 1 : near + 1, 0, ch - 1);
            var nb = cb.AsSpan(near * chromaStride, cw);
            var fb = cb.AsSpan(far * chromaStride, cw);
            var nr = cr.AsSpan(near * chromaStride, cw);
            var fr = cr.AsSpan(far * chromaStride, cw);
            for (int i = 0; i < cw; i++)
            {
                Unsafe.Add(ref tb, i) = 3 * nb[i] + fb[i];
                Unsafe.Add(ref tr, i) = 3 * nr[i] + fr[i];
            }
            Unsafe.Add(ref tb, -1) = tb;
            Unsafe.Add(ref tb, cw) = Unsafe.Add(ref tb, cw - 1);
            Unsafe.Add(ref tr, -1) = tr;
            Unsafe.Add(ref tr, cw) = Unsafe.Add(ref tr, cw - 1);
            var ly = luma.AsSpan(y * lumaStride, width);
            ref byte l0 = ref MemoryMarshal.GetReference(ly);
            ref uint dst = ref Unsafe.Add(ref dst0, y * width);
            for (int x = 0; x < width; x += 2)
            {
                int i = x >> 1;
                int b3 = 3 * Unsafe.Add(ref tb, i), r3 = 3 * Unsafe.Add(ref tr, i);
                int u = (b3 + Unsafe.Add(ref tb, i - 1) + 8) >> 4, v = (r3 + Unsafe.Add(ref tr, i - 1) + 8) >> 4;
                Unsafe.Add(ref dst, x) = Pixel(Unsafe.Add(ref lt, Unsafe.Add(ref l0, x)),
                    Unsafe.Add(ref crR, v), Unsafe.Add(ref cbG, u) + Unsafe.Add(ref crG, v), Unsafe.Add(ref cbB, u), ref clamp);
                if (x + 1 >= width) break;
                u = (b3 + Unsafe.Add(ref tb, i + 1) + 8) >> 4;
                v = (r3 + Unsafe.Add(ref tr, i + 1) + 8) >> 4;
                Unsafe.Add(ref dst, x + 1) = Pixel(Unsafe.Add(ref lt, Unsafe.Add(ref l0, x + 1)),
                    Unsafe.Add(ref crR, v), Unsafe.Add(ref cbG, u) + Unsafe.Add(ref crG, v), Unsafe.Add(ref cbB, u), ref clamp);
            }
        }
    }

    /// <summary>The ints of scratch a picture of this width needs.</summary>
    public static int ScratchLength(int width) => 2 * ((width + 1) / 2 + 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Pixel(int l, int r, int g, int b, ref byte clamp) =>
        Unsafe.Add(ref clamp, (l + r) >> Shift)
        | (uint)Unsafe.Add(ref clamp, (l + g) >> Shift) << 8
        | (uint)Unsafe.Add(ref clamp, (l + b) >> Shift) << 16
        | 0xFF000000u;
}
