using Engine.Input;

namespace Engine.UI;

/// <summary>A pressable widget: tinted while held, <see cref="OnClick"/> when released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Button() => OnClick = new UIEvent(this, "Button.OnClick");

    public UIEvent OnClick { get; }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
