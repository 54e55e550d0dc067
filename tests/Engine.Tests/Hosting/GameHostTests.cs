/*
 * Runs GameHost.Run from end to end with real arguments, folders and environment variables, and
 * judges it by exit code, log file, console text and frame bytes. Each run passes an AppIdentity,
 * the arguments, a window factory and a callback that sets up the world before frames run.
 * Headless tests pass a factory that throws, and the kiosk test passes a ClosingWindow that it can
 * count frames on. Small IFrameSystem classes added in the callback quit the game or record its
 * time step.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case, theory rows
    /// included, gets its own folder, and Dispose removes it afterwards.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-host-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void The_host_runs_under_the_names_the_program_gives_for_its_variables_log_file_settings_and_first_line()
    {
        // The data folder name has no space, so the variables' TIDE_POOL prefix, with its
        // underscore, cannot come from it.
        var app = new AppIdentity("Tide Pool", dataFolder: "TidePool", windowTitle: "Tide Pool", version: "2.1.0");
        var data = Path.Combine(dir.FullName, "data");
        var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets")).FullName;
        string? greeting = null;
        // The data folder comes from this variable alone, as no --data-dir is given below; the log
        // is then looked for in it.
        Environment.SetEnvironmentVariable("TIDE_POOL_DATA_DIR", data);
        Environment.SetEnvironmentVariable("TIDE_POOL_SET_GREETING", "hello");
        int code;
        try
        {
            code = GameHost.Run(app, ["--headless", "--assets-dir", assets], (_, _) => throw new InvalidOperationException("no window here"), world =>
            {
                // TIDE_POOL_SET_GREETING is read back under the key "greeting": the prefix is
                // dropped and the rest matched in lower case.
                greeting = world.Deployment.Get("greeting");
                world.Quit(3);
            });
        }
        finally
        {
            // Environment variables belong to the whole process, so they are removed even if the
            // run throws; otherwise later tests would see them.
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
        // Console.Out is shared by the process, so the old writer is kept and put back in the
        // finally block before anything is asserted.
        var was = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        int code;
        // Both delegates throw when called, so neither a window nor a world may be started on the
        // way to exit code 0.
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
        /// <summary>
        /// Equality, not "at least", makes this true only while three frames have ended. With "at
        /// least", a request the host refused would be raised again on later frames and the gate
        /// could be asked more than once.
        /// </summary>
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
            // Twelve frames have ended when this first quits, and the frame it runs in still ends,
            // which gives the 13 in the rows.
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
        // There is no --headless here, so the host calls the factory and gets the ClosingWindow.
        string[] args = ["--data-dir", Path.Combine(dir.FullName, "data"), "--assets-dir", dir.FullName];
        if (option.Length > 0) args = [.. args, option];
        int code = GameHost.Run(new AppIdentity("Tide Pool", dataFolder: "TidePool", windowTitle: "Tide Pool", version: "1"), args, (_, _) => window, world =>
        {
            world.Log.Written += l => lines.Add(l.Text);
            // Kiosk mode can come from the option or from this stored setting, and the rows expect
            // the same result from both.
            if (stored) world.Settings.SetInt(KioskMode.Key, 1);
            // The gate returns true yet the game runs on to frame 13, so taking the request does
            // not itself close the game; something must call Quit later.
            if (gate) world.Kiosk.CloseGate = () => { askedGate++; return true; };
            world.AddSystem(FrameStage.BeforeInput, new QuitAt(window, 12));
        });

        // Without kiosk mode the request ends the run at once: code 0 after 3 frames. In kiosk
        // mode the run lasts until QuitAt gives 7.
        Assert.Equal((exitCode, framesRun, asked), (code, window.Frames, askedGate));
        if (line != null) Assert.Contains(line, lines);
        else Assert.DoesNotContain(lines, l => l.StartsWith("kiosk mode", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_frames_go_out_raw_at_the_step_asked_for_top_row_first()
    {
        var data = Path.Combine(dir.FullName, "data");
        var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets")).FullName;
        var script = Path.Combine(dir.FullName, "three.txt");
        File.WriteAllText(script, "frames 3\n");
        var frames = Path.Combine(dir.FullName, "frames.rgba");
        // The host must empty an existing file, not write over its start; the exact length check
        // further down would catch leftover bytes.
        File.WriteAllText(frames, "old bytes that must go");
        var steps = new List<float>();
        int code = GameHost.Run(TestSupport.TestApp.Identity,
            ["--headless", "--fps", "24", "--screen", "6x4", "--frames-out", frames, "--script", script, "--data-dir", data, "--assets-dir", assets],
            (_, _) => throw new InvalidOperationException("no window here"), world =>
            {
                var cam = world.CreateObject<Engine.Graphics.Camera>("Camera");
                cam.BackgroundColor = Engine.Graphics.Color.FromBytes(10, 20, 30);
                // The top half blue: rows come out from the top of the picture down.
                var top = world.CreateObject<Engine.Graphics.SpriteRenderer>("Top");
                top.Sprite = Engine.Graphics.Sprite.Create(Engine.Graphics.Texture.White);
                top.Color = Engine.Graphics.Color.FromBytes(0, 0, 255);
                // The centre lies half an orthographic size above the middle of the view, so the
                // sprite covers the upper half and the background shows in the lower one.
                top.Transform.Position = new System.Numerics.Vector3(0, cam.OrthographicSize / 2, 0);
                top.Transform.LocalScale = new System.Numerics.Vector3(10000, cam.OrthographicSize * 100, 1);
                world.AddSystem(FrameStage.AfterRender, new StepProbe(steps));
            });

        Assert.Equal(0, code);
        var bytes = File.ReadAllBytes(frames);
        Assert.True(steps.Count >= 3, $"{steps.Count} frames ran");
        // One frame is 6 by 4 pixels at 4 bytes each, 96 bytes. The count comes from the probe
        // because the run may last longer than the script's three frames.
        Assert.Equal(steps.Count * 6 * 4 * 4, bytes.Length);
        Assert.All(steps, s => Assert.Equal(1f / 24, s, 5));
        // The last 96 bytes are the final frame: its first four are the top left pixel, blue, and
        // its last four the bottom right, background. This fixes the row order as well as the red,
        // green, blue, alpha byte order.
        var last = bytes.AsSpan(bytes.Length - 6 * 4 * 4);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, last[..4].ToArray());
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, last[^4..].ToArray());
    }

    // The host writes into a pipe that an encoder reads; a reader that stops early ends the run with exit code 1.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_go_into_a_pipe_and_a_reader_that_leaves_ends_the_run(bool readerLeaves)
    {
        const int frameBytes = 6 * 4 * 4;
        var fifo = Path.Combine(dir.FullName, "frames");
        TestSupport.NonRegularFiles.MakeFifo(fifo);
        var script = Path.Combine(dir.FullName, "long.txt");
        // The long script keeps the host writing well after the reader has gone, so the run can
        // only end quickly through the failed write.
        File.WriteAllText(script, readerLeaves ? "frames 100000\n" : "frames 5\n");
        var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets")).FullName;
        long read = 0;
        // Opening a pipe for reading blocks until someone opens it for writing, so the reader
        // needs its own thread. As a background thread it cannot keep the test process alive if it
        // gets stuck.
        var reader = new Thread(() =>
        {
            using var pipe = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            var buffer = new byte[frameBytes];
            int n;
            // Read gives 0 once the host has closed its end, which is how the reader finishes in
            // the normal case.
            while ((n = pipe.Read(buffer)) > 0)
            {
                read += n;
                // Returning disposes the stream after at least one frame's bytes, and the host's
                // later writes then have no reader.
                if (readerLeaves && read >= frameBytes) return;
            }
        }) { IsBackground = true };
        reader.Start();
        // Neither branch expects -1, so a run that never set the code cannot pass.
        int code = -1;
        try
        {
            Assert.True(TestSupport.NonRegularFiles.ReturnsWithin(TimeSpan.FromSeconds(60), () => code = GameHost.Run(TestSupport.TestApp.Identity,
                ["--headless", "--screen", "6x4", "--frames-out", fifo, "--script", script, "--data-dir", Path.Combine(dir.FullName, "data"), "--assets-dir", assets],
                (_, _) => throw new InvalidOperationException("no window here"), _ => { })), "the host did not finish");
            // Joining comes before "read" is checked, because the count is final and visible to
            // this thread only when the reader has ended.
            Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the reader did not finish");
        }
        finally { TestSupport.NonRegularFiles.ReleaseFifo(fifo); }

        if (readerLeaves)
        {
            Assert.Equal(1, code);
            Assert.Contains("frames cannot be written any more", File.ReadAllText(Path.Combine(dir.FullName, "data", "Quillby.log")), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(0, code);
            // At least 480 bytes, in a multiple of 96, means that all five frames arrived and none
            // was cut.
            Assert.True(read >= 5 * frameBytes && read % frameBytes == 0, $"{read} bytes read");
        }
    }

    [Fact]
    public void Frames_that_cannot_be_written_fail_the_start_with_one_line()
    {
        var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets")).FullName;
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = GameHost.Run(TestSupport.TestApp.Identity,
                ["--headless", "--frames-out", Path.Combine(dir.FullName, "no", "such", "folder", "f.rgba"), "--data-dir", Path.Combine(dir.FullName, "data"), "--assets-dir", assets],
                (_, _) => throw new InvalidOperationException("no window here"), world => world.Quit(0));
        }
        finally { Console.SetOut(console); }
        Assert.Equal(1, code);
        Assert.Contains("--frames-out", output.ToString(), StringComparison.Ordinal);
    }

    sealed class StepProbe(List<float> steps) : IFrameSystem
    {
        public void Run(World world) => steps.Add(world.Clock.DeltaTime);
    }
}
