using Engine;
using Engine.Audio;
using Engine.UI;

/// <summary>
/// The sentence for a child who cannot read yet: read aloud on the word player as the game opens, each tile lit while
/// its word is spoken (by the clip's word timings, else one tile after another at an even pace over the clip), read
/// again when the picture is tapped; and any tile says its word when tapped, from the word's own clip (the voice build
/// makes one for every word of every sentence) or, for a word without one, from its stretch of the sentence clip.
/// Whatever the word player is given next cuts it short.
/// </summary>
public sealed class SentenceReader : Behaviour
{
    /// <summary>Seconds from the game's first frame to the reading, while the opening fade clears.</summary>
    public const float ReadDelay = 0.45f;

    /// <summary>Seconds a tile takes to light up.</summary>
    public const float LightIn = 0.08f;

    static SentenceReader() => Quillby.StaticState.Register(() => Instance = null);

    public static SentenceReader? Instance { get; private set; }

    /// <summary>The opening reading, or a reading asked for again, is going on.</summary>
    public bool Reading => playing == Playing.Sentence;

    /// <summary>The item's picture: a tap on it reads the sentence again.</summary>
    public GameObject? Picture;

    enum Playing { None, Sentence, Part, Word }

    Playing playing;
    AudioClip? voice;
    int tile = -1;
    float partEnd;
    double readAt = double.NaN;

    // Per tile of the sentence, the stretch of the sentence clip that speaks it; none for a tile of punctuation.
    (float Start, float End)?[] spans = [];
    AudioClip? timedClip;
    string? untimed; // why the spans are an even pace, or null when they are the clip's own timings

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        var game = TextController.Instance;
        if (game == null) return;
        for (int i = 0; i < game.SentenceList.Count; i++)
        {
            int k = i;
            var tile = game.SentenceList[i];
            TileGlow.Of(tile);
            tile.AddComponent<SayOnTap>().OnTap = () => Say(k);
        }
        if (Picture?.GetComponent<Graphic>() is { } picture)
        {
            picture.RaycastTarget = true;
            Picture.AddComponent<SayOnTap>().OnTap = ReadAloud;
        }
        readAt = World.Clock.TimeAsDouble + ReadDelay;
    }

    protected override void Update()
    {
        if (!double.IsNaN(readAt) && World.Clock.TimeAsDouble >= readAt)
        {
            readAt = double.NaN;
            ReadAloud();
        }
        Follow();
    }

    /// <summary>Reads the whole sentence from its start, lighting its tiles in turn.</summary>
    public void ReadAloud()
    {
        readAt = double.NaN;
        var game = TextController.Instance;
        var clip = SentenceClip();
        if (game == null || game.SentenceList.Count == 0 || clip == null || TextController.successSentence) return;
        Time(game, clip);
        World.Log.Info($"Reading the sentence of {SubSelectionControl.selectedItem} " +
                       (untimed == null ? "with its word timings" : "at an even pace: " + untimed));
        Play(Playing.Sentence, clip, -1);
    }

    /// <summary>Says the word of tile <paramref name="index"/>: its own clip when it has one, else its stretch of the sentence.</summary>
    public void Say(int index)
    {
        var game = TextController.Instance;
        if (game == null || index < 0 || index >= game.SentenceList.Count) return;
        var words = SentenceTimings.Spoken(TextOf(game.SentenceList[index]));
        if (words.Count == 0) return; // punctuation says nothing
        var word = string.Join(" ", words);
        if (TextController.Database?.WordClip(word) is { } own)
        {
            Play(Playing.Word, own, index);
            return;
        }
        var clip = SentenceClip();
        if (clip != null) Time(game, clip);
        if (clip == null || untimed != null || spans[index] is not { } span)
        {
            World.Log.Info($"\"{word}\" has no clip of its own and no timing in its sentence: it stays silent");
            return;
        }
        Play(Playing.Part, clip, index);
        if (AudioHandler.Instance?.wordSource is { } source) source.Time = span.Start;
        partEnd = span.End;
    }

    void Play(Playing what, AudioClip clip, int index)
    {
        var audio = AudioHandler.Instance;
        if (audio?.wordSource == null) return;
        Lights(-1, 0);
        audio.PlayWord(clip);
        playing = what;
        voice = clip;
        tile = index;
    }

    /// <summary>Lights the tiles with the voice, and ends a word cut from the sentence where the word ends.</summary>
    void Follow()
    {
        if (playing == Playing.None) return;
        var source = AudioHandler.Instance?.wordSource;
        if (source == null || source.Clip != voice || !source.IsPlaying)
        {
            Stop(); // ended, or cut short by another voice
            return;
        }
        float t = (float)source.Time;
        if (playing == Playing.Part && t >= partEnd)
        {
            source.Stop();
            Stop();
            return;
        }
        if (playing != Playing.Sentence)
        {
            Lights(tile, 1);
            return;
        }
        // A tile stays lit from its word's start until the next word starts, so a pause keeps the last word lit.
        int current = -1;
        float level = 0;
        for (int i = 0; i < spans.Length; i++)
        {
            if (spans[i] is not { } span || t < span.Start) continue;
            float until = span.End;
            for (int j = i + 1; j < spans.Length; j++)
                if (spans[j] is { } next) { until = next.Start; break; }
            if (t >= until) continue;
            current = i;
            level = Math.Clamp((t - span.Start) / LightIn, 0, 1);
        }
        Lights(current, level);
    }

    void Stop()
    {
        playing = Playing.None;
        voice = null;
        tile = -1;
        Lights(-1, 0);
    }

    void Lights(int lit, float level)
    {
        var game = TextController.Instance;
        if (game == null) return;
        for (int i = 0; i < game.SentenceList.Count; i++)
            if (game.SentenceList[i].GetComponent<TileGlow>() is { } glow) glow.Read = i == lit ? level : 0;
    }

    AudioClip? SentenceClip() => TextController.Database?.SentenceClip(SubSelectionControl.selectedItem);

    static string TextOf(GameObject tile) =>
        tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0).GameObject.GetComponent<Text>()?.Value ?? "" : "";

    /// <summary>Where each tile's word lies in <paramref name="clip"/>: its timings when they are this clip's and these words', else an even pace.</summary>
    void Time(TextController game, AudioClip clip)
    {
        if (timedClip == clip && spans.Length == game.SentenceList.Count) return;
        timedClip = clip;
        var tiles = game.SentenceList.Select(t => SentenceTimings.Spoken(TextOf(t))).ToList();
        var words = tiles.SelectMany(w => w).ToList();
        var item = SubSelectionControl.selectedItem;
        SentenceTimings.Load(World).TryGetValue(item, out var entry);
        untimed = entry == null ? "it has no word timings"
            : !entry.Fits(clip.Length) ? $"its timings are for a clip of {entry.ClipSeconds:0.00} s, not of {clip.Length:0.00} s"
            : !entry.Words.Select(w => w.Word).SequenceEqual(words) ? $"its timings are for the words \"{string.Join(' ', entry.Words.Select(w => w.Word))}\""
            : null;

        spans = new (float, float)?[tiles.Count];
        int spoken = tiles.Count(w => w.Count > 0), at = 0, n = 0;
        float slot = spoken > 0 ? (float)clip.Length / spoken : 0;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].Count == 0) continue;
            if (untimed == null)
            {
                spans[i] = (entry!.Words[at].Start, entry.Words[at + tiles[i].Count - 1].End);
                at += tiles[i].Count;
            }
            else spans[i] = (n * slot, (n + 1) * slot);
            n++;
        }
    }
}
