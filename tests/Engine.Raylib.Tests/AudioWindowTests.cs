/*
 * Plays a generated WAV and an Ogg fixture through a test world with a hidden window, then
 * compares the recorded audio events and the log with fixed lists. The two helpers supply the
 * files, which go into the world's Resources folder before the clips are loaded by path. The same
 * events are expected with and without a sound device; only the log may differ.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.RaylibBackend;
using TestSupport;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests
{
    // 0.3 s of a quiet 440 Hz tone, 16-bit mono at 22050 Hz.
    static byte[] Beep()
    {
        // 22050 * 3 / 10 gives 6615 frames; at two bytes each plus the 44-byte header the file is
        // 13274 bytes.
        const int rate = 22050, frames = rate * 3 / 10;
        var bytes = new byte[44 + frames * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // A RIFF size leaves out the tag and the size field itself, hence 13274 - 8 = 13266.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is uncompressed PCM, so the samples below can be written as they are.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: 22050 frames of one 2-byte sample, 44100. It must agree with the rate,
        // channels and sample width around it.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(3000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        return bytes;
    }

    static string Tone()
    {
        // Climbs from the test binaries to the folder holding the solution, so the depth of the
        // build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx")))
                return Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "tone.ogg");
        throw new InvalidOperationException("no Quillby.slnx above " + AppContext.BaseDirectory);
    }

    [WindowFact]
    public void ASoundAndAStreamPlayToTheirEndWithOrWithoutASoundDevice()
    {
        var lines = new List<LogLine>();
        var log = new EngineLog();
        // The list is locked here and at each later read, so a line logged from another thread
        // cannot disturb them.
        log.Written += line => { lock (lines) lines.Add(line); };
        Assert.True(LaunchOptions.TryParse(["--screen", "320x200"], out var options, out var error), error);
        using var t = new TestWorld(new RaylibWindow(options, log, hidden: true), assets =>
        {
            var res = Path.Combine(assets, "Resources");
            Directory.CreateDirectory(Path.Combine(res, "Sounds"));
            Directory.CreateDirectory(Path.Combine(res, "Music"));
            File.WriteAllBytes(Path.Combine(res, "Sounds", "beep.wav"), Beep());
            File.Copy(Tone(), Path.Combine(res, "Music", "tone.ogg"));
        });
        var world = t.World;
        var beep = world.Resources.Load<AudioClip>("Sounds/beep")!;
        var tone = world.Resources.Load<AudioClip>("Music/tone")!;
        // Makes sure the streamed path is the one tested.
        Assert.True(tone.Streamed);
        var speaker = world.CreateObject("Speaker");
        var first = speaker.AddComponent<AudioSource>();
        var second = speaker.AddComponent<AudioSource>();
        first.Clip = beep;
        second.Clip = tone;
        second.Volume = 0.5f;

        first.Play();
        second.Play();
        first.PlayOneShot(beep); // a second voice on the same decoded sound
        t.WaitUntil(() => !first.IsPlaying && !second.IsPlaying, "both sounds ending");
        t.Frames(2);

        var kinds = world.Audio.Recorder.Events.Select(e => $"{e.Kind} {e.Clip}#{e.Index}{(e.OneShot ? " one-shot" : "")}").ToList();
        // Not the order of the calls: the one-shot was started after the tone, yet is listed
        // before it, beside the other beep.
        Assert.Equal(
            ["Started beep#0", "Started beep#0 one-shot", "Started tone#1", "Ended beep#0", "Ended beep#0 one-shot", "Ended tone#1"],
            kinds);
        List<string> said;
        lock (lines) said = lines.Where(l => l.Text.Contains("sound device")).Select(l => l.Text).ToList();
        // A missing device must be reported exactly once, and the check below means not as an
        // error.
        if (world.Backend.Audio.IsAvailable) Assert.Empty(said);
        else Assert.Equal(["no sound device: the game runs silent"], said);
        lock (lines) Assert.DoesNotContain(lines, l => l.Kind == LogKind.Error);
        Assert.Empty(t.Errors);
    }
}
