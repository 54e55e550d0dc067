namespace Engine.Audio;

/// <summary>What happened to a sound on the output.</summary>
public enum AudioEventKind
{
    Started,
    /// <summary>Stopped before its end: by a call, a new clip on the same player, or the source going away.</summary>
    Stopped,
    /// <summary>Reached the end of a clip that does not loop.</summary>
    Ended,
    Paused,
    Resumed,
}

/// <summary>
/// One entry of the recorder: a player (object path and the source's number among the object's audio sources)
/// did something with a clip at a game time and frame.
/// </summary>
public readonly record struct AudioEvent(AudioEventKind Kind, double Time, long Frame, string Player, int Index, string Clip, bool OneShot)
{
    public override string ToString() =>
        $"{Time:0.000} {Kind.ToString().ToLowerInvariant()} {Clip} on {Player}#{Index}{(OneShot ? " (one-shot)" : "")}";
}

/// <summary>A sound the output plays now; <see cref="EndsAt"/> is the game time it ends at, none while looping or paused.</summary>
public readonly record struct PlayingSound(
    AudioSource Source, string Player, int Index, AudioClip Clip, bool OneShot, bool Loop, bool Paused,
    double Position, double StartedAt, double? EndsAt);

/// <summary>
/// The journal of every start, stop and end the output was told, with the game time it happened at, and what plays
/// now. Kept on every backend, so tests and the scripted player can see sound they cannot hear.
/// </summary>
public sealed class AudioRecorder
{
    public const int DefaultCapacity = 4096;

    readonly World world;
    readonly AudioSystem system;
    readonly List<AudioEvent> events = new();

    internal AudioRecorder(World world, AudioSystem system) => (this.world, this.system) = (world, system);

    /// <summary>Entries, oldest first; past <see cref="Capacity"/> the oldest quarter is dropped.</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    public int Capacity { get; set; } = DefaultCapacity;

    /// <summary>Entries dropped to stay within <see cref="Capacity"/>.</summary>
    public long Dropped { get; private set; }

    /// <summary>What the output plays now, in the order of the sources.</summary>
    public IReadOnlyList<PlayingSound> NowPlaying => system.NowPlaying();

    public void Clear() => events.Clear();

    internal void Add(AudioEventKind kind, Voice v, AudioClip clip, AudioSource s)
    {
        if (events.Count >= Math.Max(1, Capacity))
        {
            int drop = Math.Max(1, events.Count / 4);
            events.RemoveRange(0, drop);
            Dropped += drop;
        }
        events.Add(new AudioEvent(kind, world.Clock.TimeAsDouble, world.Clock.FrameCount, v.Player, v.Index, clip.Name, s.Main != v));
    }
}
