/*
 * Times whole headless frames of two worlds: a crowded game scene and a long web page. BusyScene
 * makes the first in two steps that must run in order: Build creates the objects and counts its
 * tweens and texts, then WarmUp runs frames and throws if the scene is not doing the expected
 * work. The web benchmark serves its own page from a local listener, opens it through the desktop
 * plugin and runs frames until it has arrived. All of this happens in the setup methods, so the
 * measured methods do little more than run a frame.
 */
using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;

namespace Bench;

/// <summary>
/// One headless frame of a busy scene in its steady state: 2,000 sprites, 500 of them with colliders, an overlay canvas
/// with 200 texts, panels, a button, a toggle and a scrolling row of 8 items, and 50 endless tweens. Headless builds
/// the same draw list and layout as the window, so this is the engine's whole share of a frame. The goal is 0 bytes
/// allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    BenchWorld bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchWorld();
        BusyScene.Build(bench.World);
        BusyScene.WarmUp(bench.World);
    }

    [Benchmark]
    public void Frame() => bench.World.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}

/// <summary>The scene <see cref="SceneFrameBenchmarks"/> measures; the allocation probe builds it too.</summary>
static class BusyScene
{
    /// <summary>
    /// The counts are tied together: the 50 tweens are 40 pulsing sprites, 5 pulsing panels and 5
    /// fading words, and Build and WarmUp both throw when the sum is off. Panels also indexes
    /// ChildWords.All, so that list needs at least as many words.
    /// </summary>
    public const int Sprites = 2000, Colliders = 500, Texts = 200, Tweens = 50, ScrollItems = 8, Panels = 12;

    // Past the first-frame calls, every atlas size a scaling label passes through, and a full yoyo of every tween.
    public const int WarmupFrames = 300;

    static readonly Vector2[] LetterL = [new(-0.3f, -0.3f), new(0.3f, -0.3f), new(0.3f, 0), new(0, 0), new(0, 0.3f), new(-0.3f, 0.3f)];

    static readonly Color Ink = Color.FromBytes(62, 48, 80);
    static readonly Color[] Palette =
    [
        Color.FromBytes(255, 111, 97), Color.FromBytes(255, 180, 71), Color.FromBytes(255, 217, 90),
        Color.FromBytes(120, 200, 120), Color.FromBytes(92, 170, 235), Color.FromBytes(170, 130, 220),
    ];

    /// <summary>
    /// Runs the scene to its steady state, then checks that colliders, tweens, triggers and drawing
    /// are all at work. Call it after Build. The tween check holds only because every tween loops
    /// without end; one that finished within the 300 frames would make it throw.
    /// </summary>
    public static void WarmUp(World world)
    {
        for (int i = 0; i < WarmupFrames; i++) world.RunFrame();
        // A scene whose parts do nothing would measure the wrong thing.
        if (world.Physics.ColliderCount != Colliders)
            throw new InvalidOperationException($"{world.Physics.ColliderCount} colliders registered");
        if (world.Tweens.ActiveCount != Tweens) throw new InvalidOperationException($"{world.Tweens.ActiveCount} tweens running");
        int enters = 0, exits = 0;
        // Only the objects with trigger colliders carry a counter; the pattern skips the others.
        // The enters are summed just for the message, while the test asks for at least one exit.
        foreach (var go in world.AllObjects())
            if (go.GetComponent<TriggerCounter>() is { } counter) (enters, exits) = (enters + counter.Enters, exits + counter.Exits);
        if (exits == 0) throw new InvalidOperationException($"the pulsing colliders made {enters} trigger enters and no exit");
        // A floor, not an exact count: one command for each sprite and three for each text, so
        // 2000 + 200 * 3 = 2600.
        int quads = world.Graphics.BuildFrame().Count;
        if (quads < Sprites + Texts * 3) throw new InvalidOperationException($"the frame has only {quads} commands");
    }

