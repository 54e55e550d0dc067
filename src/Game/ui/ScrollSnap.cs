using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Settles a sideways scroll view's content on the nearest step (one item and its gap) once a drag has ended and
/// the glide has slowed, so the list never rests with an item cut in half.
/// </summary>
public sealed class ScrollSnap : Behaviour
{
    /// <summary>Distance between the starts of two neighbouring items.</summary>
    public float step = 200;

    /// <summary>Below this speed (units a second) the glide gives way to the snap.</summary>
    public float settleSpeed = 60;

    /// <summary>Fraction of the remaining distance covered each second.</summary>
    public float pull = 10;

    ScrollRect? scroll;

    protected override void OnEnable() => scroll = GetComponent<ScrollRect>();

    protected override void LateUpdate()
    {
        if (scroll?.Content is not { } content || scroll.IsDragging || step <= 0) return;
        if (MathF.Abs(scroll.Velocity.X) > settleSpeed) return;
        var x = content.AnchoredPosition.X;
        var target = MathF.Round(x / step) * step;
        if (MathF.Abs(target - x) < 0.5f)
        {
            if (target != x) content.AnchoredPosition = content.AnchoredPosition with { X = target };
            return;
        }
        scroll.StopMovement();
        var t = Math.Clamp(pull * World.Clock.DeltaTime, 0, 1);
        content.AnchoredPosition = content.AnchoredPosition with { X = x + (target - x) * t };
    }
}
