/*
 * Builds tweens from a component by wrapping one of its properties in a getter and a setter, which
 * the tween factories or a punch tween take along with the component's world. Constructing the
 * tween also queues it with that world's runner, so it plays from the next animation step without
 * a start call. The getter runs once, when any delay is over, and the setter runs on each rendered
 * frame. The component is passed as the target too, which is how its destruction ends the tween
 * and how DOKill finds it.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Animation;

/// <summary>Tweens started from the component they change; the world is the component's.</summary>
public static class TweenExtensions
{
    // ---- position ----

    public static Tween DOMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(t.World, t, () => t.Position, v => t.Position = v, end, duration);

    /// <summary>
    /// The setter reads the whole position again on each write and replaces X alone, so a tween on
    /// Y or Z can run alongside. DOMove writes all three axes and would overwrite them.
    /// </summary>
    public static Tween DOMoveX(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration);

    public static Tween DOMoveY(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration);

    public static Tween DOMoveZ(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration);

    /// <summary>
    /// Start and end are both in LocalPosition terms, so the end must be given in that space.
    /// </summary>
    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(t.World, t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static Tween DOLocalMoveX(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    public static Tween DOLocalMoveY(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    public static Tween DOLocalMoveZ(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    // ---- rotation (Euler angles in degrees) ----

    public static Tween DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.Rotate(t.World, t, euler, duration, local: false, mode);

    /// <summary>
    /// With Fast, 350 to 10 turns +20 and writes angles up to 370; FastBeyond360 goes down by 340
    /// instead. SetRelative adds the offset before the shortest way is chosen, so a relative 360
    /// under Fast does not turn at all.
    /// </summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.Rotate(t.World, t, euler, duration, local: true, mode);

    // ---- scale ----

    public static Tween DOScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(t.World, t, () => t.LocalScale, v => t.LocalScale = v, end, duration);

    /// <summary>
    /// Each axis ends at the same number, so proportions are not kept: (1, 2, 1) with end 3 becomes
    /// (3, 3, 3).
    /// </summary>
    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    public static Tween DOScaleX(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration);

    public static Tween DOScaleY(this Transform t, float end, float duration) =>
        Tween.To(t.World, t, () => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration);

    /// <summary>
    /// Bounces the scale towards <paramref name="punch"/> (added to it) and back, <paramref name="vibrato"/>
    /// half-swings that die away, ending at the scale it started from. <paramref name="elasticity"/> (0 to 1) scales
    /// the swings past the start.
    /// </summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        new PunchTween(t.World, t, () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity);

    // ---- colour (sprite renderers, user-interface graphics, anything with a colour) ----

    /// <summary>Tweens the opacity only; the tint may change meanwhile.</summary>
    public static Tween DOFade(this IHasColor target, float endAlpha, float duration)
    {
        // Resolved before the tween exists, so a bad target throws here and nothing is queued.
        var owner = Owner(target);
        return Tween.To(owner.World, owner, () => target.Color.A, a => target.Color = target.Color.WithAlpha(a), endAlpha, duration);
    }

    /// <summary>Tweens tint and opacity together.</summary>
    public static Tween DOColor(this IHasColor target, Color end, float duration)
    {
        var owner = Owner(target);
        // Writes all four channels each frame. Alongside a DOFade on the same target, whichever
        // was added later runs later and decides the alpha.
        return Tween.To(owner.World, owner, () => target.Color, c => target.Color = c, end, duration);
    }

    /// <summary>
    /// The cast gives null for a null target as well as for one that is no engine object, so both
    /// throw.
    /// </summary>
    static EngineObject Owner(IHasColor target) =>
        target as EngineObject ?? throw new ArgumentException("colour tweens need a component", nameof(target));

    // ---- control ----

    /// <summary>Kills the tweens running on <paramref name="target"/>; returns how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) =>
        TweenRunner.Of(target.World).Kill(target, complete);

    /// <summary>Moves a user-interface rectangle's anchored position.</summary>
    public static Tween DOAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        Tween.To(r.World, r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration);

    public static Tween DOAnchorPosX(this RectTransform r, float end, float duration) =>
        Tween.To(r.World, r, () => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, end, duration);

    /// <summary>
    /// With Y at 40, an end of 100 stops at 100, or at 140 after SetRelative.
    /// </summary>
    public static Tween DOAnchorPosY(this RectTransform r, float end, float duration) =>
        Tween.To(r.World, r, () => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, end, duration);
}
