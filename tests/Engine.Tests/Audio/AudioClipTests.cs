/*
 * Checks how sound files become AudioClip objects, from the raw bytes up to loading by path. The
 * length tests hand bytes built by SoundFiles straight to AudioClip.FromBytes and compare what the
 * headers yield. The resource tests write files into the assets folder of a TestWorld through its
 * prepareAssets callback, then load them through World.Resources by path without extension.
 * Damaged supplies broken files as rows, and its theory expects no clip and one error line from
 * the world for each.
 */
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    // frames, rate, channels, bits, format tag, sub-format, extra chunk size
    [Theory]
    [InlineData(4000, 8000, 1, 16, 1, 0, 0)]
    [InlineData(11025, 11025, 2, 8, 1, 0, 0)]
    [InlineData(12000, 48000, 1, 24, 1, 0, 0)]
    [InlineData(441, 44100, 2, 32, 1, 0, 0)]
    [InlineData(8000, 16000, 1, 32, 3, 0, 0)]
    [InlineData(800, 8000, 2, 64, 3, 0, 0)]
    [InlineData(4800, 48000, 6, 24, 0xFFFE, 1, 0)]
    [InlineData(4800, 48000, 2, 32, 0xFFFE, 3, 0)]
    [InlineData(800, 8000, 1, 16, 1, 0, 3)]  // odd chunks around the format and data: each is followed by a pad byte
    [InlineData(800, 8000, 2, 16, 1, 0, 2)]
    public void WavLengthComesFromItsHeader(int frames, int rate, int channels, int bits, int tag, int sub, int extra)
    {
        var clip = AudioClip.FromBytes("w", SoundFiles.Wav(frames, rate, channels, bits, tag, sub, extra));

        Assert.Equal((AudioFormat.Wav, channels, rate, (long)frames), (clip.Format, clip.Channels, clip.SampleRate, clip.Frames));
        // The cast keeps the division out of integers: 441 frames at 44100 Hz are 0.01 s, where
        // integer division would give 0.
        Assert.Equal((double)frames / rate, clip.Length, 9);
    }

    [Fact]
    public void OggLengthIsTheLastPagesGranuleOverTheRate()
    {
        var clip = AudioClip.FromBytes("tone", SoundFiles.Tone.Value);

        Assert.Equal((AudioFormat.OggVorbis, SoundFiles.ToneChannels, SoundFiles.ToneRate, (long)SoundFiles.ToneFrames),
            (clip.Format, clip.Channels, clip.SampleRate, clip.Frames));
        // 11025 samples per channel over 22050 Hz.
        Assert.Equal(0.5, clip.Length, 9);
    }

    [Fact]
    public void ResourcesLoadSoundsByPathAndStreamMusicAndLongClips()
    {
        using var t = new TestWorld(prepareAssets: assets =>
        {
            // Load paths are relative to this folder, so "Sounds/cat" finds
            // Resources/Sounds/cat.wav.
            var res = Path.Combine(assets, "Resources");
            foreach (var dir in new[] { "Sounds", "Music", "Levels/music" }) Directory.CreateDirectory(Path.Combine(res, dir));
            File.WriteAllBytes(Path.Combine(res, "Sounds", "cat.wav"), SoundFiles.Wav(4000));
            File.WriteAllBytes(Path.Combine(res, "Sounds", "tone.ogg"), SoundFiles.Tone.Value);
            // 31,000 frames at 1000 Hz last 31 s; the low rate and 8-bit samples keep the file
            // near 31 KB.
            File.WriteAllBytes(Path.Combine(res, "Sounds", "story.wav"), SoundFiles.Wav(31 * 1000, rate: 1000, bits: 8));
            File.WriteAllBytes(Path.Combine(res, "Music", "theme.ogg"), SoundFiles.Tone.Value);
            // 100 frames at 8000 Hz last 12.5 ms, so length cannot be what makes this clip
            // streamed; the folder name is, in lower case here and capitalised for the theme.
            File.WriteAllBytes(Path.Combine(res, "Levels", "music", "loop.wav"), SoundFiles.Wav(100));
        });
        var r = t.World.Resources;

        var cat = r.Load<AudioClip>("Sounds/cat")!;
        Assert.Equal(("cat", 0.5, false), (cat.Name, cat.Length, cat.Streamed));
        Assert.NotNull(cat.FilePath);
        Assert.Equal(("tone", false), (r.Load<AudioClip>("Sounds/tone")!.Name, r.Load<AudioClip>("Sounds/tone")!.Streamed));
        Assert.True(r.Load<AudioClip>("Sounds/story")!.Streamed);      // longer than the streaming length
        Assert.True(r.Load<AudioClip>("Music/theme")!.Streamed);
        Assert.True(r.Load<AudioClip>("Levels/music/loop")!.Streamed); // a Music folder at any depth
        // A second load of the same path returns the same object, not a new decode.
        Assert.Same(cat, r.Load<AudioClip>("Sounds/cat"));
        Assert.Empty(t.Errors);
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var tone = SoundFiles.Tone.Value;
        // Offset 12 follows "RIFF", the size and "WAVE"; with no extra chunks, the format chunk's
        // id starts there.
        var riffWithoutFormat = SoundFiles.Wav(10);
        "JUNK"u8.CopyTo(riffWithoutFormat.AsSpan(12)); // the format chunk becomes one to skip
        // Each row is a file name, its bytes and a fragment the error line must hold. cut.wav
        // keeps 2000 of 8044 bytes, a 44-byte header and 8000 of samples. headers.ogg stops where
        // the last page would begin, while cut.ogg keeps 400 bytes of that page.
        return new()
        {
            { "short.wav", "RIF"u8.ToArray(), "only 3 bytes long" },
            { "cut.wav", SoundFiles.Wav(4000)[..2000], "truncated" },
            { "adpcm.wav", SoundFiles.Wav(100, formatTag: 2), "unsupported encoding" },
            { "twelve.wav", SoundFiles.Wav(100, bits: 12), "unsupported sample size" },
            { "mulaw.wav", SoundFiles.Wav(100, bits: 8, formatTag: 0xFFFE, subFormat: 7), "unsupported encoding" },
            { "noformat.wav", riffWithoutFormat, "no format chunk" },
            { "noise.ogg", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(), "neither a WAV nor an Ogg" },
            { "tiny.ogg", tone[..40], "identification header" },
            { "headers.ogg", tone[..SoundFiles.ToneLastPage], "does not end the stream" },
            { "cut.ogg", tone[..(SoundFiles.ToneLastPage + 400)], "truncated" },
            { "swapped.wav", tone, "does not match the extension" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsOneErrorLineNamingItAndNoClip(string file, byte[] bytes, string reason)
    {
        // No folder is created here, so the write relies on the assets folder already having a
        // Resources folder.
        using var t = new TestWorld(prepareAssets: a => File.WriteAllBytes(Path.Combine(a, "Resources", file), bytes));

        // The lookup goes without the extension, yet the error line must name the file with it.
        Assert.Null(t.World.Resources.TryLoad<AudioClip>(Path.GetFileNameWithoutExtension(file)));
        var line = Assert.Single(t.Errors);
        Assert.Contains(file, line);
        Assert.Contains(reason, line);
    }
}
