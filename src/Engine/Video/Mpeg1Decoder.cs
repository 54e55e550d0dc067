using static Engine.Video.Mpeg1Tables;

namespace Engine.Video;

/// <summary>Decodes MPEG-1 video (ISO/IEC 11172-2) pictures of types I and P, one frame at a time, in order.</summary>
/// <remarks>
/// A P picture is predicted from the picture before it, so frames must come in decoding order from an I picture.
/// B and D pictures, MPEG-2 streams and pictures over <see cref="MaxWidth"/> by <see cref="MaxHeight"/> are refused.
/// The picture buffers are sized from a checked sequence header, once per clip, and reused for every frame; a frame
/// cut short or full of garbage ends in a <see cref="VideoFormatException"/> after reading at most its own bytes.
/// One instance per thread.
/// </remarks>
public sealed class Mpeg1Decoder : IFrameDecoder
{
    /// <summary>The largest picture played: a full-screen intro on a wide phone or a tablet fits; a hostile header's
    /// 4095x4095 (some 50 MB of buffers) does not.</summary>
    public const int MaxWidth = 2560, MaxHeight = 1600;

    const int PictureI = 1, PictureP = 2;

    readonly int[] intraMatrix = new int[64], interMatrix = new int[64];
    readonly int[] block = new int[64];
    readonly int[] columns = new int[64];
    readonly int[] dcPredictor = new int[3];
    YuvToRgba? converter;
    bool haveSequence, haveReference;
    int width, height, mbWidth, mbHeight, lumaStride, chromaStride;

    // The picture being decoded and the one it is predicted from, swapped after each frame.
    byte[] curY = [], curCb = [], curCr = [], refY = [], refCb = [], refCr = [];

    int pictureType, forwardRSize;
    bool fullPelForward;
    int quantiser, motionX, motionY, pastIntra;

    // The bit reader: big-endian bits of data[..end] in a 64-bit cache, zeros past the end.
    byte[] data = [];
    int pos, end, available;
    ulong cache;

    bool IFrameDecoder.IntraOnly => false;

    /// <summary>What the pictures decoded so far used, counted; the tests check their clips cover each case.</summary>
    internal struct Usage
    {
        public int IPictures, PPictures, Skipped, HalfPixel, IntraInP, QuantiserChanges, WideVectors, LoadedMatrices;
    }

    internal Usage Used;

    /// <summary>True once a sequence header has given the picture size and matrices.</summary>
    public bool HasSequenceHeader => haveSequence;

    public void Reset() => haveReference = false;

    /// <summary>Forgets the sequence header too: the next frame must carry its own (another clip begins).</summary>
    public void Forget()
    {
        haveSequence = false;
        haveReference = false;
    }

    public void Decode(byte[] source, int length, byte[]? rgba, int expectedWidth, int expectedHeight)
    {
        if ((uint)length > (uint)source.Length) throw new ArgumentOutOfRangeException(nameof(length));
        if (rgba != null && rgba.Length < expectedWidth * expectedHeight * 4)
            throw new ArgumentException("the pixel buffer is too small", nameof(rgba));
        data = source;
        try { DecodeFrame(length, expectedWidth, expectedHeight, headersOnly: false); }
        finally { data = []; }
        (curY, refY) = (refY, curY);
        (curCb, refCb) = (refCb, curCb);
        (curCr, refCr) = (refCr, curCr);
        haveReference = true;
        if (rgba != null) ToRgba(rgba);
    }

    /// <summary>Reads only the sequence header of a frame, e.g. the first one's before starting at a later key frame.</summary>
    public void ReadHeaders(byte[] source, int length, int expectedWidth, int expectedHeight)
    {
        data = source;
        try { DecodeFrame(length, expectedWidth, expectedHeight, headersOnly: true); }
        finally { data = []; }
    }

    /// <summary>The last picture decoded, its visible part as three planes one after another (Y, then Cb, then Cr).</summary>
    public void CopyPlanes(Span<byte> planes)
    {
        if (!haveReference) throw new InvalidOperationException("no picture has been decoded");
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        int at = 0;
        for (int y = 0; y < height; y++, at += width) refY.AsSpan(y * lumaStride, width).CopyTo(planes[at..]);
        for (int y = 0; y < ch; y++, at += cw) refCb.AsSpan(y * chromaStride, cw).CopyTo(planes[at..]);
        for (int y = 0; y < ch; y++, at += cw) refCr.AsSpan(y * chromaStride, cw).CopyTo(planes[at..]);
    }

