using System.Numerics;
using Engine.Input;

namespace Engine.Physics;

/// <summary>Finds the object of the topmost collider, triggers included, under a screen point through the main camera.</summary>
/// <remarks>
/// Topmost is the one whose renderer, on its object or a parent, draws last: by sorting group, sorting layer, sorting
/// order, then nearer z; among equals, the collider enabled last. A collider without a renderer ranks as a default
/// sprite on its own object. Runs after the user interface, before hit areas.
/// </remarks>
public sealed class Physics2DRaycaster : IPointerRaycaster
{
    readonly PhysicsWorld physics;

    internal Physics2DRaycaster(PhysicsWorld physics) => this.physics = physics;

    public int Order => 100;

    /// <summary>Layers the pointer can hit, besides the main camera's culling mask.</summary>
    public int EventMask { get; set; } = Layers.AllMask;

    public GameObject? Raycast(World world, Vector2 screenPosition)
    {
        var cam = world.Graphics.MainCamera;
        if (cam == null || !cam.PixelRect.Contains(screenPosition)) return null;
        var p = cam.ScreenToWorldPoint(new Vector3(screenPosition, 0));
        return physics.OverlapPoint(new Vector2(p.X, p.Y), EventMask & cam.CullingMask)?.GameObject;
    }
}
