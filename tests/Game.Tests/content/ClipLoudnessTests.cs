/*
 * Holds the shipped audio clips to fixed loudness targets from two sides. The table in the
 * repository is compared with the clips in the build output, its figures are checked against the
 * targets, and each clip is then measured and compared with both. A clip's class comes from its
 * folder, which ties the three tests together. Problems are gathered as text and reported in one
 * failure.
 */
using System.Globalization;

namespace Game.Tests.content;

/// <summary>
/// The shipped clips carry the game's mix at full player volume: voices at -16 LUFS, effects 8 dB under them, the
/// music 6 dB under the effects, no clip's true peak above -1 dBTP. Checked in the table tools/voices/build_voices.sh
/// writes (tools/voices/loudness.tsv) and, so that a clip changed without the table cannot pass, by measuring every
/// shipped clip here.
/// </summary>
public class ClipLoudnessTests
{
    static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>
    /// The keys must stay equal to the strings ClassOf returns, since the measuring test indexes
    /// this map without a check. With the tolerance below, a voice passes from -17.5 to -14.5 LUFS.
    /// </summary>
    static readonly Dictionary<string, double> Target = new() { ["voice"] = -16, ["effect"] = -24, ["music"] = -30 };
    const double Tolerance = 1.5;        // LU around a class's target
    const double PeakCeiling = -1.0;     // dBTP
    const double Agreement = 0.2;        // LU or dB between the table (to 0.1) and the measure here

    record Row(string Path, string Class, double Lufs, double TruePeak);

    /// <summary>
    /// The table is read from the source tree, not the build output, so this climbs from the test
    /// program's folder until it meets the solution file. Tests run from a copy outside the
    /// repository end in the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillby.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no folder above the test program holds Quillby.slnx");
    }

    static List<Row> Table()
    {
        // Blank lines and # comments are dropped first, so the header must be the first line left,
        // and data rows follow it.
        var lines = File.ReadLines(Path.Combine(RepoRoot(), "tools", "voices", "loudness.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        Assert.Equal("path\tclass\tlufs\ttrue_peak", lines[0]);
        // The invariant culture keeps "-16.2" readable on machines whose decimal separator is a
        // comma.
        return lines.Skip(1).Select(l => l.Split('\t')).Select(f => new Row(f[0], f[1],
            double.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>Every clip the game ships, as a path under Resources with forward slashes.</summary>
    static List<string> ShippedClips() =>
        new[] { "Audio", "Music" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(Resources, d), "*.ogg", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(Resources, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Anything outside Music and Audio/Effects counts as a voice, so a new kind of clip needs its
    /// own case here. The prefixes rely on the forward slashes ShippedClips puts in.
    /// </summary>
    static string ClassOf(string path) =>
        path.StartsWith("Music/", StringComparison.Ordinal) ? "music"
        : path.StartsWith("Audio/Effects/", StringComparison.Ordinal) ? "effect" : "voice";

    static void NoProblems(List<string> problems) => Assert.True(problems.Count == 0, string.Join("\n", problems));

    [Fact]
    public void Every_shipped_clip_has_one_row_of_its_class_and_every_row_a_clip()
    {
        var rows = Table();
        var shipped = ShippedClips();
        // Without this floor, an almost empty output folder matched by an equally short table
        // would pass.
        Assert.True(shipped.Count >= 200, $"only {shipped.Count} clips found");
        var problems = new List<string>();
        // Duplicates need their own check, because Except works on sets and would not show them.
        problems.AddRange(rows.GroupBy(r => r.Path).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {g.Count()} rows"));
        problems.AddRange(shipped.Except(rows.Select(r => r.Path)).Select(p => $"{p}: no row"));
        problems.AddRange(rows.Select(r => r.Path).Except(shipped).Select(p => $"{p}: a row but no clip"));
        problems.AddRange(rows.Where(r => r.Class != ClassOf(r.Path)).Select(r => $"{r.Path}: class {r.Class}"));
        NoProblems(problems);
    }

    [Fact]
    public void Each_class_sits_at_its_loudness_under_the_peak_ceiling()
    {
        var problems = new List<string>();
        foreach (var r in Table())
        {
            // A class without a target cannot be judged for loudness, so the row is reported and
            // skipped.
            if (!Target.TryGetValue(r.Class, out var target)) { problems.Add($"{r.Path}: unknown class {r.Class}"); continue; }
            if (Math.Abs(r.Lufs - target) > Tolerance) problems.Add($"{r.Path}: {r.Lufs} LUFS, {r.Class} wants {target}");
            if (r.TruePeak > PeakCeiling) problems.Add($"{r.Path}: true peak {r.TruePeak} dBTP");
        }
        NoProblems(problems);
    }

    [Fact]
    public void Every_clip_measures_here_as_the_table_says()
    {
        // A path listed twice makes ToDictionary throw, which fails this test before any clip is
        // measured.
        var rows = Table().ToDictionary(r => r.Path);
        // Clips are measured in parallel, each filling its own list and only reading the shared
        // maps. AsOrdered keeps the report in path order whichever finishes first.
        var problems = ShippedClips().AsParallel().AsOrdered().SelectMany(path =>
        {
            var m = LoudnessMeter.Measure(Path.Combine(Resources, path));
            var found = new List<string>();
            var cls = ClassOf(path);
            if (Math.Abs(m.Lufs - Target[cls]) > Tolerance) found.Add($"{path}: measures {m.Lufs:0.0} LUFS, {cls} wants {Target[cls]}");
            if (m.TruePeak > PeakCeiling) found.Add($"{path}: measures a true peak of {m.TruePeak:0.0} dBTP");
            // A clip without a row is passed over here, since the row test already reports it; its
            // target and peak checks above still apply.
            if (rows.TryGetValue(path, out var r) &&
                (Math.Abs(m.Lufs - r.Lufs) > Agreement || Math.Abs(m.TruePeak - r.TruePeak) > Agreement))
                found.Add($"{path}: measures {m.Lufs:0.00} LUFS {m.TruePeak:0.00} dBTP, the table says {r.Lufs} and {r.TruePeak}");
            return found;
        }).ToList();
        NoProblems(problems);
    }
}
