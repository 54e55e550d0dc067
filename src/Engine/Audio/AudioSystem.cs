
namespace Engine.Audio;

/// <summary>
/// The world's sound: the registry of enabled sources, the one place that tells the backend's output what to play
/// (once a frame, at the animation step), a volume and mute over everything, and the recorder of what was played.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    // Below this a player is at its clip's end: frame times are floats, their sums are not exact.
    const double EndTolerance = 1e-6;


    readonly World world;
    readonly List<AudioSource> sources = new();
    int lastVoice;
    float volume = 1;

    AudioSystem(World world)
    {
        this.world = world;
        Recorder = new AudioRecorder(world, this);
    }

    public static AudioSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Extension(static w =>
        {
            var system = new AudioSystem(w);
            w.AddSystem(FrameSlot.Sound, system);
            return system;
        });
    }

    public IAudioOutput Output => world.Backend.Audio;

    public AudioRecorder Recorder { get; }

    /// <summary>Scales every source's volume, from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Mutes every source; they go on in time.</summary>
    public bool Mute { get; set; }

    /// <summary>Enabled sources on active objects, in the order they became so.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Decodes a clip now, so that its first play does not wait for it.</summary>
    public void Preload(AudioClip clip) => Output.Load(ThrowIfNull(clip));

    /// <summary>Stops every player of a clip and frees what the output decoded for it.</summary>
    public void Unload(AudioClip clip)
    {
        ThrowIfNull(clip);
        foreach (var s in sources)
        {
            if (s.Main is { Playing: true } m && m.Clip == clip) s.StopMain();
            if (s.Shots != null)
                foreach (var shot in s.Shots)
                    if (shot.Clip == clip) shot.Playing = false;
            SettleStops(s);
        }
        Output.Unload(clip);
    }

    static AudioClip ThrowIfNull(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return clip;
    }

    internal Voice NewVoice() => new(++lastVoice);

    internal void Register(AudioSource s)
    {
        if (s.Registered) return;
        s.Registered = true;
        sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.Registered) return;
        SettleStops(s);
        s.Registered = false;
        sources.Remove(s);
    }

    /// <summary>Advances every player by the frame's unscaled time, ends or wraps those at their clip's end, then
    /// tells the output what changed.</summary>
    public void Run(World w)
    {
        double dt = world.Clock.UnscaledDeltaTime;
        Output.Update(dt);
        foreach (var s in sources)
        {
            if (s.Main is { } m)
            {
                Advance(m, s, s.Loop, dt);
                Settle(m, s);
            }
            if (s.Shots is { Count: > 0 } shots)
            {
                foreach (var shot in shots)
                {
                    Advance(shot, s, loop: false, dt);
                    Settle(shot, s);
                }
                shots.RemoveAll(static v => !v.Playing && v.DeviceClip == null);
            }
        }
    }

    void Advance(Voice v, AudioSource s, bool loop, double dt)
    {
        // Only time the device spent playing this clip counts; a start or seek asked for this frame begins where asked.
        if (v.DeviceClip == null || v.DevicePaused || !v.Playing || v.RestartPending || v.SeekPending || v.DeviceClip != v.Clip) return;
        double length = v.DeviceClip.Length;
        v.Position += dt;
        if (v.Position < length - EndTolerance) return;
        if (loop && length > 0)
        {
            v.Position = (v.Position - length) % length;
            if (v.Position < EndTolerance) v.Position = 0;
            v.DeviceVolume = EffectiveVolume(v, s);
            v.DeviceMuted = IsMuted(s);
            Output.Play(v.Id, v.DeviceClip, v.Position, v.DeviceVolume, v.DeviceMuted);
            return;
        }
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
        Output.Stop(v.Id);
        Recorder.Add(AudioEventKind.Ended, v, v.DeviceClip, s);
        v.DeviceClip = null;
    }

    void Settle(Voice v, AudioSource s)
    {
        float vol = EffectiveVolume(v, s);
        bool muted = IsMuted(s);
        if (v.Playing && (v.RestartPending || v.DeviceClip != v.Clip))
        {
            if (v.DeviceClip != null) Recorder.Add(AudioEventKind.Stopped, v, v.DeviceClip, s); // cut off
            v.Player = s.GameObject.HierarchyPath;
            v.Index = IndexOf(s);
            v.StartedAt = world.Clock.TimeAsDouble;
            Output.Play(v.Id, v.Clip!, v.Position, vol, muted);
            v.DeviceClip = v.Clip;
            v.DevicePaused = false;
            v.DeviceVolume = vol;
            v.DeviceMuted = muted;
            v.RestartPending = false;
            v.SeekPending = false;
            Recorder.Add(AudioEventKind.Started, v, v.DeviceClip!, s);
        }
        else if (!v.Playing)
        {
            StopOnDevice(v, s);
            return;
        }
        if (v.SeekPending)
        {
            Output.Seek(v.Id, v.Position);
            v.SeekPending = false;
        }
        if (v.Paused != v.DevicePaused)
        {
            if (v.Paused) Output.Pause(v.Id);
            else Output.Resume(v.Id);
            v.DevicePaused = v.Paused;
            Recorder.Add(v.Paused ? AudioEventKind.Paused : AudioEventKind.Resumed, v, v.DeviceClip!, s);
        }
        if (vol != v.DeviceVolume)
        {
            Output.SetVolume(v.Id, vol);
            v.DeviceVolume = vol;
        }
        if (muted != v.DeviceMuted)
        {
            Output.SetMuted(v.Id, muted);
            v.DeviceMuted = muted;
        }
    }

    // Stops at once what a source no longer plays, so that nothing outlives a disabled or destroyed source.
    void SettleStops(AudioSource s)
    {
        if (s.Main is { Playing: false } m) StopOnDevice(m, s);
        if (s.Shots is { Count: > 0 } shots)
        {
            foreach (var shot in shots)
                if (!shot.Playing) StopOnDevice(shot, s);
            shots.RemoveAll(static v => !v.Playing && v.DeviceClip == null);
        }
    }

    void StopOnDevice(Voice v, AudioSource s)
    {
        v.RestartPending = false;
        v.SeekPending = false;
        if (v.DeviceClip == null) return;
        Output.Stop(v.Id);
        Recorder.Add(AudioEventKind.Stopped, v, v.DeviceClip, s);
        v.DeviceClip = null;
        v.DevicePaused = false;
    }

    float EffectiveVolume(Voice v, AudioSource s) => s.Volume * v.VolumeScale * volume;

    bool IsMuted(AudioSource s) => s.Mute || Mute;

    static int IndexOf(AudioSource s)
    {
        int index = 0;
        foreach (var c in s.GameObject.Components)
        {
            if (c == s) return index;
            if (c is AudioSource) index++;
        }
        return index;
    }

    internal List<PlayingSound> NowPlaying()
    {
        var playing = new List<PlayingSound>();
        double now = world.Clock.TimeAsDouble;
        foreach (var s in sources)
        {
            if (s.Main is { } m) Add(m, s.Loop, oneShot: false);
            if (s.Shots != null)
                foreach (var shot in s.Shots) Add(shot, loop: false, oneShot: true);

            void Add(Voice v, bool loop, bool oneShot)
            {
                if (!v.Playing || v.DeviceClip is not { } clip) return;
                double? endsAt = loop || v.Paused ? null : now + Math.Max(0, clip.Length - v.Position);
                playing.Add(new PlayingSound(s, v.Player, v.Index, clip, oneShot, loop, v.Paused, v.Position, v.StartedAt, endsAt));
            }
        }
        return playing;
    }
}