    void ToRgba(byte[] rgba)
    {
        converter!.Convert(refY, lumaStride, refCb, refCr, chromaStride, height, rgba);
    }

    void DecodeFrame(int length, int expectedWidth, int expectedHeight, bool headersOnly)
    {
        bool picture = false;
        int slices = 0;
        int at = FindStartCode(0, length);
        while (at >= 0 && at + 3 < length)
        {
            int code = data[at + 3], payload = at + 4;
            int next = FindStartCode(payload, length);
            int stop = next < 0 ? length : next;
            switch (code)
            {
                case 0xB3:
                    ReadSequenceHeader(payload, stop, expectedWidth, expectedHeight);
                    if (headersOnly) return;
                    break;
                case 0xB5:
                    throw new VideoFormatException(VideoProblem.Unsupported, "MPEG-2 video (an extension header follows the sequence header); only MPEG-1 is played");
                case 0x00:
                    if (headersOnly) throw Damaged("the frame has no sequence header");
                    if (picture) throw Damaged("two pictures in one frame");
                    ReadPictureHeader(payload, stop, expectedWidth, expectedHeight);
                    picture = true;
                    break;
                case >= 0x01 and <= 0xAF:
                    if (headersOnly) throw Damaged("the frame has no sequence header");
                    if (!picture) throw Damaged("picture data before the picture header");
                    DecodeSlice(code, payload, stop);
                    slices++;
                    break;
            }
            at = next;
        }
        if (headersOnly) throw Damaged("the frame has no sequence header");
        if (!picture) throw Damaged("the frame holds no picture");
        if (slices == 0) throw Damaged("the picture has no picture data");
    }

    // Where the next 00 00 01 prefix starts, or -1.
    int FindStartCode(int from, int length)
    {
        if (from + 3 > length) return -1;
        int i = data.AsSpan(from, length - from).IndexOf([(byte)0, (byte)0, (byte)1]);
        return i < 0 ? -1 : from + i;
    }

    // ---- headers ----

    void ReadSequenceHeader(int start, int stop, int expectedWidth, int expectedHeight)
    {
        Begin(start, stop);
        int w = Read(12), h = Read(12);
        Skip(8); // aspect ratio and frame rate: the container's times are the ones used
        Skip(18 + 1 + 10 + 1); // bit rate, marker, buffer size, constrained parameters
        if (w == 0 || h == 0) throw Damaged($"a sequence header with a picture of {w}x{h} pixels");
        if (w > MaxWidth || h > MaxHeight)
            throw new VideoFormatException(VideoProblem.Unsupported, $"MPEG-1 pictures of {w}x{h} pixels (at most {MaxWidth}x{MaxHeight} are played)");
        if (w != expectedWidth || h != expectedHeight)
            throw Damaged($"a sequence of {w}x{h} pixels in a video of {expectedWidth}x{expectedHeight}");
        if (Peek(1) == 1) Used.LoadedMatrices++;
        ReadMatrix(intraMatrix, DefaultIntra);
        ReadMatrix(interMatrix, null);
        if (Overrun) throw Damaged("the sequence header is cut short");
        if (!haveSequence || w != width || h != height) haveReference = false;
        Allocate(w, h);
        haveSequence = true;
    }

    void ReadMatrix(int[] matrix, byte[]? defaults)
    {
        if (Read(1) == 1)
        {
            for (int k = 0; k < 64; k++)
            {
                int v = Read(8);
                if (v == 0) throw Damaged("a quantiser matrix with a zero in it");
                matrix[ZigZag[k]] = v;
            }
        }
        else
        {
            for (int k = 0; k < 64; k++) matrix[k] = defaults?[k] ?? 16;
        }
    }

