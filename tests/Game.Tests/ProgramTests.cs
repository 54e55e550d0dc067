using System.Diagnostics;

namespace Game.Tests;

/// <summary>The program as a user starts it: headless, with a script, its exit code and what it prints.</summary>
public class ProgramTests
{
    /// <summary>The built program run to its end in <paramref name="workDir"/>: its exit code and all it printed.</summary>
    internal static (int code, string output) Run(string workDir, params string[] args)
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
}
