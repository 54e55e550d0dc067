using Engine;
using Engine.Animation;
using Engine.Input;

namespace Quillby.UI;

/// <summary>A small squash while a button is held, so a child sees the tap land.</summary>
public sealed class PressBounce : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    Tween? tween;

    public void OnPointerDown(PointerEventData e) => To(0.9f, 0.08f);

    public void OnPointerUp(PointerEventData e) => To(1f, 0.18f);

    void To(float scale, float seconds)
    {
        tween?.Kill();
        tween = Transform.DOScale(scale, seconds).SetEase(Ease.OutBack).SetLink(GameObject);
    }
}
