/*
 * Checks how the size of the game's screen follows a real raylib window. The rule under test is
 * that a scene keeps the screen size it started with, and a new size is taken up when the next
 * scene loads. So the tests change the window, wait until raylib reports the change, compare the
 * screen and a screenshot, then load another scene and compare again. A size given on the command
 * line and kiosk mode are the exceptions, each with its own test.
 */
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.RaylibBackend;
using Raylib_cs;
using StbImageSharp;
using TestSupport;

namespace Engine.Raylib.Tests;

/// <summary>The screen that follows the window: resized, made fullscreen and back, and held fullscreen in kiosk mode.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests
{
    /// <summary>
    /// The window system answers a resize or a fullscreen switch in its own time, so the tests wait
    /// for the result up to this limit instead of counting frames.
    /// </summary>
    static readonly TimeSpan WindowSystemAnswer = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The three scenes build nothing; they exist so that a test can load a fresh one whenever the
    /// screen should take up a new size.
    /// </summary>
    static TestWorld Open(bool hidden = true, params string[] args)
    {
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        var t = new TestWorld(new RaylibWindow(options, new EngineLog(), hidden: hidden));
        t.World.Scenes.Register("First", _ => { });
        t.World.Scenes.Register("Second", _ => { });
        t.World.Scenes.Register("Third", _ => { });
        return t;
    }

    /// <summary>
    /// Asked of raylib on each read, so a wait on it sees the window's present size and not the one
    /// that was requested.
    /// </summary>
    static (int, int) RenderSize => (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    static (int, int) ScreenOf(TestWorld t) => (t.World.Input.ScreenWidth, t.World.Input.ScreenHeight);

    /// <summary>
    /// Reads the size back from the saved PNG, which shows what was really rendered and not just
    /// what the input reports.
    /// </summary>
    static (int, int) ScreenshotSize(TestWorld t, string name)
    {
        var file = Path.Combine(t.Paths.PersistentDataPath, name);
        Assert.True(t.World.Backend.TrySaveScreenshot(file, out var error), error);
        var png = ImageResult.FromMemory(File.ReadAllBytes(file));
        return (png.Width, png.Height);
    }

    [WindowFact]
    public void AResizedWindowLetterboxesTheScreenOnShowAndTheNextSceneStartsAtItsSize()
    {
        using var t = Open();
        t.World.Scenes.Load("First");
        t.Frames(2);
        var opened = ScreenOf(t);
        Assert.Equal(RenderSize, opened); // no --screen: the screen is the window's drawable area

        Raylib_cs.Raylib.SetWindowSize(1000, 700);
        t.WaitUntil(() => RenderSize == (1000, 700), "the window's new size", WindowSystemAnswer);
        // The window has changed but the scene has not, so both the screen and the picture keep
        // the opening size.
        Assert.Equal(opened, ScreenOf(t));
        Assert.Equal(opened, ScreenshotSize(t, "before.png"));

        t.World.Scenes.Load("Second");
        t.Frames(2);
        Assert.Equal((1000, 700), ScreenOf(t));
        Assert.Equal((1000, 700), ScreenshotSize(t, "after.png"));

        // Smaller than the smallest screen: that one, letterboxed.
        Raylib_cs.Raylib.SetWindowSize(500, 300);
        t.WaitUntil(() => RenderSize == (500, 300), "the window's small size", WindowSystemAnswer);
        t.World.Scenes.Load("Third");
        t.Frames(2);
        Assert.Equal((RaylibWindow.MinScreenWidth, RaylibWindow.MinScreenHeight), ScreenOf(t));
        // The literal size also pins the two constants compared above: changing the smallest
        // screen fails here.
        Assert.Equal((640, 400), ScreenshotSize(t, "small.png"));
        Assert.Empty(t.Errors);
    }

    [WindowFact]
    public void ASimulatedScreenKeepsItsSizeWhateverTheWindowDoes()
    {
        using var t = Open(true, "--screen", "2400x1080");
        t.World.Scenes.Load("First");
        Raylib_cs.Raylib.SetWindowSize(900, 900);
        t.WaitUntil(() => RenderSize == (900, 900), "the window's new size", WindowSystemAnswer);
        // A scene load is where a screen that follows its window would change, so the fixed size
        // has to be checked after one.
        t.World.Scenes.Load("Second");
        t.Frames(2);
        Assert.Equal((2400, 1080), ScreenOf(t));
        Assert.Equal((2400, 1080), ScreenshotSize(t, "device.png"));
    }

    [WindowFact]
    public void FullscreenFillsTheMonitorForTheNextSceneIsStoredAndLeavingItRestoresTheWindow()
    {
        // Without --windowed, a small monitor or a stored choice could start the window fullscreen
        // and leave nothing to toggle.
        using var t = Open(hidden: false, "--windowed");
        var window = (RaylibWindow)t.World.Backend;
        t.World.Scenes.Load("First");
        t.Frames(2);
        var windowed = RenderSize;
        var place = Raylib_cs.Raylib.GetWindowPosition();
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var full = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        // If the window already had the monitor's size, the waits below would pass at once and
        // prove nothing.
        Assert.NotEqual(full, windowed);

        window.ToggleFullscreen();
        t.WaitUntil(() => RenderSize == full, "fullscreen", WindowSystemAnswer);
        Assert.True(window.IsFullscreen);
        // The default of -1 tells a setting that was never written from a stored 0, which is what
        // leaving fullscreen writes below.
        Assert.Equal(1, t.World.Settings.GetInt(RaylibWindow.FullscreenKey, -1));
        Assert.Equal(windowed, ScreenOf(t)); // the screen on show stays as it was laid out
        t.World.Scenes.Load("Second");
        t.Frames(2);
        Assert.Equal(full, ScreenOf(t));
        Assert.Equal(full, ScreenshotSize(t, "fullscreen.png"));

        window.ToggleFullscreen();
        t.WaitUntil(() => RenderSize == windowed, "the window back", WindowSystemAnswer);
        Assert.False(window.IsFullscreen);
        Assert.Equal(place, Raylib_cs.Raylib.GetWindowPosition());
        Assert.Equal(0, t.World.Settings.GetInt(RaylibWindow.FullscreenKey, -1));
        t.World.Scenes.Load("Third");
        t.Frames(2);
        Assert.Equal(windowed, ScreenOf(t));
        Assert.Empty(t.Errors);
    }

    [WindowFact]
    public void KioskModeFillsTheMonitorAndTheToggleLeavesItSo()
    {
        using var t = Open(hidden: false, "--windowed");
        var window = (RaylibWindow)t.World.Backend;
        t.World.Scenes.Load("First");
        t.Frames(2);
        Assert.False(window.IsFullscreen);

        // The settings panel's switch: the window fills the monitor at once and stays so.
        t.World.Settings.SetInt(KioskMode.Key, 1);
        t.WaitUntil(() => window.IsFullscreen, "kiosk mode's fullscreen", WindowSystemAnswer);
        // In kiosk mode the toggle must be refused with a logged line; the frames after it give a
        // wrong switch time to show.
        window.ToggleFullscreen();
        t.Frames(3);
        Assert.True(window.IsFullscreen);
        Assert.Contains("kiosk mode: the window stays fullscreen", t.Infos);
        // Neither kiosk mode's own switch to fullscreen nor the refused toggle may be stored as
        // the player's choice.
        Assert.False(t.World.Settings.HasKey(RaylibWindow.FullscreenKey));
    }
}
