/*
 * Turns the tables of an MP4 movie box into a flat list of frame offsets, sizes and times, without
 * reading the frames themselves. The stream is walked box by box at the top level, and only the
 * movie box is loaded into memory; from there on, box positions are indexes into that array. The
 * first picture track with a supported codec supplies the result. Its size table is read before
 * the time, key frame and chunk tables, because the frame count it gives is what those are checked
 * against. Problems surface as exceptions that tell damaged, truncated and unsupported input
 * apart.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Video;

/// <summary>Reads the frame index of an MP4 file's picture track: codec, size, and each frame's place and time.</summary>
/// <remarks>
/// Every size and count is checked against the file, so damage gives a <see cref="VideoFormatException"/>, never an
/// out-of-range read, a long loop or a large allocation.
/// </remarks>
public static class Mp4Demuxer
{
    /// <summary>The movie box holds only tables: a ten-minute clip's is a few hundred kilobytes.</summary>
    public const int MaxIndexBytes = 64 << 20;

    /// <summary>
    /// Caps the arrays sized by frame count. A uniform frame size needs no table, so in that case
    /// the box's length puts no bound on the count.
    /// </summary>
    public const int MaxFrames = 1 << 22;

    /// <summary>
    /// Also keeps each size within an int, which ReadSizes relies on when it casts.
    /// </summary>
    public const int MaxFrameBytes = 16 << 20;

    public const int MaxDimension = 4096;

    /// <summary>
    /// Applies to the file's top level and to each list Children builds. The error messages spell
    /// the number out, so change them together.
    /// </summary>
    const int MaxBoxesPerLevel = 100_000;

    // The object type of JPEG frames in an MPEG-4 decoder configuration: how ffmpeg marks MJPEG in MP4.
    const byte JpegObjectType = 0x6C;

    // MPEG-1 video in the same place: how ffmpeg marks its mpeg1video streams.
    const byte Mpeg1ObjectType = 0x6A;

    /// <summary>The codec name of MPEG-1 video tracks.</summary>
    public const string Mpeg1Codec = "mp4v/mpeg1";

    /// <summary>
    /// Start and End are positions in the file when ReadHeader makes the box, and indexes into the
    /// movie array when Children does. End is exclusive.
    /// </summary>
    readonly record struct Box(string Type, long Start, long End, int HeaderSize)
    {
        public long PayloadStart => Start + HeaderSize;
        /// <summary>
        /// The cast is checked because a top-level box can exceed an int; boxes inside the movie
        /// array cannot.
        /// </summary>
        public int PayloadLength => checked((int)(End - PayloadStart));
    }

    public static VideoIndex Read(string path)
    {
        // Cached videos live in the data folder, where a FIFO could stand: it must not stall the decoder.
        using var stream = Storage.RegularFile.OpenRead(path);
        return Read(stream);
    }

    /// <summary>Reads the index from a seekable stream holding the whole file.</summary>
    public static VideoIndex Read(Stream stream)
    {
        if (!stream.CanSeek) throw new ArgumentException("the stream must be seekable", nameof(stream));
        long fileLength = stream.Length;
        byte[]? moov = null;
        long pos = 0;
        int count = 0;
        Span<byte> header = stackalloc byte[16];
        // The walk goes on after the movie box is found, so a second one is noticed, and so is a
        // later box that runs past the end of the file.
        while (pos < fileLength)
        {
            if (++count > MaxBoxesPerLevel) throw Damaged("more than 100000 boxes at the top of the file");
            var box = ReadHeader(stream, pos, fileLength, header, count == 1);
            if (box.Type == "moov")
            {
                if (moov != null) throw Damaged("two movie boxes");
                // Tested before the array is allocated, since the size comes from the file.
                if (box.End - box.PayloadStart > MaxIndexBytes) throw Damaged($"a movie box of {box.End - box.PayloadStart} bytes");
                moov = new byte[box.End - box.PayloadStart];
                stream.Position = box.PayloadStart;
                stream.ReadExactly(moov);
            }
            // ReadHeader accepts no box smaller than its own header, so each pass moves forward by
            // at least 8 bytes.
            pos = box.End;
        }
        if (moov == null)
        {
            // Without a movie box the file counts as truncated rather than damaged: the boxes
            // before the end were well formed, and the movie box may stand last.
            if (fileLength == 0) throw new VideoFormatException(VideoProblem.Truncated, "the file is empty");
            throw new VideoFormatException(VideoProblem.Truncated, "no movie box (the file is cut short or not an MP4)");
        }
        return ReadMovie(moov, fileLength);
    }

    /// <summary>
    /// Reads one top-level header at pos and leaves the payload unread. The buffer h must hold 16
    /// bytes, and first only selects the message for a bad name.
    /// </summary>
    static Box ReadHeader(Stream stream, long pos, long fileLength, Span<byte> h, bool first)
    {
        long left = fileLength - pos;
        if (left < 8) throw Truncated($"the file ends inside a box header at byte {pos}");
        stream.Position = pos;
        stream.ReadExactly(h[..8]);
        var type = TypeName(h.Slice(4, 4));
        if (!Printable(h.Slice(4, 4)))
            throw first ? Damaged("not an MP4 file") : Damaged($"garbage where a box should start at byte {pos}");
        long size = BinaryPrimitives.ReadUInt32BigEndian(h);
        int headerSize = 8;
        // A size of 1 means the real size follows as 64 bits. The stream already stands at that
        // field after the first read. A value with the top bit set reads as negative and fails the
        // size test below.
        if (size == 1)
        {
            if (left < 16) throw Truncated($"the file ends inside the header of box '{type}' at byte {pos}");
            stream.ReadExactly(h.Slice(8, 8));
            size = BinaryPrimitives.ReadInt64BigEndian(h.Slice(8, 8));
            headerSize = 16;
        }
        else if (size == 0)
        {
            size = left; // the last box may run to the end of the file
        }
        // A uuid box carries a 16-byte identifier after its ordinary header, so its payload starts
        // at 24, or at 32 with a 64-bit size.
        if (type == "uuid") headerSize += 16;
        if (size < headerSize) throw Damaged($"box '{type}' at byte {pos} has an impossible size of {size}");
        // Comparing with the bytes left, rather than adding size to pos first, keeps a huge 64-bit
        // size from overflowing.
        if (size > left) throw Truncated($"box '{type}' at byte {pos} needs {size} bytes but the file has {left} left");
        return new Box(type, pos, pos + size, headerSize);
    }

    /// <summary>
    /// Tries the picture tracks in file order and returns the first that ReadTrack accepts. An
    /// unsupported codec lets the search go on, but any other problem in a picture track ends it at
    /// once.
    /// </summary>
    static VideoIndex ReadMovie(byte[] moov, long fileLength)
    {
        VideoFormatException? unsupported = null;
        bool anyVideo = false;
        foreach (var trak in Children(moov, 0, moov.Length, "moov"))
        {
            if (trak.Type != "trak") continue;
            var mdia = Child(moov, trak, "mdia");
            if (mdia is not { } m) continue;
            var hdlr = Child(moov, m, "hdlr") ?? throw Damaged("a track without a handler box");
            Need(moov, hdlr, 12, "hdlr");
            // The handler type follows 4 bytes of version and flags and another 4-byte field,
            // hence offset 8 and the 12 bytes required above.
            if (TypeName(moov.AsSpan((int)hdlr.PayloadStart + 8, 4)) != "vide") continue;
            anyVideo = true;
            try { return ReadTrack(moov, m, fileLength); }
            catch (VideoFormatException e) when (e.Problem == VideoProblem.Unsupported)
            {
                unsupported ??= e; // a later picture track may be one we can play
            }
        }
        // With several unsupported tracks, the first one's message is reported.
        if (unsupported != null) throw unsupported;
        throw new VideoFormatException(anyVideo ? VideoProblem.Damaged : VideoProblem.Unsupported, "no picture track");
    }

    /// <summary>
    /// Gathers one track's tables and cross-checks them. The sample entry is read before the frame
    /// tables, so an unsupported codec is reported as such even when those tables are damaged, and
    /// ReadMovie can move on to another track.
    /// </summary>
    static VideoIndex ReadTrack(byte[] d, Box mdia, long fileLength)
    {
        var mdhd = Child(d, mdia, "mdhd") ?? throw Damaged("a picture track without a media header");
        uint timescale = ReadTimescale(d, mdhd);
        var minf = Child(d, mdia, "minf") ?? throw Damaged("a picture track without media information");
        var stbl = Child(d, minf, "stbl") ?? throw Damaged("a picture track without a sample table");

        var stsd = Child(d, stbl, "stsd") ?? throw Damaged("no sample description (stsd)");
        var (codec, width, height) = ReadSampleEntry(d, stsd);

        // The compact table is looked for only when the plain one is missing, to report it as
        // unsupported instead of damaged.
        var stsz = Child(d, stbl, "stsz") ?? throw (Child(d, stbl, "stz2") != null
            ? new VideoFormatException(VideoProblem.Unsupported, "compact sample sizes (stz2)")
            : Damaged("no sample sizes (stsz)"));
        var sizes = ReadSizes(d, stsz);
        var (ticks, lengthTicks) = ReadTimes(d, Child(d, stbl, "stts") ?? throw Damaged("no sample times (stts)"), sizes.Length);
        var co = Child(d, stbl, "stco") ?? Child(d, stbl, "co64") ?? throw Damaged("no chunk offsets (stco or co64)");
        var chunks = ReadChunkOffsets(d, co);
        var offsets = Place(d, Child(d, stbl, "stsc") ?? throw Damaged("no sample-to-chunk table (stsc)"), chunks, sizes);

        for (int i = 0; i < sizes.Length; i++)
        {
            // A 64-bit chunk offset with its top bit set arrives here as a negative number, hence
            // the first test.
            if (offsets[i] < 0 || offsets[i] + sizes[i] > fileLength)
                throw Truncated($"frame {i} ({sizes[i]} bytes at byte {offsets[i]}) lies past the end of the file ({fileLength} bytes)");
        }
        // This happens when every run in the time table has a duration of 0.
        if (lengthTicks <= 0) throw Damaged("the frames take no time");
        // No table means every frame is a key frame; a predicted clip without one is only sure of its first.
        var keys = Child(d, stbl, "stss") is { } stss ? ReadKeyFrames(d, stss, sizes.Length)
            : codec == Mpeg1Codec ? [0] : null;
        return new VideoIndex(codec, width, height, timescale, offsets, sizes, ticks, lengthTicks, keys);
    }

    static uint ReadTimescale(byte[] d, Box mdhd)
    {
        Need(d, mdhd, 4, "mdhd");
        int p = (int)mdhd.PayloadStart;
        int version = d[p];
        // Skips version and flags, then the creation and modification times, which take 8 bytes
        // each in version 1 and 4 each otherwise. The timescale is thus at 20 or 12. It counts
        // ticks per second, so 0 is refused.
        int at = version == 1 ? 4 + 16 : 4 + 8;
        Need(d, mdhd, at + 4, "mdhd");
        uint timescale = U32(d, p + at);
        if (timescale == 0) throw Damaged("the media header has a timescale of 0");
        return timescale;
    }

    /// <summary>
    /// Uses only the first entry of the description, even when more are listed.
    /// </summary>
    static (string Codec, int Width, int Height) ReadSampleEntry(byte[] d, Box stsd)
    {
        Need(d, stsd, 8, "stsd");
        int p = (int)stsd.PayloadStart;
        if (U32(d, p + 4) == 0) throw Damaged("an empty sample description");
        int entry = p + 8;
        if (stsd.End - entry < 8) throw Damaged("a sample description too short for its entry");
        long entrySize = U32(d, entry);
        var format = TypeName(d.AsSpan(entry + 4, 4));
        // The 86 bytes are the 8-byte box header and 78 bytes of fixed picture fields; child boxes
        // such as esds follow. The special sizes 0 and 1 are not interpreted here and fail this
        // test.
        if (entrySize < 86 || entry + entrySize > stsd.End)
            throw Damaged($"sample entry '{format}' has a size of {entrySize} in a box of {stsd.End - stsd.PayloadStart}");
        int width = U16(d, entry + 32), height = U16(d, entry + 34);
        // An mp4v entry names only a family of codecs, so the object type inside it decides.
        // ObjectType gives 0 when it finds none, which ends in the message with type 0x00.
        var codec = format switch
        {
            "jpeg" or "mjpa" => format,
            "mp4v" => ObjectType(d, entry + 86, (int)(entry + entrySize)) switch
            {
                JpegObjectType => "mp4v/jpeg",
                Mpeg1ObjectType => Mpeg1Codec,
                >= 0x60 and <= 0x65 => throw new VideoFormatException(VideoProblem.Unsupported,
                    "codec mp4v with MPEG-2 video (only MPEG-1 video, type 0x6A, and JPEG frames, type 0x6C, are played)"),
                var t => throw new VideoFormatException(VideoProblem.Unsupported,
                    $"codec mp4v with object type 0x{t:X2} (only JPEG frames, type 0x6C, and MPEG-1 video, type 0x6A, are played)"),
            },
            "mjpb" => throw new VideoFormatException(VideoProblem.Unsupported,
                "codec mjpb (Motion-JPEG format B has no JPEG markers; only JPEG frames are played)"),
            _ => throw new VideoFormatException(VideoProblem.Unsupported,
                $"codec {Describe(format)} (only Motion JPEG is played; encode with tools/video/encode.sh)"),
        };
        if (width is 0 or > MaxDimension || height is 0 or > MaxDimension)
            throw Damaged($"a picture of {width}x{height} pixels");
        // The MPEG-1 decoder has limits of its own, checked here so that the clip is refused while
        // its index is read.
        if (codec == Mpeg1Codec && (width > Mpeg1Decoder.MaxWidth || height > Mpeg1Decoder.MaxHeight))
            throw new VideoFormatException(VideoProblem.Unsupported,
                $"MPEG-1 pictures of {width}x{height} pixels (at most {Mpeg1Decoder.MaxWidth}x{Mpeg1Decoder.MaxHeight} are played)");
        return (codec, width, height);
    }

    static string Describe(string format) => format switch
    {
        "avc1" or "avc3" => format + " (H.264)",
        "hvc1" or "hev1" => format + " (H.265)",
        "av01" => format + " (AV1)",
        "vp09" => format + " (VP9)",
        _ => format,
    };

    // The object type in the esds box of an mp4v entry; 0 when there is none.
    static int ObjectType(byte[] d, int start, int end)
    {
        foreach (var b in Children(d, start, end, "mp4v"))
        {
            if (b.Type != "esds") continue;
            // Skips the 4 bytes of version and flags. The object type then sits two levels down:
            // an elementary stream descriptor (tag 3) holds a decoder configuration (tag 4) whose
            // first byte it is.
            int p = (int)b.PayloadStart + 4, stop = (int)b.End;
            if (!Descriptor(d, ref p, stop, out int tag, out int len) || tag != 3) return 0;
            // The outer descriptor may claim more bytes than the box has, so the nearer end wins.
            stop = Math.Min(stop, p + len);
            if (p + 3 > stop) return 0;
            int flags = d[p + 2];
            p += 3;
            // Each flag announces an optional field to step over: a 2-byte stream dependency, a
            // URL led by its length byte, and a 2-byte clock reference. If the skips carry p past
            // stop, the next Descriptor call returns false.
            if ((flags & 0x80) != 0) p += 2;
            if ((flags & 0x40) != 0 && p < stop) p += 1 + d[p];
            if ((flags & 0x20) != 0) p += 2;
            if (!Descriptor(d, ref p, stop, out tag, out _) || tag != 4 || p >= stop) return 0;
            return d[p];
        }
        return 0;
    }

    /// <summary>
    /// Reads a tag and its length, leaving p at the descriptor's content. False means the header
    /// itself was cut off at stop; the length is not checked against stop.
    /// </summary>
    static bool Descriptor(byte[] d, ref int p, int stop, out int tag, out int length)
    {
        tag = length = 0;
        if (p >= stop) return false;
        tag = d[p++];
        for (int i = 0; i < 4; i++)
        {
            if (p >= stop) return false;
            int b = d[p++];
            // Each byte adds 7 bits, and a set high bit means another follows: 0x81 0x05 gives (1
            // << 7) | 5 = 133. Four bytes at most keep the result within 28 bits.
            length = (length << 7) | (b & 0x7F);
            if ((b & 0x80) == 0) return true;
        }
        return true;
    }

    static int[] ReadSizes(byte[] d, Box stsz)
    {
        Need(d, stsz, 12, "stsz");
        int p = (int)stsz.PayloadStart;
        uint uniform = U32(d, p + 4);
        uint count = U32(d, p + 8);
        if (count == 0) throw Damaged("no frames");
        if (count > MaxFrames) throw Damaged($"{count} frames");
        // Per-frame sizes exist only when the uniform size is 0. The product is taken as a long so
        // that a large count cannot wrap.
        if (uniform == 0 && (long)count * 4 > stsz.PayloadLength - 12)
            throw Damaged($"the size table lists {count} frames but has room for {(stsz.PayloadLength - 12) / 4}");
        var sizes = new int[count];
        for (int i = 0; i < sizes.Length; i++)
        {
            uint s = uniform != 0 ? uniform : U32(d, p + 12 + i * 4);
            if (s == 0 || s > MaxFrameBytes) throw Damaged($"frame {i} has a size of {s} bytes");
            sizes[i] = (int)s;
        }
        return sizes;
    }

    /// <summary>
    /// Expands runs of (frame count, duration) into a start time for each frame, plus the total.
    /// Runs of 2 x 100 and 1 x 50 give starts 0, 100, 200 and a length of 250.
    /// </summary>
    static (long[] Ticks, long Length) ReadTimes(byte[] d, Box stts, int frames)
    {
        Need(d, stts, 8, "stts");
        int p = (int)stts.PayloadStart;
        uint entries = U32(d, p + 4);
        if ((long)entries * 8 > stts.PayloadLength - 8)
            throw Damaged($"the time table lists {entries} runs but has room for {(stts.PayloadLength - 8) / 8}");
        // The runs are summed before any are expanded. Once the sum equals the frame count, the
        // loops below fill the array exactly, however large a single run claims to be.
        long covered = 0;
        for (int e = 0; e < entries; e++) covered += U32(d, p + 8 + e * 8);
        if (covered != frames) throw Damaged($"the time table covers {covered} frames but the size table lists {frames}");
        var ticks = new long[frames];
        long t = 0;
        int i = 0;
        for (int e = 0; e < entries; e++)
        {
            uint n = U32(d, p + 8 + e * 8), delta = U32(d, p + 12 + e * 8);
            for (uint k = 0; k < n; k++)
            {
                ticks[i++] = t;
                t += delta;
            }
        }
        return (ticks, t);
    }

    // The frames decoding can start at, numbered from 0; without the table every frame is one.
    static int[] ReadKeyFrames(byte[] d, Box stss, int frames)
    {
        Need(d, stss, 8, "stss");
        int p = (int)stss.PayloadStart;
        uint count = U32(d, p + 4);
        if ((long)count * 4 > stss.PayloadLength - 8)
            throw Damaged($"the key frame table lists {count} frames but has room for {(stss.PayloadLength - 8) / 4}");
        // An empty table is refused, not taken as a missing one, which ReadTrack handles
        // differently.
        if (count == 0 || count > frames) throw Damaged($"a key frame table of {count} frames in a clip of {frames}");
        var keys = new int[count];
        for (int i = 0; i < keys.Length; i++)
        {
            uint n = U32(d, p + 8 + i * 4);
            // File numbers start at 1 and must strictly rise: 1, 31 becomes 0, 30, while a
            // repeated 31 is rejected. Testing n < 1 first keeps n - 1 from wrapping.
            if (n < 1 || n > frames || (i > 0 && n - 1 <= keys[i - 1]))
                throw Damaged($"the key frame table's entry {i} ({n}) is out of order or past the {frames} frames");
            keys[i] = (int)n - 1;
        }
        return keys;
    }

    /// <summary>
    /// Serves both table forms, told apart by the box type: 8-byte entries in co64, 4-byte ones in
    /// stco. An empty table passes here, and Place then rejects it because no run can fit 0 chunks.
    /// </summary>
    static long[] ReadChunkOffsets(byte[] d, Box co)
    {
        Need(d, co, 8, co.Type);
        int p = (int)co.PayloadStart;
        uint count = U32(d, p + 4);
        int width = co.Type == "co64" ? 8 : 4;
        if ((long)count * width > co.PayloadLength - 8)
            throw Damaged($"the chunk table lists {count} chunks but has room for {(co.PayloadLength - 8) / width}");
        var offsets = new long[count];
        for (int i = 0; i < offsets.Length; i++)
            offsets[i] = width == 8 ? BinaryPrimitives.ReadInt64BigEndian(d.AsSpan(p + 8 + i * 8)) : U32(d, p + 8 + i * 4);
        return offsets;
    }

    // Each chunk holds a run of consecutive frames; stsc says how many, in runs of chunks.
    static long[] Place(byte[] d, Box stsc, long[] chunks, int[] sizes)
    {
        Need(d, stsc, 8, "stsc");
        int p = (int)stsc.PayloadStart;
        uint entries = U32(d, p + 4);
        if (entries == 0) throw Damaged("an empty sample-to-chunk table");
        if ((long)entries * 12 > stsc.PayloadLength - 8)
            throw Damaged($"the sample-to-chunk table lists {entries} runs but has room for {(stsc.PayloadLength - 8) / 12}");
        var offsets = new long[sizes.Length];
        int sample = 0;
        for (int e = 0; e < entries; e++)
        {
            uint first = U32(d, p + 8 + e * 12), perChunk = U32(d, p + 12 + e * 12);
            // A run lasts until the next run's first chunk, and the last one until the end of the
            // chunk table. With 4 chunks, runs (1, 3 frames) and (3, 2 frames) cover chunks 1-2
            // and 3-4, 10 frames in all.
            long next = e + 1 < entries ? U32(d, p + 20 + e * 12) : (long)chunks.Length + 1;
            // Together these tests make the runs start at chunk 1, rise, and stay within the
            // table, so chunks[c - 1] is in range and no chunk is skipped.
            if ((e == 0 && first != 1) || first < 1 || next <= first || next > chunks.Length + 1 || perChunk == 0)
                throw Damaged($"the sample-to-chunk table's run {e} (chunk {first}, {perChunk} frames) does not fit {chunks.Length} chunks");
            for (long c = first; c < next; c++)
            {
                long at = chunks[c - 1];
                for (uint k = 0; k < perChunk; k++)
                {
                    // Checked for each frame, so a huge perChunk stops as soon as the size table
                    // is used up.
                    if (sample >= sizes.Length)
                        throw Damaged($"the chunks hold more frames than the {sizes.Length} the size table lists");
                    offsets[sample] = at;
                    at += sizes[sample++];
                }
            }
        }
        if (sample != sizes.Length)
            throw Damaged($"the chunks hold {sample} frames but the size table lists {sizes.Length}");
        return offsets;
    }

    /// <summary>
    /// Finds the first direct child of that type, or null. The parent's whole box list is parsed on
    /// each call, so a malformed sibling throws even when it comes after the one wanted.
    /// </summary>
    static Box? Child(byte[] d, Box parent, string type)
    {
        foreach (var b in Children(d, (int)parent.PayloadStart, (int)parent.End, parent.Type))
            if (b.Type == type) return b;
        return null;
    }

    /// <summary>
    /// Lists the boxes between start and end, one level deep. It follows the size rules of
    /// ReadHeader, but reports an overrun as damage, because the movie box was loaded whole.
    /// </summary>
    static List<Box> Children(byte[] d, int start, int end, string parent)
    {
        var list = new List<Box>();
        int pos = start;
        while (pos < end)
        {
            if (list.Count >= MaxBoxesPerLevel) throw Damaged($"more than 100000 boxes in '{parent}'");
            if (end - pos < 8) throw Damaged($"'{parent}' ends inside a box header");
            long size = U32(d, pos);
            var type = TypeName(d.AsSpan(pos + 4, 4));
            int headerSize = 8;
            if (size == 1)
            {
                if (end - pos < 16) throw Damaged($"'{parent}' ends inside the header of '{type}'");
                size = BinaryPrimitives.ReadInt64BigEndian(d.AsSpan(pos + 8));
                headerSize = 16;
            }
            else if (size == 0)
            {
                size = end - pos;
            }
            if (type == "uuid") headerSize += 16;
            if (size < headerSize || size > end - pos)
                throw Damaged($"box '{type}' in '{parent}' has a size of {size} with {end - pos} bytes left");
            list.Add(new Box(type, pos, pos + size, headerSize));
            // The cast holds because size was just limited to end - pos, and size is at least 8,
            // so the loop advances.
            pos += (int)size;
        }
        return list;
    }

    /// <summary>
    /// Call this before reading fixed fields: U32 and U16 know only the array's bounds, and a short
    /// box would let them read into its neighbour.
    /// </summary>
    static void Need(byte[] d, Box b, int bytes, string what)
    {
        if (b.End - b.PayloadStart < bytes) throw Damaged($"box '{what}' is too short ({b.End - b.PayloadStart} bytes)");
    }

    /// <summary>
    /// Values can exceed an int, so callers widen counts to long before multiplying or compare them
    /// with a limit first.
    /// </summary>
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    /// <summary>
    /// Latin-1 maps each byte to one character, so a name has four characters whatever its bytes
    /// are.
    /// </summary>
    static string TypeName(ReadOnlySpan<byte> b) => Encoding.Latin1.GetString(b);

    // Box names are four letters, digits, spaces or the copyright sign of QuickTime's metadata.
    static bool Printable(ReadOnlySpan<byte> b)
    {
        foreach (var c in b)
            if (c is < 0x20 or > 0x7E && c != 0xA9) return false;
        return true;
    }

    /// <summary>
    /// Returned, not thrown, so that callers can write it after ?? as a throw expression.
    /// </summary>
    static VideoFormatException Damaged(string message) => new(VideoProblem.Damaged, message);

    static VideoFormatException Truncated(string message) => new(VideoProblem.Truncated, message);
}
