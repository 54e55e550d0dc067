using Engine.Video;

namespace Game.Tests.content;

/// <summary>
/// Every word of tools/content/words.tsv has its video beside the program, and the intro is there too:
/// each opens with the engine's own demuxer and is a clip of a few seconds, 480x270 (the intro 1280x720).
/// </summary>
public class VideoAssetsTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    static readonly string Intro = Path.Combine(Assets, "StreamingAssets", "Pellaroo.mp4");

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillby.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no folder above the test program holds Quillby.slnx");
    }

    static readonly List<string> Words = File.ReadLines(Path.Combine(RepoRoot(), "tools", "content", "words.tsv"))
        .Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split('\t')[1])
        .ToList();

    static IEnumerable<string> Paths() =>
        Words.Select(w => Path.Combine(Assets, "Resources", "Videos", w + ".mp4")).Append(Intro);

    static string? Problem(string path)
    {
        if (!File.Exists(path)) return $"{path}: missing";
        var v = Mp4Demuxer.Read(path);
        // The intro is drawn at the size it is shown, the words' clips at theirs.
        var (width, height) = path == Intro ? (1280, 720) : (480, 270);
        if (v.Width != width || v.Height != height) return $"{path}: {v.Width}x{v.Height}";
        if (v.Length < 4 || v.Length > 8) return $"{path}: {v.Length:0.00} s";
        if (v.FrameCount < 40) return $"{path}: {v.FrameCount} frames";
        return null;
    }

    [Fact]
    public void Every_word_and_the_intro_have_a_playable_video()
    {
        Assert.True(Words.Count >= 10, $"only {Words.Count} words read");
        Assert.Empty(Paths().Select(Problem).OfType<string>());
    }

    [Fact]
    public void The_videos_stay_small() =>
        Assert.InRange(Paths().Where(File.Exists).Sum(p => new FileInfo(p).Length), 1, 35L << 20);
}
