using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

/// <summary>
/// A test of the raylib output on a working device: ALSA's null device, which takes sound and plays it nowhere, so
/// machines without sound hardware still run the decoding and playing paths. Skipped where ALSA is not installed.
/// </summary>
public sealed class NullSoundDeviceFactAttribute : FactAttribute
{
    public const string AlsaConfig = "/usr/share/alsa/alsa.conf";

    public NullSoundDeviceFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(AlsaConfig)) Skip = "needs ALSA's configuration (Linux)";
    }
}

[Collection(WindowCollection.Name)] // raylib's audio device is one per process, like its window
public sealed class AudioDeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx")))
                return Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", name);
        throw new InvalidOperationException("no Quillby.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>An output on ALSA's null device; the native library reads its configuration from the process's
    /// own environment, which .NET's environment calls do not change.</summary>
    static RaylibAudioOutput OpenOnNullDevice(EngineLog log, string folder)
    {
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, $"<{NullSoundDeviceFactAttribute.AlsaConfig}>\npcm.!default {{ type null }}\n");
        var before = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        SetEnv("ALSA_CONFIG_PATH", config, 1);
        try { return new RaylibAudioOutput(log); }
        finally
        {
            if (before == null) UnsetEnv("ALSA_CONFIG_PATH");
            else SetEnv("ALSA_CONFIG_PATH", before, 1);
        }
    }

    [NullSoundDeviceFact]
    public void SoundsShareOneDecodingStreamsSeekAndABrokenFileIsOneLineOfSilence()
    {
        var folder = Directory.CreateTempSubdirectory("quillby-audio-").FullName;
        var errors = new List<string>();
        using var log = new EngineLog();
        log.Written += l => { if (l.Kind == LogKind.Error) errors.Add(l.Text); };
        var toneFile = Path.Combine(folder, "tone.ogg");
        File.Copy(Fixture("tone.ogg"), toneFile);
        var broken = File.ReadAllBytes(toneFile);
        Array.Clear(broken, 58 + 27 + 15 + 200, 600); // inside the codebooks of the setup header
        File.WriteAllBytes(Path.Combine(folder, "broken.ogg"), broken);

        var output = OpenOnNullDevice(log, folder);
        try
        {
            Assert.True(output.IsAvailable, "ALSA's null device did not open");
            var sound = AudioClip.FromFile(toneFile);
            var stream = AudioClip.FromFile(toneFile);
            stream.Streamed = true;
            var fromBytes = AudioClip.FromBytes("tone", File.ReadAllBytes(toneFile));
            fromBytes.Streamed = true;

            // The null device swallows sound faster than real time, so short sounds end at once: only streams,
            // which wait to be fed, can be watched playing.
            output.Play(1, sound, 0, 1, false);
            output.Play(2, sound, 0, 0.5f, true);
            output.Play(3, stream, 0.25, 1, false);
            output.Play(4, fromBytes, 0, 1, false);
            Assert.Equal((4, 1), (output.VoiceCount, output.DecodedCount)); // two aliases of one sound; streams are not decoded whole
            Assert.True(output.StreamTime(3) >= 0.24, $"stream 3 at {output.StreamTime(3)}");
            output.Seek(4, 0.4);
            Assert.True(output.StreamTime(4) >= 0.39, $"stream 4 at {output.StreamTime(4)}");

            output.Pause(3);
            Assert.False(output.IsVoicePlaying(3));
            output.Resume(3);
            Assert.True(output.IsVoicePlaying(3));
            output.Update(1 / 60.0);
            output.Stop(2);
            Assert.Equal(3, output.VoiceCount);

            var bad = AudioClip.FromFile(Path.Combine(folder, "broken.ogg"));
            output.Play(5, bad, 0, 1, false);
            output.Play(6, bad, 0, 1, false);
            Assert.False(output.IsVoicePlaying(5));
            var line = Assert.Single(errors);
            Assert.Contains("broken.ogg", line);

            output.Unload(sound);
            Assert.Equal(0, output.DecodedCount);
            Assert.Equal(4, output.VoiceCount); // the two streams and the two silent ones
        }
        finally
        {
            output.Dispose();
            Directory.Delete(folder, recursive: true);
        }
        output.Play(7, AudioClip.FromBytes("late", File.ReadAllBytes(Fixture("tone.ogg"))), 0, 1, false); // ignored once closed
    }
}
