using Engine;
using Engine.Audio;

/// <summary>
/// The one audio service: music, sound effects (one at a time), word voice-overs and the victory tune, each on its
/// own player. The music only follows the stored "BgMusic" switch; no code starts or stops it. Every voice passes
/// here (words on the word player, letter names and sentences on the effects player), so here the music is lowered
/// while one speaks.
/// </summary>
public class AudioHandler : Behaviour
{
    public const string BgMusicKey = "BgMusic";

    static AudioHandler() => Quillby.StaticState.Register(() => Instance = null);

    public static AudioHandler? Instance { get; private set; }

    public AudioSource? bgAudioSource, soundsAudioSource, wordSource, victorySource;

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
        // Muted before the music's first frame, so a child whose parent switched it off never hears a note.
        if (bgAudioSource != null) bgAudioSource.Mute = World.Settings.GetInt(BgMusicKey, 1) == 0;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        if (bgAudioSource != null) bgAudioSource.Mute = World.Settings.GetInt(BgMusicKey, 1) == 0;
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
        Duck.Step(VoiceSpeaking, World.Clock.UnscaledDeltaTime);
        bgAudioSource.Volume = musicLevel * Duck.Gain;
    }

    /// <summary>A word, a letter's name or a sentence is being said.</summary>
    public bool VoiceSpeaking
    {
        get
        {
            if (wordSource is { IsPlaying: true }) return true;
            if (soundsAudioSource is not { IsPlaying: true, Clip: { } clip }) return false;
            if (clip != checkedEffect)
            {
                checkedEffect = clip;
                effectIsVoice = AudioDatabase.Instance?.IsVoice(clip) == true;
            }
            return effectIsVoice;
        }
    }

    /// <summary>Cuts off the effect that plays and plays this one, so the latest tap is always heard.</summary>
    public void PlaySound(AudioClip? audioClip, bool loop)
    {
        if (soundsAudioSource == null) return;
        if (soundsAudioSource.IsPlaying) soundsAudioSource.Stop();
        soundsAudioSource.Clip = audioClip;
        soundsAudioSource.Loop = loop;
        if (audioClip != null) soundsAudioSource.Play();
    }

    public void PlayWord(AudioClip? audioClip)
    {
        if (wordSource == null) return;
        wordSource.Clip = audioClip;
        if (audioClip != null) wordSource.Play();
    }

    public void PlayVictory(AudioClip? audioClip)
    {
        if (victorySource == null) return;
        victorySource.Clip = audioClip;
        if (audioClip != null) victorySource.Play();
    }
}
