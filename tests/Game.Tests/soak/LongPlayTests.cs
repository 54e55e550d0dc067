using System.Diagnostics;
using Quillby.Scenes;
using Xunit.Abstractions;

namespace Game.Tests.soak;

/// <summary>
/// A long play through every screen leaves nothing behind: each time a screen is reached in the same state it has
/// the same objects, routines, tweens and engine lists, and managed memory on the same screen stays level.
/// QUILLBY_SOAK_MOVES, QUILLBY_SOAK_GAMES and QUILLBY_SOAK_SEED set its length and seed (a short play by default).
/// </summary>
public class LongPlayTests(ITestOutputHelper output)
{
    public const int DefaultMoves = 600, DefaultGames = 60, DefaultSeed = 20261230;

    /// <summary>
    /// How far a screen's managed memory may drift from early in the play (a tenth to three tenths) to its last fifth: the glyph
    /// caches of the fonts and the sound journal still fill in a short play (about 1.3 MiB in the first 600 moves;
    /// nothing measurable from the first tenth to the end of 10,000).
    /// </summary>
    public const long MemoryTolerance = 2 << 20;

    // The game reports an advert that cannot open (another is on screen) as an error; a tap on the banner makes one.
    static readonly string[] AdvertErrors = ["ad failed to open full screen content"];

    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v >= 0 ? v : fallback;

    [Fact]
    public void A_long_play_comes_back_to_the_same_counts_and_the_same_memory_on_every_screen()
    {
        var options = new SoakOptions(Setting("QUILLBY_SOAK_MOVES", DefaultMoves), Setting("QUILLBY_SOAK_GAMES", DefaultGames),
            Setting("QUILLBY_SOAK_SEED", DefaultSeed));
        output.WriteLine($"soak: seed {options.Seed}, {options.Moves} moves, {options.Games} games");
        var clock = Stopwatch.StartNew();
        using var soak = new LongPlay(options, output.WriteLine);
        soak.Run();
        clock.Stop();

        output.WriteLine($"played {soak.Moves} moves and {soak.Games} games ({soak.Watched} videos watched to the end, {soak.Left} left, " +
            $"{soak.GamesAbandoned} games given up), {soak.Loads} loads, {soak.FramesRun} frames, {soak.Taps} random taps " +
            $"({soak.ButtonTaps} on buttons), {soak.BackPresses} back presses, {soak.WrongDrops} letters dropped off their shadows; " +
            $"{soak.States.Count} states; {clock.Elapsed.TotalSeconds:0.0} s");
        Report(soak);

        Assert.True(soak.Moves >= options.Moves && soak.Games >= options.Games, "the play did not reach its counts");
        Assert.True(soak.States.ChangeCount == 0,
            $"{soak.States.ChangeCount} visits found a screen changed:\n" + string.Join("\n", soak.States.Changes));
        for (int s = 0; s < LongPlay.Screens.Length; s++)
        {
            var (early, late) = Drift(soak, s);
            Assert.True(late - early <= MemoryTolerance, $"{LongPlay.Screens[s]}: managed memory grew from {Mib(early)} to {Mib(late)}");
        }
        var errors = soak.Errors.Where(e => !AdvertErrors.Any(e.Contains)).ToList();
        Assert.True(errors.Count == 0, "errors: " + string.Join("\n", errors));
    }

    /// <summary>
    /// Medians of the screen's memory readings from a tenth to three tenths of the play and in its last fifth; (0, 0)
    /// when either has fewer than three.
    /// </summary>
    static (long Early, long Late) Drift(LongPlay soak, int screen)
    {
        var samples = soak.Memory.Where(m => m.Screen == screen).ToList();
        int loads = soak.Loads;
        var early = samples.Where(m => m.Load >= loads / 10 && m.Load < loads * 3 / 10).Select(m => m.Bytes).ToList();
        var late = samples.Where(m => m.Load >= loads - loads / 5).Select(m => m.Bytes).ToList();
        return early.Count < 3 || late.Count < 3 ? (0, 0) : (Median(early), Median(late));
    }

    static long Median(List<long> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    static string Mib(long bytes) => $"{bytes / 1048576.0:0.00} MiB";

    void Report(LongPlay soak)
    {
        int warm = soak.WarmUpLoads;
        for (int s = 0; s < LongPlay.Screens.Length; s++)
        {
            var (slot, key) = soak.States.Leader(s);
            if (slot < 0) continue;
            output.WriteLine($"{LongPlay.Screens[s]}: reached {soak.Arrivals[s]} times; most often as \"{key}\" ({soak.States.Visits(slot)} times): " +
                $"start {soak.States.First(slot)}; after a tenth {soak.States.Tenth(slot)}; end {soak.States.Last(slot)}");
            var memory = soak.Memory.Where(m => m.Screen == s).ToList();
            if (memory.Count == 0) continue;
            var tenth = memory.FirstOrDefault(m => m.Load >= warm, memory[^1]);
            var (early, late) = Drift(soak, s);
            output.WriteLine($"    managed memory ({memory.Count} readings): start {Mib(memory[0].Bytes)} (load {memory[0].Load}), " +
                $"after a tenth {Mib(tenth.Bytes)} (load {tenth.Load}), end {Mib(memory[^1].Bytes)} (load {memory[^1].Load}); " +
                (early > 0 ? $"medians {Mib(early)} from a tenth to three tenths of the play, {Mib(late)} in its last fifth" : "too few readings to compare"));
        }
        foreach (var (why, n) in soak.AbandonReasons) output.WriteLine($"given up {n} times: {why}");
        foreach (var e in soak.Errors.Take(10)) output.WriteLine("error: " + e);
    }
}
