using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Quillby.UI;

/// <summary>The modal card of the settings panel and the grown-ups' dialogs: a dim that swallows taps, a cream card in the middle.</summary>
public static class Modal
{
    /// <param name="dim">how dark the screen behind the card goes, 0 to 1</param>
    public static (RectTransform Root, Image Dim, RectTransform Card) Card(World world, string name, Transform? parent, Vector2 cardSize, float dim)
    {
        var root = world.CreateObject(name, parent).AddComponent<RectTransform>();
        root.Stretch();
        var shade = ScreenKit.Blocker(world, root.Transform, "Dim", dim).GetComponent<Image>()!;
        var card = world.CreateObject<Image>("Card", root.Transform);
        card.Sprite = ShapeTextures.RoundedSprite(40);
        card.Type = ImageType.Sliced;
        card.Color = ScreenKit.Cream;
        card.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, cardSize);
        return (root, shade, card.RectTransform);
    }

    /// <summary>The round close button in a card's top-right corner.</summary>
    public static Button CloseButton(World world, RectTransform card, Action onClick)
    {
        var close = ScreenKit.RoundButton(world, card.Transform, "CloseButton", "close", 110, onClick);
        close.GetComponent<RectTransform>()!.Set(new(1, 1), new(1, 1), new(0.5f, 0.5f), new Vector2(-20, -20), new Vector2(110, 110));
        return close;
    }
}
