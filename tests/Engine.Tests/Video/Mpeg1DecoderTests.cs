/*
 * Checks Mpeg1Decoder against ffmpeg's pictures, on frames damaged by hand or at random, and for
 * how much it allocates. Clip reads a file and its index, and FrameBytes copies single frames out
 * of it, which tests may then change freely. Predicted pictures build on the picture decoded
 * before them, so frames go to one decoder in order from the first, and the tests that leave this
 * order do so to provoke an error. Hand-made damage finds its place with StartCode and then
 * changes bits at a known distance from it.
 */
using System.IO.Compression;
using Engine.Video;
using static Engine.Tests.Video.VideoFixtures;

namespace Engine.Tests.Video;

public sealed class Mpeg1DecoderTests
{
    static (byte[] File, VideoIndex Index) Clip(string name)
    {
        var file = Bytes(name);
        return (file, Mp4Demuxer.Read(new MemoryStream(file)));
    }

    /// <summary>
    /// ToArray makes a copy, so damage done to a frame does not reach the file's bytes or a later
    /// copy of the same frame.
    /// </summary>
    static byte[] FrameBytes(byte[] file, VideoIndex index, int frame) =>
        file.AsSpan((int)index.FrameOffset(frame), index.FrameSize(frame)).ToArray();

    /// <summary>
    /// Signal to noise in decibels, higher being closer. If every byte is off by 1 the result is
    /// about 48.1, and if every byte is off by 3 about 38.6. Equal pictures would divide by zero
    /// and so give infinity. b must be at least as long as a.
    /// </summary>
    static double Psnr(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = a[i] - b[i];
            sum += d * d;
        }
        return sum == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255 * a.Length / sum);
    }

    // ffmpeg's decoding of each clip, made beside it by make-fixtures.sh; every frame must come out close to it.
    [Theory]
    [InlineData("mpeg1-motion")]
    [InlineData("mpeg1-scroll")]
    public void EveryFrameComesOutAsFfmpegDecodesIt(string name)
    {
        var (file, index) = Clip(name + ".mp4");
        Assert.Equal(Mp4Demuxer.Mpeg1Codec, index.Codec);
        using var gz = new GZipStream(File.OpenRead(PathOf(name + ".yuv.gz")), CompressionMode.Decompress);
        var reference = new MemoryStream();
        gz.CopyTo(reference);
        // One full-size plane and two colour planes of half the size, rounded up. For 88x52 that
        // is 4576 + 2 * 44 * 26 = 6864 bytes.
        int w = index.Width, h = index.Height, frameSize = w * h + 2 * ((w + 1) / 2) * ((h + 1) / 2);
        // The slices below rely on this: the stream's buffer may be longer than its contents, so a
        // short reference could otherwise go unnoticed.
        Assert.Equal(index.FrameCount * frameSize, reference.Length);

        var decoder = new Mpeg1Decoder();
        var planes = new byte[frameSize];
        var rgba = new byte[w * h * 4];
        double worst = double.PositiveInfinity;
        for (int n = 0; n < index.FrameCount; n++)
        {
            var frame = FrameBytes(file, index, n);
            // Odd frames are decoded without RGBA output. Their planes must come out right all the
            // same, and so must the next frame that is predicted from them.
            decoder.Decode(frame, frame.Length, n % 2 == 0 ? rgba : null, w, h);
            decoder.CopyPlanes(planes);
            double psnr = Psnr(planes, reference.GetBuffer().AsSpan(n * frameSize, frameSize));
            worst = Math.Min(worst, psnr);
            Assert.True(psnr >= 40, $"{name} frame {n}: {psnr:0.0} dB from ffmpeg's picture");
        }
        Console.WriteLine($"{name}: {worst:0.0} dB at worst");
    }

    /// <summary>
    /// Guards the comparison with ffmpeg: if new clips no longer used one of these features, that
    /// test would still pass without trying it. The counts of both clips are added up, so each
    /// feature needs to occur in only one of them.
    /// </summary>
    [Fact]
    public void TheClipsCoverWhatPredictedPicturesUse()
    {
        var used = new Mpeg1Decoder.Usage();
        foreach (var name in new[] { "mpeg1-motion.mp4", "mpeg1-scroll.mp4" })
        {
            var (file, index) = Clip(name);
            // Each clip gets its own decoder, so its counts start afresh and no picture is carried
            // over from the other clip.
            var decoder = new Mpeg1Decoder();
            for (int n = 0; n < index.FrameCount; n++)
            {
                var frame = FrameBytes(file, index, n);
                decoder.Decode(frame, frame.Length, null, index.Width, index.Height);
            }
            var u = decoder.Used;
            used = new Mpeg1Decoder.Usage
            {
                IPictures = used.IPictures + u.IPictures, PPictures = used.PPictures + u.PPictures,
                Skipped = used.Skipped + u.Skipped, HalfPixel = used.HalfPixel + u.HalfPixel,
                IntraInP = used.IntraInP + u.IntraInP, QuantiserChanges = used.QuantiserChanges + u.QuantiserChanges,
                WideVectors = used.WideVectors + u.WideVectors, LoadedMatrices = used.LoadedMatrices + u.LoadedMatrices,
            };
        }
        Console.WriteLine($"{used.IPictures} I, {used.PPictures} P, {used.Skipped} skipped, {used.HalfPixel} half-pixel, {used.IntraInP} intra in P, {used.QuantiserChanges} quantiser changes, {used.WideVectors} wide, {used.LoadedMatrices} matrices");
        Assert.True(used.IPictures >= 4 && used.PPictures > 20);
        Assert.True(used.Skipped > 0 && used.HalfPixel > 0 && used.IntraInP > 0 && used.QuantiserChanges > 0);
        Assert.True(used.WideVectors > 0 && used.LoadedMatrices > 0);
    }

    static byte[] Frame(string clip, int n)
    {
        var (file, index) = Clip(clip);
        return FrameBytes(file, index, n);
    }

    /// <summary>
    /// Gives the offset of the first zero byte of the first match, so the code itself is at +3 and
    /// its contents start at +4. A missing code throws, so a test cannot go on with a frame it
    /// failed to damage.
    /// </summary>
    static int StartCode(byte[] frame, byte code)
    {
        for (int i = 0; i + 3 < frame.Length; i++)
            if (frame[i] == 0 && frame[i + 1] == 0 && frame[i + 2] == 1 && frame[i + 3] == code) return i;
        throw new InvalidOperationException($"no start code 0x{code:X2} in the frame");
    }

    // The size in a sequence header: 12 bits of width, 12 of height.
    static void PutSize(byte[] frame, int w, int h)
    {
        // The two numbers share the middle byte. 88x52 is 0x058 and 0x034, which gives 05 80 34;
        // 1920x1088 gives 78 04 40. Values above 4095 do not fit.
        int at = StartCode(frame, 0xB3) + 4;
        frame[at] = (byte)(w >> 4);
        frame[at + 1] = (byte)(((w & 15) << 4) | (h >> 8));
        frame[at + 2] = (byte)h;
    }

    /// <summary>
    /// The first value picks the damage in the test below, and the last is text the message must
    /// contain.
    /// </summary>
    public static TheoryData<string, VideoProblem, string> BadFrames => new()
    {
        { "B pictures", VideoProblem.Unsupported, "B pictures" },
        { "a picture larger than the decoder plays", VideoProblem.Unsupported, "4000x3000" },
        { "another size than the video's", VideoProblem.Damaged, "a sequence of 1920x1088 pixels in a video of 88x52" },
        { "MPEG-2", VideoProblem.Unsupported, "MPEG-2" },
        { "a P picture first", VideoProblem.Damaged, "no picture before it" },
        { "no sequence header", VideoProblem.Damaged, "before any sequence header" },
        { "a D picture", VideoProblem.Unsupported, "D pictures" },
        { "a quantiser of 0", VideoProblem.Damaged, "quantiser scale of 0" },
        { "not MPEG-1 at all", VideoProblem.Damaged, "no picture" },
        { "a slice of nothing but stuffing", VideoProblem.Damaged, "a damaged " },
    };

    // A slice header (quantiser 8, no extra bytes) and then 8000 macroblock stuffing codes, 11 bits each.
    static byte[] StuffedSlice()
    {
        var bits = new System.Text.StringBuilder("010000");
        for (int i = 0; i < 8000; i++) bits.Append("00000001111");
        while (bits.Length % 8 != 0) bits.Append('1');
        // 6 + 8000 * 11 = 88006 bits, filled up with two ones to 88008, make 11001 bytes. The
        // start code of slice 1 goes in front.
        var bytes = new byte[bits.Length / 8];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = Convert.ToByte(bits.ToString(i * 8, 8), 2);
        return [0, 0, 1, 1, .. bytes];
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABadFrameGivesAClearError(string damage, VideoProblem problem, string says)
    {
        var decoder = new Mpeg1Decoder();
        int w = 88, h = 52;
        byte[] Motion(int n) => Frame("mpeg1-motion.mp4", n);
        // Most cases damage this first frame, which carries the sequence header and needs no
        // earlier picture.
        var f = Motion(0);
        switch (damage)
        {
            case "B pictures":
                var (file, index) = Clip("mpeg1-bframes.mp4");
                (w, h) = (index.Width, index.Height);
                // The frame that fails is not the first, so the clip is decoded until one throws.
                // This case makes its own checks and returns, as the shared ones below decode a
                // single frame.
                var e0 = Assert.Throws<VideoFormatException>(() =>
                {
                    for (int n = 0; n < index.FrameCount; n++)
                    {
                        var b = FrameBytes(file, index, n);
                        decoder.Decode(b, b.Length, null, w, h);
                    }
                });
                Assert.Equal((problem, true), (e0.Problem, e0.Message.Contains(says)));
                return;
            case "a picture larger than the decoder plays": PutSize(f, 4000, 3000); break;
            // This size is within what the decoder plays, so the error must be about the video's
            // size and not about the limit.
            case "another size than the video's": PutSize(f, 1920, 1088); break;
            // The group header after the sequence header becomes an extension, which is how an
            // MPEG-2 stream is told apart.
            case "MPEG-2": f[StartCode(f, 0xB8) + 3] = 0xB5; break;
            case "a P picture first":
                // The headers give the decoder its sequence without a picture, so the P picture
                // fails for want of one to predict from and not for a missing header.
                decoder.ReadHeaders(f, f.Length, w, h); // as the player does when it starts at a later key frame
                f = Motion(1);
                break;
            case "no sequence header": f[StartCode(f, 0xB3) + 3] = 0xB2; break; // now user data
            case "a D picture":
            case "a quantiser of 0":
                // The picture type is the three bits under mask 0x38 in the second byte, after ten
                // bits of picture number, and type 4 is a D picture. In a slice the quantiser is
                // the top five bits of the first byte, so keeping the low three makes it 0.
                int pic = StartCode(f, 0x00) + 4;
                if (damage == "a D picture") f[pic + 1] = (byte)((f[pic + 1] & 0xC7) | (4 << 3));
                else f[StartCode(f, 0x01) + 4] &= 0x07;
                break;
            case "not MPEG-1 at all": f = "not a picture at all"u8.ToArray(); break;
            // The real headers stay, so decoding gets as far as the slice before anything is
            // wrong.
            case "a slice of nothing but stuffing": f = [.. f[..StartCode(f, 0x01)], .. StuffedSlice()]; break;
        }
        var e = Assert.Throws<VideoFormatException>(() => decoder.Decode(f, f.Length, new byte[w * h * 4], w, h));
        Assert.Equal(problem, e.Problem);
        Assert.Contains(says, e.Message);
    }

    // Pictures are sized from a checked header: one claiming the largest size the decoder plays, in a video that says
    // otherwise, is refused before its 3 MB of buffers are made, and a good clip's buffers are made once.
    // ffmpeg writes -128 in the long form (its one-byte form is the marker itself); a lesson of ours carried one.
    [Theory]
    [InlineData(0, 128, 128)]
    [InlineData(0, 255, 255)]
    [InlineData(128, 0, -256)]
    [InlineData(128, 127, -129)]
    [InlineData(128, 128, -128)]
    [InlineData(0, 127, null)]
    [InlineData(128, 129, null)]
    public void ALongEscapedLevelReadsItsWholeRange(int marker, int next, int? level)
    {
        // After 0 the second byte is the level itself, from 128 up. After 128 it is the level plus
        // 256, so 127 reads as -129, and 128 is the last value accepted. A null level in a row
        // means that the pair must be refused.
        if (level is { } l) Assert.Equal(l, Mpeg1Decoder.LongEscapedLevel(marker, next));
        else Assert.Equal(VideoProblem.Damaged, Assert.Throws<VideoFormatException>(() => Mpeg1Decoder.LongEscapedLevel(marker, next)).Problem);
    }

    [Fact]
    public void AHostileHeaderIsRefusedBeforeAllocatingAndAClipAllocatesOnce()
    {
        var decoder = new Mpeg1Decoder();
        var f = Frame("mpeg1-motion.mp4", 0);
        PutSize(f, 1920, 1088);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<VideoFormatException>(() => decoder.Decode(f, f.Length, null, 88, 52));
        // The allowance leaves room for the exception and its message, but is far below the
        // buffers for 1920x1088.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "the decoder allocated for the claimed size");

        var (file, index) = Clip("mpeg1-motion.mp4");
        // All frames are copied out before measuring, so that only the decoder's own allocations
        // are counted.
        var frames = Enumerable.Range(0, index.FrameCount).Select(n => FrameBytes(file, index, n)).ToArray();
        var rgba = new byte[88 * 52 * 4];
        // The first frame may allocate the buffers, so it stays outside the measurement. This is
        // also the decoder that refused the header above, which must not keep it from playing a
        // good clip.
        decoder.Decode(frames[0], frames[0].Length, rgba, 88, 52);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 1; n < frames.Length; n++) decoder.Decode(frames[n], frames[n].Length, rgba, 88, 52);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void RandomDamageOnlyEverGivesAVideoErrorOrAPicture()
    {
        var (file, index) = Clip("mpeg1-scroll.mp4");
        var frames = Enumerable.Range(0, index.FrameCount).Select(n => FrameBytes(file, index, n)).ToArray();
        var random = new Random(7);
        var rgba = new byte[index.Width * index.Height * 4];
        int errors = 0;
        for (int round = 0; round < 300; round++)
        {
            // Each round starts with a new decoder, so its result does not depend on earlier
            // rounds. Within a round the four frames share it, and later ones may build on a
            // damaged picture.
            var decoder = new Mpeg1Decoder();
            for (int n = 0; n < 4; n++)
            {
                var f = (byte[])frames[n].Clone();
                int hits = random.Next(1, 6);
                for (int i = 0; i < hits; i++) f[random.Next(f.Length)] = (byte)random.Next(256);
                // About one frame in four is also cut short, possibly to no bytes at all, while
                // the array keeps its full length.
                int length = random.Next(4) == 0 ? random.Next(f.Length) : f.Length;
                try { decoder.Decode(f, length, rgba, index.Width, index.Height); }
                catch (VideoFormatException) { errors++; }
            }
        }
        // 300 rounds of 4 frames are 1200 decodes, so at least one must fail and at least one must
        // succeed.
        Assert.InRange(errors, 1, 1199); // damage is found, and much of it still decodes to a picture
    }
}
