using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>A headless world with one overlay canvas of a known screen size and scale, and pointer gestures on it.</summary>
sealed class UIScene : IDisposable
{
    public UIScene(int width = 1280, int height = 800, float scale = 1f, double step = HeadlessBackend.DefaultStep)
    {
        Test = new TestWorld(new HeadlessBackend(width, height, step: step));
        Canvas = World.CreateObject<Canvas>("Canvas");
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = scale;
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null), centred unless told otherwise.</summary>
    public RectTransform Rect(string name, Vector2 size, Transform? parent = null, Vector2? anchorMin = null,
        Vector2? anchorMax = null, Vector2? pivot = null, Vector2 position = default)
    {
        var rt = World.CreateObject<RectTransform>(name, parent ?? Root);
        var half = new Vector2(0.5f);
        rt.Set(anchorMin ?? half, anchorMax ?? anchorMin ?? half, pivot ?? half, position, size);
        return rt;
    }

    /// <summary>A rectangle with a plain image, so the pointer can hit it.</summary>
    public Image Image(string name, Vector2 size, Transform? parent = null, Vector2 position = default)
    {
        var image = Rect(name, size, parent, position: position).GameObject.AddComponent<Image>();
        return image;
    }

    public void Frames(int n) => Test.Frames(n);

    public void Press(Vector2 p)
    {
        World.Input.Inject(new PointerInput(PointerEventKind.Down, p));
        Frames(1);
    }

    public void MoveTo(Vector2 p)
    {
        World.Input.Inject(new PointerInput(PointerEventKind.Move, p));
        Frames(1);
    }

    public void Release(Vector2 p)
    {
        World.Input.Inject(new PointerInput(PointerEventKind.Up, p));
        Frames(1);
    }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Presses, moves in equal steps one frame apart, and optionally lets go at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    /// <summary>Where a rectangle is on the screen, in pixels.</summary>
    public static Engine.Rect OnScreen(RectTransform rt)
    {
        Assert.True(rt.TryGetScreenRect(out var r), $"{rt.Name} is not on screen");
        return r;
    }

    /// <summary>A child's rectangle relative to its parent's top-left corner, y downwards, in screen pixels.</summary>
    public static Engine.Rect FromTopLeft(RectTransform parent, RectTransform child)
    {
        var p = OnScreen(parent);
        var c = OnScreen(child);
        return new Engine.Rect(c.X - p.X, p.YMax - c.YMax, c.Width, c.Height);
    }

    public void Dispose() => Test.Dispose();
}