    public static void Build(World world)
    {
        // The fixed seed gives the same layout on each run, which keeps results comparable. The
        // canvas draws from the same generator afterwards, so one more or one fewer call in the
        // sprite loop also moves the loose words.
        var random = new Random(7);
        var cam = world.CreateObject<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5.4f;

        var circle = Sprite.Create(ShapeTextures.Circle(64));
        var star = Sprite.Create(ShapeTextures.Star(64));
        // Counted by hand as tweens are started, and compared with the constant at the end of
        // Build.
        int tweens = 0;
        for (int i = 0; i < Sprites; i++)
        {
            var r = world.CreateObject<SpriteRenderer>($"Sprite{i}");
            r.Sprite = i % 3 == 0 ? star : circle;
            r.Color = Palette[i % Palette.Length];
            r.SortingOrder = i % 4;
            r.Transform.Position = new Vector3(random.NextSingle() * 17 - 8.5f, random.NextSingle() * 10 - 5, 0);
            r.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 0.5f);
            if (i < Colliders)
            {
                // Shape goes by i % 3 and trigger by i % 4, so over each 12 sprites every shape is
                // a trigger once. Of the 500 colliders, 125 are triggers.
                Collider2D c = (i % 3) switch
                {
                    0 => r.GameObject.AddComponent<BoxCollider2D>(),
                    1 => r.GameObject.AddComponent<CircleCollider2D>(),
                    _ => r.GameObject.AddComponent<PolygonCollider2D>(),
                };
                if (c is PolygonCollider2D p) p.Points = LetterL;
                c.IsTrigger = i % 4 == 0;
                if (c.IsTrigger) r.GameObject.AddComponent<TriggerCounter>();
            }
            // Pulsing sprites with colliders: their shapes change every frame, so trigger pairs begin and end.
            if (i % 10 == 0 && tweens < 40)
            {
                // Reached for i = 0, 10 to 390, which is 40 sprites, all with colliders; those
                // divisible by 20 are triggers as well. Each goes from its own scale of 0.5 to 1
                // up to 1.3 and back.
                r.Transform.DOScale(1.3f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                tweens++;
            }
        }

        BuildCanvas(world, random, ref tweens);
        if (tweens != Tweens) throw new InvalidOperationException($"{tweens} tweens made");
    }

