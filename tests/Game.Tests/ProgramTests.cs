using System.Diagnostics;

namespace Game.Tests;

/// <summary>The program as a user starts it: headless, with a script, its exit code and what it prints.</summary>
public class ProgramTests
{
    /// <summary>The built program run to its end in <paramref name="workDir"/>: its exit code and all it printed.</summary>
    internal static (int code, string output) Run(string workDir, params string[] args) => Run(workDir, new(), args);

    /// <inheritdoc cref="Run(string, string[])"/>
    /// <param name="environment">variables to set, or to remove where the value is null</param>
    internal static (int code, string output) Run(string workDir, Dictionary<string, string?> environment, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillby.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not stop");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    [Fact]
    public void Engines_built_by_tests_run_under_the_names_the_game_gives()
    {
        // The names, not the version: the tests' engine is not built with the game.
        var (game, tests) = (Quillby.QuillbyApp.Identity, TestSupport.TestApp.Identity);
        Assert.Equal((game.Name, game.DataFolder, game.WindowTitle), (tests.Name, tests.DataFolder, tests.WindowTitle));
        Assert.Matches(@"^\d+\.\d+\.\d+$", game.Version); // the project file's, without the build's source tag
    }

    [Fact]
    public void The_sample_script_passes_headless_and_the_failing_one_exits_1()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var (code, output) = Run(dir.FullName, "--headless", "--scene", "Sandbox", "--script", Script("sandbox.txt"), "--data-dir", data, "--seed", "7");
            Assert.True(code == 0, output);
            Assert.Contains("Star dropped on Basket", output);
            Assert.Contains("seed 7", output);
            Assert.Contains("passed", output);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "out", "sandbox-next.png")));
            Assert.Contains("SandboxNext loaded", File.ReadAllText(Path.Combine(data, "Quillby.log")));

            (code, output) = Run(dir.FullName, "--headless", "--scene", "Sandbox", "--script", Script("failing-example.txt"), "--data-dir", data);
            Assert.Equal(1, code);
            var failure = output.Split('\n').Single(l => l.Contains("line 3"));
            Assert.EndsWith("failing-example.txt line 3: expected log line containing \"hello from nowhere\" within 2 s", failure.TrimEnd());
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("--scene Nowhere", "error: scene \"Nowhere\" is not in the build list", 1)]
    [InlineData("--script missing.txt", "error: script missing.txt cannot be read", 1)]
    [InlineData("--script /dev/zero", "error: script /dev/zero is not a regular file", 1)]
    [InlineData("--screen wide", "error: --screen takes WIDTHxHEIGHT", 2)]
    public void Bad_input_gives_one_clear_line_and_a_non_zero_exit(string args, string line, int expectedCode)
    {
        var dir = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            var all = new List<string> { "--headless", "--data-dir", Path.Combine(dir.FullName, "data") };
            all.AddRange(args.Split(' '));
            var (code, output) = Run(dir.FullName, all.ToArray());
            Assert.Equal(expectedCode, code);
            Assert.Contains(line, output);
            Assert.DoesNotContain("Unhandled exception", output);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void An_empty_data_folder_option_is_refused_and_an_empty_variable_counts_as_unset()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            // The usual folder points into the test's own, so that the real one is never touched.
            var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.FullName, ["QUILLBY_DATA_DIR"] = "" };
            var usual = Path.Combine(dir.FullName, "Quillby");
            var (code, output) = Run(dir.FullName, env, "--headless", "--scene", "Sandbox", "--script", Script("sandbox.txt"), "--data-dir", "");
            Assert.Equal(1, code);
            Assert.Contains("error: data folder cannot be used: --data-dir is empty: give a folder, or leave the option out", output);
            Assert.False(Directory.Exists(usual));

            (code, output) = Run(dir.FullName, env, "--headless", "--scene", "Sandbox", "--script", Script("sandbox.txt"));
            Assert.True(code == 0, output);
            Assert.Contains($"data in {usual}", output);
        }
        finally { dir.Delete(true); }
    }

    // Standard output is only a copy of the log: on a full disk or closed, the game plays on and the file keeps it all.
    [Theory]
    [InlineData(">/dev/full")]
    [InlineData(">&-")]
    public void A_script_passes_with_standard_output_full_or_closed(string redirect)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var start = new ProcessStartInfo("bash") { WorkingDirectory = dir.FullName, RedirectStandardError = true };
            foreach (var a in new[] { "-c", $"exec \"$0\" \"$@\" {redirect}", host, Path.Combine(AppContext.BaseDirectory, "Quillby.dll"),
                         "--headless", "--scene", "Sandbox", "--script", Script("sandbox.txt"), "--data-dir", data })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEnd(); // ends when the program does
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the program did not stop");
            }
            var log = File.ReadAllText(Path.Combine(data, "Quillby.log"));
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}\n{log}");
            Assert.Contains("error: standard output cannot be written", log);
            Assert.Contains("script " + Script("sandbox.txt") + " passed", log);
        }
        finally { dir.Delete(true); }
    }

    // A display that is named but cannot be reached (as after an SSH session ends) must end as cleanly as no display
    // at all: the window library would otherwise take the process down.
    [Theory]
    [InlineData(null, null)]
    [InlineData(":199", null)]
    [InlineData("unix:199.0", null)]
    [InlineData("localhost:199", null)]
    [InlineData(null, "wayland-199")]
    public void A_display_that_cannot_be_reached_gives_the_no_display_line_and_exit_1(string? x11, string? wayland)
    {
        // 199, unless this machine does run a display of that number.
        var free = Enumerable.Range(199, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}")).ToString(System.Globalization.CultureInfo.InvariantCulture);
        x11 = x11?.Replace("199", free, StringComparison.Ordinal);
        var dir = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = x11,
                ["WAYLAND_DISPLAY"] = wayland,
                ["XDG_RUNTIME_DIR"] = dir.FullName,
            };
            var (code, output) = Run(dir.FullName, env, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 1, $"exit {code}: {output}");
            Assert.Contains("error: the window cannot be opened: there is no display", output);
            Assert.Contains("(try --headless)", output);
            Assert.DoesNotContain("GLFW", output);
        }
        finally { dir.Delete(true); }
    }

    [DisplayFact]
    public void On_a_real_display_the_program_opens_its_window_and_plays_a_script()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            string[] args = ["--scene", "Sandbox", "--script", Script("sandbox.txt"), "--data-dir", Path.Combine(dir.FullName, "data")];
            var (code, output) = Run(dir.FullName, args);
            Assert.True(code == 0, output);
            Assert.Contains($"Quillby {Quillby.QuillbyApp.Identity.Version} on raylib", output);
            Assert.Contains("passed", output);
        }
        finally { dir.Delete(true); }
    }

    // An X server resets when its last client leaves and drops the connections that arrive meanwhile (under load the
    // reset takes long enough to be met); the window library would take the program down on such a refusal.
    [DisplayFact]
    public void A_display_that_drops_connections_while_it_resets_still_gets_the_window()
    {
        var real = Environment.GetEnvironmentVariable("DISPLAY")!;
        if (!System.Text.RegularExpressions.Regex.IsMatch(real, @"^:\d+(\.\d+)?$")) return; // the proxy speaks to local displays only
        var dir = Directory.CreateTempSubdirectory("quillby-run-");
        // The first connection is the check that something listens; the three after it are dropped.
        using var server = new ResettingXServer(real, 2, 3, 4);
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display };
            var (code, output) = Run(dir.FullName, env, "--scene", "Sandbox", "--script", Script("sandbox.txt"), "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("passed", output);
            Assert.True(server.Connections >= 5, $"{server.Connections} connections");
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>A test that runs the program in a window: skipped where no display is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under Xvfb)";
    }
}
