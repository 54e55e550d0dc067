using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Help for a child who is stuck in the sentence: after <see cref="Delay"/> seconds without a word placed, the first
/// blank still to fill pulses with light and its floating word hops now and then. The help stands down the moment a
/// word is picked up, and the wait starts again when it is let go, when a word drops in and after the sentence was read.
/// </summary>
public sealed class SentenceHint : Behaviour
{
    /// <summary>Seconds without a word placed or moved before the help shows.</summary>
    public const float Delay = 8f;

    /// <summary>One beat of the help: the blank's pulse, and the word's hop at the beat's height.</summary>
    public const float Beat = 1.1f, HopSeconds = 0.45f;

    static SentenceHint() => Quillby.StaticState.Register(() => Instance = null);

    public static SentenceHint? Instance { get; private set; }

    /// <summary>The blank the help points at (its number among the blanks), or -1.</summary>
    public int Target { get; private set; } = -1;

    double idleSince = double.NaN, shownAt;
    int placed;
    TileGlow? glow;
    RectTransform? rig;
    float lifted;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        var game = TextController.Instance;
        double now = World.Clock.TimeAsDouble;
        if (game == null || !game.connect || TextController.successSentence || game.WordShadowList.Count == 0)
        {
            Hide();
            return;
        }
        // The game is talking or the child is busy: the wait starts over.
        bool busy = SentenceReader.Instance?.Reading == true || MatchText.count != placed || Held(game);
        if (busy || double.IsNaN(idleSince))
        {
            Hide();
            idleSince = now;
            placed = MatchText.count;
            return;
        }
        if (now - idleSince < Delay) return;
        if (Target < 0 && !Show(game, now)) return;
        if (glow != null) glow.Hint = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * (float)((now - shownAt) / Beat));
    }

    // After the animator has set the hover for this frame: the hop rides on top of it.
    protected override void LateUpdate()
    {
        if (Target < 0 || rig == null) return;
        float phase = (float)((World.Clock.TimeAsDouble - shownAt) % Beat);
        float x = (phase - (Beat - HopSeconds) / 2) / HopSeconds;
        lifted = x is > 0 and < 1 ? FloatingWordsLayout.HopHeight * 4 * x * (1 - x) : 0;
        if (lifted != 0) rig.AnchoredPosition += new Vector2(0, lifted);
    }

    static bool Held(TextController game)
    {
        foreach (var floating in game.FloatingList)
            if (floating.IsAlive() && floating.GetComponentInChildren<TouchHandlerText>() is { up: false }) return true;
        return false;
    }

    bool Show(TextController game, double now)
    {
        for (int i = 0; i < game.WordShadowList.Count; i++)
        {
            if (game.BlankBox(i) is not { Enabled: true } || i >= game.FloatingList.Count) continue;
            Target = i;
            shownAt = now;
            glow = TileGlow.Of(game.WordShadowList[i]);
            rig = game.FloatingList[i].Transform.ChildCount > 0 ? game.FloatingList[i].Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;
            World.Log.Info($"Help: the blank of {game.WordsList[i]} and its floating word");
            return true;
        }
        return false;
    }

    void Hide()
    {
        if (Target < 0) return;
        Target = -1;
        if (glow != null && glow.IsAlive()) glow.Hint = 0;
        // The hover no longer runs on a word that was just picked up: take the hop off by hand.
        if (rig != null && rig.IsAlive() && lifted != 0) rig.AnchoredPosition -= new Vector2(0, lifted);
        lifted = 0;
        glow = null;
        rig = null;
    }
}
