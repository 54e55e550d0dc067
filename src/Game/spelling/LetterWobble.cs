using System.Numerics;
using Engine;
using Engine.Animation;

/// <summary>
/// The answer to a letter dropped where it does not go: the soft "not there" notes and a little wobble about its new
/// tilt once it is back on its spot, a few swings that die away. Never a buzzer: the child is shown, not told off.
/// </summary>
public static class LetterWobble
{
    /// <summary>Degrees of the first swing, the swings, and how long they take.</summary>
    public const float Swing = 11f, Swings = 3f, Seconds = 0.45f;

    /// <summary>Let go this far (world units) from where it was taken, a letter was dropped, not just touched.</summary>
    public const float DroppedFrom = 0.5f;

    /// <summary>Plays the soft sound and starts the wobble after <paramref name="after"/> seconds, once the letter has turned to <paramref name="tilt"/>.</summary>
    public static Tween Answer(Transform letter, float tilt, float after)
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.WrongSound, false);
        float progress = 0;
        return Tween.To(letter.World, letter, () => progress, p =>
            {
                progress = p;
                var z = tilt + Swing * MathF.Sin(p * Swings * 2 * MathF.PI) * (1 - p);
                letter.LocalEulerAngles = new Vector3(0, 0, z);
            }, 1f, Seconds)
            .SetEase(Ease.Linear).SetDelay(after).SetLink(letter.GameObject);
    }
}
