using System.Numerics;
using Engine;

/// <summary>Keeps this panel's horizontal anchors on the screen's safe area; the vertical ones stay.</summary>
public sealed class SafeWidthArea : SafeAreaAnchors
{
    protected override (Vector2 min, Vector2 max) Anchor(Vector2 min, Vector2 max, Rect safe, float width, float height) =>
        (new Vector2(safe.X / width, min.Y), new Vector2((safe.X + safe.Width) / width, max.Y));
}
