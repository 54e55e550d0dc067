using Engine;
using Engine.Input;

/// <summary>Runs <see cref="OnTap"/> when its object is tapped: a tile of the sentence, the item's picture.</summary>
public sealed class SayOnTap : Behaviour, IPointerClickHandler
{
    public Action? OnTap;

    public void OnPointerClick(PointerEventData e) => OnTap?.Invoke();
}
