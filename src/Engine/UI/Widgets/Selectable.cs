using Engine.Graphics;
using Engine.Input;

namespace Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each state, and how long a change of tint takes.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration = 0.1f)
{
    public static ColorBlock Default { get; } =
        new(Color.White, Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>What a selectable shows: at rest, under a hovering pointer, held down, or not interactable.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets a child presses: whether it responds, and the tint of its graphic per state. The tint multiplies
/// the graphic's own colour, so a green button stays green and darkens when pressed; a colour written to the graphic
/// from outside becomes its new resting colour.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    Graphic? tinted;
    Color baseColor, written, fadeFrom, fadeTo, shown;
    float fadeElapsed;
    bool snap = true;
    PointerEventData? press;

    /// <summary>Off: the widget ignores the pointer and shows its disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic the tints apply to; when not set, the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The state the tint shows, as of this frame's late update.</summary>
    public SelectionState CurrentState { get; private set; }

    /// <summary>Held down by the pointer, which is over it, as of this frame's late update.</summary>
    public bool IsPressed => CurrentState == SelectionState.Pressed;

    /// <summary>Interactable itself and not inside a canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) press = e;
    }

    public virtual void OnPointerUp(PointerEventData e) => press = null;

    protected override void OnEnable() => snap = true;

    protected override void OnDisable()
    {
        press = null;
        if (tinted.IsAlive()) tinted.Color = baseColor; // leave the graphic as it was found
        tinted = null;
    }

    protected override void LateUpdate() => UpdateTint();

    void UpdateTint()
    {
        // A drag takes the press over (a list scrolling under the finger); sliding off only hides it until the finger is back.
        if (press != null && (press.Dragging || !World.Input.PointerHeld)) press = null;
        CurrentState = !IsInteractable() ? SelectionState.Disabled
            : press != null && PointerInside() ? SelectionState.Pressed
            : Colors.Highlighted != Colors.Normal && PointerHover.IsOver(World, GameObject) ? SelectionState.Highlighted
            : SelectionState.Normal;

        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g != tinted)
        {
            if (tinted.IsAlive()) tinted.Color = baseColor;
            tinted = g;
            snap = true;
            if (g != null) written = baseColor = g.Color;
        }
        if (g == null) return;
        if (g.Color != written) baseColor = g.Color;

        var target = Colors.For(CurrentState);
        if (snap || Colors.FadeDuration <= 0)
        {
            shown = fadeFrom = fadeTo = target;
            snap = false;
        }
        else
        {
            if (target != fadeTo)
            {
                fadeFrom = shown;
                fadeTo = target;
                fadeElapsed = 0;
            }
            // Unscaled, so a menu over a paused game still answers the touch.
            fadeElapsed += World.Clock.UnscaledDeltaTime;
            shown = Color.Lerp(fadeFrom, fadeTo, fadeElapsed / Colors.FadeDuration);
        }
        g.Color = written = baseColor * shown;
    }

    bool PointerInside() => GetComponent<RectTransform>() is not { } rt || rt.ContainsScreenPoint(World.Input.PointerPosition);
}

/// <summary>Which object the hovering pointer is over, found once a frame for every selectable that asks.</summary>
static class PointerHover
{
    sealed class Cache
    {
        public long Frame = -1;
        public GameObject? Hit;
    }


    public static bool IsOver(World world, GameObject go)
    {
        var cache = world.Extension(static _ => new Cache());
        if (cache.Frame != world.Clock.FrameCount)
        {
            cache.Frame = world.Clock.FrameCount;
            cache.Hit = world.Input.PointerHeld ? null : world.Pointer.Raycast(world.Input.PointerPosition);
        }
        for (var t = cache.Hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == go) return true;
        return false;
    }
}
