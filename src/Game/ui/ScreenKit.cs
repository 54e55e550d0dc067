using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using KidsAppPlugin.Scripts;
using NimbraPlugin;

namespace Quillby.Scenes;

/// <summary>
/// The pieces every screen is built from: the camera over a background, a canvas scaled from a 1920x1080 design, the
/// safe area, round picture buttons, labels, and the long-lived services (curtain, sound, counters, plug-in root).
/// </summary>
public static class ScreenKit
{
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
    public static Button RoundButton(World world, Transform parent, string name, string icon, float size, Action? onClick)
    {
        var image = world.CreateObject<Image>(name, parent);
        image.Sprite = world.Resources.LoadSprite(ButtonsFolder + icon);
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
    public static Button CornerButtonAt(World world, RectTransform area, string name, string icon, Vector2 corner, int slot, Action? onClick)
    {
        var b = RoundButton(world, area.Transform, name, icon, CornerButton, onClick);
        var inward = new Vector2(corner.X < 0.5f ? 1 : -1, corner.Y < 0.5f ? 1 : -1);
        var offset = inward * CornerMargin + new Vector2(inward.X * slot * (CornerButton + 24), 0);
        b.GetComponent<RectTransform>()!.At(corner, offset);
        return b;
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

    /// <summary>
    /// The services that live for the whole run. The home scene always builds its home-screen object (a second one
    /// destroys itself, keeping the first); other scenes build what is missing, so any scene can be opened on its own.
    /// </summary>
    public static void Services(World world, bool homeScene)
    {
        if (PluginManager.Instance == null) PluginManager.CreateObject(world);
        if (AdsHandler.Instance == null) AdsHandler.CreateObject(world);
        if (homeScene || HomeScreen.Instance == null) HomeScreenObject(world);
        if (AudioHandler.Instance == null) AudioObject(world);
        if (GameTime.Instance == null) world.CreateObject<GameTime>("GameTime");
    }

    /// <summary>The home-screen object with its curtain canvas: a touch blocker and two drapes that meet in the middle.</summary>
    public static HomeScreen HomeScreenObject(World world)
    {
        var root = world.CreateObject("HomeScreen");
        var canvas = Canvas(world, "CurtainCanvas", 1000, root.Transform);
        canvas.OverrideSorting = true;

        var (animator, curtain) = Curtain(world, canvas.Transform);

        var block = Blocker(world, canvas.Transform, "TouchBlock", 0);

        var home = root.AddComponent<HomeScreen>();
        home.transition = animator;
        home.Transition = curtain;
        home.touchBlockpanel = block;
        return home;
    }

    /// <summary>
    /// The curtain "Transition" under <paramref name="canvas"/>, hidden and open: two drapes that meet in the middle,
    /// with the animator states "Close" and "Reveal".
    /// </summary>
    public static (Animator Animator, GameObject Curtain) Curtain(World world, Transform canvas)
    {
        var curtain = world.CreateObject("Transition", canvas).AddComponent<RectTransform>();
        curtain.Stretch();
        var texture = world.Resources.LoadSprite("UI/curtain").Texture;
        var left = world.CreateObject<RawImage>("Left", curtain.Transform);
        left.Texture = texture;
        left.RectTransform.Set(new(0, 0), new(0.51f, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var right = world.CreateObject<RawImage>("Right", curtain.Transform);
        right.Texture = texture;
        right.UvRect = new Rect(1, 0, -1, 1); // the same drape, mirrored
        right.RectTransform.Set(new(0.49f, 0), new(1, 1), new(1, 0.5f), Vector2.Zero, Vector2.Zero);
        left.Transform.LocalScale = right.Transform.LocalScale = new Vector3(0, 1, 1);

        var animator = curtain.GameObject.AddComponent<Animator>();
        animator.Controller = CurtainController();
        curtain.GameObject.SetActive(false);
        return (animator, curtain.GameObject);
    }

    static AnimatorController CurtainController()
    {
        // The drapes grow from the sides (their pivots are at the outer edges), so they close on any screen shape.
        var open = new AnimationClip("Open", 0).Add("Left", AnimatedProperty.LocalScaleX, 0).Add("Right", AnimatedProperty.LocalScaleX, 0);
        var close = new AnimationClip("Close", 1.1f)
            .Add("Left", AnimatedProperty.LocalScaleX, new(0, 0, Ease.InOutCubic), new(1.1f, 1))
            .Add("Right", AnimatedProperty.LocalScaleX, new(0, 0, Ease.InOutCubic), new(1.1f, 1));
        var reveal = new AnimationClip("Reveal", 1.1f)
            .Add("Left", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InOutCubic), new(1.1f, 0))
            .Add("Right", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InOutCubic), new(1.1f, 0));
        var c = new AnimatorController("Curtain");
        c.AddState("Open", open);
        c.AddState("Close", close);
        c.AddState("Reveal", reveal);
        c.DefaultState = "Open";
        return c;
    }

    /// <summary>The audio service and the clip database on one long-lived object: music, effects, word, victory.</summary>
    public static AudioHandler AudioObject(World world)
    {
        var go = world.CreateObject("AudioHandler");
        var music = go.AddComponent<AudioSource>();
        music.Clip = world.Resources.Load<AudioClip>(ContentCheck.Music);
        music.Loop = true;
        music.PlayOnAwake = true;
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioSource>();
        var handler = go.AddComponent<AudioHandler>();
        go.AddComponent<AudioDatabase>().LoadShipped(world.Resources);
        return handler;
    }

    /// <summary>A modal settings panel under <paramref name="owner"/> (its first child), sliding in and out.</summary>
    public static RectTransform SettingsPanel(World world, Settings owner, Transform canvas, Action close)
    {
        var panel = world.CreateObject("SettingsPanel", owner.Transform).AddComponent<RectTransform>();
        owner.Transform.SetParent(canvas, worldPositionStays: false);
        owner.GameObject.AddComponent<RectTransform>().Stretch();
        panel.Stretch();
        var dim = Blocker(world, panel.Transform, "Dim", 0.45f);
        dim.AddComponent<Button>().OnClick.AddListener(close);

        var card = world.CreateObject<Image>("Card", panel.Transform);
        card.Sprite = ShapeTextures.RoundedSprite(40);
        card.Type = ImageType.Sliced;
        card.Color = Cream;
        card.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 420));
        var title = Label(world, card.Transform, "Title", "Settings", 72, Ink);
        title.RectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new Vector2(0, -30), new Vector2(0, 100));

