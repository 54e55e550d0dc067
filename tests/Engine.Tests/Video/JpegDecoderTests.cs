/*
 * Checks JpegDecoder in three ways: against StbImageSharp on still pictures, against the known
 * flat colours of the clip's frames, and on frames damaged by hand or at random. Stills go whole
 * through SizeOf and Decode, while clip frames are first cut out of frames.mp4 by the offsets and
 * sizes that Mp4Demuxer finds. Output is RGBA, four bytes a pixel, with rows from the top. Two
 * tests keep one decoder over many frames, so anything left behind by one frame would show in a
 * later one.
 */
using Engine.Video;
using StbImageSharp;
using static Engine.Tests.Video.VideoFixtures;

namespace Engine.Tests.Video;

public sealed class JpegDecoderTests
{
    /// <summary>
    /// The size comes from StbImageSharp, so a wrong size read by the decoder under test cannot
    /// hide itself.
    /// </summary>
    static (int W, int H) SizeOf(byte[] jpeg)
    {
        var info = ImageInfo.FromStream(new MemoryStream(jpeg))!.Value;
        return (info.Width, info.Height);
    }

    static byte[] Decode(byte[] jpeg, int w, int h, JpegDecoder? decoder = null)
    {
        var rgba = new byte[w * h * 4];
        (decoder ?? new JpegDecoder()).Decode(jpeg, jpeg.Length, rgba, w, h);
        return rgba;
    }

