using System.Numerics;
using Engine;

/// <summary>Keeps this panel's vertical anchors on the screen's safe area; the horizontal ones stay.</summary>
public sealed class SafeHeightArea : SafeAreaAnchors
{
    protected override (Vector2 min, Vector2 max) Anchor(Vector2 min, Vector2 max, Rect safe, float width, float height) =>
        (new Vector2(min.X, safe.Y / height), new Vector2(max.X, (safe.Y + safe.Height) / height));
}
