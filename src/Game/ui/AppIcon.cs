using System.Numerics;
using Engine.Content;
using Engine.UI;

namespace Quillby.UI;

/// <summary>One app of a catalogue list: its icon on a rounded card that bounces when pressed.</summary>
public static class AppIcon
{
    public static Template Template(string name, float side) =>
        new(name, w =>
        {
            var root = w.CreateObject(name).AddComponent<RectTransform>();
            root.SizeDelta = new Vector2(side, side);
            var picture = root.GameObject.AddComponent<Image>();
            picture.PreserveAspect = true;
            var button = root.GameObject.AddComponent<Button>();
            button.TargetGraphic = picture;
            button.Colors = ScreenKit.PressTint;
            root.GameObject.AddComponent<PressBounce>();
            return root.GameObject;
        });
}
