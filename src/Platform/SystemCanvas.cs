using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform;

/// <summary>
/// A canvas for what a system draws over the app (forms, cards, test ads, native panels): scaled from 1920x1080 as
/// the game's screens are, sorted by <paramref name="sortingOrder"/> above them, and kept across scene loads.
/// </summary>
internal static class SystemCanvas
{
    public static Canvas Create(World world, string name, int sortingOrder)
    {
        var canvas = world.CreateObject<Canvas>(name);
        canvas.SortingOrder = sortingOrder;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        world.Scenes.KeepAlive(canvas.GameObject);
        return canvas;
    }
}