        var closeButton = RoundButton(world, card.Transform, "CloseButton", "close", 110, close);
        closeButton.GetComponent<RectTransform>()!.Set(new(1, 1), new(1, 1), new(0.5f, 0.5f), new Vector2(-20, -20), new Vector2(110, 110));

        var anim = panel.GameObject.AddComponent<Animator>();
        var shown = new AnimationClip("SettingsPanelIn", 0.35f)
            .Add("Card", AnimatedProperty.LocalScaleX, new(0, 0.6f, Ease.OutBack), new(0.35f, 1))
            .Add("Card", AnimatedProperty.LocalScaleY, new(0, 0.6f, Ease.OutBack), new(0.35f, 1))
            .Add("Dim", AnimatedProperty.ColorA, new(0, 0), new(0.2f, 0.45f))
            .Add("", AnimatedProperty.Active, 1);
        var hidden = new AnimationClip("SettingsPanelOut", 0.25f)
            .Add("Card", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InQuad), new(0.25f, 0.6f))
            .Add("Card", AnimatedProperty.LocalScaleY, new(0, 1, Ease.InQuad), new(0.25f, 0.6f))
            .Add("Dim", AnimatedProperty.ColorA, new(0, 0.45f), new(0.25f, 0))
            .Add("", AnimatedProperty.Active, new(0, 1), new(0.25f, 0));
        var c = new AnimatorController("SettingsPanel");
        c.AddState("SettingsPanelIn", shown);
        c.AddState("SettingsPanelOut", hidden);
        c.DefaultState = "SettingsPanelIn";
        anim.Controller = c;
        panel.GameObject.SetActive(false);
        return card.RectTransform;
    }

    /// <summary>Shows the settings panel (the first child of <paramref name="owner"/>) with its entry animation.</summary>
    public static void OpenSettingsPanel(Settings owner)
    {
        var panel = owner.Transform.GetChild(0).GameObject;
        panel.SetActive(true);
        panel.GetComponent<Animator>()?.Play("SettingsPanelIn");
    }

    public static void CloseSettingsPanel(Settings owner)
    {
        var panel = owner.Transform.GetChild(0).GameObject;
        if (panel.ActiveSelf) panel.GetComponent<Animator>()?.Play("SettingsPanelOut");
    }
}

/// <summary>Scales the background sprite on this object so that it covers the main camera's whole view.</summary>
public sealed class CoverCamera : Behaviour
{
    SpriteRenderer? sprite;
    Vector2 fitted;

    protected override void Awake() => sprite = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        var cam = World.Graphics.MainCamera;
        if (sprite?.Sprite == null || cam == null) return;
        var view = new Vector2(cam.OrthographicSize * 2 * cam.Aspect, cam.OrthographicSize * 2);
        if (view == fitted) return;
        fitted = view;
        var size = sprite.Sprite.Size;
        var s = MathF.Max(view.X / size.X, view.Y / size.Y);
        Transform.LocalScale = new Vector3(s, s, 1);
        Transform.Position = new Vector3(cam.Transform.Position.X, cam.Transform.Position.Y, 0);
    }
}

/// <summary>A small squash while a button is held, so a child sees the tap land.</summary>
public sealed class PressBounce : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    Tween? tween;

    public void OnPointerDown(PointerEventData e) => To(0.9f, 0.08f);

    public void OnPointerUp(PointerEventData e) => To(1f, 0.18f);

    void To(float scale, float seconds)
    {
        tween?.Kill();
        tween = Transform.DOScale(scale, seconds).SetEase(Ease.OutBack).SetLink(GameObject);
    }
}
