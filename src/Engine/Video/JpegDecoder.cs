/*
 * Walks the marker segments of one JPEG frame, which fill the Huffman, quantization and component
 * fields, and turns the scans that follow into pixels. Decode borrows the caller's bytes and
 * DecodeFrame dispatches on each marker; the tables and the frame header a scan needs must have
 * come before it. DecodeScan then runs DecodeBlock for each 8x8 block, which pulls bits through
 * DecodeSymbol, Extend and Fill and writes samples into the component's plane. Only when the
 * markers are done does ToRgba widen the planes and convert their colours. A progressive frame
 * leaves this path at its frame header and goes whole to DecodeWithStb.
 */
using StbImageSharp;

namespace Engine.Video;

/// <summary>Decodes baseline JPEG frames into RGBA rows from the top, in the caller's buffer.</summary>
/// <remarks>
/// Sequential Huffman coding, 8 bits, grey or YCbCr with any sampling. Its working buffers live from frame to frame,
/// so a playing video allocates nothing per frame. Progressive frames, which Motion JPEG does not use, go through
/// StbImageSharp instead. One instance per thread.
/// </remarks>
public sealed class JpegDecoder : IFrameDecoder
{
    /// <summary>
    /// Codes up to this many bits are resolved by one lookup in Huffman.Fast, which has 512
    /// entries; longer ones are searched for by length.
    /// </summary>
    const int FastBits = 9;

    /// <summary>
    /// Maps a coefficient's place in coded order to row * 8 + column: the third one coded, k = 2,
    /// belongs at 8, the start of the second row.
    /// </summary>
    static readonly byte[] Dezigzag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Indexed by the raw chroma byte, whose neutral value is 128. The red and blue tables hold
    /// whole steps, the two green ones 16 fraction bits, since their sum is rounded only once.
    /// </summary>
    static readonly int[] CrToR = new int[256], CbToB = new int[256], CrToG = new int[256], CbToG = new int[256];
    /// <summary>
    /// Covers -384 to 639. Luma plus the largest chroma step stays within -227 to 480, so the
    /// colour conversion needs no range check.
    /// </summary>
    static readonly byte[] Clamp = new byte[1024]; // index value + 384

    static JpegDecoder()
    {
        for (int i = 0; i < 256; i++)
        {
            int c = i - 128;
            CrToR[i] = (int)Math.Round(1.402 * c);
            CbToB[i] = (int)Math.Round(1.772 * c);
            CrToG[i] = (int)Math.Round(-0.714136 * c * 65536);
            // The added 32768 is the half that rounds the green sum when it is shifted down by 16;
            // it sits in this table alone so that it counts once.
            CbToG[i] = (int)Math.Round(-0.344136 * c * 65536) + 32768;
        }
        for (int i = 0; i < Clamp.Length; i++) Clamp[i] = (byte)Math.Clamp(i - 384, 0, 255);
    }

    /// <summary>
    /// A code table in two forms: Fast for short codes, MaxCode and Delta for the rest. With two
    /// codes of length 2 and one of length 3, the codes are 00, 01 and 100; Delta[3] is 2 - 4 = -2,
    /// so code 4 finds Values[2].
    /// </summary>
    sealed class Huffman
    {
        public bool Defined;
        public int Count;
        public readonly byte[] Values = new byte[256];
        public readonly ushort[] Fast = new ushort[1 << FastBits]; // (length << 8) | value; 0 where the code is longer
        public readonly int[] MaxCode = new int[18]; // per length, the first code past it, left-aligned to 16 bits
        public readonly int[] Delta = new int[17]; // value index = code + Delta[length]
    }

    sealed class Component
    {
        /// <summary>
        /// H and V are the sampling factors, Quant, Dc and Ac are table numbers, and Pred is the
        /// running DC value that each block's difference is added to.
        /// </summary>
        public int Id, H, V, Quant, Dc, Ac, Pred;
        public int Stride, Rows; // of the plane, whole blocks
        public int Width, Height; // pixels this component covers
        public byte[] Plane = [];
        /// <summary>
        /// For each output column, the plane column to repeat; only sampling ratios that Row does
        /// not blend use it.
        /// </summary>
        public int[] XMap = [];
    }

