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

    static byte[] FrameBytes(byte[] file, VideoIndex index, int frame) =>
        file.AsSpan((int)index.FrameOffset(frame), index.FrameSize(frame)).ToArray();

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
        int w = index.Width, h = index.Height, frameSize = w * h + 2 * ((w + 1) / 2) * ((h + 1) / 2);
        Assert.Equal(index.FrameCount * frameSize, reference.Length);

        var decoder = new Mpeg1Decoder();
        var planes = new byte[frameSize];
        var rgba = new byte[w * h * 4];
        double worst = double.PositiveInfinity;
        for (int n = 0; n < index.FrameCount; n++)
        {
            var frame = FrameBytes(file, index, n);
            decoder.Decode(frame, frame.Length, n % 2 == 0 ? rgba : null, w, h);
            decoder.CopyPlanes(planes);
            double psnr = Psnr(planes, reference.GetBuffer().AsSpan(n * frameSize, frameSize));
            worst = Math.Min(worst, psnr);
            Assert.True(psnr >= 40, $"{name} frame {n}: {psnr:0.0} dB from ffmpeg's picture");
        }
        Console.WriteLine($"{name}: {worst:0.0} dB at worst");
    }

    [Fact]
    public void TheClipsCoverWhatPredictedPicturesUse()
    {
        var used = new Mpeg1Decoder.Usage();
        foreach (var name in new[] { "mpeg1-motion.mp4", "mpeg1-scroll.mp4" })
        {
            var (file, index) = Clip(name);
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
}
