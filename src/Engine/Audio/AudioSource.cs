namespace Engine.Audio;

/// <summary>
/// A player of sound on an object: one clip at a time, with one-shots over it. Several sources on one object are
/// players of their own, numbered in the order they were added.
/// </summary>
/// <remarks>
/// Time is the engine's, not the device's: it advances with the world's unscaled frame time (real time in a
/// window, exactly one step a frame headless), so pausing the game through the clock's time scale does not pause
/// sound; <see cref="Pause"/> does. Calls take effect at the audio step of the frame (after update and routines);
/// calls made later in a frame reach the output at the next frame's audio step. A source that is disabled, or whose
/// object is deactivated or destroyed, stops at once.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    AudioClip? clip;
    float volume = 1;
    internal Voice? Main;
    internal List<Voice>? Shots;
    internal bool Registered;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip playing now.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (value == clip) return;
            StopMain();
            clip = value;
        }
    }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Goes on in time, unheard.</summary>
    public bool Mute { get; set; }

    /// <summary>From 0 (silent) to 1 (as recorded).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Plays <see cref="Clip"/> each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing and not paused; false again on the frame the clip reaches its end.</summary>
    public bool IsPlaying => Main is { Playing: true, Paused: false };

    public bool IsPaused => Main is { Playing: true, Paused: true };

    /// <summary>
    /// Seconds into the clip while playing or paused, else 0. Setting it moves there (from 0 to the clip's length);
    /// it is ignored while stopped, since <see cref="Play"/> always starts at the beginning.
    /// </summary>
    public double Time
    {
        get => Main is { Playing: true } m ? m.Position : 0;
        set
        {
            if (Main is not { Playing: true, Clip: { } playing } m || double.IsNaN(value)) return;
            m.Position = Math.Clamp(value, 0, playing.Length);
            if (!m.RestartPending) m.SeekPending = true; // a pending start already starts there
        }
    }

    /// <summary>Id of the output voice of the main clip, once it played; one-shots have voices of their own.</summary>
    internal int VoiceId => Main?.Id ?? 0;

    /// <summary>Plays <see cref="Clip"/> from its beginning, cutting off what this source played before.</summary>
    public void Play()
    {
        if (clip == null || !CanPlay(clip)) return;
        var audio = World.Audio;
        var v = Main ??= audio.NewVoice();
        audio.Register(this);
        v.Clip = clip;
        v.Playing = true;
        v.Paused = false;
        v.Position = 0;
        v.RestartPending = true;
        v.SeekPending = false;
    }

    /// <summary>Plays a clip once over whatever plays, at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay(clip)) return;
        var audio = World.Audio;
        audio.Register(this);
        var v = audio.NewVoice();
        v.Clip = clip;
        v.Playing = true;
        v.RestartPending = true;
        v.VolumeScale = float.IsNaN(volumeScale) ? 0 : Math.Clamp(volumeScale, 0f, 1f);
        (Shots ??= new List<Voice>(2)).Add(v);
    }

    /// <summary>Stops the clip and the one-shots; <see cref="Time"/> goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        if (Shots != null)
            foreach (var s in Shots) s.Playing = false;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    void SetPaused(bool paused)
    {
        if (Main is { Playing: true } m) m.Paused = paused;
        if (Shots != null)
            foreach (var s in Shots) s.Paused = paused;
    }

    internal void StopMain()
    {
        if (Main is not { } m) return;
        m.Playing = false;
        m.Paused = false;
        m.Position = 0;
        m.RestartPending = false;
        m.SeekPending = false;
    }

    bool CanPlay(AudioClip what)
    {
        if (IsActiveAndEnabled) return true;
        string where = IsDestroyed ? "a destroyed object" : GameObject.HierarchyPath;
        World.Log.Error($"cannot play {what.Name} on {where}: its audio source is not active");
        return false;
    }

    protected override void OnEnable()
    {
        World.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        World.Audio.Unregister(this);
    }
}

/// <summary>One sound a source plays: what the game wants of it and what the output was last told.</summary>
internal sealed class Voice(int id)
{
    public readonly int Id = id;
    public AudioClip? Clip;
    public bool Playing;
    public bool Paused;
    public double Position;
    public bool RestartPending;
    public bool SeekPending;
    public float VolumeScale = 1;

    // As the output has it.
    public AudioClip? DeviceClip;
    public bool DevicePaused;
    public float DeviceVolume;
    public bool DeviceMuted;

    // Who plays it, fixed when it starts, so entries stay readable after the object is gone.
    public string Player = "";
    public int Index;
    public double StartedAt;
}
