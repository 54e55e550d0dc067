using System.Numerics;

namespace Engine.Graphics;

/// <summary>Something a camera draws, sorted by sorting layer, order, depth and creation.</summary>
public abstract class Renderer : Behaviour, ISortedDrawable
{
    public string SortingLayerName { get; set; } = "Default";

    public int SortingOrder { get; set; }

    /// <summary>The world-space box the renderer covers.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Appends this renderer's quads, seen through <paramref name="camera"/>.</summary>
    public abstract void Draw(DrawList list, Camera camera);

    protected override void OnEnable() => World.Graphics.Register(this);

    protected override void OnDisable() => World.Graphics.Unregister(this);

    /// <summary>The screen rectangle of the bounds through the main camera.</summary>
    public bool TryGetScreenRectThroughMainCamera(out Rect rect)
    {
        rect = default;
        var cam = World.Graphics.MainCamera;
        if (cam == null || !IsActiveAndEnabled) return false;
        var b = Bounds;
        var a = cam.WorldToScreenPoint(b.Min);
        var c = cam.WorldToScreenPoint(b.Max);
        rect = Rect.FromMinMax(new Vector2(a.X, a.Y), new Vector2(c.X, c.Y));
        return true;
    }
}

/// <summary>Sorts every renderer below it as one unit, by the group's own layer and order.</summary>
public sealed class SortingGroup : Behaviour
{
    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }
}
