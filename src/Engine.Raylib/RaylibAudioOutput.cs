using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound through raylib's audio device. Short clips are decoded whole into a Sound, which every voice plays through
/// an alias of its own (a Sound plays once at a time); streamed clips get a Music stream per voice, fed every frame.
/// Without a sound device it runs silent, as the headless output does, after one line in the log.
/// </summary>
/// <remarks>
/// raylib cannot seek a Sound: a seek to 0 restarts it, any other seek leaves it where it is, and a start at a later
/// point starts at the beginning. The engine's time stays right either way; streams seek exactly.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    readonly EngineLog log;
    // Decoded whole, a clip costs its length in samples; one the game no longer holds is freed at the next sweep.
    readonly WeakKeyCache<AudioClip, Decoded> clips = new();
    const int SweepEveryUpdates = 300;
    int updatesSinceSweep;
    readonly Dictionary<int, Playback> voices = new();
    readonly HashSet<AudioClip> failed = new();
    bool disposed;

    sealed class Decoded
    {
        public Sound Sound;
    }

    sealed class Playback(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public Sound Alias;
        public Music Music;
        public bool IsMusic;
        public byte* MusicData; // a stream from memory reads its bytes for as long as it plays
        public bool Valid;
        public bool Paused;
        public float Volume;
        public bool Muted;

        public float Gain => Muted ? 0 : Volume;
    }

    public RaylibAudioOutput(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) log.Info("no sound device: the game runs silent");
    }

    public bool IsAvailable { get; }

    // For tests: what the device holds.
    internal int VoiceCount => voices.Count;

    internal int DecodedCount => clips.Count;

    internal bool IsVoicePlaying(int voice) =>
        voices.TryGetValue(voice, out var p) && p.Valid
        && (p.IsMusic ? Raylib.IsMusicStreamPlaying(p.Music) : Raylib.IsSoundPlaying(p.Alias));

    internal double? StreamTime(int voice) =>
        voices.TryGetValue(voice, out var p) && p.Valid && p.IsMusic ? Raylib.GetMusicTimePlayed(p.Music) : null;

    public void Load(AudioClip clip)
    {
        if (IsAvailable && !disposed && !clip.Streamed) Decode(clip);
    }

    public void Unload(AudioClip clip)
    {
        foreach (var (id, p) in voices.ToList())
            if (p.Clip == clip) Release(id);
        if (clips.Remove(clip, out var d)) Raylib.UnloadSound(d.Sound);
        failed.Remove(clip);
    }

    public void Play(int voice, AudioClip clip, double from, float volume, bool muted)
    {
        if (!IsAvailable || disposed) return;
        if (!voices.TryGetValue(voice, out var p) || p.Clip != clip)
        {
            Release(voice);
            voices[voice] = p = Open(clip);
        }
        if (!p.Valid) return;
        p.Paused = false;
        p.Volume = volume;
        p.Muted = muted;
        if (p.IsMusic)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.SetMusicVolume(p.Music, p.Gain);
            Raylib.PlayMusicStream(p.Music);
            if (from > 0) Raylib.SeekMusicStream(p.Music, (float)from);
        }
        else
        {
            Raylib.StopSound(p.Alias);
            Raylib.SetSoundVolume(p.Alias, p.Gain);
            Raylib.PlaySound(p.Alias);
        }
    }

    public void Stop(int voice) => Release(voice);

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var p) || !p.Valid) return;
        p.Paused = true;
        if (p.IsMusic) Raylib.PauseMusicStream(p.Music);
        else Raylib.PauseSound(p.Alias);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var p) || !p.Valid) return;
        p.Paused = false;
        if (p.IsMusic) Raylib.ResumeMusicStream(p.Music);
        else Raylib.ResumeSound(p.Alias);
    }

    public void Seek(int voice, double position)
    {
        if (!voices.TryGetValue(voice, out var p) || !p.Valid) return;
        if (p.IsMusic)
        {
            // A stream that ran out has stopped; the engine's time says it still plays.
            if (!Raylib.IsMusicStreamPlaying(p.Music) && !p.Paused) Raylib.PlayMusicStream(p.Music);
            Raylib.SeekMusicStream(p.Music, (float)position);
        }
        else if (position <= 0)
        {
            Raylib.StopSound(p.Alias);
            Raylib.PlaySound(p.Alias);
            if (p.Paused) Raylib.PauseSound(p.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var p)) return;
        p.Volume = volume;
        ApplyGain(p);
    }

    public void SetMuted(int voice, bool muted)
    {
        if (!voices.TryGetValue(voice, out var p)) return;
        p.Muted = muted;
        ApplyGain(p);
    }

    static void ApplyGain(Playback p)
    {
        if (!p.Valid) return;
        if (p.IsMusic) Raylib.SetMusicVolume(p.Music, p.Gain);
        else Raylib.SetSoundVolume(p.Alias, p.Gain);
    }

    public void Update(double elapsed)
    {
        if (!IsAvailable || disposed) return;
        foreach (var p in voices.Values)
            if (p.Valid && p.IsMusic) Raylib.UpdateMusicStream(p.Music);
        // A voice holds its clip, so a clip whose sound is swept plays nowhere.
        if (++updatesSinceSweep >= SweepEveryUpdates)
        {
            updatesSinceSweep = 0;
            clips.Sweep(static d => Raylib.UnloadSound(d.Sound));
        }
    }

    Playback Open(AudioClip clip)
    {
        var p = new Playback(clip);
        if (failed.Contains(clip)) return p;
        if (clip.Streamed)
        {
            p.IsMusic = true;
            if (clip.FilePath != null) p.Music = Raylib.LoadMusicStream(clip.FilePath);
            else
            {
                var data = clip.Data.Span;
                p.MusicData = (byte*)NativeMemory.Alloc((nuint)data.Length);
                data.CopyTo(new Span<byte>(p.MusicData, data.Length));
                fixed (byte* ext = Extension(clip)) p.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, p.MusicData, data.Length);
            }
            p.Valid = Raylib.IsMusicValid(p.Music);
            if (p.Valid) p.Music.Looping = false; // the engine loops, so the device never runs ahead of it
            else
            {
                FreeMusicData(p);
                Fail(clip);
            }
        }
        else if (Decode(clip) is { } d)
        {
            p.Alias = Raylib.LoadSoundAlias(d.Sound);
            p.Valid = Raylib.IsSoundValid(p.Alias);
        }
        return p;
    }

    Decoded? Decode(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var d)) return d;
        if (failed.Contains(clip)) return null;
        Sound sound = default;
        if (clip.FilePath != null) sound = Raylib.LoadSound(clip.FilePath);
        else
        {
            var data = clip.Data.Span;
            Wave wave;
            fixed (byte* ext = Extension(clip))
            fixed (byte* bytes = data)
                wave = Raylib.LoadWaveFromMemory((sbyte*)ext, bytes, data.Length);
            if (Raylib.IsWaveValid(wave))
            {
                sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Fail(clip);
            return null;
        }
        clips.Add(clip, d = new Decoded { Sound = sound });
        return d;
    }

    static ReadOnlySpan<byte> Extension(AudioClip clip) => clip.Format == AudioFormat.Wav ? ".wav\0"u8 : ".ogg\0"u8;

    void Fail(AudioClip clip)
    {
        if (failed.Add(clip)) log.Error($"sound {clip.Name}{clip.Extension} cannot be decoded; it plays as silence");
    }

    void Release(int voice)
    {
        if (!voices.Remove(voice, out var p) || !p.Valid) return;
        if (p.IsMusic)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
            FreeMusicData(p);
        }
        else
        {
            Raylib.StopSound(p.Alias);
            Raylib.UnloadSoundAlias(p.Alias);
        }
    }

    static void FreeMusicData(Playback p)
    {
        if (p.MusicData == null) return;
        NativeMemory.Free(p.MusicData);
        p.MusicData = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var id in voices.Keys.ToList()) Release(id); // aliases go before the sounds they share
        foreach (var d in clips.Values) Raylib.UnloadSound(d.Sound);
        clips.Clear();
        if (IsAvailable) Raylib.CloseAudioDevice();
    }
}
