using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Scripting;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>Runs a game from its command line: picks the backend, builds the world, plays the frames, stops cleanly.</summary>
public static class GameHost
{
    /// <param name="app">the program's names: its data folder, log file, environment variables and first log line</param>
    /// <param name="args">the command line</param>
    /// <param name="windowBackend">makes the window backend; the engine itself has none</param>
    /// <param name="setup">registers the game's scenes and services on a fresh world</param>
    /// <returns>the process exit code</returns>
    public static int Run(AppIdentity app, string[] args, Func<LaunchOptions, EngineLog, IBackend> windowBackend, Action<World> setup)
    {
        ArgumentNullException.ThrowIfNull(app);
        ParentConsole.Borrow();
        var console = Console.Out;
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Print(console, EngineLog.ErrorPrefix + error + Environment.NewLine + LaunchOptions.Usage(app));
            return 2;
        }
        if (options.Help)
        {
            Print(console, LaunchOptions.Usage(app));
            return 0;
        }
        if (options.Version)
        {
            Print(console, $"{app.Name} {app.Version}");
            return 0;
        }

        using var log = new EngineLog(console, () => DateTime.Now);
        DataPaths paths;
        try { paths = DataPaths.Resolve(app, options.DataDir, options.AssetsDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            log.Error($"data folder cannot be used: {e.Message}");
            return 1;
        }
        log.OpenFile(paths.LogFile);

        List<ScriptCommand>? script = null;
        if (options.Script != null)
        {
            try { script = ScriptParser.ParseFile(options.Script); }
            catch (ScriptException e)
            {
                log.Error(e.Message);
                return 1;
            }
        }

        IBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend(options.ScreenWidth ?? 1280, options.ScreenHeight ?? 800, options.SafeArea,
                    options.FramesPerSecond is { } fps ? 1.0 / fps : HeadlessBackend.DefaultStep)
                : windowBackend(options, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"the window cannot be opened: {e.Message} (try --headless)");
            return 1;
        }

        if (options.FramesOut != null && backend is HeadlessBackend headless)
        {
            try { headless.FrameSink = OpenFrameSink(options.FramesOut); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"--frames-out {options.FramesOut}: {e.Message}");
                backend.Dispose();
                return 1;
            }
        }


        using var world = new World(log, paths, backend, options.Seed) { Launch = options };
        world.Kiosk.Forced = options.Kiosk;
        if (options.Headless) world.Video.DecodeFrames = false; // players keep time and raise their events; nothing is shown
        else
        {
            world.Resources.PreloadOnWorkers = true;
            world.Resources.CollectAfterSceneChange = true;
            world.Urls.LaunchesSystem = true;
        }
        foreach (var (key, value) in options.Settings) world.Deployment.Override(key, value);
        log.Info($"{app.Name} {app.Version} on {backend.Name}, {RuntimeInformation.OSDescription}, data in {paths.PersistentDataPath}, seed {world.Random.Seed}");
        using var signals = CleanStopOnSignals(world);
        setup(world);

        // The player listens from here, so it also sees what the first scene logs while it is built.
        if (script != null) ScriptPlayer.Start(world, script, options.Script!);
        bool started = options.Scene != null ? world.Scenes.Load(options.Scene) : world.Scenes.SceneCount == 0 || world.Scenes.Load(0);
        if (!started)
        {
            world.Shutdown();
            return 1;
        }

        if (options.Headless && script == null) log.Info("headless without a script: running until stopped (Ctrl+C)");
        // In kiosk mode a close request only asks; the game closes when the grown-up's answer quits it.
        while (!world.QuitRequested && !(backend.CloseRequested && !world.Kiosk.HoldsClose())) world.RunFrame();
        world.Shutdown();
        return world.ExitCode;
    }

    // A pipe is opened as it is (an encoder reads its other end); anything else becomes a fresh file.
    static Stream OpenFrameSink(string path)
    {
        var mode = File.Exists(path) && !RegularFile.IsRegular(path) ? FileMode.Open : FileMode.Create;
        return new BufferedStream(new FileStream(path, mode, FileAccess.Write, FileShare.Read, 1, false), 1 << 20);
    }

    // Before the log exists; a full or closed standard output only loses the text.
    static void Print(TextWriter console, string text)
    {
        try { console.WriteLine(text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    // Ctrl+C or a polite kill still writes the settings.
    static IDisposable CleanStopOnSignals(World world)
    {
        var handlers = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                handlers.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    world.MainThread.Enqueue(() => world.Quit(130));
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Disposer(handlers);
    }

    sealed class Disposer(List<PosixSignalRegistration> items) : IDisposable
    {
        public void Dispose() => items.ForEach(i => i.Dispose());
    }
}