    // The same transform and the same widening of half-size colour planes as StbImageSharp: only the rounding of
    // the colour conversion differs, by a step at most. (Its widening weighs the last two samples of a row the other
    // way round, so the last two columns are left out of the worst case.)
    [Theory]
    [InlineData("still-420.jpg")]
    [InlineData("still-422.jpg")]
    [InlineData("still-444.jpg")]
    [InlineData("still-grey.jpg")]
    [InlineData("still-restart.jpg")]
    [InlineData("still-planes.jpg")] // one scan per colour plane
    [InlineData("still-progressive.jpg")] // handed to StbImageSharp
    public void PicturesComeOutAsAnotherDecoderDecodesThem(string name)
    {
        var jpeg = Bytes(name);
        var (w, h) = SizeOf(jpeg);
        var ours = Decode(jpeg, w, h);
        var theirs = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha).Data;
        long sum = 0;
        int worst = 0;
        for (int i = 0; i < ours.Length; i++)
        {
            // Every fourth byte is alpha and must be opaque. It adds nothing to the sum, which is
            // why the mean divides by three channels and not four.
            if (i % 4 == 3) Assert.Equal(255, ours[i]);
            int d = Math.Abs(ours[i] - theirs[i]);
            sum += d;
            // i / 4 is the pixel and its remainder by w the column. The two columns left out here
            // still count towards the mean.
            if ((i / 4) % w < w - 2) worst = Math.Max(worst, d);
        }
        double mean = sum / (double)(w * h * 3);
        Assert.True(mean <= 0.1 && worst <= 2, $"{name}: a mean difference of {mean:0.000} per channel, {worst} at most");
    }

    [Fact]
    public void EachFrameOfTheClipDecodesToItsColourTheRightWayUp()
    {
        var file = Bytes("frames.mp4");
        var index = Mp4Demuxer.Read(new MemoryStream(file));
        var decoder = new JpegDecoder(); // one decoder for all frames, as the player uses it
        var rgba = new byte[Width * Height * 4];
        for (int n = 0; n < Frames; n++)
        {
            var frame = file.AsSpan((int)index.FrameOffset(n), index.FrameSize(n)).ToArray();
            decoder.Decode(frame, frame.Length, rgba, Width, Height);
            // In a 160x90 frame this is pixel (120, 67), clear of the black band that ends at x =
            // 20 and of the white one that ends near y = 22.
            Assert.Equal(n, FrameOf(At(rgba, Width, Width * 3 / 4, Height * 3 / 4)));
            Assert.Equal(n, FrameOf(At(rgba, Width, Width / 4, Height - 2)));
            // White has 255 of blue against 128 in every frame colour, so even a tolerance of 40
            // matches none. An upside-down picture would show the frame's own colour here.
            Assert.Equal(-1, FrameOf(At(rgba, Width, Width / 2, 2), tolerance: 40)); // the white band is at the top
            var left = At(rgba, Width, 3, Height * 3 / 4);
            Assert.True(left.R < 20 && left.G < 20 && left.B < 20, $"frame {n}: the left band is {left}");
        }
    }

    static byte[] Frame(int n)
    {
        var file = Bytes("frames.mp4");
        var index = Mp4Demuxer.Read(new MemoryStream(file));
        return file.AsSpan((int)index.FrameOffset(n), index.FrameSize(n)).ToArray();
    }

    public static TheoryData<string, VideoProblem> BadFrames => new()
    {
        { "not a JPEG picture", VideoProblem.Damaged },
        { "cut in half", VideoProblem.Damaged },
        { "cut in its headers", VideoProblem.Damaged },
        { "another size than the video's", VideoProblem.Damaged },
        { "arithmetic coding", VideoProblem.Unsupported },
        { "twelve bits", VideoProblem.Unsupported },
        { "a Huffman table with too many codes", VideoProblem.Damaged },
        { "no picture data", VideoProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABadFrameGivesAClearError(string damage, VideoProblem problem)
    {
        var f = Frame(3);
        // The first match of each two-byte marker is taken: FF C0 opens the frame header, FF C4 a
        // Huffman table and FF DA the scan. The edits below count from the FF.
        int sof = f.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]), dht = f.AsSpan().IndexOf([(byte)0xFF, (byte)0xC4]);
        int sos = f.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
        int w = Width, h = Height;
        switch (damage)
        {
            case "not a JPEG picture": f = "not a picture at all"u8.ToArray(); break;
            case "cut in half": f = f[..(sos + (f.Length - sos) / 2)]; break;
            case "cut in its headers": f = f[..(dht + 40)]; break;
            // The frame stays whole; only the width asked for differs from the 160 in its header.
            case "another size than the video's": w = 80; break;
            case "arithmetic coding": f[sof + 1] = 0xC9; break;
            // The marker and the length take two bytes each, so the sample precision is at offset
            // 4.
            case "twelve bits": f[sof + 4] = 12; break;
            // Offsets 5 and 6 count the codes that are one and two bits long. One bit can tell at
            // most two codes apart, so 200 cannot fit.
            case "a Huffman table with too many codes": f[dht + 5] = 200; f[dht + 6] = 200; break;
            case "no picture data": f = [.. f[..sos], 0xFF, 0xD9]; break;
        }
        var e = Assert.Throws<VideoFormatException>(() => Decode(f, w, h));
        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void RandomDamageToAFrameOnlyEverGivesAVideoErrorOrAPicture()
    {
        var good = Frame(5);
        var decoder = new JpegDecoder();
        var rgba = new byte[Width * Height * 4];
        var random = new Random(99);
        int errors = 0;
        for (int round = 0; round < 3000; round++)
        {
            var f = (byte[])good.Clone();
            // One to five bytes are overwritten, but not the first two, so the start marker
            // survives and the damage gets past the first check.
            for (int k = random.Next(1, 6); k > 0; k--) f[random.Next(2, f.Length)] = (byte)random.Next(256);
            int length = random.Next(4) == 0 ? random.Next(2, f.Length) : f.Length;
            try { decoder.Decode(f, length, rgba, Width, Height); }
            catch (VideoFormatException) { errors++; }
        }
        // At least one damaged frame must be refused and at least one must still decode. An
        // exception of another type is not caught and fails the test.
        Assert.InRange(errors, 1, 2999);
        // And the decoder is still sound afterwards.
        decoder.Decode(good, good.Length, rgba, Width, Height);
        Assert.Equal(5, FrameOf(At(rgba, Width, Width * 3 / 4, Height * 3 / 4)));
    }
}
