using Engine;
using Engine.Input;
using Engine.Physics;

/// <summary>Reports a tap on this object's 2D collider; switching the collider off makes the object untappable.</summary>
public sealed class ClickHandler : Behaviour, IPointerClickHandler
{
    public Action<GameObject>? OnClick;

    Collider2D? _collider2D;

    protected override void Awake() => _collider2D = ScreenShape.Required<Collider2D>(this);

    public void OnPointerClick(PointerEventData e) => OnClick?.Invoke(GameObject);

    public void EnableClick() => SetClickable(true);

    public void DisableClick() => SetClickable(false);

    void SetClickable(bool on)
    {
        if (_collider2D != null) _collider2D.Enabled = on;
    }
}
