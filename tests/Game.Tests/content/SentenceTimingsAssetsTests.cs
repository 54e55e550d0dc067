/*
 * Compares the shipped sentence timings with the word list and with the clips themselves. The test
 * parses the timings document into a table keyed by item, then walks the rows of words.tsv and
 * sets each item's entry against its .ogg clip. Problems are gathered in one list, so a single run
 * reports them all.
 */
using Engine.Audio;

namespace Game.Tests.content;

/// <summary>
/// The word timings that ship beside the sentence clips (tools/voices/build_timings.sh) belong to those clips: every
/// sentence of the word list has its words in order, inside its clip, made from a clip of the length shipped.
/// </summary>
public class SentenceTimingsAssetsTests
{
    static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    static string RepoRoot()
    {
        // Climbs from the test program's folder, since words.tsv is read from the source tree and
        // not from the assets beside the program.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillby.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no folder above the test program holds Quillby.slnx");
    }

    [Fact]
    public void Every_sentence_clip_has_the_timings_of_its_words_and_they_fit_it()
    {
        var errors = new List<string>();
        var table = SentenceTimings.Parse(File.ReadAllText(Path.Combine(Resources, SentenceTimings.Document + ".txt")), errors.Add);
        // Starts from the parser's own complaints, so a malformed document fails the test even
        // when every item still has an entry.
        var problems = new List<string>(errors);
        var items = File.ReadLines(Path.Combine(RepoRoot(), "tools", "content", "words.tsv"))
            .Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'));
        foreach (var f in items)
        {
            var (item, sentence) = (f[1], f[2]);
            if (!table.TryGetValue(item, out var entry)) { problems.Add($"{item}: no timings"); continue; }
            var clip = AudioClip.FromFile(Path.Combine(Resources, "Audio", "Sentences", item + ".ogg"));
            if (!entry.Fits(clip.Length)) problems.Add($"{item}: timed for a clip of {entry.ClipSeconds:0.000} s, the clip is {clip.Length:0.000} s");
            // Both markers are removed wherever they stand, so "$cat" is compared as "cat".
            var spoken = SentenceTimings.Spoken(sentence.Replace("$", "").Replace("<", ""));
            if (!entry.Words.Select(w => w.Word).SequenceEqual(spoken))
                problems.Add($"{item}: timed words \"{string.Join(' ', entry.Words.Select(w => w.Word))}\", the sentence says \"{string.Join(' ', spoken)}\"");
            // Allows 0.02 s of overrun: with a 2.000 s clip, a last word ending at 2.015 s passes
            // and one ending at 2.030 s fails.
            if (entry.Words.Count > 0 && entry.Words[^1].End > clip.Length + 0.02) problems.Add($"{item}: its last word ends after the clip");
        }
        Assert.True(problems.Count == 0,
            "rebuild the timings with: bash tools/voices/build_timings.sh\n" + string.Join("\n", problems));
    }
}
