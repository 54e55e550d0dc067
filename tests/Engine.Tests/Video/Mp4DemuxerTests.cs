/*
 * Checks that Mp4Demuxer turns a file into a right index of frame places, sizes, times and key
 * frames, and that it refuses bad files with the right VideoProblem and a telling message. Good
 * clips are compared with the known numbers in VideoFixtures. Bad ones are mostly made by reading
 * a good clip, finding a box by its four-letter type and overwriting a few bytes at a fixed
 * distance from it. Those distances follow the MP4 box layout, so a fixture with another layout
 * would need them worked out again.
 */
using Engine.Video;
using static Engine.Tests.Video.VideoFixtures;

namespace Engine.Tests.Video;

public sealed class Mp4DemuxerTests
{
    static VideoIndex Read(byte[] file) => Mp4Demuxer.Read(new MemoryStream(file));

    [Theory]
    [InlineData("frames.mp4")]
    [InlineData("frames-index-last.mp4")] // the movie box after the pictures
    public void IndexesEveryFrameOfTheClipWithItsPlaceSizeAndTime(string name)
    {
        var file = Bytes(name);
        var index = Read(file);

        Assert.Equal(("mp4v/jpeg", Width, Height), (index.Codec, index.Width, index.Height));
        Assert.Equal(Frames, index.FrameCount);
        // 30 frames at 15 a second last two seconds; the 9 is the number of decimal places
        // compared.
        Assert.Equal(2.0, index.Length, 9);
        Assert.Equal(Fps, index.FrameRate, 9);
        for (int i = 0; i < Frames; i++)
        {
            Assert.Equal(i / (double)Fps, index.FrameTime(i), 9);
            long at = index.FrameOffset(i);
            int size = index.FrameSize(i);
            // Each frame is one whole JPEG picture: it starts at its start marker and ends at its end marker.
            Assert.True(file[at] == 0xFF && file[at + 1] == 0xD8, $"frame {i} at {at} does not start a JPEG picture");
            Assert.True(file[at + size - 2] == 0xFF && file[at + size - 1] == 0xD9, $"frame {i} ({size} bytes) does not end one");
            // The frames lie back to back, so each must start where the one before it ended.
            if (i > 0) Assert.Equal(index.FrameOffset(i - 1) + index.FrameSize(i - 1), at);
        }
        Assert.Equal(index.MaxFrameSize, Enumerable.Range(0, Frames).Max(index.FrameSize));
    }

    [Fact]
    public void BothLayoutsOfTheSameFramesIndexTheSameBytes()
    {
        var a = Bytes("frames.mp4");
        var b = Bytes("frames-index-last.mp4");
        var ia = Read(a);
        var ib = Read(b);
        // The offsets differ between the two layouts, since the movie box sits elsewhere, so the
        // bytes they lead to are compared instead.
        for (int i = 0; i < Frames; i++)
            Assert.True(a.AsSpan((int)ia.FrameOffset(i), ia.FrameSize(i)).SequenceEqual(b.AsSpan((int)ib.FrameOffset(i), ib.FrameSize(i))), $"frame {i}");
    }

    /// <summary>
    /// Frame n is due at n / 15 seconds. At 1.999 s the clip is 29.985 frames in and still shows
    /// frame 29. Times before the start give the first frame and times past the end the last.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0)]
    [InlineData(0.0, 0)]
    [InlineData(1 / 15.0 - 0.001, 0)]
    [InlineData(4 / 60.0, 1)] // four 60 Hz steps land on the second frame, not just before it
    [InlineData(1.0, 15)]
    [InlineData(1.999, 29)]
    [InlineData(7.0, 29)]
    public void TheFrameAtATimeIsTheLastWhoseTimeHasCome(double seconds, int frame) =>
        Assert.Equal(frame, Read(Bytes("frames.mp4")).FrameAt(seconds));

    [Theory]
    [InlineData("jpeg")]
    [InlineData("mjpa")]
    public void QuickTimeJpegSampleEntriesAreAccepted(string fourcc)
    {
        var file = Bytes("frames.mp4");
        // Find gives the offset of the type itself, and the new name is also four letters long, so
        // no box moves and no size needs changing.
        System.Text.Encoding.ASCII.GetBytes(fourcc).CopyTo(file, Find(file, "mp4v"));
        Assert.Equal(fourcc, Read(file).Codec);
    }

