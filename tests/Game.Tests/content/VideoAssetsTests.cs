using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Video;

namespace Game.Tests.content;

/// <summary>
/// Every word of tools/content/words.tsv has its lesson beside the program, and the intro is there too. A lesson is
/// MPEG-1 in MP4 at 960x540, 24 frames a second, 5 to 7 s, at most 400 KB, and the content tool's record
/// (tools/lessons/lessons.tsv) names exactly the files that ship and the descriptions they were made from.
/// </summary>
public class VideoAssetsTests
{
    const long LessonBudget = 400 * 1024;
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

    static string Lesson(string word) => Path.Combine(Assets, "Resources", "Videos", word + ".mp4");

    static Dictionary<string, string[]> Record() => File.ReadLines(Path.Combine(RepoRoot(), "tools", "lessons", "lessons.tsv"))
        .Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split('\t'))
        .ToDictionary(c => c[0]);

    static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    /// <summary>What the file itself says: its sample entry, picture size, frame count and length, read from its boxes.</summary>
    internal sealed record TrackFacts(string Format, int Width, int Height, int Frames, double Seconds);

    internal static TrackFacts ReadTrack(byte[] d)
    {
        var moov = Find(d, 0, d.Length, "moov") ?? throw new InvalidDataException("no moov");
        for (var at = moov.Start; Find(d, at, moov.End, "trak") is { } trak; at = trak.End)
        {
            var mdia = Find(d, trak.Start, trak.End, "mdia")!;
            var hdlr = Find(d, mdia.Start, mdia.End, "hdlr")!;
            if (Encoding.ASCII.GetString(d, hdlr.Start + 8, 4) != "vide") continue;
            var tkhd = Find(d, trak.Start, trak.End, "tkhd")!;
            var mdhd = Find(d, mdia.Start, mdia.End, "mdhd")!;
            bool v1 = d[mdhd.Start] == 1;
            uint scale = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(mdhd.Start + (v1 ? 20 : 12)));
            ulong length = v1 ? BinaryPrimitives.ReadUInt64BigEndian(d.AsSpan(mdhd.Start + 24)) : BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(mdhd.Start + 16));
            var minf = Find(d, mdia.Start, mdia.End, "minf")!;
            var stbl = Find(d, minf.Start, minf.End, "stbl")!;
            var stsd = Find(d, stbl.Start, stbl.End, "stsd")!;
            var stsz = Find(d, stbl.Start, stbl.End, "stsz")!;
            return new TrackFacts(Encoding.ASCII.GetString(d, stsd.Start + 12, 4),
                BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(tkhd.End - 8)), BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(tkhd.End - 4)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(stsz.Start + 8)), (double)length / scale);
        }
        throw new InvalidDataException("no picture track");
    }

    sealed record Box(int Start, int End);

    // The first box of the type among the boxes between start and end; its payload's bounds.
    static Box? Find(byte[] d, int start, int end, string type)
    {
        for (int p = start; p + 8 <= end;)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p));
            int header = 8;
            if (size == 1) { size = (long)BinaryPrimitives.ReadUInt64BigEndian(d.AsSpan(p + 8)); header = 16; }
            if (size < header || p + size > end) return null;
            if (Encoding.ASCII.GetString(d, p + 4, 4) == type) return new Box(p + header, (int)(p + size));
            p += (int)size;
        }
        return null;
    }

    static string? Problem(string word, Dictionary<string, string[]> record)
    {
        var path = Lesson(word);
        if (!File.Exists(path)) return $"{word}: no lesson at {path}";
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length > LessonBudget) return $"{word}: {bytes.Length} bytes, over {LessonBudget}";
        var t = ReadTrack(bytes);
        if (t.Format != "mp4v") return $"{word}: a '{t.Format}' track, not MPEG-1 ('mp4v')";
        if ((t.Width, t.Height) != (960, 540)) return $"{word}: {t.Width}x{t.Height}";
        if (t.Seconds is < 5 or > 7) return $"{word}: {t.Seconds:0.00} s";
        if (Math.Abs(t.Frames / t.Seconds - 24) > 0.1) return $"{word}: {t.Frames / t.Seconds:0.0} frames a second";
        if (!record.TryGetValue(word, out var row)) return $"{word}: not in tools/lessons/lessons.tsv";
        var described = Path.Combine(RepoRoot(), "tools", "content", "lessons", word + ".txt");
        if (!File.Exists(described)) return $"{word}: no description at {described}";
        string[] expected =
        [
            word, $"Resources/Videos/{word}.mp4", bytes.Length.ToString(CultureInfo.InvariantCulture), "960x540",
            t.Frames.ToString(CultureInfo.InvariantCulture), (t.Frames / 24.0).ToString("0.000", CultureInfo.InvariantCulture), "24",
            "mpeg1video", Sha256(described), Convert.ToHexStringLower(SHA256.HashData(bytes)),
        ];
        if (!row.SequenceEqual(expected))
            return $"{word}: the record says {string.Join(' ', row)} but the files give {string.Join(' ', expected)} (rebuild with tools/lessons/build_lessons.py {word})";
        return null;
    }

    [Fact]
    public void Every_word_has_its_lesson_as_the_record_says()
    {
        Assert.True(Words.Count >= 10, $"only {Words.Count} words read");
        var record = Record();
        Assert.Empty(Words.Select(w => Problem(w, record)).OfType<string>());
        Assert.Empty(record.Keys.Except(Words));
    }

    [Fact]
    public void A_description_changed_since_its_lesson_was_made_is_found()
    {
        var record = Record();
        var row = record[Words[0]];
        record[Words[0]] = [.. row[..^2], new string('0', 64), row[^1]];
        Assert.Contains("the record says", Problem(Words[0], record));
    }

    [Fact]
    public void The_intro_plays()
    {
        var v = Mp4Demuxer.Read(Intro);
        Assert.Equal((1280, 720), (v.Width, v.Height)); // drawn at the size it is shown
        Assert.True(v.Length is >= 2 and <= 10, $"the intro lasts {v.Length:0.00} s");
        Assert.True(v.FrameCount >= 40, $"the intro has {v.FrameCount} frames");
    }

    /// <summary>
    /// Every frame of every lesson, and of the intro, decodes with the engine's own decoder, in order from the first
    /// key frame as the player reads them, and each clip ends on a picture, not a flat colour.
    /// </summary>
    [Fact]
    public void Every_lesson_and_the_intro_decode_with_the_engine_to_their_last_frame()
    {
        var problems = new List<string>();
        foreach (var path in Words.Select(Lesson).Append(Intro))
        {
            var file = File.ReadAllBytes(path);
            var index = Mp4Demuxer.Read(new MemoryStream(file));
            if (index.Codec != Mp4Demuxer.Mpeg1Codec)
            {
                problems.Add($"{path}: {index.Codec}, not MPEG-1");
                continue;
            }
            var decoder = new Mpeg1Decoder();
            var rgba = new byte[index.Width * index.Height * 4];
            try
            {
                for (int n = 0; n < index.FrameCount; n++)
                {
                    var frame = file.AsSpan((int)index.FrameOffset(n), index.FrameSize(n)).ToArray();
                    decoder.Decode(frame, frame.Length, n == index.FrameCount - 1 ? rgba : null, index.Width, index.Height);
                }
            }
            catch (VideoFormatException e)
            {
                problems.Add($"{path}: {e.Message}");
                continue;
            }
            // A picture has more than a handful of grey levels; a flat or broken frame has one or two.
            var levels = new HashSet<byte>();
            for (int i = 0; i < rgba.Length; i += 4 * 97) levels.Add((byte)((rgba[i] * 3 + rgba[i + 1] * 6 + rgba[i + 2]) / 10));
            if (levels.Count < 12) problems.Add($"{path}: its last frame has {levels.Count} grey levels");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // A lesson a word at its cap leaves room for every other asset of a 150-word library under 100 MB.
    [Fact]
    public void All_shipped_assets_stay_under_100_MB() =>
        Assert.InRange(Directory.EnumerateFiles(Assets, "*", SearchOption.AllDirectories).Sum(p => new FileInfo(p).Length), 1, 100L * 1000 * 1000);
}
