using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.RaylibBackend;
using StbImageSharp;
using TestSupport;

namespace Engine.Raylib.Tests;

/// <summary>One pixel of a screenshot.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    public bool Near(Rgba o, int tolerance) =>
        Math.Abs(R - o.R) <= tolerance && Math.Abs(G - o.G) <= tolerance && Math.Abs(B - o.B) <= tolerance && Math.Abs(A - o.A) <= tolerance;

    public static Rgba From(Raylib_cs.Color c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>A window with a main camera at the origin showing 100 screen pixels per world unit, and ways to fill it.</summary>
sealed class Stage : IDisposable
{
    public static readonly Rgba Sky = new(40, 70, 110);

    Stage(int width, int height)
    {
        Assert.True(LaunchOptions.TryParse(["--screen", $"{width}x{height}"], out var options, out var error), error);
        Window = new RaylibWindow(options, new EngineLog(), hidden: true, frameCap: false);
        Test = new TestWorld(Window);
        Width = width;
        Height = height;
        var cam = World.CreateObject("Cam");
        cam.Tag = Camera.MainCameraTag;
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = height / 200f;
        Camera.BackgroundColor = Sky.ToColor();
    }

    public static Stage Open(int width = 640, int height = 400) => new(width, height);

    public RaylibWindow Window { get; }
    public TestWorld Test { get; }
    public World World => Test.World;
    public Camera Camera { get; }
    public int Width { get; }
    public int Height { get; }

    public SpriteRenderer Sprite(string name, Texture texture, float x, float y, int order = 0)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, texture);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Where the engine says the renderer is on screen.</summary>
    public static Rect ScreenRect(SpriteRenderer r)
    {
        Assert.True(r.TryGetScreenRect(out var rect));
        return rect;
    }

    public Shot Frame(int frames = 1)
    {
        Test.Frames(frames);
        var file = Path.Combine(Test.Paths.PersistentDataPath, $"shot{shots++}.png");
        Assert.True(Window.TrySaveScreenshot(file, out var error), error);
        var png = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        return new Shot(png.Width, png.Height, png.Data);
    }

    int shots;

    public void Dispose() => Test.Dispose();
}

