/*
 * Times a world frame with many audio sources in mixed states, and separately the making of a clip
 * from WAV bytes. Setup builds the clips in memory and starts the looping sources; Frame then
 * keeps the others busy before it runs the world. The sources live on between calls, so each Frame
 * continues from the playback state the last one left.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;

namespace Bench;

/// <summary>
/// A headless frame with 200 audio sources: a quarter loop a clip, the rest start a short one now and then and fire
/// one-shots over it, so players start, end and wrap every frame; and the cost of reading a clip's header.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    BenchWorld bench = null!;
    readonly List<AudioSource> sources = new();
    AudioClip word = null!, tick = null!;
    byte[] wav = null!;
    int frame;

    [Params(200)]
    public int Sources;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchWorld();
        var w = bench.World;
        wav = Wav(frames: 4410, rate: 44100);
        // 420 frames at 600 a second last 0.7 s; the tick's 60 last 0.1 s.
        word = AudioClip.FromBytes("word", Wav(frames: 600 * 7 / 10, rate: 600));
        tick = AudioClip.FromBytes("tick", Wav(frames: 60, rate: 600));
        for (int i = 0; i < Sources; i++)
        {
            var s = w.CreateObject<AudioSource>($"Speaker{i}");
            s.Clip = word;
            s.Loop = i % 4 == 0;
            if (s.Loop) s.Play();
            sources.Add(s);
        }
        w.Audio.Recorder.Capacity = 1024;
        for (int i = 0; i < 10; i++) w.RunFrame();
    }

    /// <summary>
    /// Builds a mono 8-bit PCM file: a 44-byte header, then one byte a frame, left at zero. With
    /// one byte a frame, the byte rate equals the sample rate.
    /// </summary>
    static byte[] Wav(int frames, int rate)
    {
        var bytes = new byte[44 + frames];
        "RIFF"u8.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BitConverter.TryWriteBytes(bytes.AsSpan(16), 16);
        // The casts pick the two-byte overload; a plain int would write four bytes and run into
        // the next field.
        BitConverter.TryWriteBytes(bytes.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(24), rate);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), rate);
        BitConverter.TryWriteBytes(bytes.AsSpan(32), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), (short)8);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.TryWriteBytes(bytes.AsSpan(40), frames);
        return bytes;
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // Visits every seventh source and shifts the start each frame, so a source's turn comes
        // once in seven frames; with 200 sources that is 28 or 29 a frame, loops included.
        for (int i = frame % 7; i < sources.Count; i += 7)
        {
            var s = sources[i];
            if (s.Loop) continue;
            if (!s.IsPlaying) s.Play();
            else s.PlayOneShot(tick);
        }
        bench.World.RunFrame();
    }

    [Benchmark]
    public AudioClip ReadHeader() => AudioClip.FromBytes("clip", wav);

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}
