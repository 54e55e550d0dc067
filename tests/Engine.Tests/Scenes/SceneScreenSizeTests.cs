/*
 * Checks that the screen size the engine works with changes when a scene begins, and not when the
 * window is resized. ResizableBackend keeps the window's size apart from the screen's and copies
 * one to the other in BeginScene. Register adds scenes that note in a Built record the size they
 * saw, so the list holds one record per load, in load order. The first test changes the window
 * between frames and compares the records, cameras and laid-out canvas before and after a second
 * load. The other runs the same scenes on a plain HeadlessBackend, whose size must stay put.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Timing;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Scenes;

public class SceneScreenSizeTests
{
    /// <summary>A window whose size changes at any time, and whose screen takes it only when a scene begins.</summary>
    sealed class ResizableBackend(int width, int height) : IBackend
    {
        readonly HeadlessBackend inner = new(width, height);

        /// <summary>
        /// A test may write this at any time; it has no effect until the next BeginScene copies it
        /// to the screen.
        /// </summary>
        public (int Width, int Height) WindowSize = (width, height);

        public int ScenesBegun;

        public string Name => "resizable";
        public IFrameTimer Timer => inner.Timer;
        public IInputDevice Input => inner.Input;
        public IAudioOutput Audio => inner.Audio;
        public bool CloseRequested => false;
        public void Render(World world, DrawList frame) => inner.Render(world, frame);
        public void EndFrame() { }
        public bool TrySaveScreenshot(string path, out string? error) => inner.TrySaveScreenshot(path, out error);
        public void Dispose() => inner.Dispose();

        /// <summary>
        /// Runs before the scene's builder, so the builder already reads the new size from the
        /// input.
        /// </summary>
        public void BeginScene()
        {
            ScenesBegun++;
            (inner.Screen.ScreenWidth, inner.Screen.ScreenHeight) = WindowSize;
        }
    }

    /// <summary>What a scene saw of the screen while it was built, as screens that lay themselves out once do.</summary>
    sealed record Built(int Width, int Height, Camera Camera, Image Fill);

    static void Register(World world, string name, List<Built> builds)
    {
        world.Scenes.Register(name, w =>
        {
            var camGo = w.CreateObject("Camera");
            // The canvas below is given no camera, so the tag is what marks this one as the main
            // camera.
            camGo.Tag = Camera.MainCameraTag;
            var cam = camGo.AddComponent<Camera>();
            var canvas = w.CreateObject<Canvas>("Canvas");
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.GameObject.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
            var fill = w.CreateObject("Fill", canvas.Transform).AddComponent<Image>();
            // Stretched from corner to corner with no offset, the image covers the whole canvas,
            // so its screen rectangle shows the size the canvas was laid out for.
            fill.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            // The width and height are copied now, while building; the camera and image are
            // references, read again after later frames.
            builds.Add(new Built(w.Input.ScreenWidth, w.Input.ScreenHeight, cam, fill));
        });
    }

    static Rect ScreenRectOf(World world, Image fill)
    {
        // Layout is forced here so that the rectangle reflects the screen as it is now, not as
        // some earlier frame left it.
        world.UI.LayoutAll();
        Assert.True(fill.RectTransform.TryGetScreenRect(out var r));
        return r;
    }

    [Fact]
    public void A_resized_window_leaves_the_current_scene_at_its_size_and_the_next_scene_starts_at_the_new_one()
    {
        var backend = new ResizableBackend(1280, 800);
        using var t = new TestWorld(backend);
        var w = t.World;
        var builds = new List<Built>();
        Register(w, "First", builds);
        Register(w, "Second", builds);

        Assert.True(w.Scenes.Load("First"));
        t.Frames(2);
        // Changed between frames and followed by three more, so a size taken up by an ordinary
        // frame would show in the checks below.
        backend.WindowSize = (1920, 1080);
        t.Frames(3);

        // The screen on show keeps the size it was laid out for, cameras and canvases with it.
        var first = builds[0];
        Assert.Equal((1280, 800), (first.Width, first.Height));
        Assert.Equal((1280, 800), (w.Input.ScreenWidth, w.Input.ScreenHeight));
        Assert.Equal(new Rect(0, 0, 1280, 800), first.Camera.PixelRect);
        var before = ScreenRectOf(w, first.Fill);
        Assert.Equal(1280, before.Width, 2);
        Assert.Equal(800, before.Height, 2);

        w.Scenes.Load("Second");
        t.Frames(1);

        // Built at the new size, and everything the frame computes from the screen follows.
        var second = builds[1];
        Assert.Equal((1920, 1080), (second.Width, second.Height));
        Assert.Equal((1920, 1080), (w.Input.ScreenWidth, w.Input.ScreenHeight));
        Assert.Equal(new Rect(0, 0, 1920, 1080), w.Input.SafeArea);
        Assert.Equal(new Rect(0, 0, 1920, 1080), second.Camera.PixelRect);
        var after = ScreenRectOf(w, second.Fill);
        Assert.Equal(0, after.X, 2);
        Assert.Equal(0, after.Y, 2);
        Assert.Equal(1920, after.Width, 2);
        Assert.Equal(1080, after.Height, 2);
        // Two loads, two calls: neither the resize nor the six frames began a scene.
        Assert.Equal(2, backend.ScenesBegun);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_headless_host_keeps_its_screen_across_scenes()
    {
        var headless = new HeadlessBackend(2400, 1080);
        using var t = new TestWorld(headless);
        var builds = new List<Built>();
        Register(t.World, "First", builds);
        Register(t.World, "Second", builds);

        t.World.Scenes.Load("First");
        t.Frames(1);
        t.World.Scenes.Load("Second");
        t.Frames(1);

        Assert.All(builds, b => Assert.Equal((2400, 1080), (b.Width, b.Height)));
    }
}
