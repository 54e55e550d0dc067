using Engine;
using Engine.Graphics;

/// <summary>Sets the main camera's size from the width of this object's sprite by the screen's shape; the back key quits the app (in kiosk mode, after the parental gate).</summary>
public sealed class CameraScript : Behaviour
{
    SpriteRenderer? rink;

    protected override void Start()
    {
        rink = ScreenShape.Required<SpriteRenderer>(this);
        var cam = ScreenShape.MainCamera(this);
        if (rink == null || cam == null) return;
        float r = ScreenShape.Ratio(World);
        float size = rink.Bounds.Size.X / (r >= 2 ? 7 : r > 1.5f ? 6 : 5);
        cam.OrthographicSize = size;
        World.Log.Info("Camera size = " + size);
    }

    protected override void Update()
    {
        // A quit key is a close request: locked down, it asks the parental gate instead.
        if (World.Input.BackPressed && !World.Kiosk.HoldsClose()) World.Quit();
    }
}
