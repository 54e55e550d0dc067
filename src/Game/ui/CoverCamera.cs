/*
 * Each LateUpdate compares the main camera's view size with the last one fitted, and rescales and
 * recentres the sprite only when the two differ.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillby.UI;

/// <summary>Scales the background sprite on this object so that it covers the main camera's whole view.</summary>
public sealed class CoverCamera : Behaviour
{
    SpriteRenderer? sprite;
    Vector2 fitted;

    protected override void Awake() => sprite = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        var cam = World.Graphics.MainCamera;
        if (sprite?.Sprite == null || cam == null) return;
        var view = new Vector2(cam.OrthographicSize * 2 * cam.Aspect, cam.OrthographicSize * 2);
        if (view == fitted) return;
        fitted = view;
        var size = sprite.Sprite.Size;
        // The larger ratio leaves no gap: a 20 x 10 view over a 10 x 10 sprite gives 2, cropping
        // top and bottom.
        var s = MathF.Max(view.X / size.X, view.Y / size.Y);
        Transform.LocalScale = new Vector3(s, s, 1);
        Transform.Position = new Vector3(cam.Transform.Position.X, cam.Transform.Position.Y, 0);
    }
}
