using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Turns the frame's pointer events into handler calls on the object under the pointer: down, up, click, drag.
/// Handlers are looked up on the hit object and then up its parents.
/// </summary>
public sealed class PointerDispatcher
{
    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    readonly World world;
    readonly List<IPointerRaycaster> raycasters = new();
    readonly PointerEventData data = new();
    GameObject? pressed;
    GameObject? dragTarget;
    bool held;

    internal PointerDispatcher(World world)
    {
        this.world = world;
        AddRaycaster(HitAreas);
    }

    /// <summary>The raycaster of screen-fixed hit areas, the last one asked.</summary>
    public HitAreaRaycaster HitAreas { get; } = new();

    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        raycasters.Add(raycaster);
        raycasters.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRaycaster(IPointerRaycaster raycaster) => raycasters.Remove(raycaster);

    /// <summary>The first object any raycaster finds under the point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPosition)
    {
        foreach (var r in raycasters)
        {
            var hit = r.Raycast(world, screenPosition);
            if (hit != null) return hit;
        }
        return null;
    }

    internal void Dispatch(ListView<PointerInput> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            data.Delta = e.Position - data.Position;
            data.Position = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Down: Down(e.Position); break;
                case PointerEventKind.Move: Move(e.Position); break;
                case PointerEventKind.Up: Up(e.Position); break;
            }
        }
    }

    void Down(Vector2 p)
    {
        held = true;
        data.PressPosition = p;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        pressed = Raycast(p);
        data.PressedObject = pressed;
        data.CurrentObject = pressed;
        dragTarget = null;
        if (pressed != null) Send<IPointerDownHandler>(pressed, static (h, d) => h.OnPointerDown(d));
    }

    void Move(Vector2 p)
    {
        if (!held || pressed == null || !pressed.IsAlive()) return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(p, data.PressPosition) < DragThreshold) return;
            dragTarget = FindHandler<IDragHandler>(pressed) ?? FindHandler<IBeginDragHandler>(pressed);
            if (dragTarget == null) return;
            data.Dragging = true;
            Send<IBeginDragHandler>(dragTarget, static (h, d) => h.OnBeginDrag(d));
        }
        if (dragTarget.IsAlive()) Send<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
    }

    void Up(Vector2 p)
    {
        if (!held) return;
        held = false;
        var hit = Raycast(p);
        data.CurrentObject = hit;
        if (pressed.IsAlive())
        {
            Send<IPointerUpHandler>(pressed, static (h, d) => h.OnPointerUp(d));
            var clickTarget = FindHandler<IPointerClickHandler>(pressed);
            if (!data.Dragging && hit != null && clickTarget != null && clickTarget == FindHandler<IPointerClickHandler>(hit))
                Send<IPointerClickHandler>(clickTarget, static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging && dragTarget.IsAlive()) Send<IEndDragHandler>(dragTarget, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        // The press is over: a screen left after it must not stay alive through the objects it hit.
        data.PressedObject = data.CurrentObject = null;
        pressed = null;
        dragTarget = null;
    }

    static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c is not Behaviour { IsActiveAndEnabled: false }) return t.GameObject;
        return null;
    }

    void Send<T>(GameObject start, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target == null) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) // by index: a handler may add components
        {
            var c = comps[i];
            if (c is not T handler || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(handler, data); }
            catch (Exception e) { world.ReportException(e, c as Behaviour, typeof(T).Name); }
        }
    }
}

/// <summary>
/// A rectangle fixed in screen pixels that takes pointer hits: the simplest target, for tools, tests and overlays.
/// Later-created areas lie on top of earlier ones.
/// </summary>
public sealed class HitArea : Behaviour, IScreenBounds
{
    public Rect ScreenRect { get; set; }

    protected override void OnEnable() => World.Pointer.HitAreas.Add(this);

    protected override void OnDisable() => World.Pointer.HitAreas.Remove(this);

    public bool TryGetScreenRect(out Rect rect)
    {
        rect = ScreenRect;
        return IsActiveAndEnabled;
    }
}

/// <summary>Hits the topmost active <see cref="HitArea"/> under the point: the one enabled last.</summary>
public sealed class HitAreaRaycaster : IPointerRaycaster
{
    readonly List<HitArea> areas = new();

    public int Order => 1000;

    internal void Add(HitArea area) => areas.Add(area);

    internal void Remove(HitArea area) => areas.Remove(area);

    public GameObject? Raycast(World world, Vector2 screenPosition)
    {
        for (int i = areas.Count - 1; i >= 0; i--)
            if (areas[i].TryGetScreenRect(out var r) && r.Contains(screenPosition)) return areas[i].GameObject;
        return null;
    }
}