    /// <summary>
    /// The first value picks the case in Damage, and the last is text the error message must
    /// contain, so a file refused for the wrong reason still fails.
    /// </summary>
    public static TheoryData<string, VideoProblem, string> DamagedFiles => new()
    {
        { "empty", VideoProblem.Truncated, "empty" },
        { "cut in a box header", VideoProblem.Truncated, "box header" },
        { "cut in the movie box", VideoProblem.Truncated, "'moov'" },
        { "cut in the pictures", VideoProblem.Truncated, "'mdat'" },
        { "cut in the pictures, index last", VideoProblem.Truncated, "'mdat'" },
        { "cut one byte short", VideoProblem.Truncated, "'mdat'" },
        { "movie box past the end", VideoProblem.Truncated, "'moov'" },
        { "table box past its parent", VideoProblem.Damaged, "'stsz'" },
        { "box size below its header", VideoProblem.Damaged, "'stsd'" },
        { "large size of zero", VideoProblem.Damaged, "'mvhd' in 'moov' has a size of 0" },
        { "first box of size zero swallows the rest", VideoProblem.Truncated, "no movie box" },
        { "times for fewer frames than sizes", VideoProblem.Damaged, "covers 29 frames" },
        { "more sizes than the table holds", VideoProblem.Damaged, "room for 30" },
        { "four billion frames", VideoProblem.Damaged, "4294967295 frames" },
        { "chunks hold fewer frames", VideoProblem.Damaged, "hold 29 frames" },
        { "chunks hold more frames", VideoProblem.Damaged, "more frames" },
        { "chunk past the end", VideoProblem.Truncated, "past the end" },
        { "timescale of zero", VideoProblem.Damaged, "timescale" },
        { "not an MP4 at all", VideoProblem.Damaged, "not an MP4" },
        { "H.264", VideoProblem.Unsupported, "avc1 (H.264)" },
        { "MPEG-4 visual frames in mp4v", VideoProblem.Unsupported, "0x20" },
        { "Motion-JPEG format B", VideoProblem.Unsupported, "mjpb" },
    };

