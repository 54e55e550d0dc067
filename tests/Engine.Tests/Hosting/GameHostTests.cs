using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class GameHostTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-host-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void The_host_runs_under_the_names_the_program_gives_for_its_variables_log_file_settings_and_first_line()
    {
        var app = new AppIdentity("Tide Pool", dataFolder: "TidePool", windowTitle: "Tide Pool", version: "2.1.0");
        var data = Path.Combine(dir.FullName, "data");
        var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets")).FullName;
        string? greeting = null;
        Environment.SetEnvironmentVariable("TIDE_POOL_DATA_DIR", data);
        Environment.SetEnvironmentVariable("TIDE_POOL_SET_GREETING", "hello");
        int code;
        try
        {
            code = GameHost.Run(app, ["--headless", "--assets-dir", assets], (_, _) => throw new InvalidOperationException("no window here"), world =>
            {
                greeting = world.Deployment.Get("greeting");
                world.Quit(3);
            });
        }
        finally
        {
            Environment.SetEnvironmentVariable("TIDE_POOL_DATA_DIR", null);
            Environment.SetEnvironmentVariable("TIDE_POOL_SET_GREETING", null);
        }

        Assert.Equal(3, code);
        Assert.Equal("hello", greeting);
        // The file's lines carry their time; the first names the program, its version and the system.
        var first = File.ReadAllLines(Path.Combine(data, "Tide Pool.log"))[0];
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Tide Pool 2\.1\.0 on headless, ", first);
        Assert.Contains(", data in " + data, first, StringComparison.Ordinal);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, first, StringComparison.Ordinal);
        Assert.Contains("Usage: Tide Pool [options]", LaunchOptions.Usage(app), StringComparison.Ordinal);
        Assert.Contains("(or TIDE_POOL_DATA_DIR)", LaunchOptions.Usage(app), StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_name_and_version_and_starts_nothing()
    {
        var app = new AppIdentity("Tide Pool", dataFolder: "TidePool", windowTitle: "Tide Pool", version: "2.1.0");
        var was = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        int code;
        try { code = GameHost.Run(app, ["--version"], (_, _) => throw new InvalidOperationException("no window"), _ => throw new InvalidOperationException("no world")); }
        finally { Console.SetOut(was); }
        Assert.Equal(0, code);
        Assert.Equal("Tide Pool 2.1.0", printed.ToString().Trim());
    }

    /// <summary>A window whose user asks it to close once, at a given frame.</summary>
    sealed class ClosingWindow(int closeAt) : IBackend
    {
        readonly HeadlessBackend inner = new();
        public int Frames;
        public string Name => "closing";
        public Engine.Timing.IFrameTimer Timer => inner.Timer;
        public Engine.Input.IInputDevice Input => inner.Input;
        public Engine.Audio.IAudioOutput Audio => inner.Audio;
        public bool CloseRequested => Frames == closeAt;
        public void Render(World world, Engine.Graphics.DrawList frame) { }
        public void EndFrame() => Frames++;
        public bool TrySaveScreenshot(string path, out string? error) => inner.TrySaveScreenshot(path, out error);
        public void Dispose() => inner.Dispose();
    }

    sealed class QuitAt(ClosingWindow window, int frame) : IFrameSystem
    {
        public void Run(World world)
        {
            if (window.Frames >= frame) world.Quit(7);
        }
    }

    // A close request at frame 3; the game itself quits during frame 12 (where a passed gate would), the 13th shown.
    [Theory]
    [InlineData("", false, false, 0, 3, 0, null)]
    [InlineData("--kiosk", false, true, 7, 13, 1, "kiosk mode: the close request goes to the parental gate")]
    [InlineData("", true, true, 7, 13, 1, "kiosk mode: the close request goes to the parental gate")]
    [InlineData("--kiosk", false, false, 7, 13, 0, "kiosk mode: the close request is ignored, there is no parental gate to ask")]
    public void A_close_request_closes_the_game_unless_kiosk_mode_hands_it_to_the_gate(
        string option, bool stored, bool gate, int exitCode, int framesRun, int asked, string? line)
    {
        var window = new ClosingWindow(closeAt: 3);
        int askedGate = 0;
        var lines = new List<string>();
        string[] args = ["--data-dir", Path.Combine(dir.FullName, "data"), "--assets-dir", dir.FullName];
        if (option.Length > 0) args = [.. args, option];
        int code = GameHost.Run(new AppIdentity("Tide Pool", dataFolder: "TidePool", windowTitle: "Tide Pool", version: "1"), args, (_, _) => window, world =>
        {
            world.Log.Written += l => lines.Add(l.Text);
            if (stored) world.Settings.SetInt(KioskMode.Key, 1);
            if (gate) world.Kiosk.CloseGate = () => { askedGate++; return true; };
            world.AddSystem(FrameStage.BeforeInput, new QuitAt(window, 12));
        });

        Assert.Equal((exitCode, framesRun, asked), (code, window.Frames, askedGate));
        if (line != null) Assert.Contains(line, lines);
        else Assert.DoesNotContain(lines, l => l.StartsWith("kiosk mode", StringComparison.Ordinal));
    }
}