    readonly Huffman[] dc = [new(), new(), new(), new()];
    readonly Huffman[] ac = [new(), new(), new(), new()];
    readonly int[][] quant = [new int[64], new int[64], new int[64], new int[64]];
    readonly bool[] quantDefined = new bool[4];
    readonly Component[] comps = [new(), new(), new()];
    readonly int[] block = new int[64];
    readonly int[] idct = new int[64];
    readonly Component[] scanComps = new Component[3];
    /// <summary>
    /// Scratch for widened rows, one per component, because all three rows of a pixel line are in
    /// use at the same time.
    /// </summary>
    byte[] rowY = [], rowB = [], rowR = [];
    int[] blend = [];
    int compCount, hMax, vMax, mcusX, mcusY, restartInterval, width, height;

    byte[] data = [];
    /// <summary>
    /// The data ends at end, not at data.Length, as the caller's buffer may be longer than the
    /// frame. padded counts the zero bytes Fill has made up since the scan or the last restart.
    /// </summary>
    int pos, end, bitCount, padded;
    /// <summary>
    /// The next unread bit is the top one. bitCount bits are valid and those below them are zero,
    /// which lets Fill simply OR new bytes in.
    /// </summary>
    ulong bits;
    bool markerHit;

    /// <summary>Decodes one frame of exactly <paramref name="expectedWidth"/> by <paramref name="expectedHeight"/>
    /// pixels into <paramref name="rgba"/>; throws <see cref="VideoFormatException"/> for anything else.</summary>
    public void Decode(byte[] source, int length, byte[] rgba, int expectedWidth, int expectedHeight)
    {
        if (rgba.Length < expectedWidth * expectedHeight * 4) throw new ArgumentException("the pixel buffer is too small", nameof(rgba));
        data = source;
        end = length;
        // The pixels are written only after the scans have decoded, so a frame refused on the way
        // leaves the caller's buffer untouched. The reference to the source is dropped even on
        // failure.
        try { DecodeFrame(rgba, expectedWidth, expectedHeight); }
        finally { data = []; }
    }

    bool IFrameDecoder.IntraOnly => true;

    void IFrameDecoder.Reset() { }

    void IFrameDecoder.Decode(byte[] source, int length, byte[]? rgba, int expectedWidth, int expectedHeight)
    {
        // With no pixels wanted there is nothing to do, since no later frame is predicted from
        // this one; damage in such a frame goes unreported.
        if (rgba != null) Decode(source, length, rgba, expectedWidth, expectedHeight);
    }

    void DecodeFrame(byte[] rgba, int expectedWidth, int expectedHeight)
    {
        if (end < 4 || data[0] != 0xFF || data[1] != 0xD8) throw Damaged("the frame is not a JPEG picture");
        // A frame has to bring its own tables. Clearing the flags keeps a scan from silently using
        // those left by the frame before.
        foreach (var h in dc) h.Defined = false;
        foreach (var h in ac) h.Defined = false;
        Array.Clear(quantDefined);
        compCount = 0;
        restartInterval = 0;
        bool scanned = false;
        pos = 2;
        while (pos < end)
        {
            if (data[pos] != 0xFF) throw Damaged($"no marker at byte {pos} of the frame");
            while (pos < end && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= end) break;
            int marker = data[pos++];
            if (marker == 0xD9) break;
            // These markers stand alone without a length, so reading one here would take the next
            // bytes for a size.
            if (marker is >= 0xD0 and <= 0xD8 or 0x01) continue;
            if (end - pos < 2) throw Damaged("the frame ends inside a marker");
            // The length counts its own two bytes, so 2 means an empty segment and anything less
            // is damage.
            int len = (data[pos] << 8) | data[pos + 1];
            if (len < 2 || pos + len > end) throw Damaged($"marker 0x{marker:X2} runs past the end of the frame");
            int seg = pos + 2, segEnd = pos + len;
            // Moved on before the switch, because DecodeScan starts reading at pos, right behind
            // the scan header. Segments without a case are skipped by the same step.
            pos = segEnd;
            switch (marker)
            {
                case 0xC0 or 0xC1:
                    ReadFrameHeader(seg, segEnd, expectedWidth, expectedHeight);
                    break;
                case 0xC2:
                    // StbImageSharp reads the frame from its first byte, so no further marker is
                    // looked at here.
                    DecodeWithStb(seg, segEnd, rgba, expectedWidth, expectedHeight);
                    return;
                case 0xC3 or (>= 0xC5 and <= 0xCF) when marker is not 0xC8 and not 0xCC:
                    throw new VideoFormatException(VideoProblem.Unsupported,
                        $"a JPEG frame of type 0x{marker:X2} (lossless, hierarchical or arithmetic coding)");
                case 0xC4:
                    ReadHuffmanTables(seg, segEnd);
                    break;
                case 0xDB:
                    ReadQuantTables(seg, segEnd);
                    break;
                case 0xDD:
                    if (segEnd - seg < 2) throw Damaged("a short restart interval marker");
                    restartInterval = (data[seg] << 8) | data[seg + 1];
                    break;
                case 0xDA:
                    if (compCount == 0) throw Damaged("picture data before the frame header");
                    ReadScanHeader(seg, segEnd, out int scanCount);
                    DecodeScan(scanCount);
                    scanned = true;
                    break;
            }
        }
        // The planes are kept between frames, so without this check a frame lacking a scan would
        // show the previous picture.
        if (!scanned) throw Damaged("the frame has no picture data");
        ToRgba(rgba);
    }

