namespace Engine.Video;

/// <summary>
/// The 8x8 inverse DCT of MPEG-1 blocks in integers, with the JPEG path's one-dimensional pass and column pass: columns (skipping
/// those with only a DC term), then rows; the result is the block divided by 8, as the standard scales it.
/// </summary>
static class InverseTransform
{
    /// <summary>The column pass, shared with the JPEG decoder: 2 fraction bits kept for the rows.</summary>
    internal static void Columns(int[] block, int[] columns)
    {
        var d = block;
        var v = columns;
        for (int i = 0; i < 8; i++)
        {
            if (d[8 + i] == 0 && d[16 + i] == 0 && d[24 + i] == 0 && d[32 + i] == 0 && d[40 + i] == 0 && d[48 + i] == 0 && d[56 + i] == 0)
            {
                int dcterm = d[i] * 4;
                v[i] = v[8 + i] = v[16 + i] = v[24 + i] = v[32 + i] = v[40 + i] = v[48 + i] = v[56 + i] = dcterm;
                continue;
            }
            JpegDecoder.Idct1D(d[i], d[8 + i], d[16 + i], d[24 + i], d[32 + i], d[40 + i], d[48 + i], d[56 + i],
                out int x0, out int x1, out int x2, out int x3, out int t0, out int t1, out int t2, out int t3);
            x0 += 512; x1 += 512; x2 += 512; x3 += 512;
            v[i] = (x0 + t3) >> 10;
            v[56 + i] = (x0 - t3) >> 10;
            v[8 + i] = (x1 + t2) >> 10;
            v[48 + i] = (x1 - t2) >> 10;
            v[16 + i] = (x2 + t1) >> 10;
            v[40 + i] = (x2 - t1) >> 10;
            v[24 + i] = (x3 + t0) >> 10;
            v[32 + i] = (x3 - t0) >> 10;
        }
    }

    /// <summary>Writes the block's pixels, clamped to 0..255.</summary>
    public static void Put(int[] block, int[] columns, byte[] plane, int at, int stride)
    {
        Columns(block, columns);
        var v = columns;
        for (int i = 0, o = at; i < 64; i += 8, o += stride)
        {
            JpegDecoder.Idct1D(v[i], v[i + 1], v[i + 2], v[i + 3], v[i + 4], v[i + 5], v[i + 6], v[i + 7],
                out int x0, out int x1, out int x2, out int x3, out int t0, out int t1, out int t2, out int t3);
            x0 += 65536; x1 += 65536; x2 += 65536; x3 += 65536;
            var row = plane.AsSpan(o, 8);
            row[0] = ClampByte((x0 + t3) >> 17);
            row[7] = ClampByte((x0 - t3) >> 17);
            row[1] = ClampByte((x1 + t2) >> 17);
            row[6] = ClampByte((x1 - t2) >> 17);
            row[2] = ClampByte((x2 + t1) >> 17);
            row[5] = ClampByte((x2 - t1) >> 17);
            row[3] = ClampByte((x3 + t0) >> 17);
            row[4] = ClampByte((x3 - t0) >> 17);
        }
    }

    /// <summary>Adds the block to the prediction already in the plane, clamped to 0..255.</summary>
    public static void Add(int[] block, int[] columns, byte[] plane, int at, int stride)
    {
        Columns(block, columns);
        var v = columns;
        for (int i = 0, o = at; i < 64; i += 8, o += stride)
        {
            JpegDecoder.Idct1D(v[i], v[i + 1], v[i + 2], v[i + 3], v[i + 4], v[i + 5], v[i + 6], v[i + 7],
                out int x0, out int x1, out int x2, out int x3, out int t0, out int t1, out int t2, out int t3);
            x0 += 65536; x1 += 65536; x2 += 65536; x3 += 65536;
            var row = plane.AsSpan(o, 8);
            row[0] = ClampByte(row[0] + ((x0 + t3) >> 17));
            row[7] = ClampByte(row[7] + ((x0 - t3) >> 17));
            row[1] = ClampByte(row[1] + ((x1 + t2) >> 17));
            row[6] = ClampByte(row[6] + ((x1 - t2) >> 17));
            row[2] = ClampByte(row[2] + ((x2 + t1) >> 17));
            row[5] = ClampByte(row[5] + ((x2 - t1) >> 17));
            row[3] = ClampByte(row[3] + ((x3 + t0) >> 17));
            row[4] = ClampByte(row[4] + ((x3 - t0) >> 17));
        }
    }

    static byte ClampByte(int v) => (uint)v <= 255 ? (byte)v : v < 0 ? (byte)0 : (byte)255;
}