    /// <summary>
    /// Fills the overlay canvas in a fixed order: panels, button, toggle, scroll view, then loose
    /// words until there are exactly Texts labels. It adds the tweens it starts to the caller's
    /// count, and needs that count to come in at 40 to end at 50.
    /// </summary>
    static void BuildCanvas(World world, Random random, ref int tweens)
    {
        var font = BenchFonts.Regular;
        var canvas = world.CreateObject<Canvas>("Canvas");
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        var rounded = ShapeTextures.RoundedSprite(24);
        int texts = 0;

        // Panels along the top, some pulsing with their label, as a tapped card does.
        for (int i = 0; i < Panels; i++)
        {
            var panel = Panel(world, $"Panel{i}", canvas.Transform, rounded, Palette[i % Palette.Length]);
            // A step of 155 leaves 15 between cards 140 wide; the twelfth starts at 20 + 11 * 155
            // = 1725 and ends at 1865, inside the reference width of 1920.
            panel.RectTransform.Set(new(0, 1), new(0, 1), new(0, 1), new Vector2(20 + i * 155, -20), new Vector2(140, 80));
            Label(world, panel.Transform, font, ChildWords.All[i], 36);
            texts++;
            if (i < 5)
            {
                // The label is a child of the panel, so it is scaled along with it. These five
                // bring the tween count from 40 to 45.
                panel.Transform.DOScale(1.15f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                tweens++;
            }
        }

        var button = Panel(world, "Button", canvas.Transform, rounded, Palette[4]);
        button.RectTransform.Set(new(1, 0), new(1, 0), new(1, 0), new Vector2(-20, 20), new Vector2(240, 90));
        Label(world, button.Transform, font, "Play", 40).Color = Color.White;
        texts++;
        var b = button.GameObject.AddComponent<Button>();
        b.TargetGraphic = button;
        b.OnClick.AddListener(() => { });

        var toggleBox = Panel(world, "Toggle", canvas.Transform, rounded, Color.FromBytes(235, 230, 240));
        toggleBox.RectTransform.Set(new(1, 0), new(1, 0), new(1, 0), new Vector2(-280, 20), new Vector2(90, 90));
        var check = Panel(world, "Check", toggleBox.Transform, ShapeTextures.RoundedSprite(16), Palette[3]);
        check.RectTransform.Stretch(16, 16, 16, 16);
        var toggle = toggleBox.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = toggleBox;
        toggle.Graphic = check;
        toggle.IsOn = true;
        var toggleLabel = Label(world, canvas.Transform, font, "Music", 36);
        toggleLabel.Alignment = TextAnchor.MiddleRight;
        // Replaces the stretch that Label applied, since this label's parent is the whole canvas
        // and not a panel.
        toggleLabel.RectTransform.Set(new(1, 0), new(1, 0), new(1, 0), new Vector2(-390, 20), new Vector2(160, 90));
        texts++;

        // Adds the labels made for the items: 12 + 1 + 1 + 8 = 22 texts exist before the loose
        // words.
        texts += BuildScrollView(world, canvas.Transform, rounded, font);

        // The rest: loose words over the picture, a few fading in and out.
        int fades = 0;
        // The running count also picks the word, its size (32, 40 or 48) and whether it fades, so
        // adding a label earlier shifts all of these.
        while (texts < Texts)
        {
            var word = Label(world, canvas.Transform, font, ChildWords.All[texts % ChildWords.All.Length], 32 + 8 * (texts % 3));
            word.Alignment = TextAnchor.LowerLeft;
            // The upper bounds of Next are exclusive, so a word ends at most at 1699 + 220 = 1919
            // across and 899 + 60 = 959 up, within the reference resolution and under the top
            // panels.
            word.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero,
                new Vector2(random.Next(0, 1700), random.Next(260, 900)), new Vector2(220, 60));
            // Fades only make up what is missing from the 50: with 45 running, the words at counts
            // 40, 60, 80, 100 and 120 get one. The caller's count is raised after the loop, so
            // this limit stays put meanwhile.
            if (fades < Tweens - tweens && texts % 20 == 0)
            {
                word.DOFade(0.2f, 1f).SetLoops(-1, LoopType.Yoyo);
                fades++;
            }
            texts++;
        }
        tweens += fades;
    }

