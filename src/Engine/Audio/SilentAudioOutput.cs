namespace Engine.Audio;

/// <summary>One voice of the silent output as a device would have it.</summary>
public sealed class SilentVoice
{
    internal SilentVoice(int id, AudioClip clip) => (Id, Clip) = (id, clip);

    public int Id { get; }
    public AudioClip Clip { get; }

    /// <summary>Seconds into the clip, advanced by every update while not paused; it stays at the clip's end.</summary>
    public double Position { get; internal set; }

    public bool Paused { get; internal set; }
    public float Volume { get; internal set; }
    public bool Muted { get; internal set; }

    /// <summary>Ran to the clip's end without being told to stop.</summary>
    public bool Finished => Position >= Clip.Length;
}

/// <summary>
/// The headless output: plays nothing, but keeps each voice's position exactly as a device fed by the same frames
/// would, so tests can compare what the engine thinks with what the device was told.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    readonly Dictionary<int, SilentVoice> voices = new();
    readonly HashSet<AudioClip> loaded = new();

    public bool IsAvailable => false;

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyCollection<SilentVoice> Voices => voices.Values;

    /// <summary>Clips loaded, by a play or ahead of one, and not unloaded.</summary>
    public IReadOnlyCollection<AudioClip> Loaded => loaded;

    public SilentVoice? Voice(int id) => voices.GetValueOrDefault(id);

    public void Load(AudioClip clip) => loaded.Add(clip);

    public void Unload(AudioClip clip)
    {
        loaded.Remove(clip);
        foreach (var v in voices.Values.Where(v => v.Clip == clip).ToList()) voices.Remove(v.Id);
    }

    public void Play(int voice, AudioClip clip, double from, float volume, bool muted)
    {
        loaded.Add(clip);
        voices[voice] = new SilentVoice(voice, clip) { Position = Math.Clamp(from, 0, clip.Length), Volume = volume, Muted = muted };
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void Pause(int voice) => With(voice, v => v.Paused = true);

    public void Resume(int voice) => With(voice, v => v.Paused = false);

    // These take their value without a closure: a fade or a duck changes the volume every frame, and steady play
    // allocates nothing.
    public void Seek(int voice, double position)
    {
        if (voices.TryGetValue(voice, out var v)) v.Position = Math.Clamp(position, 0, v.Clip.Length);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetMuted(int voice, bool muted)
    {
        if (voices.TryGetValue(voice, out var v)) v.Muted = muted;
    }

    public void Update(double elapsed)
    {
        foreach (var v in voices.Values)
            if (!v.Paused) v.Position = Math.Min(v.Position + elapsed, v.Clip.Length);
    }

    void With(int voice, Action<SilentVoice> change)
    {
        if (voices.TryGetValue(voice, out var v)) change(v);
    }

    public void Dispose()
    {
        voices.Clear();
        loaded.Clear();
    }
}
