/*
 * Checks the shipped sounds against the word list, which is read once into Items. Most tests work
 * out the names the game will ask for and pass them, with a folder and a range of seconds, to
 * Problems, which returns a line for each missing, misnamed or oddly long clip. The others check
 * the list itself, compare sentence clips with word clips, and add up the size on disk.
 */
using Engine.Audio;

namespace Game.Tests.content;

/// <summary>
/// The voice clips, effects and music that ship beside the program match the word list
/// (tools/content/words.tsv): every name the game looks a clip up by has a clip, and each clip is of a plausible length.
/// </summary>
public class VoiceAssetsTests
{
    static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
    static readonly string Audio = Path.Combine(Resources, "Audio");

    static readonly string[] Effects =
        ["PlayButton", "Victory", "WrongSound", "RightSound", "SettingSound", "LevelSound", "BackSound"];

    record Item(string Word, string Sentence);

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillby.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no folder above the test program holds Quillby.slnx");
    }

    /// <summary>
    /// Read while the class's static fields are set up, so a missing repository root or a row of
    /// fewer than three columns fails the tests as a type initialization error, not as an
    /// assertion.
    /// </summary>
    static readonly List<Item> Items = File.ReadLines(Path.Combine(RepoRoot(), "tools", "content", "words.tsv"))
        .Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split('\t'))
        .Select(f => new Item(f[1], f[2]))
        .ToList();

    /// <summary>Every word written with "$" or "<" in a sentence, in lower case, without trailing punctuation.</summary>
    static IEnumerable<string> BlankWords(string sentence) =>
        sentence.Split(' ')
            .Where(t => t.StartsWith('$') || t.StartsWith('<'))
            .Select(t => t[1..].TrimEnd('.', '!', '?', ',').ToLowerInvariant())
            .Where(w => w.Length > 0);

    /// <summary>
    /// Lengths are in seconds and both bounds are allowed. Repeated names are checked once, so
    /// callers may pass lists with duplicates; an empty result means that all is well.
    /// </summary>
    static List<string> Problems(string folder, IEnumerable<string> names, double min, double max)
    {
        var problems = new List<string>();
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            var path = Path.Combine(folder, name + ".ogg");
            if (!File.Exists(path)) { problems.Add($"{name}: missing"); continue; }
            var clip = AudioClip.FromFile(path);
            if (clip.Name != name) problems.Add($"{name}: clip named {clip.Name}");
            if (clip.Length < min || clip.Length > max) problems.Add($"{name}: {clip.Length:0.00} s");
        }
        return problems;
    }

    [Fact]
    public void The_word_list_is_read()
    {
        // Guards the other tests: a list read as empty would give them no names to check, and they
        // would pass.
        Assert.True(Items.Count >= 10, $"only {Items.Count} items read");
        Assert.All(Items, i => Assert.Contains("$" + i.Word, i.Sentence));
    }

    [Fact]
    public void Every_item_and_every_blank_word_has_a_word_clip()
    {
        // Blanks marked "<" are not always items, so they are added from the sentences: "The $cat
        // <sleeps." asks for "cat" and "sleeps".
        var names = Items.Select(i => i.Word).Concat(Items.SelectMany(i => BlankWords(i.Sentence)));
        Assert.Empty(Problems(Path.Combine(Audio, "Words"), names, 0.3, 3));
    }

    [Fact]
    public void Every_item_has_a_sentence_clip() =>
        Assert.Empty(Problems(Path.Combine(Audio, "Sentences"), Items.Select(i => i.Word), 1, 10));

    [Fact]
    public void Every_letter_of_an_item_has_a_letter_clip()
    {
        // A word is taken apart into its characters, so "cat" asks for c, a and t. Only letters
        // that some item uses are required, not the whole alphabet.
        var letters = Items.SelectMany(i => i.Word).Select(c => c.ToString());
        Assert.Empty(Problems(Path.Combine(Audio, "Letters"), letters, 0.2, 3));
    }

    [Fact]
    public void The_effects_and_the_music_loop_exist()
    {
        // Effects may be as short as 0.03 s, far below the least allowed for speech.
        Assert.Empty(Problems(Path.Combine(Audio, "Effects"), Effects, 0.03, 3));
        Assert.Empty(Problems(Path.Combine(Resources, "Music"), ["BgMusic"], 30, 60));
    }

    [Fact]
    public void A_sentence_clip_is_longer_than_its_word_clip()
    {
        // Catches clips swapped or written to the wrong folder.
        var swapped = Items.Where(i =>
                AudioClip.FromFile(Path.Combine(Audio, "Sentences", i.Word + ".ogg")).Length <=
                AudioClip.FromFile(Path.Combine(Audio, "Words", i.Word + ".ogg")).Length)
            .Select(i => i.Word);
        // A sentence clip exactly as long as its word clip is reported too, as happens when one
        // recording is written to both folders.
        Assert.Empty(swapped);
    }

    [Fact]
    public void All_shipped_audio_stays_under_10_MB()
    {
        // Counts every file under the two folders, whatever its type, by its size on disk and not
        // by its decoded length.
        var bytes = new[] { Audio, Path.Combine(Resources, "Music") }
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 10_000_000, $"{bytes} bytes");
    }
}
