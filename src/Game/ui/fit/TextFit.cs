using Engine;

/// <summary>Stretches this object's x scale with the width of the main camera's view (18 units at scale 1).</summary>
public sealed class TextFit : Behaviour
{
    protected override void Awake()
    {
        var cam = ScreenShape.MainCamera(this);
        if (cam == null) return;
        float viewHeight = 2 * cam.OrthographicSize;
        float viewWidth = viewHeight * cam.Aspect;
        World.Log.Info($"{viewWidth} {viewHeight}");
        Transform.LocalScale = Transform.LocalScale with { X = viewWidth / 18 };
    }
}