    /// <summary>
    /// The segment holds precision, height, width and component count in six bytes, then three
    /// bytes per component: id, sampling factors, quantization table.
    /// </summary>
    void ReadFrameHeader(int p, int segEnd, int expectedWidth, int expectedHeight)
    {
        if (segEnd - p < 6) throw Damaged("a short frame header");
        if (data[p] != 8) throw new VideoFormatException(VideoProblem.Unsupported, $"{data[p]}-bit JPEG frames");
        height = (data[p + 1] << 8) | data[p + 2];
        width = (data[p + 3] << 8) | data[p + 4];
        int n = data[p + 5];
        if (n is not (1 or 3)) throw new VideoFormatException(VideoProblem.Unsupported, $"JPEG frames with {n} colour components");
        if (segEnd - p < 6 + n * 3) throw Damaged("a short frame header");
        // Checked before the planes are sized, so a damaged header cannot ask for more memory than
        // the video's own dimensions call for.
        if (width != expectedWidth || height != expectedHeight)
            throw Damaged($"a frame of {width}x{height} pixels in a video of {expectedWidth}x{expectedHeight}");
        hMax = vMax = 1;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            c.Id = data[p + 6 + i * 3];
            c.H = data[p + 7 + i * 3] >> 4;
            c.V = data[p + 7 + i * 3] & 15;
            c.Quant = data[p + 8 + i * 3];
            if (c.H is < 1 or > 4 || c.V is < 1 or > 4 || c.Quant > 3) throw Damaged("a frame header with impossible sampling");
            hMax = Math.Max(hMax, c.H);
            vMax = Math.Max(vMax, c.V);
        }
        // Set only once the components have passed their checks; a count of 0 is how DecodeFrame
        // knows that no frame header has come yet.
        compCount = n;
        // Units are rounded up to cover the picture. For 1920x1080 with chroma halved both ways, a
        // unit is 16x16 pixels, giving 120 by 68 units; the luma plane is 1920x1088 and each
        // chroma plane 960x544, of which 960x540 is picture.
        mcusX = (width + 8 * hMax - 1) / (8 * hMax);
        mcusY = (height + 8 * vMax - 1) / (8 * vMax);
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            c.Width = (width * c.H + hMax - 1) / hMax;
            c.Height = (height * c.V + vMax - 1) / vMax;
            c.Stride = mcusX * c.H * 8;
            c.Rows = mcusY * c.V * 8;
            // A plane only grows, so frames of a steady size reuse it.
            if (c.Plane.Length < c.Stride * c.Rows) c.Plane = new byte[c.Stride * c.Rows];
            if (c.XMap.Length != width) c.XMap = new int[width];
            for (int x = 0; x < width; x++) c.XMap[x] = x * c.H / hMax;
        }
    }

    /// <summary>
    /// One segment may hold several tables, each led by a byte with the entry size (0 for 8 bits, 1
    /// for 16) and the table number. Entries stay in coded order, so DecodeBlock must index them
    /// with k and not with the position in the block.
    /// </summary>
    void ReadQuantTables(int p, int segEnd)
    {
        while (p < segEnd)
        {
            int precision = data[p] >> 4, id = data[p] & 15;
            int size = precision == 0 ? 64 : 128;
            if (id > 3 || precision > 1 || p + 1 + size > segEnd) throw Damaged("a damaged quantization table");
            var q = quant[id];
            for (int k = 0; k < 64; k++)
                q[k] = precision == 0 ? data[p + 1 + k] : (data[p + 1 + 2 * k] << 8) | data[p + 2 + 2 * k];
            quantDefined[id] = true;
            p += 1 + size;
        }
    }

    void ReadHuffmanTables(int p, int segEnd)
    {
        while (p < segEnd)
        {
            if (segEnd - p < 17) throw Damaged("a short Huffman table");
            int cls = data[p] >> 4, id = data[p] & 15;
            if (cls > 1 || id > 3) throw Damaged("a Huffman table of an unknown kind");
            var h = cls == 0 ? dc[id] : ac[id];
            int total = 0;
            for (int i = 0; i < 16; i++) total += data[p + 1 + i];
            // Both limits are needed before the copy: Values has room for 256 entries, and the
            // values must lie inside the segment.
            if (total > 256 || p + 17 + total > segEnd) throw Damaged("a damaged Huffman table");
            Array.Copy(data, p + 17, h.Values, 0, total);
            Array.Clear(h.Fast);
            // Codes are handed out in counting order: one up for each value, doubled when the
            // length grows by a bit.
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                h.Delta[len] = k - code;
                int n = data[p + len];
                for (int i = 0; i < n; i++, code++, k++)
                {
                    if (len > FastBits) continue;
                    // A short code fills each entry that starts with it. The 2-bit code 01 has
                    // first = 128 and span = 128, so entries 128 to 255 hold it and the 7 bits
                    // that follow do not matter.
                    int first = code << (FastBits - len), span = 1 << (FastBits - len);
                    if (first + span > h.Fast.Length) throw Damaged("a Huffman table with too many codes");
                    for (int j = 0; j < span; j++) h.Fast[first + j] = (ushort)((len << 8) | h.Values[k]);
                }
                // A length of len bits has room for 1 << len codes; longer lengths, which do not
                // reach the check inside the loop, are caught here.
                if (code > 1 << len) throw Damaged("a Huffman table with too many codes");
                h.MaxCode[len] = code << (16 - len);
                code <<= 1;
            }
            // Larger than any 16-bit value, so the search in DecodeSymbol stops at 17 at the
            // latest.
            h.MaxCode[17] = int.MaxValue;
            h.Count = total;
            h.Defined = true;
            p += 17 + total;
        }
    }

    void ReadScanHeader(int p, int segEnd, out int count)
    {
        count = segEnd > p ? data[p] : 0;
        if (count is < 1 or > 3 || segEnd - p < 1 + count * 2 + 3) throw Damaged("a damaged scan header");
        for (int i = 0; i < count; i++)
        {
            int id = data[p + 1 + i * 2], tables = data[p + 2 + i * 2];
            Component? c = null;
            for (int j = 0; j < compCount; j++)
                if (comps[j].Id == id) c = comps[j];
            if (c == null) throw Damaged($"a scan of component {id}, which the frame does not have");
            c.Dc = tables >> 4;
            c.Ac = tables & 15;
            if (c.Dc > 3 || c.Ac > 3 || !dc[c.Dc].Defined || !ac[c.Ac].Defined)
                throw Damaged("a scan that uses a Huffman table the frame does not define");
            // Checked here and not in the frame header, because quantization tables may follow
            // that header as long as they precede the scan.
            if (!quantDefined[c.Quant]) throw Damaged("a component whose quantization table the frame does not define");
            c.Pred = 0;
            scanComps[i] = c;
        }
        int q = p + 1 + count * 2;
        // Baseline scans carry all 64 coefficients at full precision, written as first 0, last 63
        // and no bit shifts.
        if (data[q] != 0 || data[q + 1] != 63 || data[q + 2] != 0)
            throw new VideoFormatException(VideoProblem.Unsupported, "a JPEG scan that is not baseline");
    }

    void DecodeScan(int count)
    {
        bits = 0;
        bitCount = 0;
        padded = 0;
        markerHit = false;
        // Counts the units left before a restart marker. With an interval of 4 the restart comes
        // before units 4, 8 and so on; the unit that triggers it is the first of its group, hence
        // interval - 1 afterwards. None is expected after the last unit.
        int todo = restartInterval;
        if (count == 1)
        {
            // One component alone: its own grid of blocks, not the interleaved units.
            var c = scanComps[0];
            // Blocks that only pad out the interleaved units are not coded here: 1080 luma rows
            // give 135 block rows, where units of 16 rows would give 136.
            int bw = (c.Width + 7) / 8, bh = (c.Height + 7) / 8;
            for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                if (restartInterval > 0 && todo-- == 0) { Restart(); todo = restartInterval - 1; }
                DecodeBlock(c, by * 8 * c.Stride + bx * 8);
            }
        }
        else
        {
            for (int my = 0; my < mcusY; my++)
            for (int mx = 0; mx < mcusX; mx++)
            {
                if (restartInterval > 0 && todo-- == 0) { Restart(); todo = restartInterval - 1; }
                // A unit holds V rows of H blocks for each component in scan order; the bits must
                // be read in just this order.
                for (int i = 0; i < count; i++)
                {
                    var c = scanComps[i];
                    for (int y = 0; y < c.V; y++)
                    for (int x = 0; x < c.H; x++)
                        DecodeBlock(c, ((my * c.V + y) * 8) * c.Stride + (mx * c.H + x) * 8);
                }
            }
        }
        CheckEnd();
        // Continue after the scan's data: at the marker the bit reader stopped at, or the next one.
        while (pos + 1 < end && !(data[pos] == 0xFF && data[pos + 1] != 0 && data[pos + 1] is < 0xD0 or > 0xD7)) pos++;
        // With no marker left, a stray last byte would be refused by DecodeFrame; moving to the
        // end accepts a frame that lacks its end marker.
        if (pos + 1 >= end) pos = end;
    }

    // Bits taken past the end of a stretch of data mean the frame was cut short.
    void CheckEnd()
    {
        // Made-up bits still unread are harmless, as Fill reads ahead; only those used count. With
        // 8 padded bytes and 40 bits left, 24 were used and the frame passes; with 24 left, 40
        // were used and it is refused.
        if (padded * 8 - Math.Min(bitCount, padded * 8) > 32) throw Damaged("the frame's picture data ends early");
    }

    void Restart()
    {
        // Has to run before padded and bitCount are cleared, since it judges the stretch just
        // finished from them.
        CheckEnd();
        padded = 0;
        // At a restart marker the bit reader stopped; step over it and start afresh.
        while (pos + 1 < end && !(data[pos] == 0xFF && data[pos + 1] is >= 0xD0 and <= 0xD7)) pos++;
        if (pos + 1 < end) pos += 2;
        bits = 0;
        bitCount = 0;
        markerHit = false;
        // The first DC difference after a restart counts from 0, not from the block before the
        // marker.
        for (int i = 0; i < compCount; i++) comps[i].Pred = 0;
    }

    /// <summary>
    /// Reads one block's coefficients, already multiplied by their quantization steps, and writes
    /// its 64 samples at offset at in the plane.
    /// </summary>
    void DecodeBlock(Component c, int at)
    {
        var b = block;
        Array.Clear(b);
        var q = quant[c.Quant];
        int s = DecodeSymbol(dc[c.Dc]);
        if (s > 11) throw Damaged("a damaged DC coefficient");
        // DC values are coded as the difference from the component's previous block, so blocks
        // cannot be skipped or reordered.
        c.Pred += Extend(s);
        b[0] = c.Pred * q[0];
        bool acSeen = false;
        var table = ac[c.Ac];
        for (int k = 1; k < 64;)
        {
            int rs = DecodeSymbol(table);
            // The high four bits say how many zeros come first, the low four how many bits the
            // next value has.
            int run = rs >> 4, size = rs & 15;
            if (size == 0)
            {
                // A size of 0 with a run of 15 stands for sixteen zeros and the block goes on;
                // with any other run the remaining coefficients are zero.
                if (run != 15) break; // end of block
                k += 16;
                continue;
            }
            k += run;
            if (k > 63) throw Damaged("a block with more than 64 coefficients");
            b[Dezigzag[k]] = Extend(size) * q[k];
            acSeen = true;
            k++;
        }
        // Without AC terms the block is one flat value, DC / 8 + 128, and the transform is
        // skipped: a DC of 80 gives 138.
        if (acSeen) Idct(c.Plane, at, c.Stride);
        else FillBlock(c.Plane, at, c.Stride, Clip((b[0] * 16384 + 65536 + (128 << 17)) >> 17)); // what the transform gives a flat block
    }

    // Damaged data can push the transform anywhere; the mask keeps the lookup inside the table.
    static byte Clip(int v) => Clamp[(v + 384) & 1023];

    static void FillBlock(byte[] plane, int at, int stride, byte value)
    {
        for (int y = 0; y < 8; y++) plane.AsSpan(at + y * stride, 8).Fill(value);
    }

    int DecodeSymbol(Huffman h)
    {
        // Sixteen bits are enough for the longest code, so the lookups below need no check of
        // their own.
        if (bitCount < 16) Fill();
        int f = h.Fast[(int)(bits >> (64 - FastBits))];
        if (f != 0)
        {
            int len = f >> 8;
            bits <<= len;
            bitCount -= len;
            return f & 0xFF;
        }
        // No short code matched, so the top 16 bits are compared with the left-aligned limits from
        // length 10 up; the first limit above them gives the length.
        int top = (int)(bits >> 48);
        int l = FastBits + 1;
        while (top >= h.MaxCode[l]) l++;
        if (l > 16) throw Damaged("a damaged Huffman code");
        int index = (top >> (16 - l)) + h.Delta[l];
        // The unsigned comparison refuses a negative index as well as one past the last value.
        if ((uint)index >= (uint)h.Count) throw Damaged("a damaged Huffman code");
        bits <<= l;
        bitCount -= l;
        return h.Values[index];
    }

    /// <summary>
    /// Reads a value of the given bit count, where a leading 0 bit means negative. With size 3, the
    /// bits 101 give 5, and 010 gives 2 - 8 + 1 = -5.
    /// </summary>
    int Extend(int size)
    {
        // Needed apart from speed: shifting a 64-bit value by 64 leaves it unchanged in C#, so
        // size 0 would return garbage.
        if (size == 0) return 0;
        if (bitCount < size) Fill();
        int v = (int)(bits >> (64 - size));
        bits <<= size;
        bitCount -= size;
        return v < 1 << (size - 1) ? v - (1 << size) + 1 : v;
    }

    /// <summary>
    /// Tops the register up to at least 57 bits. Past the end of the data it supplies zeros, so the
    /// readers need no end check and CheckEnd judges afterwards.
    /// </summary>
    void Fill()
    {
        while (bitCount <= 56)
        {
            int b = 0;
            if (!markerHit && pos < end)
            {
                b = data[pos];
                if (b == 0xFF)
                {
                    // A data byte of 0xFF is followed by a 0 that is not data, so both are stepped
                    // over. At a real marker pos stays put, where DecodeScan and Restart look for
                    // it.
                    if (pos + 1 < end && data[pos + 1] == 0) pos += 2;
                    else { markerHit = true; b = 0; padded++; } // a marker ends the data; zeros stand in after it
                }
                else
                {
                    pos++;
                }
            }
            else
            {
                padded++;
            }
            bits |= (ulong)b << (56 - bitCount);
            bitCount += 8;
        }
    }

    // The integer inverse transform (jidctint's): columns, then rows, with 12 fraction bits.
    void Idct(byte[] plane, int at, int stride)
    {
        // Columns leaves 2 fraction bits; the row pass adds 12, and the transform's division by 8
        // makes 3 more, which is the shift by 17 below.
        InverseTransform.Columns(block, idct);
        var v = idct;
        for (int i = 0, o = at; i < 64; i += 8, o += stride)
        {
            Idct1D(v[i], v[i + 1], v[i + 2], v[i + 3], v[i + 4], v[i + 5], v[i + 6], v[i + 7],
                out int x0, out int x1, out int x2, out int x3, out int t0, out int t1, out int t2, out int t3);
            // 17 bits of scale out, rounded, and the level shift of 128 in.
            x0 += 65536 + (128 << 17); x1 += 65536 + (128 << 17); x2 += 65536 + (128 << 17); x3 += 65536 + (128 << 17);
            var row = plane.AsSpan(o, 8);
            // Each sum and its mirrored difference give the samples at opposite ends of the row,
            // so one even and one odd term serve two pixels.
            row[0] = Clip((x0 + t3) >> 17);
            row[7] = Clip((x0 - t3) >> 17);
            row[1] = Clip((x1 + t2) >> 17);
            row[6] = Clip((x1 - t2) >> 17);
            row[2] = Clip((x2 + t1) >> 17);
            row[5] = Clip((x2 - t1) >> 17);
            row[3] = Clip((x3 + t0) >> 17);
            row[4] = Clip((x3 - t0) >> 17);
        }
    }

    /// <summary>
    /// One pass over eight values, scaled up by 4096. The even inputs make x0 to x3 and the odd
    /// ones t0 to t3; the caller adds its rounding to the x values, then forms x + t and x - t.
    /// </summary>
    internal static void Idct1D(int s0, int s1, int s2, int s3, int s4, int s5, int s6, int s7,
        out int x0, out int x1, out int x2, out int x3, out int t0, out int t1, out int t2, out int t3)
    {
        int p2 = s2, p3 = s6;
        int p1 = (p2 + p3) * 2217; // 0.5411961 * 4096
        t2 = p1 + p3 * -7568; // -1.847759065
        t3 = p1 + p2 * 3135; // 0.765366865
        p2 = s0;
        p3 = s4;
        // Multiplied by 4096 to match the scale of the constants.
        t0 = (p2 + p3) * 4096;
        t1 = (p2 - p3) * 4096;
        x0 = t0 + t3;
        x3 = t0 - t3;
        x1 = t1 + t2;
        x2 = t1 - t2;
        // The even half is finished in x0 to x3, so the t variables are free to be reused for the
        // odd half.
        t0 = s7;
        t1 = s5;
        t2 = s3;
        t3 = s1;
        p3 = t0 + t2;
        int p4 = t1 + t3;
        p1 = t0 + t3;
        p2 = t1 + t2;
        int p5 = (p3 + p4) * 4816; // 1.175875602
        t0 *= 1223; // 0.298631336
        t1 *= 8410; // 2.053119869
        t2 *= 12586; // 3.072711026
        t3 *= 6149; // 1.501321110
        p1 = p5 + p1 * -3686; // -0.899976223
        p2 = p5 + p2 * -10498; // -2.562915447
        p3 *= -8035; // -1.961570560
        p4 *= -1599; // -0.390180644
        t3 += p1 + p4;
        t2 += p2 + p3;
        t1 += p2 + p4;
        t0 += p1 + p3;
    }

    void ToRgba(byte[] rgba)
    {
        var clamp = Clamp;
        if (compCount == 1)
        {
            var g = comps[0];
            for (int y = 0, o = 0; y < height; y++)
            {
                var src = g.Plane.AsSpan(y * g.Stride, width);
                for (int x = 0; x < width; x++, o += 4)
                {
                    byte l = src[x];
                    rgba[o] = l; rgba[o + 1] = l; rgba[o + 2] = l; rgba[o + 3] = 255;
                }
            }
            return;
        }
        // Components are taken as luma, blue and red chroma by their order in the frame header,
        // whatever their ids.
        Component cy = comps[0], cb = comps[1], cr = comps[2];
        if (rowB.Length < width) (rowY, rowB, rowR) = (new byte[width], new byte[width], new byte[width]);
        if (blend.Length < width) blend = new int[width];
        for (int y = 0, o = 0; y < height; y++)
        {
            var ly = Row(cy, y, rowY);
            var lb = Row(cb, y, rowB);
            var lr = Row(cr, y, rowR);
            var dst = rgba.AsSpan(o, width * 4);
            for (int x = 0, i = 0; x < width; x++, i += 4)
            {
                // Adding 384 here turns the three sums below into Clamp indices. For luma 100, Cb
                // 128 and Cr 228 they come out as red 240, green 29 and blue 100.
                int l = ly[x] + 384, u = lb[x], w = lr[x];
                dst[i] = clamp[l + CrToR[w]];
                dst[i + 1] = clamp[l + ((CbToG[u] + CrToG[w]) >> 16)];
                dst[i + 2] = clamp[l + CbToB[u]];
                dst[i + 3] = 255;
            }
            o += width * 4;
        }
    }

    /// <summary>
    /// Row <paramref name="y"/> of a component at full size. Planes at half size are widened by blending each sample
    /// with its neighbour, 3 to 1, as their samples sit between the full-size ones (libjpeg's "fancy" widening);
    /// other ratios repeat samples.
    /// </summary>
    ReadOnlySpan<byte> Row(Component c, int y, byte[] scratch)
    {
        // 0 marks a ratio that is not a whole number, such as 3 to 2, and sends the row to the
        // sample-repeating path.
        int rx = hMax % c.H == 0 ? hMax / c.H : 0, ry = vMax % c.V == 0 ? vMax / c.V : 0;
        // A full-size row is returned straight from the plane, without a copy; the other paths
        // return scratch, which the next call with the same buffer overwrites.
        if (rx == 1 && ry == 1) return c.Plane.AsSpan(y * c.Stride, width);
        if (rx is 1 or 2 && ry is 1 or 2)
        {
            var t = blend;
            int n = c.Width;
            if (ry == 2)
            {
                // Row 4 lies nearer to sample row 2 and then 1, row 5 to 2 and then 3. At the top
                // and bottom edge the far row is clamped onto the near one.
                int near = y >> 1, far = Math.Clamp((y & 1) == 0 ? near - 1 : near + 1, 0, c.Height - 1);
                var a = c.Plane.AsSpan(near * c.Stride, n);
                var b = c.Plane.AsSpan(far * c.Stride, n);
                for (int i = 0; i < n; i++) t[i] = 3 * a[i] + b[i];
            }
            else
            {
                var a = c.Plane.AsSpan(y * c.Stride, n);
                // Scaled by 4 like the blended rows above, so the horizontal step can treat both
                // alike.
                for (int i = 0; i < n; i++) t[i] = 4 * a[i];
            }
            if (rx == 2)
            {
                for (int x = 0; x < width; x++)
                {
                    int i = x >> 1, j = Math.Clamp((x & 1) == 0 ? i - 1 : i + 1, 0, n - 1);
                    // The two 3-to-1 blends scale by 16 in all, and the 8 rounds: a flat area of
                    // 100 has t = 400 and gives 1608 >> 4 = 100.
                    scratch[x] = (byte)((3 * t[i] + t[j] + 8) >> 4);
                }
            }
            else
            {
                for (int x = 0; x < width; x++) scratch[x] = (byte)((t[x] + 2) >> 2);
            }
            return scratch;
        }
        // The division comes before the multiplication by the stride, so the offset falls on the
        // start of a row.
        var row = c.Plane.AsSpan(y * c.V / vMax * c.Stride, c.Stride);
        var map = c.XMap;
        for (int x = 0; x < width; x++) scratch[x] = row[map[x]];
        return scratch;
    }

    void DecodeWithStb(int p, int segEnd, byte[] rgba, int expectedWidth, int expectedHeight)
    {
        // StbImageSharp allocates for the size the header claims, so a frame of another size never reaches it.
        if (segEnd - p < 5) throw Damaged("a short frame header");
        int h = (data[p + 1] << 8) | data[p + 2], w = (data[p + 3] << 8) | data[p + 4];
        if (w != expectedWidth || h != expectedHeight)
            throw Damaged($"a progressive frame of {w}x{h} pixels in a video of {expectedWidth}x{expectedHeight}");
        ImageResult image;
        // The library's own exceptions become the decoder's damage error, so callers handle one
        // type; running out of memory is passed on as it is.
        try { image = ImageResult.FromStream(new Engine.Content.StbInput(data, end), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Damaged($"a progressive JPEG frame that cannot be decoded ({e.Message})");
        }
        // The size is compared again on the decoded picture, since the copy below relies on it.
        if (image.Width != expectedWidth || image.Height != expectedHeight)
            throw Damaged($"a frame of {image.Width}x{image.Height} pixels in a video of {expectedWidth}x{expectedHeight}");
        image.Data.AsSpan(0, expectedWidth * expectedHeight * 4).CopyTo(rgba);
    }

    static VideoFormatException Damaged(string message) => new(VideoProblem.Damaged, message);
}
