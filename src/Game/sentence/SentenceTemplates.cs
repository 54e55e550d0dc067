using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.UI;

/// <summary>
/// The sentence game's templates, copied by path: a tile for each piece length of the sentences, and a floating word
/// bubble for each word length, hovering on its rig.
/// </summary>
public static class SentenceTemplates
{
    const float LetterWidth = 34f, TilePadding = 40f, TileHeight = 90f;
    const float HoverHeight = 12f, HoverSeconds = 1.5f; // canvas units: the bubbles live on a canvas

    public static void Register(World world)
    {
        foreach (var n in ContentTemplates.TileLengths(ContentRules.LoadSentences(world)))
        {
            world.Resources.RegisterTemplate(ContentTemplates.TilePrefix + n, w => Tile(w, n));
            world.Resources.RegisterTemplate(ContentTemplates.FloatPrefix + n, w => FloatingWord(w, n));
        }
    }

    static float WidthFor(int letters) => TilePadding + LetterWidth * Math.Max(letters, 1);

    static GameObject Tile(World world, int letters)
    {
        var size = new Vector2(WidthFor(letters), TileHeight);
        var image = world.CreateObject<Image>(ContentTemplates.TilePrefix + letters);
        image.Sprite = world.Resources.LoadSprite("UI/tile_sentence");
        image.Type = ImageType.Sliced;
        image.RectTransform.SizeDelta = size;
        // Only blanks take drops: the sentence game switches this on for them.
        var box = image.GameObject.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Enabled = false;
        Label(world, image.Transform, "", 48).RectTransform.Stretch();
        return image.GameObject;
    }

    static GameObject FloatingWord(World world, int letters)
    {
        var size = new Vector2(WidthFor(letters), TileHeight);
        var root = world.CreateObject(ContentTemplates.FloatPrefix + letters).AddComponent<RectTransform>();
        root.SizeDelta = size;
        var rig = world.CreateObject("rig", root.Transform).AddComponent<RectTransform>();
        rig.SizeDelta = size;
        var bubble = world.CreateObject<Image>(letters.ToString(), rig.Transform);
        bubble.Sprite = world.Resources.LoadSprite("UI/word_bubble");
        bubble.Type = ImageType.Sliced;
        bubble.RectTransform.SizeDelta = size;
        bubble.GameObject.AddComponent<BoxCollider2D>().Size = size;
        var text = Label(world, bubble.Transform, "", 48);
        text.GameObject.Name = "text";
        text.RectTransform.Stretch();
        // The rig hovers, so the draggable part below it can be moved without fighting the tween; it moves by its
        // anchored position, which the layout pass keeps, not by its transform, which layout would overwrite.
        rig.DOAnchorPosY(rig.AnchoredPosition.Y + HoverHeight, HoverSeconds)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(rig.GameObject);
        return root.GameObject;
    }

    static Text Label(World world, Transform parent, string value, float size)
    {
        var label = world.CreateObject<Text>("Text", parent);
        label.Value = value;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }
}