    /// <summary>
    /// Builds a masked, horizontally scrolling row and returns how many labels it made, one for
    /// each item, which the caller needs for its total.
    /// </summary>
    static int BuildScrollView(World world, Transform parent, Sprite rounded, Engine.Fonts.Font font)
    {
        var view = Panel(world, "ScrollView", parent, rounded, Color.FromBytes(245, 240, 250));
        view.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(-240, 20), new Vector2(-520, 180));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();

        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // Room for 8 items of 150, 7 gaps of 20 and a padding of 20 at both ends: 1200 + 140 + 40
        // = 1380. A change to the item width, spacing or padding must be carried over here.
        content.Set(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new Vector2(ScrollItems * 170 + 20, 0));
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.Padding = Padding.All(20);
        layout.ChildForceExpandWidth = false;
        // Items keep the width of 150 set below, while the layout sets their height: 180 for the
        // view less twice 20 of padding gives 140.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = true;
        for (int i = 0; i < ScrollItems; i++)
        {
            var item = Panel(world, ChildWords.All[i], content.Transform, rounded, Palette[i % Palette.Length]);
            item.RectTransform.SizeDelta = new Vector2(150, 140);
            Label(world, item.Transform, font, ChildWords.All[i], 32).Color = Color.White;
        }
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        return ScrollItems;
    }

    static Image Panel(World world, string name, Transform parent, Sprite sprite, Color color)
    {
        var img = world.CreateObject(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Makes a centred label that fills its parent and takes no pointer hits, leaving them to the
    /// panel behind it. Callers override colour, alignment or rectangle on the returned text.
    /// </summary>
    static Text Label(World world, Transform parent, Engine.Fonts.Font font, string text, float size)
    {
        var label = world.CreateObject("Label", parent).AddComponent<Text>();
        label.Font = font;
        label.Value = text;
        label.FontSize = size;
        label.Color = Ink;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        label.RectTransform.Stretch();
        return label;
    }
}

/// <summary>
/// One headless frame with a page of 40,000 characters (200 paragraphs, each with a link) open in the desktop's web
/// view, still and scrolled. The page is laid out when it arrives; a still page's frame should cost no more than its
/// drawing.
/// </summary>
[MemoryDiagnoser]
public class WebViewFrameBenchmarks
{
    BenchWorld bench = null!;
    HttpListener server = null!;
    ScrollRect scroll = null!;
    /// <summary>
    /// The scroll position last set by Scrolled, kept between calls so that each one moves the page
    /// on.
    /// </summary>
    float position;

    sealed class Follow() : Platform.NativePlugin.JavaProxy(Platform.NativePlugin.DesktopPlugin.WebViewCallback)
    {
        /// <summary>
        /// Hands the address back unchanged, so links and the first page are not sent elsewhere.
        /// </summary>
        public string? redirectURL(string url) => url;
    }

    [GlobalSetup]
    public void Setup()
    {
        var html = new System.Text.StringBuilder("<title>Long</title>");
        for (int i = 0; i < 200; i++)
            html.Append("<p>").Append(string.Join(' ', Enumerable.Repeat("word" + i, 30))).Append($" <a href=\"/l{i}\">link {i}</a></p>");
        // Encoded once; the server answers every request with these bytes, whatever the path.
        var body = System.Text.Encoding.UTF8.GetBytes(html.ToString());
        int port = System.Random.Shared.Next(20_000, 60_000);
        server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // Serves on a pool thread, one request at a time, because the setup thread must go on
        // running frames for the page to come in. Stopping the listener ends the loop.
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                var c = await server.GetContextAsync();
                c.Response.ContentType = "text/html; charset=utf-8";
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
        });

        bench = new BenchWorld();
        var w = bench.World;
        var cls = new Platform.NativePlugin.JavaClass(Platform.NativePlugin.DesktopPlugin.ClassName);
        cls.SetStatic("mainActivity", Platform.NativePlugin.PlayerActivity.Of(w));
        var plugin = cls.CallStatic<Platform.NativePlugin.JavaObject>("getInstance");
        plugin.Call("showBrowserView", $"http://127.0.0.1:{port}/long", 1, new Follow());
        var until = DateTime.UtcNow.AddSeconds(30);
        // Waits for both the plugin's page and its object in the world, as the scroll rect is
        // looked up on that object below. Each round runs a frame and sleeps a millisecond, and
        // after 30 seconds setup fails instead of hanging.
        while (plugin.Plugin.Page == null || w.Find("NativeWebView/Card/Page") == null)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the page did not arrive");
            w.RunFrame();
            Thread.Sleep(1);
        }
        for (int i = 0; i < 10; i++) w.RunFrame();
        scroll = w.Find("NativeWebView/Card/Page")!.GetComponent<ScrollRect>()!;
    }

    [Benchmark]
    public void Still() => bench.World.RunFrame();

    [Benchmark]
    public void Scrolled()
    {
        // Moves a hundredth of the page each call and starts again at 0 once 1 is reached, so a
        // sweep takes about a hundred frames and no call repeats the position before it.
        position = position >= 1 ? 0 : position + 0.01f;
        scroll.VerticalNormalizedPosition = position;
        bench.World.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Stop();
        bench.Dispose();
    }
}
