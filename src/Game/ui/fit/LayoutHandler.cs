using Engine;
using Engine.Input;
using Engine.UI;

/// <summary>Draws this object's canvas above the others while it is pressed.</summary>
public sealed class LayoutHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        SetOrder(100);
        World.Log.Info("mouseDown");
    }

    public void OnPointerUp(PointerEventData e)
    {
        SetOrder(0);
        World.Log.Info("mouseUp");
    }

    void SetOrder(int order)
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = order;
    }
}