    void Allocate(int w, int h)
    {
        int mw = (w + 15) / 16, mh = (h + 15) / 16;
        if (converter == null || w != width) converter = new YuvToRgba(w);
        if (mw == mbWidth && mh == mbHeight && curY.Length > 0)
        {
            (width, height) = (w, h);
            return;
        }
        (width, height, mbWidth, mbHeight) = (w, h, mw, mh);
        lumaStride = mw * 16;
        chromaStride = mw * 8;
        int lumaSize = lumaStride * mh * 16, chromaSize = chromaStride * mh * 8;
        curY = new byte[lumaSize];
        refY = new byte[lumaSize];
        curCb = new byte[chromaSize];
        curCr = new byte[chromaSize];
        refCb = new byte[chromaSize];
        refCr = new byte[chromaSize];
        haveReference = false;
    }

    void ReadPictureHeader(int start, int stop, int expectedWidth, int expectedHeight)
    {
        if (!haveSequence) throw Damaged("a picture before any sequence header");
        if (width != expectedWidth || height != expectedHeight)
            throw Damaged($"a sequence of {width}x{height} pixels in a video of {expectedWidth}x{expectedHeight}");
        Begin(start, stop);
        Skip(10); // temporal reference: without B pictures, pictures come in the order they are shown
        int type = Read(3);
        Skip(16); // buffer delay
        switch (type)
        {
            case PictureI:
                break;
            case PictureP:
                fullPelForward = Read(1) == 1;
                int fCode = Read(3);
                if (fCode == 0) throw Damaged("a P picture with a forward code of 0");
                forwardRSize = fCode - 1;
                if (!haveReference) throw Damaged("a P picture with no picture before it to predict from");
                break;
            case 3:
                throw new VideoFormatException(VideoProblem.Unsupported, "MPEG-1 B pictures (encode with -bf 0)");
            case 4:
                throw new VideoFormatException(VideoProblem.Unsupported, "MPEG-1 D pictures");
            default:
                throw Damaged($"a picture of type {type}");
        }
        pictureType = type;
        if (type == PictureI) Used.IPictures++;
        else Used.PPictures++;
        if (type == PictureP && forwardRSize > 0) Used.WideVectors++;
        // Macroblocks a P picture skips keep the picture before; so do any its slices leave out.
        if (type == PictureP)
        {
            refY.AsSpan().CopyTo(curY);
            refCb.AsSpan().CopyTo(curCb);
            refCr.AsSpan().CopyTo(curCr);
        }
    }

    // ---- slices and macroblocks ----

    void DecodeSlice(int code, int start, int stop)
    {
        int row = code - 1;
        if (row >= mbHeight) throw Damaged($"a slice at row {code} of a picture {mbHeight} macroblocks high");
        Begin(start, stop);
        quantiser = Read(5);
        if (quantiser == 0) throw Damaged("a slice with a quantiser scale of 0");
        while (Read(1) == 1)
        {
            Skip(8);
            if (Overrun) throw Damaged("a slice header runs past its data");
        }
        dcPredictor[0] = dcPredictor[1] = dcPredictor[2] = 1024;
        motionX = motionY = 0;
        pastIntra = -2;
        int address = row * mbWidth - 1, total = mbWidth * mbHeight;
        bool first = true;
        do
        {
            int increment = 0;
            while (true)
            {
                int v = ReadCode(AddressIncrement);
                if (v == Stuffing) continue;
                if (v == Escape) { increment += 33; continue; }
                increment += v;
                break;
            }
            if (!first && increment > 1)
            {
                if (pictureType == PictureI) throw Damaged("an I picture that skips macroblocks");
                motionX = motionY = 0; // skipped macroblocks of a P picture have no motion and reset its prediction
                Used.Skipped += increment - 1;
            }
            first = false;
            address += increment;
            if (address >= total) throw Damaged("a macroblock past the end of the picture");
            DecodeMacroblock(address);
            if (Overrun) throw Damaged("a slice runs past its data");
        }
        while (Peek(23) != 0);
    }

