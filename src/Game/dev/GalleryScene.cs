/*
 * Fills one scene by hand with world sprites and two screen-scaled canvases, to be looked at and
 * poked. Build makes the camera, then BuildSprites places the circles and the tweened star, and
 * BuildCanvas lays out the anchor labels and a card of controls, passing its rounded sprite on to
 * BuildScrollView for the strip at the card's foot. Panel and Label are the shared factories: they
 * parent and style an element, and callers then override its rectangle, colour or pointer setting.
 * The controls change nothing beyond themselves; button, toggle and GalleryLink report through the
 * world's log.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;

namespace Quillby.Scenes;

/// <summary>
/// A developer scene that shows what the engine draws: sprites in sorting order, a canvas with a panel at every
/// anchor, rich text with a bold word and a link, a button, a toggle, a scroll view and tweens. Open it with
/// "--scene Gallery".
/// </summary>
public sealed class GalleryScene() : DevScene(SceneName)
{
    public const string SceneName = "Gallery";

    static readonly Color Cream = Color.FromBytes(255, 248, 231);
    static readonly Color Ink = Color.FromBytes(62, 48, 80);
    /// <summary>
    /// The circles, star, button and check index this directly up to 4, so it needs at least five
    /// colours; the anchor labels and scroll items wrap round its length.
    /// </summary>
    static readonly Color[] Palette =
    [
        Color.FromBytes(255, 111, 97), Color.FromBytes(255, 180, 71), Color.FromBytes(255, 217, 90),
        Color.FromBytes(120, 200, 120), Color.FromBytes(92, 170, 235), Color.FromBytes(170, 130, 220),
        Color.FromBytes(240, 130, 180), Color.FromBytes(90, 200, 200),
    ];

    public override void Build(World world)
    {
        var cam = world.CreateObject<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5.4f;
        cam.BackgroundColor = Cream;

        BuildSprites(world);
        BuildCanvas(world);
    }

    // Five circles overlapping left to right, each drawn over the one before by its sorting order, and a star group.
    static void BuildSprites(World world)
    {
        var circle = Sprite.Create(ShapeTextures.Circle(256));
        for (int i = 0; i < 5; i++)
        {
            var r = world.CreateObject<SpriteRenderer>($"Circle{i + 1}");
            r.Sprite = circle;
            r.Color = Palette[i];
            r.SortingOrder = i;
            // Centres run from x -4.6 to -1.0 in steps of 0.9, with y alternating between 1.5 and
            // 2.0. They share z 0, so depth cannot settle which circle is on top.
            r.Transform.Position = new Vector3(-4.6f + i * 0.9f, 1.5f + (i % 2) * 0.5f, 0);
            r.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        }

        var star = world.CreateObject<SpriteRenderer>("Star");
        star.Sprite = Sprite.Create(ShapeTextures.Star(256));
        star.Color = Palette[2];
        star.SortingOrder = 10;
        star.Transform.Position = new Vector3(3f, 2f, 0);
        star.Transform.DOScale(1.2f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // A full turn ends looking as it began, so the restart does not show; linear easing keeps
        // the speed even across that seam. It drives rotation only and so runs alongside the scale
        // tween.
        star.Transform.DORotate(new Vector3(0, 0, 360), 6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    static void BuildCanvas(World world)
    {
        var canvas = world.CreateObject<Canvas>("Canvas");
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        var rounded = ShapeTextures.RoundedSprite(24);

        // A small label at each of the nine anchors, on a canvas of its own sorted above the rest.
        var anchors = world.CreateObject<Canvas>("AnchorCanvas");
        anchors.SortingOrder = 5;
        var anchorScaler = anchors.GameObject.AddComponent<CanvasScaler>();
        anchorScaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // Copied from the first scaler so that both canvases scale alike and the labels keep their
        // distance from the card at any screen size.
        anchorScaler.ReferenceResolution = scaler.ReferenceResolution;
        anchorScaler.MatchWidthOrHeight = scaler.MatchWidthOrHeight;
        string[] rows = ["Upper", "Middle", "Lower"];
        string[] cols = ["Left", "Center", "Right"];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            // Row 0 is the top, where y is 1, so y falls as the row grows: row 2, column 2 gives
            // (1, 0), the lower right.
            var anchor = new Vector2(col * 0.5f, 1 - row * 0.5f);
            // Nine labels share eight colours: the last has index 8, which wraps to 0 and repeats
            // the first label's colour.
            var panel = Panel(world, $"{rows[row]}{cols[col]}", anchors.Transform, rounded, Palette[(row * 3 + col) % Palette.Length].WithAlpha(0.85f));
            // The same point serves as both anchors and the pivot, so a label's own corner or edge
            // meets the canvas's. The offset then pushes it 16 units inward: lower right gets
            // (-16, 16), the centre (0, 0).
            panel.RectTransform.Set(anchor, anchor, anchor, new Vector2((1 - col) * 16, (row - 1) * 16), new Vector2(210, 64));
            Label(world, panel.Transform, $"{rows[row]} {cols[col]}".ToLowerInvariant(), 26);
        }

        var card = Panel(world, "Card", canvas.Transform, rounded, Color.White);
        // Starting 100 units up clears the lower centre label, which reaches from 16 to 80.
        card.RectTransform.Set(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new Vector2(0, 100), new Vector2(1200, 320));

        var line = Label(world, card.Transform, "Tap <link=\"more\"><color=#2E7DD7>here</color></link> to see a <b>bold</b> word.", 36);
        line.Alignment = TextAnchor.MiddleLeft;
        // The anchors span the left half of the card, so the negative width is taken off that: 600
        // - 30 = 570, running from x 30 to 600.
        line.RectTransform.Set(new(0, 1), new(0.5f, 1), new(0, 1), new Vector2(30, -20), new Vector2(-30, 90));
        // Label switches this off; without it the text gets no click and GalleryLink stays silent.
        line.RaycastTarget = true;
        line.GameObject.AddComponent<GalleryLink>();

        var button = Panel(world, "Button", card.Transform, rounded, Palette[4]);
        // Button, toggle and caption are measured leftwards from the card's right edge: the
        // caption covers 30 to 160, the toggle 190 to 280 and the button 330 to 570. Widening one
        // means moving those to its left.
        button.RectTransform.Set(new(1, 1), new(1, 1), new(1, 1), new Vector2(-330, -20), new Vector2(240, 90));
        Label(world, button.Transform, "Press me", 36).Color = Color.White;
        var b = button.GameObject.AddComponent<Button>();
        b.TargetGraphic = button;
        b.OnClick.AddListener(() => world.Log.Info("Gallery button pressed"));

        var toggleBox = Panel(world, "Toggle", card.Transform, rounded, Color.FromBytes(235, 230, 240));
        toggleBox.RectTransform.Set(new(1, 1), new(1, 1), new(1, 1), new Vector2(-190, -20), new Vector2(90, 90));
        var check = Panel(world, "Check", toggleBox.Transform, ShapeTextures.RoundedSprite(16), Palette[3]);
        check.RectTransform.Stretch(16, 16, 16, 16);
        var toggle = toggleBox.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = toggleBox;
        toggle.Graphic = check;
        // Set before the listener is added, so this first change writes no log line.
        toggle.IsOn = true;
        toggle.OnValueChanged.AddListener(on => world.Log.Info($"Gallery toggle {(on ? "on" : "off")}"));
        var toggleLabel = Label(world, card.Transform, "Music", 36);
        toggleLabel.Alignment = TextAnchor.MiddleLeft;
        toggleLabel.RectTransform.Set(new(1, 1), new(1, 1), new(1, 1), new Vector2(-30, -20), new Vector2(130, 90));

        BuildScrollView(world, card.Transform, rounded);
    }

    static void BuildScrollView(World world, Transform parent, Sprite rounded)
    {
        var view = Panel(world, "ScrollView", parent, rounded, Color.FromBytes(245, 240, 250));
        // Width is the card's less 40, so 1160. It stands from 20 to 200 above the card's bottom,
        // 10 below the row of controls.
        view.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 180));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();

        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // Room for eight items of 150, seven gaps of 20 and 20 of padding at both ends: 1380, or
        // 220 more than the view shows, which is what there is to scroll. The 8 is written by hand
        // and must follow the number of names below.
        content.Set(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new Vector2(8 * 170 + 20, 0));
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.Padding = Padding.All(20);
        layout.ChildForceExpandWidth = false;
        // Leaves items the 150 width set in the loop, which the content width above counts on;
        // their height comes from the layout, 180 less the padding, so 140.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = true;
        string[] names = ["Animals", "Food", "Vehicles", "Toys", "Nature", "Feelings", "Colors", "Home"];
        for (int i = 0; i < names.Length; i++)
        {
            var item = Panel(world, names[i], content.Transform, rounded, Palette[i % Palette.Length]);
            item.RectTransform.SizeDelta = new Vector2(150, 140);
            Label(world, item.Transform, names[i], 32).Color = Color.White;
        }
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
    }

    static Image Panel(World world, string name, Transform parent, Sprite sprite, Color color)
    {
        var img = world.CreateObject(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        // Slicing keeps the rounded corners in shape whether the panel is a 58-unit check or the
        // 1200-unit card.
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    static Text Label(World world, Transform parent, string text, float size)
    {
        var label = world.CreateObject("Label", parent).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = Ink;
        label.Alignment = TextAnchor.MiddleCenter;
        // The label covers its whole parent, so it must let the pointer through for a button
        // beneath to be pressed.
        label.RaycastTarget = false;
        label.RectTransform.Stretch();
        return label;
    }
}

/// <summary>Says which link of its text was tapped.</summary>
public sealed class GalleryLink : Behaviour, Engine.Input.IPointerClickHandler
{
    public void OnPointerClick(Engine.Input.PointerEventData e)
    {
        // Needs a Text on the same object. A tap beside the link, or no Text, gives null and logs
        // nothing; a tap on "here" gives the id "more".
        var id = GetComponent<Text>()?.FindLinkAt(e.Position);
        if (id != null) World.Log.Info($"Gallery link \"{id}\" tapped");
    }
}
