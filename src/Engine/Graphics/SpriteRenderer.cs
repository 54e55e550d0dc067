/*
 * Draws a sprite as one textured quad over its whole rectangle, not its tight mesh. Bounds and
 * Draw both carry the four corners of the sprite's LocalBounds through the object's local-to-world
 * matrix. Bounds then encloses them in a world box, while Draw projects them through the camera
 * and queues the quad on the draw list.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Graphics;

/// <summary>Draws a sprite at its object, tinted by a colour with opacity.</summary>
public sealed class SpriteRenderer : Renderer, IScreenBounds, IHasColor
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>
    /// Drawn with instead of the plain sprite shader; a paint-surface material lays its "_OverlayTex" over the sprite.
    /// Its "_MainTex" is the sprite's texture.
    /// </summary>
    public Material? Material { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            // Without a sprite the bounds shrink to a point at the object's position.
            if (Sprite == null) return new Bounds(t.Position, Vector3.Zero);
            var r = Sprite.LocalBounds;
            var m = t.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
            var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
            // Rotation can make any corner the outermost, so all four count: a 2 x 2 sprite turned
            // 45 degrees about z spans about 2.83 each way.
            return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    public bool TryGetScreenRect(out Rect rect) => TryGetScreenRectThroughMainCamera(out rect);

    public override void Draw(DrawList list, Camera camera)
    {
        var s = Sprite;
        if (s == null || Color.A <= 0) return;
        var r = s.LocalBounds;
        var m = Transform.LocalToWorldMatrix;
        Vector2 P(float x, float y)
        {
            var w = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), m));
            return new Vector2(w.X, w.Y);
        }
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        float u0 = s.Rect.X / tw, u1 = s.Rect.XMax / tw, v0 = s.Rect.Y / th, v1 = s.Rect.YMax / th;
        // Flipping swaps texture coordinates only, so the picture mirrors inside an unmoved
        // rectangle, even with an off-centre pivot: u 0 to 0.25 becomes 0.25 to 0.
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        // Corners and coordinates must keep the same order, from bottom-left counter-clockwise.
        list.Quad(s.Texture, P(r.X, r.Y), P(r.XMax, r.Y), P(r.XMax, r.YMax), P(r.X, r.YMax),
            new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), Color, Material);
    }
}
