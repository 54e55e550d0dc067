using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using IGraphicsDevice = Engine.Graphics.IGraphicsDevice;
using Engine.Hosting;
using Engine.Input;
using Engine.Timing;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A desktop window through raylib. The game's screen is the window's drawable size in pixels, taken when a scene
/// starts (or the size <c>--screen</c> simulates); the frame is shown letterboxed whenever the two differ.
/// </summary>
// The game draws into a texture of its screen size; only EndFrame knows the window's size.
public sealed class RaylibWindow : IBackend
{
    const int TargetFrameRate = 60;

    public const int DefaultScreenWidth = 1280;
    public const int DefaultScreenHeight = 800;
    const int MinWidth = 160, MinHeight = 100;

    /// <summary>The smallest screen the game lays out; a smaller window shows it letterboxed.</summary>
    public const int MinScreenWidth = 640, MinScreenHeight = 400;

    /// <summary>The stored window choice: 1 fullscreen, 0 windowed, missing when none was made yet.</summary>
    public const string FullscreenKey = "window.fullscreen";

    /// <summary>A monitor this small or smaller starts the game fullscreen when no choice is stored: a laptop or a small tablet.</summary>
    public const int SmallMonitorWidth = 1366, SmallMonitorHeight = 800;

    // The window system answers size requests a moment later; waits for the answer are bounded by this.
    static readonly TimeSpan SizeAnswerWait = TimeSpan.FromMilliseconds(500);

    // GL blend factors, for an alpha channel that stays opaque when translucent things are drawn on the frame.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    // raylib has one window per process.
    static int windowOpen;

    int gameWidth;
    int gameHeight;
    readonly bool simulatedScreen;
    readonly Rect? givenSafeArea;
    readonly LaunchOptions options;
    readonly EngineLog ownLog;

    // The world's log once there is one (the host gives both the same).
    EngineLog log => world?.Log ?? ownLog;
    readonly bool hidden;
    readonly Engine.Graphics.Color? firstColor;
    World? world;
    bool visible, resized;
    readonly RaylibInput input;
    readonly DebugView debugView;
    readonly RaylibTextureCache textures;
    readonly RaylibDrawListPlayer player;
    readonly RaylibAudioOutput audio;
    readonly RaylibShaders shaders;
    RaylibGraphicsDevice? device;

    // A frame that would draw the same picture as the last is not drawn, and the window keeps showing the last one:
    // a still screen then costs the game's update and little else. The picture is shown again when the window comes
    // back into focus or changes size, and every few seconds anyway, for a window system that lost it (each showing
    // costs a frame's drawing in software, so not often).
    static readonly TimeSpan ShowAgainAfter = TimeSpan.FromSeconds(2);
    readonly Engine.Graphics.FrameChanges frameChanges = new();
    readonly System.Diagnostics.Stopwatch sinceShown = new();
    readonly System.Diagnostics.Stopwatch sinceFrameEnd = new();
    readonly bool frameCap;
    bool frameUnchanged, shownFocused;
    int shownWidth, shownHeight;
    RenderTexture2D frame;
    bool disposed;

    /// <param name="frameCap">
    /// False turns off vsync and the 60 frames a second limit, so a benchmark sees the frame's real cost.
    /// </param>
    /// <param name="title">the window's title: the program's, given by it</param>
    /// <param name="firstColor">
    /// Shown at once when the window opens, before the game has built its first scene: the colour that scene starts
    /// with, so the window is never empty and the first picture follows without a flash.
    /// </param>
    public RaylibWindow(LaunchOptions options, EngineLog log, bool hidden = false, bool frameCap = true, Engine.Graphics.Color? firstColor = null, string title = "")
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (Interlocked.Exchange(ref windowOpen, 1) == 1)
            throw new InvalidOperationException("a raylib window is already open in this process");

        // Without a display it can open, raylib's window system fails in a way that takes the process down; say so instead.
        if (DisplayCheck.Problem(out var x11Hold) is { } noDisplay)
        {
            Volatile.Write(ref windowOpen, 0);
            throw new InvalidOperationException(noDisplay);
        }

        this.frameCap = frameCap;
        this.options = options;
        ownLog = log;
        this.hidden = hidden;
        this.firstColor = firstColor;
        simulatedScreen = options.ScreenWidth != null;
        givenSafeArea = options.SafeArea;
        gameWidth = options.ScreenWidth ?? DefaultScreenWidth;
        gameHeight = options.ScreenHeight ?? DefaultScreenHeight;
        try
        {
            NativeHeap.KeepLargeBlocksApart(); // before the window system and the renderer allocate anything
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: the game is drawn into a texture and the window only shows that one quad, so it would
            // cost start-up time (a third of opening the window in software) and change nothing on screen.
            // Hidden until it has its size: the monitor can only be asked once the window system is up.
            // High density: the drawable size counts the display's pixels, so the game is drawn at them.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow;
            if (frameCap) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);

