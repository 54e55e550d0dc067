/*
 * Starts a separate writer process on one settings file, kills it after a short random delay and
 * checks that the file holds one complete generation, 40 times over. RunAndKillAsync runs the
 * process and collects the generation numbers it prints; the test then loads the file, compares
 * its generation with the last printed one and has FindMismatch check the keys. The rounds depend
 * on each other: previous carries the generation found on disk, and the next writer must resume
 * right after it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Storage;
using SettingsWriter;

namespace Engine.Tests.Storage;

/// <summary>Kills a process in the middle of saving, over and over, and checks the file is never torn.</summary>
public sealed class SettingsStoreDurabilityTests : IDisposable
{
    const int Rounds = 40;
    const string WriterSeconds = "30"; // the writer's own limit, in case this test dies before killing it
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-durability-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public async Task KilledWriterAlwaysLeavesAWholeGeneration()
    {
        // A new seed per run varies the timing, and the failure messages include it so the same
        // delays can be used again.
        var seed = Random.Shared.Next();
        var random = new Random(seed);
        var file = Path.Combine(dir.FullName, "settings.json");
        // Zero stands for no file yet, so the first writer has to begin at generation 1.
        var previous = 0;

        // Every round reuses the file, so the writer also has to load whatever the last kill left behind.
        for (var round = 0; round < Rounds; round++)
        {
            // The upper bound is exclusive, which gives delays of 2 to 39 ms.
            var delayMs = random.Next(2, 40);
            var where = $"seed {seed}, round {round}, killed {delayMs} ms after its first generation";
            var run = await RunAndKillAsync(file, delayMs, where);

            Assert.True(run.FirstPrinted == previous + 1, $"{where}: writer resumed at {run.FirstPrinted} after generation {previous}");
            Assert.False(run.Stderr.Contains(EngineLog.ErrorPrefix, StringComparison.Ordinal), $"{where}: writer logged {run.Stderr}");

            var errors = new List<string>();
            using var log = new EngineLog();
            log.Written += line => { if (line.Kind == LogKind.Error) errors.Add(line.Text); };
            var store = new SettingsStore(file, log);

            Assert.True(errors.Count == 0, $"{where}: {string.Join("; ", errors)}");
            Assert.True(Directory.GetFiles(dir.FullName, "*.damaged-*").Length == 0, $"{where}: a damaged file was set aside");
            var generation = store.GetInt(Generation.Key);
            // A printed generation has been saved; if the kill fell between a save and its print, the file is one ahead.
            Assert.True(generation == run.LastPrinted || generation == run.LastPrinted + 1,
                $"{where}: file holds generation {generation}, the writer last reported {run.LastPrinted}");
            var mismatch = FindMismatch(store, generation);
            Assert.True(mismatch is null, $"{where}: generation {generation} is not whole: {mismatch}");
            // Taken from the file, not from the output. If the kill fell after generation 58 was
            // saved but before it was printed, the next writer must start at 59.
            previous = generation;
        }
    }

    sealed record Run(int FirstPrinted, int LastPrinted, string Stderr);

    static async Task<Run> RunAndKillAsync(string file, int delayMs, string where)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Quillby.SettingsWriter.dll");
        // The dotnet host needs this file to run the dll, so checking for it first gives a clear
        // message instead of a failed start.
        Assert.True(File.Exists(Path.ChangeExtension(writer, ".runtimeconfig.json")), $"the settings writer is not built beside the tests: {writer}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(WriterSeconds);

        using var process = Process.Start(start)!;
        var printed = new List<int>();
        // Asynchronous continuations keep the waiting test code from running inside the reading
        // loop and holding it up.
        var firstPrinted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stdout = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (printed) printed.Add(int.Parse(line, CultureInfo.InvariantCulture));
                firstPrinted.TrySetResult();
            }
            firstPrinted.TrySetResult(); // ended without printing: let the checks below report it
        });
        // Read at the same time as standard output, because a child process blocks once a
        // redirected pipe that nobody reads is full.
        var stderr = process.StandardError.ReadToEndAsync();

        bool exitedOnItsOwn;
        try
        {
            // A timeout does not throw here. The process is still killed, and the check on
            // printed.Count reports the silence.
            await Task.WhenAny(firstPrinted.Task, Task.Delay(StartTimeout));
            await Task.Delay(delayMs);
            // Has to be read before Kill, after which the process has exited in any case.
            exitedOnItsOwn = process.HasExited;
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        // Reading ends only when the output closes, so numbers printed just before the kill are
        // included and the list no longer changes.
        await stdout;
        var errors = await stderr;

        Assert.False(exitedOnItsOwn, $"{where}: the writer stopped by itself with exit code {process.ExitCode}: {errors}");
        Assert.True(printed.Count > 0, $"{where}: the writer reported no generation within {StartTimeout}: {errors}");
        return new Run(printed[0], printed[^1], errors);
    }

    static string DotnetHost()
    {
        // Tries the host named by the SDK, then the running process if it is dotnet itself, and
        // last the bare name, which is looked up on the PATH.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        // The test host itself usually runs under the dotnet host.
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }

    /// <summary>
    /// Returns a description of the first wrong key, or null when the generation is whole.
    /// </summary>
    static string? FindMismatch(SettingsStore store, int generation)
    {
        for (var i = 0; i < Generation.KeysPerType; i++)
        {
            string[] keys = [Generation.IntKey(i), Generation.FloatKey(i), Generation.StringKey(i)];
            // Presence is checked first, because a get on a missing key returns a default that
            // could pass for a stored value.
            if (keys.FirstOrDefault(k => !store.HasKey(k)) is { } missing)
                return $"\"{missing}\" is missing";
            if (store.GetInt(keys[0]) != Generation.IntValue(generation, i))
                return $"\"{keys[0]}\" is {store.GetInt(keys[0])}";
            // Compared by bits, so a NaN matches itself and -0 differs from 0.
            if (BitConverter.SingleToInt32Bits(store.GetFloat(keys[1])) != BitConverter.SingleToInt32Bits(Generation.FloatValue(generation, i)))
                return $"\"{keys[1]}\" is {store.GetFloat(keys[1])}";
            if (store.GetString(keys[2]) != Generation.StringValue(generation, i))
                return $"\"{keys[2]}\" is \"{store.GetString(keys[2])}\"";
        }
        return null;
    }
}
