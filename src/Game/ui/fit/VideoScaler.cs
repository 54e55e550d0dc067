/*
 * Picks a scale and offset once, at start, from the screen's ratio and pixel width.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Enlarges and lowers the video's display rect on wide or large screens.</summary>
public sealed class VideoScaler : Behaviour
{
    protected override void Start()
    {
        float r = ScreenShape.Ratio(World);
        int w = World.Input.ScreenWidth;
        // The first match wins: 1920 x 1080 (ratio 1.78) reaches the third case, 1.5; 1024 x 768
        // matches none, and scale 0 leaves the rect untouched.
        var (scale, position) =
            r >= 2 ? (1.7f, new Vector2(0, -650))
            : r <= 1.5f && w >= 2000 ? (1.2f, new Vector2(0, -455))
            : r >= 1.5f && w >= 1500 ? (1.5f, new Vector2(0, -576))
            : (0f, Vector2.Zero);
        if (scale == 0) return;
        var rect = ScreenShape.Required<RectTransform>(this);
        if (rect == null) return;
        Transform.LocalScale = new Vector3(scale);
        rect.AnchoredPosition = position;
    }
}
