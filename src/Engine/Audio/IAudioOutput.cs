namespace Engine.Audio;

/// <summary>
/// The backend's sound device. The engine keeps every player's time and tells the output, once a frame from the
/// main thread, what each voice (a numbered player) should play; the output only follows.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when sound is heard: false for the headless output and for a window without a sound device.</summary>
    bool IsAvailable { get; }

    /// <summary>Decodes a clip ahead of its first play; playing loads what is missing anyway.</summary>
    void Load(AudioClip clip);

    /// <summary>Frees what was decoded for a clip; voices still playing it stop.</summary>
    void Unload(AudioClip clip);

    /// <summary>Starts <paramref name="voice"/> on a clip at <paramref name="from"/> seconds, replacing what it played.</summary>
    void Play(int voice, AudioClip clip, double from, float volume, bool muted);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Moves a playing voice to <paramref name="position"/> seconds into its clip.</summary>
    void Seek(int voice, double position);

    void SetVolume(int voice, float volume);

    /// <summary>A muted voice goes on in time, unheard.</summary>
    void SetMuted(int voice, bool muted);

    /// <summary>Once a frame, before that frame's commands, with the seconds since the previous call: streams are fed.</summary>
    void Update(double elapsed);
}