    /// <summary>
    /// Each call reads its clip afresh, so edits in place do not reach other rows. Offsets count
    /// from a box's type: its 32-bit size is at -4, version and flags are at +4, and for the tables
    /// here the first field is at +8.
    /// </summary>
    static byte[] Damage(string name)
    {
        var clip = Bytes("frames.mp4");
        int stsz = Find(clip, "stsz"), stsc = Find(clip, "stsc"), stts = Find(clip, "stts"), stco = Find(clip, "stco");
        switch (name)
        {
            case "empty": return [];
            case "cut in a box header": return clip[..4];
            case "cut in the movie box": return clip[..300];
            case "cut in the pictures": return Bytes("frames-cut.mp4");
            // Here the movie box comes after the pictures, so keeping two thirds of the file loses
            // it as well.
            case "cut in the pictures, index last": var last = Bytes("frames-index-last.mp4"); return last[..(last.Length * 2 / 3)];
            case "cut one byte short": return clip[..^1];
            case "movie box past the end": PutU32(clip, Find(clip, "moov") - 4, (uint)clip.Length + 100); break;
            // Only this box grows, by 1000 bytes, while the box around it keeps its size, so the
            // child runs out of its parent.
            case "table box past its parent": PutU32(clip, stsz - 4, U32(clip, stsz - 4) + 1000); break;
            // Size and type alone take 8 bytes, so a box of 4 cannot exist.
            case "box size below its header": PutU32(clip, Find(clip, "stsd") - 4, 4); break;
            case "large size of zero": PutU32(clip, Find(clip, "mvhd") - 4, 1); break; // the 64-bit size read is mvhd's zero version and date
            // A size of 0 means that the box runs to the end of the file, so the movie box is
            // taken as part of it.
            case "first box of size zero swallows the rest": PutU32(clip, 0, 0); break;
            // The entry count is at +8 and the first entry's frame count at +12, so 29 of the 30
            // frames get a time.
            case "times for fewer frames than sizes": PutU32(clip, stts + 12, 29); break;
            // The frame count is at +12 and the sizes follow it, in a box that still has space for
            // 30.
            case "more sizes than the table holds": PutU32(clip, stsz + 12, 31); break;
            // A value other than 0 at +8 gives all frames that one size, so no table follows and
            // the space in the box cannot expose the huge count.
            case "four billion frames": PutU32(clip, stsz + 8, 500); PutU32(clip, stsz + 12, uint.MaxValue); break;
            // +12 is the first chunk of the first entry and +16 the frames in each chunk, here one
            // fewer than the 30 sizes.
            case "chunks hold fewer frames": PutU32(clip, stsc + 16, 29); break;
            case "chunks hold more frames": PutU32(clip, stsc + 16, 31); break;
            // +12 is the first chunk's offset; set to the file's length, it points just past the
            // last byte.
            case "chunk past the end": PutU32(clip, stco + 12, (uint)clip.Length); break;
            // Version and flags and then two 32-bit dates come before the timescale, which puts it
            // at +16.
            case "timescale of zero": PutU32(clip, Find(clip, "mdhd") + 16, 0); break;
            case "not an MP4 at all": new Random(7).NextBytes(clip); break;
            case "H.264": return Bytes("h264.mp4");
            // The first 0x6C after the type is the object type that marks JPEG frames; 0x20 marks
            // MPEG-4 visual ones in the same kind of sample entry.
            case "MPEG-4 visual frames in mp4v": clip[Array.IndexOf(clip, (byte)0x6C, Find(clip, "esds"))] = 0x20; break;
            case "Motion-JPEG format B": "mjpb"u8.CopyTo(clip.AsSpan(Find(clip, "mp4v"))); break;
            // A row without a case ends here, so it cannot pass for a damaged clip.
            default: throw new ArgumentException(name);
        }
        return clip;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedTruncatedAndUnsupportedFilesGiveAClearError(string damage, VideoProblem problem, string says)
    {
        var e = Assert.Throws<VideoFormatException>(() => Read(Damage(damage)));
        Assert.Equal(problem, e.Problem);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void RandomDamageToTheIndexOnlyEverGivesAVideoError()
    {
        var clip = Bytes("frames.mp4");
        // In this clip the index comes before the pictures. Find stops at the type of mdat, so the
        // damage can reach that box's size too, but not the pictures.
        int moovEnd = Find(clip, "mdat");
        var random = new Random(1234);
        int errors = 0;
        for (int round = 0; round < 2000; round++)
        {
            var file = (byte[])clip.Clone();
            for (int k = random.Next(1, 4); k > 0; k--) file[random.Next(0, moovEnd)] = (byte)random.Next(256);
            try { Read(file); }
            catch (VideoFormatException) { errors++; }
        }
        Assert.InRange(errors, 1, 1999); // some damage must be caught, and some lands where nothing is checked
    }

    [Fact]
    public void AnMpeg1TrackIsIndexedWithTheFramesDecodingCanStartAt()
    {
        var index = Read(Bytes("mpeg1-motion.mp4"));
        Assert.Equal((Mp4Demuxer.Mpeg1Codec, 88, 52, 24, false), (index.Codec, index.Width, index.Height, index.FrameCount, index.IntraOnly));
        Assert.Equal(24.0, index.FrameRate, 9);
        // Frames count from 0 here. Frame 11 goes back to key frame 0, 12 is a key frame itself,
        // and 23 goes back to 12.
        Assert.Equal([0, 0, 0, 0, 12, 12, 12], new[] { 0, 1, 5, 11, 12, 13, 23 }.Select(index.KeyFrameAtOrBefore));
        // Without a key frame table only the first frame is sure to start a predicted clip; JPEG frames all are.
        var untabled = Bytes("mpeg1-motion.mp4");
        "free"u8.CopyTo(untabled.AsSpan(Find(untabled, "stss")));
        // The table box now has the type of a box that readers skip. Its size is unchanged, so the
        // boxes after it are still found.
        Assert.Equal([0, 0, 0], new[] { 1, 12, 23 }.Select(Read(untabled).KeyFrameAtOrBefore));
        var jpeg = Read(Bytes("frames.mp4"));
        Assert.True(jpeg.IntraOnly);
        Assert.Equal(17, jpeg.KeyFrameAtOrBefore(17));
    }

    public static TheoryData<string, VideoProblem, string> BadMpeg1Files => new()
    {
        { "a picture larger than MPEG-1 plays", VideoProblem.Unsupported, "MPEG-1 pictures of 4000x52" },
        { "MPEG-2 video", VideoProblem.Unsupported, "MPEG-2" },
        { "key frames out of order", VideoProblem.Damaged, "out of order" },
        { "a key frame past the end", VideoProblem.Damaged, "past the 24 frames" },
        { "more key frames than the table holds", VideoProblem.Damaged, "lists 25 frames but has room for 2" },
    };

    [Theory]
    [MemberData(nameof(BadMpeg1Files))]
    public void ABadMpeg1IndexGivesAClearError(string damage, VideoProblem problem, string says)
    {
        var clip = Bytes("mpeg1-motion.mp4");
        int stss = Find(clip, "stss");
        switch (damage)
        {
            // The width is a 16-bit big-endian number 28 bytes from the type. 4000 is 0x0FA0, so
            // the bytes become 0F and A0, and the height stays 52.
            case "a picture larger than MPEG-1 plays": clip[Find(clip, "mp4v") + 28] = 4000 >> 8; clip[Find(clip, "mp4v") + 29] = 4000 & 255; break;
            // The steps pass the type, version and flags, a descriptor's tag and four length
            // bytes, its id and flags, and the next tag and length, to reach the object type.
            case "MPEG-2 video": clip[Find(clip, "esds") + 4 + 4 + 5 + 3 + 5] = 0x61; break;
            // The table counts frames from 1 and holds 1 and 13 in the good clip; the two entries
            // change places here.
            case "key frames out of order": PutU32(clip, stss + 12, 13); PutU32(clip, stss + 16, 1); break;
            // Counting from 1, the last of the 24 frames is 24, so 25 is the first number past the
            // end.
            case "a key frame past the end": PutU32(clip, stss + 16, 25); break;
            // Only the count at +8 changes; the box still holds two entries.
            case "more key frames than the table holds": PutU32(clip, stss + 8, 25); break;
        }
        var e = Assert.Throws<VideoFormatException>(() => Read(clip));
        Assert.Equal(problem, e.Problem);
        Assert.Contains(says, e.Message);
    }
}
