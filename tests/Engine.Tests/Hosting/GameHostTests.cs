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
}