            // Opened small, because the software renderer keeps the buffers of the size a window opened at for
            // as long as it lives: opened at full size and then fitted, that was 8 MiB of memory for nothing.
            try { Raylib.InitWindow(MinWidth, MinHeight, title ?? ""); }
            finally { x11Hold?.Dispose(); } // the window library has its own connection now
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("raylib could not open a window (no display?)");
            var (width, height) = FitToMonitor(gameWidth, gameHeight);
            if (!simulatedScreen)
            {
                AwaitRenderSize(width, height);
                (gameWidth, gameHeight) = ScreenFor(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) ?? (width, height);
            }
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit
            if (frameCap) Raylib.SetTargetFPS(TargetFrameRate); // where vsync is missing (virtual displays) the loop must not spin a core
            SetIcon(log);

            // Flat drawing needs no depth buffer, which would cost as much memory again as the frame's colours.
            frame = RaylibGraphicsDevice.LoadColourOnly(gameWidth, gameHeight);
            Raylib.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);
            // A screenshot before the first frame shows the empty screen, not whatever the GPU had.
            Raylib.BeginTextureMode(frame);
            Raylib.ClearBackground(FirstColour);
            Raylib.EndTextureMode();

            log.Info($"window {width}x{height}, game screen {gameWidth}x{gameHeight}");
        }
        catch
        {
            x11Hold?.Dispose();
            if (frame.Id != 0) Raylib.UnloadRenderTexture(frame);
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Volatile.Write(ref windowOpen, 0);
            throw;
        }

        input = new RaylibInput(gameWidth, gameHeight, SafeAreaFor(gameWidth, gameHeight));
        debugView = new DebugView(gameHeight);
        textures = new RaylibTextureCache(log);
        shaders = new RaylibShaders(log);
        player = new RaylibDrawListPlayer(textures, gameHeight, shaders);
        audio = new RaylibAudioOutput(log);
    }

    Color FirstColour => firstColor is { } c ? new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255) : DebugPalette.Background;

    // A given safe area belongs to the screen it was given for; a screen that follows the window is all safe.
    Rect SafeAreaFor(int w, int h) => givenSafeArea ?? new Rect(0, 0, w, h);

    /// <summary>
    /// The game's screen for a drawable area of that size: the area itself, never under the smallest screen; none for
    /// an area of no size (a minimised window), where the screen stays as it is.
    /// </summary>
    public static (int Width, int Height)? ScreenFor(int drawableWidth, int drawableHeight) =>
        drawableWidth <= 0 || drawableHeight <= 0 ? null
            : (Math.Max(MinScreenWidth, drawableWidth), Math.Max(MinScreenHeight, drawableHeight));

    /// <summary>
    /// Whether a run starts fullscreen: kiosk mode always; then the command line; then the stored choice; and when
    /// none was made, on a small monitor (where a child needs the whole screen), not on a larger one.
    /// </summary>
    public static bool StartsFullscreen(bool kiosk, bool fullscreenOption, bool windowedOption, int? stored, int monitorWidth, int monitorHeight)
    {
        if (kiosk || fullscreenOption) return true;
        if (windowedOption) return false;
        if (stored is { } choice) return choice != 0;
        return monitorWidth > 0 && monitorHeight > 0 && (monitorWidth <= SmallMonitorWidth || monitorHeight <= SmallMonitorHeight);
    }

    /// <summary>Applies the stored choices before the first scene, then shows the window.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (disposed) return;
        this.world = world;
        bool kiosk = options.Kiosk || world.Kiosk.On;
        int? stored = world.Settings.HasKey(FullscreenKey) ? world.Settings.GetInt(FullscreenKey) : null;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (kiosk && options.Windowed) log.Info("kiosk mode: the game stays fullscreen, --windowed is ignored");
        // A hidden window is a test's or a benchmark's: there is no one to fill a monitor for.
        bool full = !hidden && StartsFullscreen(kiosk, options.Fullscreen, options.Windowed, stored, mw, mh);
        EnsureShown();
        if (full)
        {
            SetFullscreen(true);
            AwaitRenderSize(mw, mh);
        }
        if (!simulatedScreen) AdoptWindowSize();
        Show(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (full) log.Info($"fullscreen on a {mw}x{mh} monitor{(kiosk ? " (kiosk mode)" : "")}");
    }

    void EnsureShown()
    {
        if (visible || hidden) return;
        visible = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Fullscreen as a borderless window over the whole monitor: no change of the monitor's mode.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // raylib's borderless toggle keeps the monitor's own mode (the exclusive one would switch the monitor to the
    // window's size and back) and puts the window back where and as large as it was when it leaves.
    void SetFullscreen(bool on)
    {
        if (IsFullscreen == on) return;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The fullscreen keys: F11, or Alt with Enter.</summary>
    static bool ToggleKeyPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11)
        || ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
            && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));

    /// <summary>Toggles fullscreen as the keys do, and stores the choice; kiosk mode keeps the window fullscreen.</summary>
    public void ToggleFullscreen()
    {
        if (disposed) return;
        if (world?.Kiosk.On == true)
        {
            log.Info("kiosk mode: the window stays fullscreen");
            return;
        }
        bool on = !IsFullscreen;
        EnsureShown();
        SetFullscreen(on);
        world?.Settings.SetInt(FullscreenKey, on ? 1 : 0);
        log.Info(on ? "fullscreen" : "windowed");
    }

    // Kiosk mode switched on while the game runs (the settings panel) fills the monitor at once.
    void KeepKioskFullscreen()
    {
        if (hidden || world?.Kiosk.On != true || IsFullscreen) return;
        EnsureShown();
        SetFullscreen(true);
        log.Info("kiosk mode: fullscreen");
    }

    /// <summary>Scenes start at the window's size of the moment; a simulated screen keeps its own.</summary>
    public void BeginScene()
    {
        if (disposed || simulatedScreen) return;
        AdoptWindowSize();
    }

    void AdoptWindowSize()
    {
        if (Raylib.IsWindowMinimized() || ScreenFor(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) is not var (w, h)) return;
        if (w == gameWidth && h == gameHeight) return;
        var next = RaylibGraphicsDevice.LoadColourOnly(w, h);
        if (next.Id == 0)
        {
            log.Error($"the game screen cannot grow to {w}x{h}; it stays {gameWidth}x{gameHeight}");
            return;
        }
        Raylib.UnloadRenderTexture(frame);
        frame = next;
        Raylib.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(frame);
        Raylib.ClearBackground(FirstColour);
        Raylib.EndTextureMode();
        (gameWidth, gameHeight) = (w, h);
        input.Resize(w, h, SafeAreaFor(w, h));
        debugView.Resize(h);
        player.Resize(h);
        resized = true;
        log.Info($"game screen {w}x{h}");
    }

    /// <summary>Waits, a bounded moment, for the window system to give the drawable area the size asked for.</summary>
    static void AwaitRenderSize(int width, int height)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) && waited.Elapsed < SizeAnswerWait)
        {
            Thread.Sleep(2);
            Raylib.PollInputEvents();
        }
    }

    static void SetIcon(EngineLog log)
    {
        var icon = WindowIcon.Load(AppContext.BaseDirectory, out var problem);
        if (problem != null) log.Error($"window icon: {problem}; using the drawn face instead");
        WindowIcon.Apply(icon);
    }

    static (int Width, int Height) FitToMonitor(int gameWidth, int gameHeight)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) (mw, mh) = (0, 0); // a virtual display may not say: the fallback size
        var (fw, fh) = Letterbox.InitialWindowSize(gameWidth, gameHeight, mw, mh);
        Raylib.SetWindowSize(fw, fh);
        if (mw > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
        }
        return (fw, fh);
    }

    public string Name => "raylib";

    public IFrameTimer Timer { get; } = new StopwatchTimer();

    public IInputDevice Input => input;

    public IAudioOutput Audio => audio;

    public bool CloseRequested => disposed || Raylib.WindowShouldClose();

    /// <summary>The game's screen size: the size of every frame and screenshot.</summary>
    public int ScreenWidth => gameWidth;

    public int ScreenHeight => gameHeight;

    /// <summary>Render textures as framebuffers, drawn with the app's shaders.</summary>
    public IGraphicsDevice CreateGraphicsDevice() =>
        device ??= new RaylibGraphicsDevice(textures, new RaylibDrawListPlayer(textures, gameHeight, shaders), shaders);

    /// <summary>GPU copies of the engine's textures, for tests to watch.</summary>
    internal RaylibTextureCache Textures => textures;

    /// <summary>
    /// Plays the frame's draw list into the game-sized texture, then the hit areas over it; <see cref="EndFrame"/>
    /// shows it.
    /// </summary>
    public void Render(World world, Engine.Graphics.DrawList frameList)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(frameList);
        if (disposed) return;
        device?.Unbind();
        bool changed = frameChanges.Changed(frameList, Engine.Graphics.Texture.ChangesEverywhere, device?.Writes ?? 0) || resized;
        resized = false;
        // The stand-in drawing of hit areas is not in the draw list, so a frame that shows any is always drawn.
        frameUnchanged = !changed && !debugView.DrewAreas;
        if (frameUnchanged)
        {
            FramesNotDrawn++;
            return;
        }
        Raylib.BeginTextureMode(frame);
        Raylib.ClearBackground(DebugPalette.Background);
        // Mirrored sprites wind the other way round; a flat picture has no back faces to skip.
        Rlgl.DisableBackfaceCulling();
        // Colour blends as usual; alpha adds up, so the frame stays opaque under translucent drawing.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            player.Play(frameList);
            debugView.Draw(world);
        }
        finally
        {
            Raylib.EndBlendMode(); // draws what is batched, still without culling
            Raylib.EndTextureMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Shows the frame letterboxed in the window. raylib's EndDrawing swaps buffers and polls the window's events,
    /// so doing it here, once after each frame, is what makes every press reach the game exactly once.
    /// </summary>
    public void EndFrame()
    {
        if (disposed) return;
        device?.Unbind(); // painting after the render step must not catch the window's own drawing
        EnsureShown(); // a window never attached to a world still shows
        // Read between two polls, as the game's input was: each press toggles once.
        if (ToggleKeyPressed()) ToggleFullscreen();
        KeepKioskFullscreen();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool focused = Raylib.IsWindowFocused();
        bool showAgain = focused != shownFocused || w != shownWidth || h != shownHeight || !sinceShown.IsRunning || sinceShown.Elapsed >= ShowAgainAfter;
        shownFocused = focused;
        if (frameUnchanged && !showAgain)
        {
            // Nothing new to show: keep the frame rate and the window's events as EndDrawing would, sleeping the
            // whole wait (raylib's own wait spins through its last part, a cost a still screen need not pay).
            if (frameCap)
            {
                var left = TimeSpan.FromSeconds(1.0 / TargetFrameRate) - sinceFrameEnd.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
            Raylib.PollInputEvents();
            sinceFrameEnd.Restart();
            input.NextFrame();
            return;
        }
        Show(w, h);
        input.NextFrame();
    }

    /// <summary>The frame texture letterboxed in a window of <paramref name="w"/> x <paramref name="h"/>, on screen.</summary>
    void Show(int w, int h)
    {
        var picture = Letterbox.Picture(w, h, gameWidth, gameHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(DebugPalette.Bars);
        if (picture.Width > 0)
        {
            // Render textures are stored bottom-up: a negative source height turns them the right way.
            var source = new Rectangle(0, 0, gameWidth, -gameHeight);
            var dest = new Rectangle(picture.X, picture.Y, picture.Width, picture.Height);
            Raylib.DrawTexturePro(frame.Texture, source, dest, Vector2.Zero, 0, Color.White);
        }
        Raylib.EndDrawing();
        sinceFrameEnd.Restart();
        sinceShown.Restart();
        (shownWidth, shownHeight) = (w, h);
    }

    /// <summary>Frames whose picture was the same as the last, so they were not drawn again (for tests to watch).</summary>
    internal int FramesNotDrawn { get; private set; }

    /// <summary>Writes the last drawn frame at the game's screen size, whatever the window's size.</summary>
    public unsafe bool TrySaveScreenshot(string path, out string? error)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no file name given";
            return false;
        }
        if (disposed)
        {
            error = "the window is closed";
            return false;
        }

        var image = Raylib.LoadImageFromTexture(frame.Texture);
        try
        {
            if (image.Data == null || image.Width != gameWidth || image.Height != gameHeight)
            {
                error = "the frame could not be read back from the GPU";
                return false;
            }
            Raylib.ImageFlipVertical(ref image);
            int size = 0;
            byte* png;
            fixed (byte* fileType = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (png == null || size <= 0)
            {
                error = "the frame could not be encoded as PNG";
                return false;
            }
            try
            {
                // Written by .NET rather than raylib: folders get made, any path works, and failures say why.
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null) Directory.CreateDirectory(dir);
                Engine.Storage.AtomicFile.Write(path, new ReadOnlySpan<byte>(png, size));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
                return false;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        error = null;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        device?.Dispose();
        shaders.Dispose();
        textures.Dispose();
        Raylib.UnloadRenderTexture(frame);
        // raylib keeps its window flags past the window: the next one in this process must not start out as fullscreen.
        if (IsFullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.CloseWindow();
        Volatile.Write(ref windowOpen, 0);
    }
}
