using Engine;
using Engine.Graphics;

/// <summary>Sets the main camera so that the background sprite on this object fills the view's height.</summary>
public sealed class BGFit : Behaviour
{
    SpriteRenderer? rink;

    protected override void Start()
    {
        rink = ScreenShape.Required<SpriteRenderer>(this);
        var cam = ScreenShape.MainCamera(this);
        if (rink == null || cam == null) return;
        cam.OrthographicSize = rink.Bounds.Size.Y / 2;
    }
}