/// <summary>A screenshot read in engine screen pixels: origin bottom-left.</summary>
sealed class Shot(int width, int height, byte[] data)
{
    public Rgba At(float x, float y)
    {
        int col = Math.Clamp((int)x, 0, width - 1), row = Math.Clamp(height - 1 - (int)y, 0, height - 1);
        int i = (row * width + col) * 4;
        return new Rgba(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    public Rgba At(Vector2 p) => At(p.X, p.Y);

    /// <summary>Fails with every mismatch at once, so one run shows the whole picture of what went wrong.</summary>
    public void Expect(params (string What, Vector2 At, Rgba Colour)[] points) => Expect(0, points);

    public void Expect(int tolerance, params (string What, Vector2 At, Rgba Colour)[] points)
    {
        var wrong = points.Where(p => !At(p.At).Near(p.Colour, tolerance))
            .Select(p => $"{p.What} at {p.At}: expected {p.Colour}, got {At(p.At)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    public bool AllOpaque()
    {
        for (int i = 3; i < data.Length; i += 4)
            if (data[i] != 255) return false;
        return true;
    }
}

/// <summary>Pictures for drawing tests, painted with rows from the top like every engine image.</summary>
static class Pictures
{
    public static readonly Rgba Red = new(220, 30, 30);
    public static readonly Rgba Blue = new(30, 60, 220);
    public static readonly Rgba Green = new(40, 180, 60);
    public static readonly Rgba Yellow = new(250, 210, 40);
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    public static Texture Paint(string name, int width, int height, Func<int, int, Rgba> pixelAtColumnAndRowFromTop,
        FilterMode filter = FilterMode.Bilinear)
    {
        var px = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        for (int col = 0; col < width; col++)
        {
            var c = pixelAtColumnAndRowFromTop(col, row);
            int i = (row * width + col) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
        }
        return new Texture(new ImageData(name, width, height, px), filter);
    }

    public static Texture Solid(Rgba c, int size = 40) => Paint($"solid{c}", size, size, (_, _) => c);

    /// <summary>Top half one colour, bottom half another: drawn upside down, it shows.</summary>
    public static Texture TopAndBottom(Rgba top, Rgba bottom, int size = 40) =>
        Paint("halves", size, size, (_, row) => row < size / 2 ? top : bottom);

    /// <summary>Left half one colour, right half another: mirrored, it shows.</summary>
    public static Texture LeftAndRight(Rgba left, Rgba right, int size = 40) =>
        Paint("sides", size, size, (col, _) => col < size / 2 ? left : right);
}

[Collection(WindowCollection.Name)]
public sealed class DrawingTests
{
    static Vector2 Within(Rect r, float fx, float fy) => new(r.X + r.Width * fx, r.Y + r.Height * fy);

    // The window is smaller than the 2400x1080 game here, so a clip or flip done against the window's size misses.
    [WindowTheory]
    [InlineData(640, 400)]
    [InlineData(2400, 1080)]
    public void SpritesLandWhereTheEngineSaysTheyAreTheRightWayUpAndRoundMirrorsIncluded(int width, int height)
    {
        using var s = Stage.Open(width, height);
        var halves = s.Sprite("Halves", Pictures.TopAndBottom(Pictures.Red, Pictures.Blue), -1.5f, 0.6f);
        var sides = Pictures.LeftAndRight(Pictures.Green, Pictures.Yellow);
        var plain = s.Sprite("Plain", sides, 1.2f, 0.6f);
        var flipped = s.Sprite("FlipX", sides, 1.2f, -0.6f);
        flipped.FlipX = true;
        // Negative scale turns the quad's corners round the other way: a back-face cull would drop it.
        var mirrored = s.Sprite("Mirrored", sides, -1.2f, -0.6f);
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);

        var shot = s.Frame(2);

        var h = Stage.ScreenRect(halves);
        Assert.True(h.X < width / 2f && h.Y > height / 2f, $"the engine put the sprite at {h}"); // upper left
        shot.Expect(
            ("top of Halves", Within(h, 0.5f, 0.8f), Pictures.Red),
            ("bottom of Halves", Within(h, 0.5f, 0.2f), Pictures.Blue),
            ("Halves mirrored top to bottom", new Vector2(h.Center.X, height - h.Center.Y), Stage.Sky),
            ("Halves mirrored left to right", new Vector2(width - h.Center.X, h.Center.Y), Stage.Sky),
            ("left of Plain", Within(Stage.ScreenRect(plain), 0.2f, 0.5f), Pictures.Green),
            ("right of Plain", Within(Stage.ScreenRect(plain), 0.8f, 0.5f), Pictures.Yellow),
            ("left of FlipX", Within(Stage.ScreenRect(flipped), 0.2f, 0.5f), Pictures.Yellow),
            ("right of FlipX", Within(Stage.ScreenRect(flipped), 0.8f, 0.5f), Pictures.Green),
            ("left of Mirrored", Within(Stage.ScreenRect(mirrored), 0.2f, 0.5f), Pictures.Yellow),
            ("right of Mirrored", Within(Stage.ScreenRect(mirrored), 0.8f, 0.5f), Pictures.Green),
            ("screen centre", new Vector2(width / 2f, height / 2f), Stage.Sky));
        // Exactly the sprite's 40 pixels, at the engine's 100 pixels a unit.
        shot.Expect(
            ("just inside Halves' left edge", new Vector2(h.X + 0.5f, h.Center.Y + 5), Pictures.Red),
            ("just outside Halves' left edge", new Vector2(h.X - 0.5f, h.Center.Y + 5), Stage.Sky),
            ("just inside Halves' top edge", new Vector2(h.Center.X, h.YMax - 0.5f), Pictures.Red),
            ("just outside Halves' top edge", new Vector2(h.Center.X, h.YMax + 0.5f), Stage.Sky));
        Assert.Empty(s.Test.Errors);
    }

    [WindowFact]
    public void HigherSortingOrdersCoverLowerOnesWhateverTheOrderOfCreationAndTranslucencyKeepsTheFrameOpaque()
    {
        using var s = Stage.Open();
        // Created top first and with a different texture each, so neither creation order nor batching by texture
        // would give the right picture by luck.
        var top = s.Sprite("Top", Pictures.Solid(Pictures.Red), 0, 0, order: 2);
        var bottom = s.Sprite("Bottom", Pictures.Solid(Pictures.Blue), -0.2f, -0.2f, order: -1);
        var middle = s.Sprite("Middle", Pictures.Solid(Pictures.Green), 0.2f, 0.2f, order: 1);
        var glass = s.Sprite("Glass", Pictures.Solid(Pictures.White), -1.5f, 0, order: 5);
        glass.Color = new Color(1, 1, 1, 0.5f);

        var shot = s.Frame(2);

        var t = Stage.ScreenRect(top);
        shot.Expect(
            ("all three overlap", t.Center, Pictures.Red),
            ("Middle over Bottom", Within(Stage.ScreenRect(middle), 0.9f, 0.9f), Pictures.Green),
            ("Bottom alone", Within(Stage.ScreenRect(bottom), 0.1f, 0.1f), Pictures.Blue));
        // Half white over the sky: each channel halfway, the frame's alpha still full.
        var half = new Rgba((byte)((255 + Stage.Sky.R) / 2), (byte)((255 + Stage.Sky.G) / 2), (byte)((255 + Stage.Sky.B) / 2));
        shot.Expect(2, ("half-see-through Glass", Stage.ScreenRect(glass).Center, half));
        Assert.True(shot.AllOpaque(), "a translucent sprite left see-through pixels in the frame");
    }

    [WindowFact]
    public void RotatedSpritesTurnTheWayTheEngineTurnsThem()
    {
        using var s = Stage.Open();
        // A quarter turn anticlockwise (positive z) brings the top to the left.
        var turned = s.Sprite("Turned", Pictures.TopAndBottom(Pictures.Red, Pictures.Blue, size: 100), -1.5f, 0);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // An eighth of a turn makes a diamond: reaches 70 px along the axes, no longer covers its old corners.
        var diamond = s.Sprite("Diamond", Pictures.Solid(Pictures.Green, size: 100), 1.5f, 0);
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);

        var shot = s.Frame(2);

        var at = s.Camera.WorldToScreenPoint(turned.Transform.Position);
        var c = s.Camera.WorldToScreenPoint(diamond.Transform.Position);
        shot.Expect(
            ("left of Turned", new Vector2(at.X - 25, at.Y), Pictures.Red),
            ("right of Turned", new Vector2(at.X + 25, at.Y), Pictures.Blue),
            ("Diamond's right tip", new Vector2(c.X + 62, c.Y), Pictures.Green),
            ("Diamond's top tip", new Vector2(c.X, c.Y + 62), Pictures.Green),
            ("an unturned square's corner", new Vector2(c.X + 42, c.Y + 42), Stage.Sky),
            ("an unturned square's other corner", new Vector2(c.X - 42, c.Y - 42), Stage.Sky));
    }

    /// <summary>A screen-space overlay that draws straight into the list.</summary>
    sealed class Overlay(Action<DrawList> draw) : IOverlayDrawable
    {
        public int SortingOrder => 0;
        public bool IsActiveAndEnabled => true;
        public void Draw(DrawList list) => draw(list);
    }

    [WindowTheory]
    [InlineData(640, 400)]
    [InlineData(2400, 1080)]
    public void ClipsLimitDrawingToTheirNestedIntersectionUntilPopped(int width, int height)
    {
        using var s = Stage.Open(width, height);
        float w = width, h = height;
        var outer = new Rect(0.1f * w, 0.1f * h, 0.5f * w, 0.5f * h);
        var inner = new Rect(0.4f * w, 0.4f * h, 0.5f * w, 0.5f * h);
        var screen = new Rect(0, 0, w, h);
        var white = Texture.White;
        var everywhere = new Rect(0, 0, 1, 1);
        // A sprite outside every clip: drawn before the overlay, so no clip may touch it.
        var free = s.Sprite("Free", Pictures.Solid(Pictures.Black), (0.85f * w - w / 2) / 100, (0.3f * h - h / 2) / 100);
        s.World.Graphics.Register(new Overlay(list =>
        {
            list.PushClip(outer);
            list.Rect(white, screen, everywhere, Pictures.Red.ToColor());
            list.PushClip(inner);
            list.Rect(white, screen, everywhere, Pictures.Green.ToColor());
            list.PopClip(); // back to the outer clip
            list.Rect(white, new Rect(0, 0.1f * h, w, 0.1f * h), everywhere, Pictures.Blue.ToColor());
            list.PopClip();
            list.Rect(white, new Rect(0.8f * w, 0, 0.2f * w, 0.1f * h), everywhere, Pictures.Yellow.ToColor());
        }));

        var shot = s.Frame(2);

        shot.Expect(
            ("outer clip only", new Vector2(0.2f * w, 0.3f * h), Pictures.Red),
            ("both clips", new Vector2(0.5f * w, 0.5f * h), Pictures.Green),
            ("inner clip outside the outer one", new Vector2(0.75f * w, 0.75f * h), Stage.Sky),
            ("outside both", new Vector2(0.05f * w, 0.3f * h), Stage.Sky),
            ("after the inner pop, inside the outer clip", new Vector2(0.3f * w, 0.15f * h), Pictures.Blue),
            ("after the inner pop, outside the outer clip", new Vector2(0.7f * w, 0.15f * h), Stage.Sky),
            ("after the last pop", new Vector2(0.9f * w, 0.05f * h), Pictures.Yellow),
            ("the sprite under the overlay", Stage.ScreenRect(free).Center, Pictures.Black),
            ("just inside the outer clip's left edge", new Vector2(outer.X + 0.5f, 0.3f * h), Pictures.Red),
            ("just outside the outer clip's left edge", new Vector2(outer.X - 0.5f, 0.3f * h), Stage.Sky),
            ("just inside the outer clip's top edge", new Vector2(0.2f * w, outer.YMax - 0.5f), Pictures.Red),
            ("just outside the outer clip's top edge", new Vector2(0.2f * w, outer.YMax + 0.5f), Stage.Sky));
        Assert.Empty(s.Test.Errors);
    }

    [WindowFact]
    public void AClipLeftOpenByTheListEndsWithTheFrame()
    {
        using var s = Stage.Open();
        bool clip = true;
        s.World.Graphics.Register(new Overlay(list =>
        {
            if (clip) list.PushClip(new Rect(0, 0, 10, 10)); // never popped
        }));
        s.World.CreateObject<HitArea>("Apple").ScreenRect = new Rect(300, 200, 100, 100);

        var first = s.Frame(1);
        clip = false;
        var second = s.Frame(1);

        // The overlay after the list and the next frame's camera clear both reach past the forgotten clip.
        var apple = Rgba.From(DebugPalette.ForName("Apple"));
        first.Expect(("the hit area after an open clip", new Vector2(312, 250), apple)); // left of its label
        second.Expect(("the next frame's clear", new Vector2(600, 380), Stage.Sky));
    }

    [WindowFact]
    public void ATextureIsDrawnAnewWhenItsPixelsOrItsSizeChange()
    {
        using var s = Stage.Open();
        var texture = Pictures.Solid(Pictures.Red, size: 20);
        var sprite = s.Sprite("Changing", texture, 0, 0);
        var p = Stage.ScreenRect(sprite).Center;

        s.Frame(1).Expect(("before", p, Pictures.Red));

        // Written in place: same size, so the GPU copy is updated where it is.
        var px = texture.Image.Pixels;
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2]) = (Pictures.Green.R, Pictures.Green.G, Pictures.Green.B);
        texture.MarkChanged();
        s.Frame(1).Expect(("after writing the pixels", p, Pictures.Green));

        // A larger picture; the sprite keeps its 20 pixel rectangle, now the new picture's bottom-left corner. Its top
        // rows are dark, and an update into the old, smaller copy would show them there.
        texture.Replace(Pictures.Paint("larger", 64, 64, (_, row) => row < 16 ? Pictures.Black : Pictures.Yellow).Image);
        s.Frame(1).Expect(("after a larger picture", p, Pictures.Yellow));

        Assert.Equal(1, s.Window.Textures.Count); // replaced on the GPU, not added beside the old copy
        Assert.Empty(s.Test.Errors);
    }

