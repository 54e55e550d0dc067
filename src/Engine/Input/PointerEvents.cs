using System.Numerics;

namespace Engine.Input;

/// <summary>What a pointer handler is told about the press it takes part in.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>The object the raycast hit when the pointer went down.</summary>
    public GameObject? PressedObject { get; internal set; }

    /// <summary>The object under the pointer for this event.</summary>
    public GameObject? CurrentObject { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Finds the object under a screen point. Raycasters are asked in order; the first hit wins.</summary>
public interface IPointerRaycaster
{
    /// <summary>Lower runs first: the user interface before the physics query.</summary>
    int Order { get; }

    GameObject? Raycast(World world, Vector2 screenPosition);
}

/// <summary>A component that knows where its object is on the screen, for hit tests and the scripted player.</summary>
public interface IScreenBounds
{
    /// <summary>The object's rectangle in screen pixels (origin bottom-left); false when it is not on screen.</summary>
    bool TryGetScreenRect(out Rect rect);
}
