using System.Numerics;
using Engine.Graphics;
using Engine.Input;

namespace Engine.UI;

/// <summary>A component that sets its children's rectangles (layout groups); run after its own rectangle is placed.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>Sizes a layout element would like: text, images, explicit layout elements.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Higher wins when several components of one object report sizes.</summary>
    int LayoutPriority { get; }
}

/// <summary>
/// Lays out every canvas once a frame before drawing, draws canvases on request of the graphics system, and finds the
/// topmost graphic under the pointer for the pointer dispatcher.
/// </summary>
public sealed class UISystem : IFrameSystem, IPointerRaycaster
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    readonly UIDrawContext context = new();
    readonly List<Graphic> graphics = new(4);
    readonly List<ILayoutController> controllers = new(2);

    internal UISystem(World world)
    {
        this.world = world;
        world.AddSystem(FrameSlot.Layout, this);
        world.Pointer.AddRaycaster(this);
    }

    public int Order => 0;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => canvases;

    void IFrameSystem.Run(World w) => LayoutAll();

    /// <summary>Places every rectangle from its anchors, top-down; layout groups run before their children.</summary>
    public void LayoutAll()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.GameObject.GetComponent<CanvasScaler>()?.Apply();
            c.PlaceRoot();
            Layout(c.Transform);
        }
    }

    void Layout(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.GetComponent<RectTransform>()?.Apply();
        controllers.Clear();
        go.GetComponents(controllers);
        for (int i = 0; i < controllers.Count; i++)
        {
            if (controllers[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try { controllers[i].ApplyLayout(); }
            catch (Exception e) { world.ReportException(e, controllers[i] as Behaviour, "layout"); }
        }
        for (int i = 0; i < t.ChildCount; i++) Layout(t.GetChild(i));
    }

    internal void DrawCanvas(Canvas canvas, DrawList list)
    {
        context.List = list;
        context.Canvas = canvas;
        context.Alpha = 1f;
        Draw(canvas.Transform, canvas, list, 1f);
    }

    void Draw(Transform t, Canvas pass, DrawList list, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Canvas>() is { } nested && nested != pass && nested.IsSeparatePass) return;
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0) return;
        bool clip = go.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } && go.GetComponent<RectTransform>() is { } rt
            && PushClip(rt, list);
        graphics.Clear();
        go.GetComponents(graphics);
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled) continue;
            context.Alpha = alpha;
            context.Begin(g);
            try { g.Populate(context); }
            catch (Exception e) { world.ReportException(e, g, "drawing"); }
        }
        for (int i = 0; i < t.ChildCount; i++) Draw(t.GetChild(i), pass, list, alpha);
        if (clip) list.PopClip();
    }

    static bool PushClip(RectTransform rt, DrawList list)
    {
        if (!rt.TryGetScreenRect(out var r)) return false;
        list.PushClip(r);
        return true;
    }

    /// <summary>The topmost raycast-target graphic under a screen point, over every canvas.</summary>
    public GameObject? Raycast(World w, Vector2 screen)
    {
        OrderForHits();
        GameObject? hit = null;
        foreach (var c in ordered)
        {
            hit = Hit(c.Transform, c, screen);
            if (hit != null) break;
        }
        // Held until the next press, the list would keep a screen left since then alive, pictures and all.
        ordered.Clear();
        return hit;
    }

    // Overlay canvases lie over everything; among the others, those sorted last are on top.
    void OrderForHits()
    {
        ordered.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsSeparatePass) ordered.Add(c);
        for (int i = 1; i < ordered.Count; i++)
        {
            var x = ordered[i];
            int j = i - 1;
            while (j >= 0 && Above(x, ordered[j])) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = x;
        }
    }

    bool Above(Canvas a, Canvas b)
    {
        bool ao = a.EffectiveMode == RenderMode.ScreenSpaceOverlay, bo = b.EffectiveMode == RenderMode.ScreenSpaceOverlay;
        if (ao != bo) return ao;
        if (!ao)
        {
            int la = world.Graphics.SortingLayers.ValueOf(a.SortingLayerName), lb = world.Graphics.SortingLayers.ValueOf(b.SortingLayerName);
            if (la != lb) return la > lb;
        }
        return a.SortingOrder > b.SortingOrder;
    }

    GameObject? Hit(Transform t, Canvas pass, Vector2 screen)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        if (go.GetComponent<Canvas>() is { } nested && nested != pass && nested.IsSeparatePass) return null;
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
        if (go.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } && go.GetComponent<RectTransform>() is { } rt
            && !rt.ContainsScreenPoint(screen)) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = Hit(t.GetChild(i), pass, screen);
            if (hit != null) return hit;
        }
        foreach (var c in go.Components)
            if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.HitTest(screen)) return go;
        return null;
    }
}
