using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// How test ads look: flat greys, "Test ad" written large, nothing that could pass for the game or for a real
/// advert. Banners sit on a pixel canvas (the SDK places them in screen pixels); full-screen ads on a canvas scaled
/// like the game's. Both canvases sort above everything the game draws and survive scene loads. Headless they are
/// built all the same, so scripts can tap them; the headless host just draws nothing.
/// </summary>
internal sealed class TestAdDrawing
{
    public const string BannerCanvasName = "TestAdBanners", FullScreenCanvasName = "TestAdFullScreen";
    public const int BannerOrder = 25000, FullScreenOrder = 25010;

    static readonly Color Paper = Color.FromBytes(236, 236, 236);
    static readonly Color Edge = Color.FromBytes(120, 120, 120);
    static readonly Color Ink = Color.FromBytes(60, 60, 60);
    static readonly Color Grey = Color.FromBytes(110, 110, 110);
    static readonly Color ButtonGrey = Color.FromBytes(85, 85, 85);
    static readonly ColorBlock Press = new(Color.White, Color.White, Color.FromBytes(200, 200, 200), Color.FromBytes(200, 200, 200, 160));

    readonly World world;
    Canvas? banners, fullScreen;

    TestAdDrawing(World world) => this.world = world;

    public static TestAdDrawing Of(World world) => world.Extension(static w => new TestAdDrawing(w));

    /// <summary>A full-screen ad is up; a second one does not open over it.</summary>
    public bool FullScreenShowing { get; set; }

    Transform BannerLayer()
    {
        if (banners == null || banners.IsDestroyed)
        {
            banners = world.CreateObject<Canvas>(BannerCanvasName);
            banners.SortingOrder = BannerOrder;
            banners.GameObject.AddComponent<CanvasScaler>(); // one canvas unit per screen pixel
            world.Scenes.KeepAlive(banners.GameObject);
        }
        return banners.Transform;
    }

    Transform FullScreenLayer()
    {
        if (fullScreen == null || fullScreen.IsDestroyed)
        {
            fullScreen = SystemCanvas.Create(world, FullScreenCanvasName, FullScreenOrder);
        }
        return fullScreen.Transform;
    }

    /// <summary>A banner's picture, placed later in pixels by its owner.</summary>
    public RectTransform Banner(string caption, Action tapped)
    {
        var frame = world.CreateObject<Image>("TestBanner", BannerLayer());
        frame.Color = Edge;
        frame.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(320, 50));
        var paper = world.CreateObject<Image>("Paper", frame.Transform);
        paper.Color = Paper;
        paper.RaycastTarget = false;
        paper.RectTransform.Stretch(3, 3, 3, 3);
        var label = world.CreateObject<Text>("Label", frame.Transform);
        label.Value = caption;
        label.RichText = false;
        label.FontStyle = FontStyle.Bold;
        label.Color = Ink;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WrapMode = HorizontalWrapMode.Wrap;
        label.RaycastTarget = false;
        label.RectTransform.Stretch(8, 4, 8, 4);
        var button = frame.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.Colors = Press;
        button.OnClick.AddListener(tapped);
        return frame.RectTransform;
    }

    /// <summary>Fits a banner's picture to its pixel rectangle and sizes its words to it.</summary>
    public static void Place(RectTransform banner, Rect pixels, string shortCaption, string longCaption)
    {
        banner.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, pixels.Min, pixels.Size);
        var label = banner.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (label == null) return;
        bool tall = pixels.Height >= pixels.Width * 0.4f;
        label.Value = tall ? longCaption : shortCaption;
        label.FontSize = tall ? Math.Max(12, pixels.Width * 0.09f) : Math.Max(12, pixels.Height * 0.42f);
    }

    /// <summary>A full-window test ad: the page itself (a tap on it is a click) and its close button.</summary>
    public FullScreenView FullScreen(string kind, string note, Action close, Action click)
    {
        var root = world.CreateObject<Image>("TestAdScreen", FullScreenLayer());
        root.Color = Paper; // takes every tap that misses the button: nothing under the ad is reachable
        root.RectTransform.Stretch();
        var clickable = root.GameObject.AddComponent<Button>();
        clickable.TargetGraphic = root;
        clickable.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, 0);
        clickable.OnClick.AddListener(click);

        var border = world.CreateObject<Image>("Border", root.Transform);
        border.Color = Edge;
        border.RaycastTarget = false;
        border.RectTransform.Stretch(36, 36, 36, 36);
        var inner = world.CreateObject<Image>("Inner", border.Transform);
        inner.Color = Paper;
        inner.RaycastTarget = false;
        inner.RectTransform.Stretch(6, 6, 6, 6);

        Label(root.Transform, "TestAdTitle", "Test ad", 150, Ink, FontStyle.Bold, new Vector2(0, 90), 150);
        Label(root.Transform, "TestAdKind", kind, 56, Grey, FontStyle.Bold, new Vector2(0, -30), 70);
        Label(root.Transform, "TestAdNote", note, 40, Grey, FontStyle.Normal, new Vector2(0, -120), 110);
        var status = Label(root.Transform, "TestAdStatus", "", 48, Ink, FontStyle.Bold, new Vector2(0, -240), 70);

        var closeButton = RoundButton(root.Transform, "TestAdClose", "×", new Vector2(-120, -120), new Vector2(110, 110), 84, close);
        return new FullScreenView(root.GameObject, closeButton, status);
    }

    /// <summary>The pill-shaped skip button of a rewarded ad, at the top right where the close button will be.</summary>
    public GameObject SkipButton(FullScreenView view, Action skip) =>
        RoundButton(view.Root.Transform, "TestAdSkip", "Skip", new Vector2(-170, -120), new Vector2(210, 96), 44, skip);

    GameObject RoundButton(Transform parent, string name, string caption, Vector2 fromTopRight, Vector2 size, float fontSize, Action tapped)
    {
        var b = world.CreateObject<Image>(name, parent);
        if (caption == "×") b.Sprite = new Sprite("circle110", ShapeTextures.Circle(110));
        else
        {
            b.Sprite = ShapeTextures.RoundedSprite(48);
            b.Type = ImageType.Sliced;
        }
        b.Color = ButtonGrey;
        b.RectTransform.Set(new(1, 1), new(1, 1), new(0.5f, 0.5f), fromTopRight, size);
        var t = Label(b.Transform, "Label", caption, fontSize, Color.White, FontStyle.Bold, Vector2.Zero, size.Y);
        t.RectTransform.Stretch(0, caption == "×" ? 8 : 0, 0, 0);
        var button = b.GameObject.AddComponent<Button>();
        button.TargetGraphic = b;
        button.Colors = Press;
        button.OnClick.AddListener(tapped);
        return b.GameObject;
    }

    Text Label(Transform parent, string name, string value, float size, Color color, FontStyle style, Vector2 at, float height)
    {
        var t = world.CreateObject<Text>(name, parent);
        t.Value = value;
        t.RichText = false;
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.WrapMode = HorizontalWrapMode.Wrap;
        t.RaycastTarget = false;
        t.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, new Vector2(1500, height));
        return t;
    }
}

internal sealed record FullScreenView(GameObject Root, GameObject CloseButton, Text Status);