    [WindowFact]
    public void EachTextureIsFilteredItsOwnWayAndAChangedFilterApplies()
    {
        using var s = Stage.Open();
        // Two pixels, black and white, stretched over 200: sharp steps with point filtering, a ramp with bilinear.
        Texture TwoPixels(FilterMode f) => Pictures.Paint("two", 2, 1, (col, _) => col == 0 ? Pictures.Black : Pictures.White, f);
        var point = s.Sprite("Point", TwoPixels(FilterMode.Point), 0, 1);
        var smooth = s.Sprite("Smooth", TwoPixels(FilterMode.Bilinear), 0, -1);
        foreach (var r in new[] { point, smooth }) r.Transform.LocalScale = new Vector3(100, 50, 1);

        var shot = s.Frame(1);
        Rgba Probe(Shot sh, SpriteRenderer r) => sh.At(Within(Stage.ScreenRect(r), 0.4f, 0.5f));
        Assert.Equal(Pictures.Black, Probe(shot, point));
        Assert.InRange(Probe(shot, smooth).R, 60, 200);

        point.Sprite!.Texture.Filter = FilterMode.Bilinear;
        Assert.InRange(Probe(s.Frame(1), point).R, 60, 200);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ShowThrowaway(SpriteRenderer r) => r.Sprite = new Sprite("throwaway", Pictures.Solid(Pictures.Blue, size: 8));

    static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [WindowFact]
    public void TexturesTheGameDropsAreUnloadedAndOnesStillInUseStay()
    {
        using var s = Stage.Open();
        var kept = s.Sprite("Kept", Pictures.Solid(Pictures.Red), -1, 0);
        var changing = s.Sprite("Changing", Pictures.Solid(Pictures.Green), 1, 0);
        ShowThrowaway(changing);
        s.Frame(1);
        Assert.Equal(2, s.Window.Textures.Count);

        changing.Sprite = null;
        s.Frame(1); // the draw list lets go of last frame's textures when it is rebuilt
        CollectGarbage();
        s.Window.Textures.Sweep();

        Assert.Equal(1, s.Window.Textures.Count);
        s.Frame(1).Expect(("the texture still in use", Stage.ScreenRect(kept).Center, Pictures.Red));
    }

    [WindowFact]
    public void ANewTextureEveryFrameDoesNotPileUpOnTheGpu()
    {
        using var s = Stage.Open();
        var r = s.Sprite("Flicker", Pictures.Solid(Pictures.Red), 0, 0);
        int most = 0;
        for (int frame = 0; frame < 3 * RaylibTextureCache.SweepInterval; frame++)
        {
            ShowThrowaway(r);
            s.Test.Frames(1);
            if (frame % 10 == 0) CollectGarbage();
            most = Math.Max(most, s.Window.Textures.Count);
        }
        // Without sweeping it would reach one a frame; collected ones go at the latest a sweep interval later.
        Assert.InRange(most, 1, RaylibTextureCache.SweepInterval + 10);
    }

    [WindowFact]
    public void PlayingASteadyFrameAllocatesNothing()
    {
        using var s = Stage.Open();
        var textures = new[] { Pictures.Solid(Pictures.Red), Pictures.Solid(Pictures.Blue), Pictures.Solid(Pictures.Green) };
        for (int i = 0; i < 300; i++) s.Sprite($"S{i}", textures[i % 3], (i % 30 - 15) * 0.2f, (i / 30 - 5) * 0.3f, order: i % 7);
        s.World.Graphics.Register(new Overlay(list =>
        {
            list.PushClip(new Rect(10, 10, 200, 200));
            list.Rect(Texture.White, new Rect(0, 0, 640, 400), new Rect(0, 0, 1, 1), Color.Gray);
            list.PopClip();
        }));
        s.World.CreateObject<HitArea>("Apple").ScreenRect = new Rect(300, 200, 100, 100);
        s.Test.Frames(3);
        var frame = s.World.Graphics.Frame; // the list of the frame just drawn, still whole

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) s.Window.Render(s.World, frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void HitAreasAreDrawnOverTheFrameAndWithoutThemNoDebugLabelIs()
    {
        using var s = Stage.Open();
        var sprite = s.Sprite("Under", Pictures.Solid(Pictures.Red, size: 200), 0, 0, order: 100);
        var area = s.World.CreateObject<HitArea>("Apple");
        area.ScreenRect = new Rect(250, 150, 140, 100);
        // The scene's name sits in the top-left corner while there are areas to label.
        var label = new Rect(4, s.Height - 20, 80, 16);
        bool LabelShows(Shot shot)
        {
            for (float y = label.Y; y < label.YMax; y++)
            for (float x = label.X; x < label.XMax; x++)
                if (shot.At(x, y) != Stage.Sky) return true;
            return false;
        }

        var with = s.Frame(1);
        var probe = new Vector2(262, 200); // inside the area, left of its label, over the sprite
        Assert.True(Stage.ScreenRect(sprite).Contains(probe));
        with.Expect(("the hit area over the sprite", probe, Rgba.From(DebugPalette.ForName("Apple"))));
        Assert.True(LabelShows(with), "no scene name beside the hit areas");

        area.GameObject.SetActive(false);
        var without = s.Frame(1);
        without.Expect(("the sprite", probe, Pictures.Red));
        Assert.False(LabelShows(without), "a debug label over a frame without hit areas");
    }
}