    void DecodeMacroblock(int address)
    {
        int mbx = address % mbWidth, mby = address / mbWidth;
        int type = ReadCode(pictureType == PictureI ? IntraType : PredictedType);
        if ((type & Quant) != 0)
        {
            quantiser = Read(5);
            if (quantiser == 0) throw Damaged("a macroblock with a quantiser scale of 0");
            Used.QuantiserChanges++;
        }
        if ((type & Intra) != 0)
        {
            if (pictureType == PictureP) Used.IntraInP++;
            motionX = motionY = 0;
            if (address - pastIntra > 1) dcPredictor[0] = dcPredictor[1] = dcPredictor[2] = 1024;
            pastIntra = address;
            for (int b = 0; b < 6; b++) IntraBlock(b, mbx, mby);
            return;
        }
        if ((type & MotionForward) != 0)
        {
            motionX = MotionComponent(motionX);
            motionY = MotionComponent(motionY);
        }
        else
        {
            motionX = motionY = 0;
        }
        int pattern = (type & Pattern) != 0 ? ReadCode(BlockPattern) : 0;
        int mx = fullPelForward ? motionX << 1 : motionX, my = fullPelForward ? motionY << 1 : motionY;
        // The picture starts as a copy of the one before, so a still macroblock is already in place.
        if (mx != 0 || my != 0) Predict(mbx, mby, mx, my);
        if (((mx | my) & 1) != 0) Used.HalfPixel++;
        for (int b = 0; b < 6; b++)
            if ((pattern & (32 >> b)) != 0) InterBlock(b, mbx, mby);
    }

    int MotionComponent(int previous)
    {
        int code = ReadCode(MotionCode) - 16;
        int delta = 0;
        if (code != 0)
        {
            int r = forwardRSize > 0 ? Read(forwardRSize) : 0;
            delta = ((Math.Abs(code) - 1) << forwardRSize) + r + 1;
            if (code < 0) delta = -delta;
        }
        int v = previous + delta, low = -(16 << forwardRSize), high = (16 << forwardRSize) - 1;
        if (v < low) v += 32 << forwardRSize;
        else if (v > high) v -= 32 << forwardRSize;
        return v;
    }

    // ---- motion ----

    void Predict(int mbx, int mby, int mx, int my)
    {
        int lumaRows = mbHeight * 16;
        MotionBlock.Copy(refY, curY, lumaStride, lumaRows, mbx * 16, mby * 16, mx, my, 16);
        // Colour vectors are half the luma ones, toward zero.
        int cx = mx / 2, cy = my / 2, chromaRows = mbHeight * 8;
        MotionBlock.Copy(refCb, curCb, chromaStride, chromaRows, mbx * 8, mby * 8, cx, cy, 8);
        MotionBlock.Copy(refCr, curCr, chromaStride, chromaRows, mbx * 8, mby * 8, cx, cy, 8);
    }

    // ---- blocks ----

    void IntraBlock(int b, int mbx, int mby)
    {
        var blk = block;
        int component = b < 4 ? 0 : b - 3;
        int size = ReadCode(component == 0 ? LumaDcSize : ChromaDcSize);
        int diff = 0;
        if (size > 0)
        {
            int v = Read(size);
            diff = v < 1 << (size - 1) ? v - (1 << size) + 1 : v;
        }
        int dc = dcPredictor[component] + diff * 8;
        dcPredictor[component] = dc;
        blk[0] = dc;
        int k = 0, q = quantiser;
        var matrix = intraMatrix;
        bool ac = false;
        while (Coefficient(ref k, out int level))
        {
            int p = ZigZag[k];
            blk[p] = Dequantise(level, (Math.Abs(level) * q * matrix[p]) >> 3);
            ac = true;
        }
        Place(b, mbx, mby, out var plane, out int at, out int stride);
        if (ac) InverseTransform.Put(block, columns, plane, at, stride);
        else
        {
            byte flat = (byte)Math.Clamp((dc + 4) >> 3, 0, 255);
            for (int r = 0; r < 8; r++) plane.AsSpan(at + r * stride, 8).Fill(flat);
        }
        Array.Clear(blk);
    }

