using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Quillby.UI;

/// <summary>
/// The pieces every screen and dialog is built from: the camera over a background, a canvas scaled from a 1920x1080
/// design, the safe area, the colours, round picture buttons and captioned pills, labels and titles, tap blockers.
/// </summary>
public static class ScreenKit
{
    /// <summary>
    /// The content of a scrolling strip: its children side by side at their own sizes, <paramref name="gap"/> apart,
    /// the row as wide as they are, anchored on <paramref name="anchorX"/> of its view.
    /// </summary>
    public static RectTransform StripContent(World world, RectTransform view, float anchorX, float gap, TextAnchor alignment)
    {
        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        content.Set(new(anchorX, 0), new(anchorX, 1), new(anchorX, 0.5f), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = gap;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = alignment;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return content;
    }

    public static readonly Vector2 Reference = new(1920, 1080);
    public static readonly Color Ink = Color.FromBytes(62, 48, 80);
    public static readonly Color Cream = Color.FromBytes(255, 250, 240);
    public const float CornerButton = 150, CornerMargin = 36;

    public const string ButtonsFolder = "UI/Buttons/";
    public const string BackgroundsFolder = "UI/Backgrounds/";

    /// <summary>The main camera, with <paramref name="background"/> covering whatever it sees.</summary>
    public static Camera Camera(World world, string? background, Color clear)
    {
        var cam = world.CreateObject<Camera>("Main Camera");
        cam.GameObject.Tag = Engine.Graphics.Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = Reference.Y / 200; // one design pixel is one sprite pixel at 100 per unit
        cam.BackgroundColor = clear;
        if (background != null)
        {
            var bg = world.CreateObject<SpriteRenderer>("Background");
            bg.Sprite = world.Resources.LoadSprite(BackgroundsFolder + background);
            bg.SortingOrder = -100;
            bg.GameObject.AddComponent<CoverCamera>();
        }
        return cam;
    }

    public static Canvas Canvas(World world, string name, int sortingOrder = 0, Transform? parent = null)
    {
        var canvas = world.CreateObject<Canvas>(name, parent);
        canvas.SortingOrder = sortingOrder;
        if (parent != null) canvas.OverrideSorting = true;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A full-canvas panel kept inside the screen's safe area, for corner buttons.</summary>
    public static RectTransform SafeArea(World world, Transform canvas)
    {
        var area = world.CreateObject("SafeArea", canvas).AddComponent<RectTransform>();
        area.Stretch();
        area.GameObject.AddComponent<SafeWidthArea>();
        area.GameObject.AddComponent<SafeHeightArea>();
        return area;
    }

    /// <summary>A round picture button from the shipped set, named after its role, that bounces when pressed.</summary>
    public static Button RoundButton(World world, Transform parent, string name, string icon, float size, Action? onClick) =>
        PictureButton(world, parent, name, ButtonsFolder + icon, size, onClick);

    /// <summary>A square button showing the picture at <paramref name="picturePath"/>, that bounces when pressed.</summary>
    public static Button PictureButton(World world, Transform parent, string name, string picturePath, float size, Action? onClick)
    {
        var image = world.CreateObject<Image>(name, parent);
        image.Sprite = world.Resources.LoadSprite(picturePath);
        image.PreserveAspect = true;
        image.RectTransform.SizeDelta = new Vector2(size, size);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = PressTint;
        image.GameObject.AddComponent<PressBounce>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A rounded button with a caption, for grown-ups' choices that an icon cannot say.</summary>
    public static Button Pill(World world, Transform parent, string name, string caption, Vector2 at, Vector2 size, Color color, Action? onClick)
    {
        var pill = world.CreateObject<Image>(name, parent);
        pill.Sprite = ShapeTextures.RoundedSprite(40);
        pill.Type = ImageType.Sliced;
        pill.Color = color;
        pill.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, size);
        Label(world, pill.Transform, "Text", caption, 46, Color.White).RectTransform.Stretch();
        var b = pill.GameObject.AddComponent<Button>();
        b.TargetGraphic = pill;
        b.Colors = PressTint;
        pill.GameObject.AddComponent<PressBounce>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>Buttons darken a little while held, and grey out when they cannot be used.</summary>
    public static readonly ColorBlock PressTint = new(Color.White, Color.White, Color.FromBytes(225, 225, 225), Color.FromBytes(200, 200, 200, 160));

    /// <summary>Places a rect at an anchor of its parent, offset inwards by <paramref name="offset"/>.</summary>
    public static RectTransform At(this RectTransform rect, Vector2 anchor, Vector2 offset)
    {
        rect.Set(anchor, anchor, anchor, offset, rect.SizeDelta);
        return rect;
    }

    /// <summary>A corner button: top-left is (0, 1), top-right (1, 1); <paramref name="slot"/> counts inwards.</summary>
    public static Button CornerButtonAt(World world, RectTransform area, string name, string icon, Vector2 corner, int slot, Action? onClick) =>
        InCorner(RoundButton(world, area.Transform, name, icon, CornerButton, onClick), corner, slot);

    /// <summary>Puts a corner-sized button in a corner of its safe area, <paramref name="slot"/> buttons inwards.</summary>
    public static Button InCorner(Button button, Vector2 corner, int slot)
    {
        var inward = new Vector2(corner.X < 0.5f ? 1 : -1, corner.Y < 0.5f ? 1 : -1);
        var offset = inward * CornerMargin + new Vector2(inward.X * slot * (CornerButton + 24), 0);
        button.GetComponent<RectTransform>()!.At(corner, offset);
        return button;
    }

    public static Text Label(World world, Transform parent, string name, string value, float size, Color color, FontStyle style = FontStyle.Bold)
    {
        var label = world.CreateObject<Text>(name, parent);
        label.Value = value;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A title with a soft shadow, so it reads on any background.</summary>
    public static Text Title(World world, Transform parent, string value, float size, Color color)
    {
        var holder = world.CreateObject("Title", parent).AddComponent<RectTransform>();
        holder.SizeDelta = new Vector2(1400, size * 1.4f);
        var shadow = Label(world, holder.Transform, "Shadow", value, size, Color.FromBytes(62, 48, 80, 70));
        shadow.RectTransform.Stretch(0, 0, 0, 0);
        shadow.RectTransform.AnchoredPosition = new Vector2(5, -7);
        var text = Label(world, holder.Transform, "Text", value, size, color);
        text.RectTransform.Stretch();
        return text;
    }

    /// <summary>A full-screen panel that swallows every tap while shown.</summary>
    public static GameObject Blocker(World world, Transform parent, string name, float dim)
    {
        var block = world.CreateObject<Image>(name, parent);
        block.Sprite = null;
        block.Color = Color.FromBytes(40, 30, 60).WithAlpha(dim);
        block.RectTransform.Stretch();
        return block.GameObject;
    }
}
