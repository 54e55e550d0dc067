using Engine;
using Engine.Audio;

/// <summary>Every clip the screens and games play, assigned when the scene is built; reached through <see cref="Instance"/>.</summary>
public class AudioDatabase : Behaviour
{
    static AudioDatabase() => Quillby.StaticState.Register(() => Instance = null);

    public static AudioDatabase? Instance { get; private set; }

    public AudioClip? PlayButton, Victory, WrongSound, RightSound, SettingSound, LevelSound, BackSound;
    public AudioClip[] WordsSound = [], AlphabetsSound = [], SentencesSound = [];

    /// <summary>The word clip of the current item, set by the games.</summary>
    public AudioClip? currentWordSound;

    /// <summary>The sentence clip of the current item, set by the video scene.</summary>
    public AudioClip? currentSentence;

    protected override void Start()
    {
        // A copy in a later scene must not take over from the one on the long-lived audio object.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fills the clips from the shipped resources: effects by field name, voices by folder.</summary>
    public void LoadShipped(Engine.Content.ResourceStore res)
    {
        AudioClip? Effect(string name) => res.Load<AudioClip>(ContentCheck.EffectClips + name);
        PlayButton = Effect(nameof(PlayButton));
        Victory = Effect(nameof(Victory));
        WrongSound = Effect(nameof(WrongSound));
        RightSound = Effect(nameof(RightSound));
        SettingSound = Effect(nameof(SettingSound));
        LevelSound = Effect(nameof(LevelSound));
        BackSound = Effect(nameof(BackSound));
        WordsSound = res.LoadAll<AudioClip>(ContentCheck.WordClips.TrimEnd('/')).ToArray();
        AlphabetsSound = res.LoadAll<AudioClip>(ContentCheck.LetterClips.TrimEnd('/')).ToArray();
        SentencesSound = res.LoadAll<AudioClip>(ContentCheck.SentenceClips.TrimEnd('/')).ToArray();
    }

    /// <summary>The last word clip named exactly <paramref name="name"/>, or none.</summary>
    public AudioClip? WordClip(string name) => ContentRules.LastNamed(WordsSound, c => c.Name, name);

    public AudioClip? LetterClip(string letter) => ContentRules.LastNamed(AlphabetsSound, c => c.Name, letter);

    /// <summary>A clip of a voice: a word, a letter's name or a sentence, as against an effect or the music.</summary>
    public bool IsVoice(AudioClip clip) =>
        Array.IndexOf(WordsSound, clip) >= 0 || Array.IndexOf(AlphabetsSound, clip) >= 0 || Array.IndexOf(SentencesSound, clip) >= 0;

    public AudioClip? SentenceClip(string item) => ContentRules.LastNamed(SentencesSound, c => c.Name, item);
}