    void InterBlock(int b, int mbx, int mby)
    {
        var blk = block;
        int k = -1, q = quantiser;
        var matrix = interMatrix;
        int level;
        bool onlyDc = true;
        // The first coefficient has a short code of its own for a run of 0 and a level of 1.
        if (Peek(1) == 1)
        {
            Skip(1);
            level = Read(1) == 1 ? -1 : 1;
            k = 0;
            blk[0] = Dequantise(level, (3 * q * matrix[0]) >> 4);
        }
        else if (!Coefficient(ref k, out level)) throw Damaged("a coded block with no coefficients");
        else
        {
            int p = ZigZag[k];
            blk[p] = Dequantise(level, ((2 * Math.Abs(level) + 1) * q * matrix[p]) >> 4);
            onlyDc = k == 0;
        }
        while (Coefficient(ref k, out level))
        {
            int p = ZigZag[k];
            blk[p] = Dequantise(level, ((2 * Math.Abs(level) + 1) * q * matrix[p]) >> 4);
            onlyDc = false;
        }
        Place(b, mbx, mby, out var plane, out int at, out int stride);
        if (onlyDc)
        {
            int add = (blk[0] + 4) >> 3;
            for (int r = 0; r < 8; r++)
            {
                var row = plane.AsSpan(at + r * stride, 8);
                for (int i = 0; i < 8; i++) row[i] = ClampByte(row[i] + add);
            }
        }
        else InverseTransform.Add(block, columns, plane, at, stride);
        Array.Clear(blk);
    }

    // Makes a reconstructed magnitude odd (toward zero), caps it and gives it the level's sign.
    static int Dequantise(int level, int magnitude)
    {
        if ((magnitude & 1) == 0 && magnitude != 0) magnitude--;
        return level < 0 ? -Math.Min(magnitude, 2048) : Math.Min(magnitude, 2047);
    }

    void Place(int b, int mbx, int mby, out byte[] plane, out int at, out int stride)
    {
        if (b < 4)
        {
            plane = curY;
            stride = lumaStride;
            at = (mby * 16 + (b >> 1) * 8) * stride + mbx * 16 + (b & 1) * 8;
        }
        else
        {
            plane = b == 4 ? curCb : curCr;
            stride = chromaStride;
            at = mby * 8 * stride + mbx * 8;
        }
    }

    // Reads one run and level; false at the end of the block. k moves on to the coefficient's place in the scan.
    bool Coefficient(ref int k, out int level)
    {
        int value = ReadCode(Coefficients, "a damaged coefficient code"), run;
        if (value == EndOfBlock)
        {
            level = 0;
            return false;
        }
        if (value == CoefficientEscape)
        {
            run = Read(6);
            level = Read(8);
            if (level is 0 or 128) level = LongEscapedLevel(level, Read(8));
            else if (level > 128) level -= 256;
        }
        else
        {
            run = value >> 6;
            level = value & 63;
            if (Read(1) == 1) level = -level;
        }
        k += run + 1;
        if (k > 63) throw Damaged("a block with more than 64 coefficients");
        return true;
    }

    static byte ClampByte(int v) => (uint)v <= 255 ? (byte)v : v < 0 ? (byte)0 : (byte)255;

    // ---- bits ----

    void Begin(int start, int stop)
    {
        pos = start;
        end = stop;
        cache = 0;
        available = 0;
    }

    // Bits taken past the end of the data, which reads as zeros there.
    bool Overrun => (long)(pos - end) * 8 > available;

    void Refill()
    {
        while (available <= 56)
        {
            ulong b = pos < end ? data[pos] : 0UL;
            pos++;
            cache |= b << (56 - available);
            available += 8;
        }
    }

    int Peek(int n)
    {
        if (available < n) Refill();
        return (int)(cache >> (64 - n));
    }

    void Skip(int n)
    {
        if (available < n) Refill();
        cache <<= n;
        available -= n;
    }

    int Read(int n)
    {
        int v = Peek(n);
        cache <<= n;
        available -= n;
        return v;
    }

    int ReadCode(VlcTable t, string damaged = "a damaged code in the picture data")
    {
        var entries = t.Entries;
        int e = entries[Peek(8)];
        if (e < 0)
        {
            Skip(8);
            e = entries[-e - 1 + Peek(t.SubBits)];
        }
        int len = e & 255;
        if (len == 0) throw Damaged(damaged);
        Skip(len);
        return e >> 8;
    }

    static VideoFormatException Damaged(string message) => new(VideoProblem.Damaged, message);

    /// <summary>
    /// An escaped level too large for its one signed byte: a marker byte (0 for 128 to 255, 128 for -256 to -128) and
    /// a second byte. -128 takes the long form too, as 128 does: its byte would be the marker itself.
    /// </summary>
    internal static int LongEscapedLevel(int marker, int next)
    {
        int level = marker == 0 ? next : next - 256;
        return level is >= 128 or <= -128 ? level : throw Damaged("a damaged escaped coefficient");
    }
}
