/*
 * Runs the game headless through ProgramTests.Run, with a script file and a data folder that
 * cannot be written as usual, and judges it from outside by exit code, printed text and the files
 * left on disk. Each test prepares the data first, then brings in the fault, then starts the
 * program. The script is the road shared with DiskFaultRoadTests, with lines in front that carry
 * it through the splash.
 */
using Engine.Diagnostics;
using Engine.Storage;
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.storage;

/// <summary>The program itself, started on a data folder that is read-only, full, or cannot even be made.</summary>
public sealed class DiskFaultProgramTests(ITestOutputHelper output)
{
    static (int code, string output) Run(string workDir, params string[] args) => ProgramTests.Run(workDir, args);

    [Fact]
    public void The_game_plays_the_road_with_folders_where_its_settings_and_log_go()
    {
        var work = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            var data = Path.Combine(work.FullName, "data");
            foreach (var name in new[] { "settings.json", "Quillby.log" })
            {
                // A folder under the file's own name makes opening or replacing that file fail on
                // any disk. The file inside it shows afterwards that the game neither removed nor
                // emptied the folder.
                Directory.CreateDirectory(Path.Combine(data, name));
                File.WriteAllText(Path.Combine(data, name, "keep"), "kept");
            }
            var script = Path.Combine(work.FullName, "road.txt");
            // The shared road begins at home, so these two lines first wait for the splash and
            // then for home.
            File.WriteAllText(script, "expect-scene Splash within 1\nexpect-scene Scene0_HomeScreen within 8\n" + DiskFaultRoadTests.Road);

            var (code, text) = Run(work.FullName, "--headless", "--script", script, "--data-dir", data);

            Assert.True(code == 0, text);
            Assert.Contains("passed", text);
            Assert.DoesNotContain("Unhandled exception", text);
            foreach (var name in new[] { "settings.json", "Quillby.log" })
                Assert.Equal("kept", File.ReadAllText(Path.Combine(data, name, "keep")));
            // Exactly one line is required: none would mean the failure went unreported, and two
            // that it is repeated with each save.
            Assert.Single(text.Split('\n'), l => l.Contains("settings", StringComparison.OrdinalIgnoreCase) && l.StartsWith(EngineLog.ErrorPrefix, StringComparison.Ordinal));
            Assert.Contains(EngineLog.ErrorPrefix + "cannot open log file", text);
        }
        finally { work.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    [InlineData("read-only, not there yet")]
    public void The_game_plays_the_road_and_keeps_the_settings_it_found(string fault)
    {
        using var folder = new FaultyFolder(1 << 20);
        // Only "full" needs a disk that can be filled; both other cases rest on a read-only
        // folder. Where the fault cannot be made the test returns and counts as passed, so the
        // output line is the only sign.
        var ready = fault == "full" ? folder.CanBeFull : folder.CanBeReadOnly;
        if (!ready)
        {
            output.WriteLine($"a {fault} data folder cannot be made here ({folder.Why})");
            return;
        }
        var work = Directory.CreateTempSubdirectory("quillby-run-");
        try
        {
            // The settings, the old log and the byte copy all have to be made before the fault,
            // because the folder takes no writes after it.
            var settings = Path.Combine(folder.Path, "settings.json");
            var store = new SettingsStore(settings, new EngineLog());
            store.SetInt("BgMusic", 0);
            store.Save();
            // A log of the run before, which the game moves aside as it starts.
            File.WriteAllText(Path.Combine(folder.Path, "Quillby.log"), "the run before\n");
            var before = File.ReadAllBytes(settings);
            Assert.True(fault == "full" ? folder.Fill() : folder.MakeReadOnly());

            // In the last case the game is given a subfolder that does not exist and cannot be
            // created. The settings compared at the end are then those in the parent folder.
            var data = fault.EndsWith("not there yet", StringComparison.Ordinal) ? Path.Combine(folder.Path, "Quillby") : folder.Path;
            var script = Path.Combine(work.FullName, "road.txt");
            File.WriteAllText(script, "expect-scene Splash within 1\nexpect-scene Scene0_HomeScreen within 8\n" + DiskFaultRoadTests.Road);

            var (code, text) = Run(work.FullName, "--headless", "--script", script, "--data-dir", data, "--seed", "3");
            output.WriteLine(string.Join("\n", text.Split('\n').Where(l => l.StartsWith(EngineLog.ErrorPrefix, StringComparison.Ordinal))));

            Assert.True(code == 0, text);
            Assert.Contains("passed", text);
            Assert.DoesNotContain("Unhandled exception", text);
            Assert.Equal(before, File.ReadAllBytes(settings));
            Assert.Single(text.Split('\n'), l => l.StartsWith(EngineLog.ErrorPrefix + "cannot save settings", StringComparison.Ordinal));
        }
        finally { work.Delete(recursive: true); }
    }
}
