using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class GameHostTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-host-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void The_host_runs_under_the_names_the_program_gives_for_its_variables_log_file_settings_and_first_line()
    {
        var app = new AppIdentity("Tide Pool", dataFolder: "TidePool", windowTitle: "Tide Pool");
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
        Assert.StartsWith("Tide Pool on headless, data in " + data, File.ReadAllLines(Path.Combine(data, "Tide Pool.log"))[0], StringComparison.Ordinal);
        Assert.Contains("Usage: Tide Pool [options]", LaunchOptions.Usage(app), StringComparison.Ordinal);
        Assert.Contains("(or TIDE_POOL_DATA_DIR)", LaunchOptions.Usage(app), StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_frames_go_out_raw_at_the_step_asked_for_top_row_first()
    {
        var data = Path.Combine(dir.FullName, "data");
        var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets")).FullName;
        var script = Path.Combine(dir.FullName, "three.txt");
        File.WriteAllText(script, "frames 3\n");
        var frames = Path.Combine(dir.FullName, "frames.rgba");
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
                top.Transform.Position = new System.Numerics.Vector3(0, cam.OrthographicSize / 2, 0);
                top.Transform.LocalScale = new System.Numerics.Vector3(10000, cam.OrthographicSize * 100, 1);
                world.AddSystem(FrameStage.AfterRender, new StepProbe(steps));
            });

        Assert.Equal(0, code);
        var bytes = File.ReadAllBytes(frames);
        Assert.True(steps.Count >= 3, $"{steps.Count} frames ran");
        Assert.Equal(steps.Count * 6 * 4 * 4, bytes.Length);
        Assert.All(steps, s => Assert.Equal(1f / 24, s, 5));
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
        File.WriteAllText(script, readerLeaves ? "frames 100000\n" : "frames 5\n");
        var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets")).FullName;
        long read = 0;
        var reader = new Thread(() =>
        {
            using var pipe = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            var buffer = new byte[frameBytes];
            int n;
            while ((n = pipe.Read(buffer)) > 0)
            {
                read += n;
                if (readerLeaves && read >= frameBytes) return;
            }
        }) { IsBackground = true };
        reader.Start();
        int code = -1;
        try
        {
            Assert.True(TestSupport.NonRegularFiles.ReturnsWithin(TimeSpan.FromSeconds(60), () => code = GameHost.Run(TestSupport.TestApp.Identity,
                ["--headless", "--screen", "6x4", "--frames-out", fifo, "--script", script, "--data-dir", Path.Combine(dir.FullName, "data"), "--assets-dir", assets],
                (_, _) => throw new InvalidOperationException("no window here"), _ => { })), "the host did not finish");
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
