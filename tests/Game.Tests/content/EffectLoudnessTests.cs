using System.Globalization;
using System.Security.Cryptography;

namespace Game.Tests.content;

/// <summary>
/// The soft effects the effect tool builds carry their level: the table it writes after measuring each encoded clip
/// names a shipped clip, its bytes, and a loudness within the effects' band.
/// </summary>
public class EffectLoudnessTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillby.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no folder above the test program holds Quillby.slnx");
    }

    [Fact]
    public void Every_measured_effect_is_the_shipped_clip_at_about_minus_24_LUFS_with_a_true_peak_under_minus_1()
    {
        var root = RepoRoot();
        var rows = File.ReadAllLines(Path.Combine(root, "tools", "effects", "loudness.tsv")).Skip(1)
            .Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();
        Assert.Contains(rows, r => r[0] == "Audio/Effects/WrongSound");
        foreach (var r in rows)
        {
            var clip = Path.Combine(root, "src", "Game", "assets", "Resources", r[0] + ".ogg");
            Assert.True(File.Exists(clip), $"{r[0]} is measured but not shipped");
            Assert.Equal(r[3], Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(clip))));
            Assert.InRange(double.Parse(r[1], CultureInfo.InvariantCulture), -25, -23);
            Assert.True(double.Parse(r[2], CultureInfo.InvariantCulture) < -1, $"{r[0]}: true peak {r[2]} dBTP");
        }
    }
}
