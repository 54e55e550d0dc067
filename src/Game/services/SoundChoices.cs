using Engine.Storage;

/// <summary>The three kinds of sound a grown-up switches on and off.</summary>
public enum SoundKind { Music, Effects, Voice }

/// <summary>
/// The grown-ups' sound switches: music, effects and voice, each stored on its own (1 on, 0 off, missing = on). The
/// music's key is the home screen's music button's, so the two are one setting. A run started with <c>--mute</c> is
/// quiet on all three without storing anything; switching one back on in that run stores the choice and is heard.
/// </summary>
public sealed class SoundChoices
{
    public const string MusicKey = "BgMusic", EffectsKey = "sound.effects", VoiceKey = "sound.voice";

    readonly SettingsStore store;
    readonly bool[] quietThisRun = new bool[3];

    public SoundChoices(SettingsStore store, bool startedMuted)
    {
        this.store = store;
        StartedMuted = startedMuted;
        if (startedMuted) Array.Fill(quietThisRun, true);
    }

    /// <summary>The run was started with <c>--mute</c>.</summary>
    public bool StartedMuted { get; }

    /// <summary>Raised after a switch changed, so the players follow at once.</summary>
    public event Action? Changed;

    public static string Key(SoundKind kind) => kind switch
    {
        SoundKind.Music => MusicKey,
        SoundKind.Effects => EffectsKey,
        _ => VoiceKey,
    };

    /// <summary>Heard now: stored as on (anything but 0 counts as on, as the music's key always had it) and not quiet for this run.</summary>
    public bool IsOn(SoundKind kind) => !quietThisRun[(int)kind] && store.GetInt(Key(kind), 1) != 0;

    /// <summary>A grown-up's choice: stored, and it ends this run's quiet for that kind.</summary>
    public void Set(SoundKind kind, bool on)
    {
        quietThisRun[(int)kind] = false;
        store.SetInt(Key(kind), on ? 1 : 0);
        Changed?.Invoke();
    }
}
