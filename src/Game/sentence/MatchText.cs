using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;
using Engine.Routines;
using Engine.UI;
using Quillby.Scenes;

/// <summary>
/// On the draggable part of a floating word: the moment its box touches the blank of its own word, the word drops in;
/// touching another blank sounds the buzzer. When every blank is filled the sentence is won.
/// </summary>
public partial class MatchText : Behaviour
{
    public const float VoiceDelay = 4f, EffectSeconds = 4f;
    public static readonly Color FilledTint = Color.White;
    public static readonly Color FilledInk = Color.FromBytes(235, 96, 60);

    static MatchText()
    {
        Quillby.StaticState.Register(() =>
        {
            count = 0;
            Instance = null;
            pendingVideoStart = null;
        });
        GameFlags.Register(() => count = 0);
    }

    /// <summary>Blanks filled so far.</summary>
    public static int count;

    /// <summary>The floating word that started last.</summary>
    public static MatchText? Instance { get; private set; }

    static DelayedCall? pendingVideoStart;

    BoxCollider2D? box;
    Animator? hover;

    protected override void Awake()
    {
        Instance = this;
        box = GetComponent<BoxCollider2D>();
        hover = GameObject.GetComponentInParent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The sentence's voice-over on the effects player: at the hand-over and on replay.</summary>
    public static void VideoStart()
    {
        pendingVideoStart = null;
        var db = TextController.Database;
        var audio = AudioHandler.Instance;
        if (audio == null || db == null) return;
        audio.World.Log.Info("Sentence voice-over " + (db.currentSentence?.Name ?? "(none)"));
        audio.PlaySound(db.currentSentence, false);
    }

    /// <summary>Runs <see cref="VideoStart"/> after <paramref name="delay"/> on <paramref name="host"/>, replacing one already pending.</summary>
    public static void ScheduleVideoStart(Behaviour host, float delay)
    {
        CancelVideoStart();
        pendingVideoStart = host.CallLater(VideoStart, delay);
    }

    /// <summary>Leaving or moving on: the voice-over must not start over the next screen.</summary>
    public static void CancelVideoStart()
    {
        pendingVideoStart?.Cancel();
        pendingVideoStart = null;
    }

    public static bool VideoStartPending => pendingVideoStart is { IsPending: true };

    protected override void LateUpdate()
    {
        var game = TextController.Instance;
        if (game == null || !game.connect || box == null) return;
        var blanks = game.WordShadowList;
        for (int i = 0; i < blanks.Count; i++)
        {
            var tile = blanks[i];
            if (!tile.IsAlive()) continue;
            var tileBox = game.BlankBox(i);
            if (tileBox == null || !box.IsTouching(tileBox)) continue;
            if (Fits(GameObject.Name, tile.Name))
            {
                Fill(game, i);
                break; // the word is gone
            }
            AudioHandler.Instance?.PlaySound(TextController.Database?.WrongSound, false);
        }
        if (!TextController.successSentence && blanks.Count > 0 && count >= blanks.Count) Succeed(game);
    }

    /// <summary>The word fits a blank named as it is, or as it is followed by ".", "!" or "?".</summary>
    public static bool Fits(string word, string blank) =>
        blank == word || (blank.Length == word.Length + 1 && blank.StartsWith(word, StringComparison.Ordinal) && blank[^1] is '.' or '!' or '?');

    void Fill(TextController game, int i)
    {
        var tile = game.WordShadowList[i];
        count++;
        GameObject.SetActive(false);
        var image = tile.GetComponent<Image>();
        if (image != null)
        {
            if (game.TileSprite != null) image.Sprite = game.TileSprite;
            image.Color = FilledTint;
        }
        game.BlankBox(i)!.Enabled = false;
        if (hover != null) hover.Enabled = true;
        AudioHandler.Instance?.PlaySound(TextController.Database?.RightSound, false);
        if (game.StarPuffEffect != null) World.Instantiate(game.StarPuffEffect, tile.Transform.Position, System.Numerics.Quaternion.Identity);
        // The word shows in its tile, in the colour of words the child placed, with a little bounce.
        if (tile.Transform.ChildCount > 0 && tile.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
        {
            text.Color = FilledInk;
            text.Enabled = true;
        }
        tile.Transform.DOKill();
        tile.Transform.DOPunchScale(new System.Numerics.Vector3(0.18f, 0.18f, 0), 0.45f, 6, 0.6f).SetLink(tile);
        World.Log.Info(GameObject.Name + " filled");
    }

    void Succeed(TextController game)
    {
        World.Log.Info("Success");
        if (game.Victory_Effect != null) World.Destroy(World.Instantiate(game.Victory_Effect), EffectSeconds);
        TextController.successSentence = true;
        AudioHandler.Instance?.PlayVictory(TextController.Database?.Victory);
        ScheduleVideoStart(game, VoiceDelay);
        game.SentenceComplete();
    }
}
