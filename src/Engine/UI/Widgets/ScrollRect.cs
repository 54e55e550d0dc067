using System.Numerics;
using Engine.Animation;
using Engine.Input;

namespace Engine.UI;

/// <summary>What a scroll view's content does at its ends.</summary>
public enum MovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the pointer drags its content inside the viewport; released, the content glides on and slows down,
/// and springs back (or stops) at its ends. Positions are in the units of the content's parent.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    Rect viewBounds, contentBounds, prevView, prevContent;
    Vector2 dragStartPointer, dragStartContent, prevPosition;
    bool hasPrevious;

    public ScrollRect() => OnValueChanged = new UIEvent<Vector2>(this, "ScrollRect.OnValueChanged");

    /// <summary>The rectangle that moves; usually a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The window the content is seen through; this object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes, roughly, to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>The content keeps moving after release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of its speed the gliding content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units per second of the content; measured while dragged, decaying after.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Called with the normalized position on every frame the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; }

    RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    /// <summary>0 when the content's left edge is at the viewport's left, 1 when its right edge is at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 when the content's bottom is at the viewport's bottom, 1 when its top is at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null || !UpdateBounds()) return;
        IsDragging = true;
        Velocity = Vector2.Zero;
        dragStartPointer = ScreenToContentParent(e.Position);
        dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content == null || !UpdateBounds()) return;
        var current = Content.AnchoredPosition;
        var pos = dragStartContent + ScreenToContentParent(e.Position) - dragStartPointer;
        if (!Horizontal) pos.X = current.X;
        if (!Vertical) pos.Y = current.Y;
        var offset = CalculateOffset(pos - current);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Past an end the content follows the finger less and less: it feels pulled against a spring.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    protected override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    // A touch on a moving list stops it, as a hand on a spinning wheel would: its own glide, and a tween that moves
    // its content, so that the item under the finger stays there until it is let go.
    protected override void Update()
    {
        if (IsDragging) return;
        foreach (var e in World.Input.Events)
            if (e.Kind == PointerEventKind.Down && IsUnder(World.Pointer.Raycast(e.Position)))
            {
                StopMovement();
                if (Content != null) TweenRunner.Of(World).Kill(Content);
                return;
            }
    }

    bool IsUnder(GameObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        if (Content == null || !UpdateBounds()) return;
        float dt = World.Clock.DeltaTime;
        if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero)) Glide(offset, dt);
            if (IsDragging && Inertia)
            {
                var measured = (Content.AnchoredPosition - prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, measured, 1 - MathF.Exp(-10 * dt));
            }
        }
        if (!hasPrevious || viewBounds != prevView || contentBounds != prevContent || Content.AnchoredPosition != prevPosition)
        {
            bool report = hasPrevious;
            prevView = viewBounds;
            prevContent = contentBounds;
            prevPosition = Content.AnchoredPosition;
            hasPrevious = true;
            if (report) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    void Glide(Vector2 offset, float dt)
    {
        var pos = Content!.AnchoredPosition;
        var v = Velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? offset.X : offset.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            float speed = axis == 0 ? v.X : v.Y;
            if (MovementType == MovementType.Elastic && o != 0) Spring(ref p, ref speed, p + o, Elasticity, dt);
            else if (Inertia)
            {
                Decelerate(ref p, ref speed, DecelerationRate, dt);
                if (MathF.Abs(speed) < 1) speed = 0;
            }
            else speed = 0;
            if (axis == 0) { pos.X = p; v.X = speed; }
            else { pos.Y = p; v.Y = speed; }
        }
        if (MovementType == MovementType.Clamped)
        {
            var back = CalculateOffset(pos - Content.AnchoredPosition);
            pos += back;
            if (back.X != 0) v.X = 0;
            if (back.Y != 0) v.Y = 0;
        }
        Velocity = v;
        SetContentPosition(pos);
    }

    // Exact over the step (speed falls by the rate each second), so the glide ends in the same place at any frame rate.
    static void Decelerate(ref float p, ref float speed, float rate, float dt)
    {
        rate = Math.Clamp(rate, 0f, 1f);
        if (rate <= 0) { speed = 0; return; }
        if (rate >= 1) { p += speed * dt; return; }
        float lnRate = MathF.Log(rate);
        float next = speed * MathF.Pow(rate, dt);
        p += (next - speed) / lnRate;
        speed = next;
    }

    // A critically damped spring towards the target, solved exactly over the step.
    static void Spring(ref float p, ref float speed, float target, float smoothTime, float dt)
    {
        float omega = 2f / Math.Max(0.0001f, smoothTime);
        float x = p - target;
        float decay = MathF.Exp(-omega * dt);
        float k = speed + omega * x;
        p = target + (x + k * dt) * decay;
        speed = (speed - omega * k * dt) * decay;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 pos)
    {
        if (Content!.AnchoredPosition == pos) return;
        Content.AnchoredPosition = pos;
        UpdateBounds();
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the viewport.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            float min = contentBounds.XMin + delta.X, max = contentBounds.XMax + delta.X;
            if (viewBounds.XMin - min < -0.001f) offset.X = viewBounds.XMin - min;
            else if (viewBounds.XMax - max > 0.001f) offset.X = viewBounds.XMax - max;
        }
        if (Vertical)
        {
            float min = contentBounds.YMin + delta.Y, max = contentBounds.YMax + delta.Y;
            if (viewBounds.YMax - max > 0.001f) offset.Y = viewBounds.YMax - max;
            else if (viewBounds.YMin - min < -0.001f) offset.Y = viewBounds.YMin - min;
        }
        return offset;
    }

    float GetNormalized(int axis)
    {
        if (Content == null || !UpdateBounds()) return 0;
        float viewMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin, contentMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        float hidden = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        if (hidden <= 0.001f) return viewMin > contentMin + 0.001f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null || !UpdateBounds()) return;
        float viewMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin, contentMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        float hidden = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        float move = viewMin - value * hidden - contentMin;
        if (MathF.Abs(move) <= 0.001f) return;
        var pos = Content.AnchoredPosition;
        var v = Velocity;
        if (axis == 0) { pos.X += move; v.X = 0; }
        else { pos.Y += move; v.Y = 0; }
        Velocity = v;
        SetContentPosition(pos);
    }

    /// <summary>The viewport and the content in the content's parent's space; false without a viewport.</summary>
    bool UpdateBounds()
    {
        var view = ViewRect;
        if (view == null || Content == null) return false;
        var parent = Content.Transform.Parent;
        viewBounds = view.Transform == parent ? view.Rect : Bounds(view, parent?.WorldToLocalMatrix ?? Matrix4x4.Identity, world: true);
        var t = Content.Transform;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var content = Bounds(Content, local, world: false);
        // Content smaller than the viewport counts as viewport-sized, anchored by its pivot, so it rests on that side.
        var pivot = Content.Pivot;
        float excessX = viewBounds.Width - content.Width, excessY = viewBounds.Height - content.Height;
        if (excessX > 0) content = content with { X = content.X - excessX * pivot.X, Width = viewBounds.Width };
        if (excessY > 0) content = content with { Y = content.Y - excessY * pivot.Y, Height = viewBounds.Height };
        contentBounds = content;
        return true;
    }

    static Rect Bounds(RectTransform rt, Matrix4x4 m, bool world)
    {
        var r = rt.Rect;
        if (world) m = rt.Transform.LocalToWorldMatrix * m;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [r.Min, new(r.XMax, r.Y), r.Max, new(r.X, r.YMax)];
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    Vector2 ScreenToContentParent(Vector2 screen)
    {
        var canvas = Content?.GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return screen;
        var world = canvas.ScreenToWorld(screen);
        var parent = Content!.Transform.Parent;
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
