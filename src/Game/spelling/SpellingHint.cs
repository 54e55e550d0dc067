using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Help for a child who is stuck: after <see cref="HintDelay"/> seconds of play without a letter placed or moved, the
/// next shadow to fill swells and glows softly and its letter gives a small hop, over and over, until the child takes
/// a letter; then it waits the whole delay again. It runs on the game's clock.
/// </summary>
public sealed class SpellingHint : Behaviour
{
    /// <summary>Seconds without a correct placement, or a letter moved, before the hint shows.</summary>
    public const float HintDelay = 8f;

    // The shadow swells once a second; every other swell the letter hops, at the top of it, so the two read as one.
    const float PulseSeconds = 1f, PulseScale = 0.25f, HopSeconds = 0.45f, HopEvery = 2 * PulseSeconds, HopHeight = 0.22f;

    float idleSince;
    bool held, showing;
    float shownAt;
    GameObject? shadow, letter;
    Vector3 rest, shadowScale;
    Color shadowColor;
    float hop;

    public bool Showing => showing;

    /// <summary>A letter was taken: no hint while it is held. Call it before the letter remembers where it rested.</summary>
    public void LetterTaken()
    {
        Stop();
        held = true;
    }

    public void LetterLetGo()
    {
        held = false;
        idleSince = World.Clock.Time;
    }

    public void LetterPlaced()
    {
        Stop();
        idleSince = World.Clock.Time;
    }

    protected override void Update()
    {
        var game = GameHandler.Instance;
        float now = World.Clock.Time;
        if (game == null || !GameHandler.check || WordController.successGame || held)
        {
            Stop();
            idleSince = now;
            return;
        }
        if (!showing)
        {
            if (now - idleSince < HintDelay || !Begin(game)) return;
            shownAt = now;
        }
        Animate(now - shownAt);
    }

    bool Begin(GameHandler game)
    {
        var panel = game.AlphabetPanel?.Transform;
        int next = WordController.count;
        if (panel == null || next >= panel.ChildCount) return false;
        shadow = panel.GetChild(next).GameObject;
        letter = null;
        foreach (var l in game.LetterList)
            if (l.IsAlive() && l.Name == shadow.Name && l.GetComponent<Engine.Physics.CircleCollider2D>() is { Enabled: true })
            {
                letter = l;
                break;
            }
        rest = letter?.Transform.Position ?? default;
        var sprite = letter?.GetComponent<SpriteRenderer>()?.Sprite;
        hop = HopHeight * (sprite?.Size.Y ?? 1) * (letter?.Transform.LossyScale.Y ?? 1);
        shadowScale = shadow.Transform.LocalScale;
        shadowColor = LetterShadow.Of(shadow)?.Color ?? Color.White;
        showing = true;
        World.Log.Info("hint " + shadow.Name);
        return true;
    }

    void Animate(float t)
    {
        // Both eased in and out from the rest, so the hint starts and ends without a jump.
        float pulse = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * t / PulseSeconds);
        if (shadow.IsAlive())
        {
            shadow.Transform.LocalScale = shadowScale * (1 + PulseScale * pulse);
            LetterShadow.Of(shadow)?.SetColor(Color.Lerp(shadowColor, WordController.Highlight.WithAlpha(shadowColor.A), pulse));
        }
        if (letter.IsAlive())
        {
            float u = (t + HopEvery - (PulseSeconds - HopSeconds) / 2) % HopEvery / HopSeconds;
            float lift = u < 1 ? MathF.Sin(MathF.PI * u) : 0;
            letter.Transform.Position = rest + new Vector3(0, hop * lift, 0);
        }
    }

    /// <summary>Puts the shadow and the letter back as they were.</summary>
    public void Stop()
    {
        if (!showing) return;
        showing = false;
        if (shadow.IsAlive())
        {
            shadow.Transform.LocalScale = shadowScale;
            LetterShadow.Of(shadow)?.SetColor(shadowColor);
        }
        if (letter.IsAlive()) letter.Transform.Position = rest;
    }
}
