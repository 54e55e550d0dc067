using Engine;
using Engine.Audio;

/// <summary>
/// The one audio service: music, sound effects (one at a time), word voice-overs and the victory tune, each on its
/// own player. The music only follows the stored "BgMusic" switch; no code starts or stops it. Every voice passes
/// here (words on the word player, letter names and sentences on the effects player), so here the music is lowered
/// while one speaks, and here the grown-ups' switches (<see cref="Choices"/>) mute what they turn off. A muted player
/// still plays in time, so a game that waits for a voice to end waits as long as when it is heard.
/// </summary>
public class AudioHandler : Behaviour
{
    public const string BgMusicKey = SoundChoices.MusicKey;

    static AudioHandler() => Quillby.StaticState.Register(() => Instance = null);

    public static AudioHandler? Instance { get; private set; }

    public AudioSource? bgAudioSource, soundsAudioSource, wordSource, victorySource;

    /// <summary>Music, effects and voice on or off, as stored and as this run was started.</summary>
    public SoundChoices Choices { get; private set; } = null!;

    /// <summary>The running service's switches; with none yet (a screen opened on its own), the stored ones.</summary>
    public static SoundChoices ChoicesIn(World world) =>
        Instance is { IsDestroyed: false } audio ? audio.Choices : new SoundChoices(world.Settings, world.Launch.Mute);

    /// <summary>The audio service and the clip database on one long-lived object: music, effects, word, victory.</summary>
    public static AudioHandler CreateObject(World world)
    {
        var go = world.CreateObject("AudioHandler");
        var music = go.AddComponent<AudioSource>();
        music.Clip = world.Resources.Load<AudioClip>(ContentCheck.Music);
        music.Loop = true; // at full volume: the clip itself sits under the voices and effects
        music.PlayOnAwake = true;
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioSource>();
        var handler = go.AddComponent<AudioHandler>();
        go.AddComponent<AudioDatabase>().LoadShipped(world.Resources);
        return handler;
    }
    /// <summary>The music under the voices.</summary>
    public MusicDuck Duck { get; } = new();

    // The music's own volume as the scene set it; the clips carry the mix, so that is full volume.
    float musicLevel = 1;
    AudioClip? checkedEffect;
    bool effectIsVoice;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.Scenes.KeepAlive(GameObject);
        TakePlayers();
        Choices = new SoundChoices(World.Settings, World.Launch.Mute);
        Choices.Changed += ApplyChoices;
        if (Choices.StartedMuted) World.Log.Info("started muted: music, effects and voice are off for this run");
        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            var key = SoundChoices.Key(kind);
            // Not a whole number: both defaults come back. Left in place until a grown-up switches it.
            if (World.Settings.HasKey(key) && World.Settings.GetInt(key, 0) != World.Settings.GetInt(key, 1))
                World.Log.Error($"stored setting {key} is not a whole number: the {kind.ToString().ToLowerInvariant()} stays on");
        }
        // Muted before the music's first frame, so a child whose parent switched it off never hears a note.
        ApplyChoices();
    }

    protected override void Start()
    {
        if (Instance != this) return;
        ApplyChoices();
    }

    /// <summary>Every player muted or heard as the switches say; the effects player by what it plays now.</summary>
    void ApplyChoices()
    {
        if (bgAudioSource != null) bgAudioSource.Mute = !Choices.IsOn(SoundKind.Music);
        if (wordSource != null) wordSource.Mute = !Choices.IsOn(SoundKind.Voice);
        if (victorySource != null) victorySource.Mute = !Choices.IsOn(SoundKind.Effects);
        MuteEffectsPlayerFor(soundsAudioSource?.Clip);
    }

    // Letter names and sentences share the effects player with the effects, so its switch is the clip's.
    void MuteEffectsPlayerFor(AudioClip? clip)
    {
        if (soundsAudioSource == null) return;
        soundsAudioSource.Mute = !Choices.IsOn(clip != null && IsVoice(clip) ? SoundKind.Voice : SoundKind.Effects);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void TakePlayers()
    {
        var players = GameObject.GetComponents<AudioSource>();
        bgAudioSource = players.Length > 0 ? players[0] : null;
        soundsAudioSource = players.Length > 1 ? players[1] : null;
        wordSource = players.Length > 2 ? players[2] : null;
        victorySource = players.Length > 3 ? players[3] : null;
        musicLevel = bgAudioSource?.Volume ?? 1;
        if (players.Length < 4) World.Log.Error($"audio service on {GameObject.Name} has {players.Length} of its 4 players; the missing ones stay silent");
    }

    // After the frame's games and routines have started or stopped their voices.
    protected override void LateUpdate()
    {
        if (Instance != this || bgAudioSource == null) return;
        // A muted voice leaves the music at its level: there is nothing to make room for.
        Duck.Step(VoiceSpeaking && Choices.IsOn(SoundKind.Voice), World.Clock.UnscaledDeltaTime);
        bgAudioSource.Volume = musicLevel * Duck.Gain;
    }

    /// <summary>A word, a letter's name or a sentence is being said.</summary>
    public bool VoiceSpeaking
    {
        get
        {
            if (wordSource is { IsPlaying: true }) return true;
            return soundsAudioSource is { IsPlaying: true, Clip: { } clip } && IsVoice(clip);
        }
    }

    bool IsVoice(AudioClip clip)
    {
        if (clip == checkedEffect) return effectIsVoice;
        if (AudioDatabase.Instance is not { } database) return false; // not told yet: asked again next time
        checkedEffect = clip;
        return effectIsVoice = database.IsVoice(clip);
    }

    /// <summary>Cuts off the effect that plays and plays this one, so the latest tap is always heard.</summary>
    public void PlaySound(AudioClip? audioClip, bool loop)
    {
        if (soundsAudioSource == null) return;
        if (soundsAudioSource.IsPlaying) soundsAudioSource.Stop();
        soundsAudioSource.Clip = audioClip;
        soundsAudioSource.Loop = loop;
        MuteEffectsPlayerFor(audioClip);
        if (audioClip != null) soundsAudioSource.Play();
    }

    public void PlayWord(AudioClip? audioClip)
    {
        if (wordSource == null) return;
        wordSource.Clip = audioClip;
        wordSource.Mute = !Choices.IsOn(SoundKind.Voice);
        if (audioClip != null) wordSource.Play();
    }

    public void PlayVictory(AudioClip? audioClip)
    {
        if (victorySource == null) return;
        victorySource.Clip = audioClip;
        victorySource.Mute = !Choices.IsOn(SoundKind.Effects);
        if (audioClip != null) victorySource.Play();
    }
}
