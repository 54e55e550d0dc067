using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;

/// <summary>
/// Tells a tap from a drag on this object by how long the press lasts: still down after <see cref="Delay"/> seconds
/// it is a drag that follows the pointer, released before that a tap, reported once the time has passed.
/// </summary>
public sealed class DragDropHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float Delay = 0.1f;

    public Action<GameObject, Vector3>? OnBeginDrag;
    public Action<GameObject, Vector3>? OnDrag;
    public Action<GameObject, Vector3>? OnCompleteDrag;
    public Action<GameObject>? OnClick;

    bool _objTouched;
    bool _check;
    bool _dragStatus;
    Vector3 _originalPos;
    float _clickTime;
    Camera? _camera;

    protected override void Start() => _camera = World.Graphics.MainCamera;

    public void OnPointerDown(PointerEventData e)
    {
        _clickTime = World.Clock.Time;
        _objTouched = true;
        _check = true;
        _originalPos = Transform.LocalPosition;
    }

    public void OnPointerUp(PointerEventData e)
    {
        _objTouched = false;
        if (!_dragStatus) return;
        _dragStatus = false;
        OnCompleteDrag?.Invoke(GameObject, _originalPos);
    }

    protected override void Update()
    {
        if (_check && World.Clock.Time - _clickTime > Delay)
        {
            _check = false;
            if (_objTouched)
            {
                _dragStatus = true;
                OnBeginDrag?.Invoke(GameObject, _originalPos);
            }
            else OnClick?.Invoke(GameObject);
        }
        if (_dragStatus) Follow();
    }

    void Follow()
    {
        if (!_camera.IsAlive()) _camera = World.Graphics.MainCamera;
        if (_camera == null) return;
        var p = _camera.ScreenToWorldPoint(new Vector3(World.Input.PointerPosition, 0));
        var at = new Vector3(p.X, p.Y, Transform.Position.Z);
        if (OnDrag != null) OnDrag(GameObject, at);
        else Transform.Position = at;
    }

    // A press cut short by hiding the object must not come back as a drag without a finger.
    protected override void OnDisable()
    {
        _objTouched = false;
        _check = false;
        _dragStatus = false;
    }
}
