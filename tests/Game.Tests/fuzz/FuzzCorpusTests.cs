using Engine.Content;
using Engine.Video;
using Quillby.Fuzz;

namespace Game.Tests.Fuzz;

/// <summary>
/// Every kept fuzzing input (fuzz/corpus/TARGET seeds and finds, fuzz/crashes/TARGET past crashes and hangs) replayed
/// through its target: each must end without an exception its callers do not catch, and without hanging.
/// </summary>
public class FuzzCorpusTests
{
    static readonly string Root = Path.Combine(AppContext.BaseDirectory, "fuzz");

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "corpus", "crashes" })
        {
            var folder = Path.Combine(Root, kind);
            if (!Directory.Exists(folder)) continue;
            foreach (var target in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
                foreach (var file in Directory.GetFiles(target).Order(StringComparer.Ordinal))
                    data.Add(Path.GetFileName(target), Path.GetRelativePath(Root, file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task KeptInputEndsWithoutAnUnhandledException(string target, string file)
    {
        Assert.True(FuzzTargets.All.TryGetValue(target, out var run), $"no fuzz target \"{target}\" for {file}");
        var bytes = File.ReadAllBytes(Path.Combine(Root, file));
        // Only a hang trips the timeout: every kept input takes well under a second.
        await Task.Run(() => run!(bytes)).WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Fact]
    public void EveryTargetHasSeedsAndEverySeedFolderATarget()
    {
        var folders = Directory.GetDirectories(Path.Combine(Root, "corpus")).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(FuzzTargets.All.Keys.Order(), folders.Order()!);
        foreach (var folder in folders) Assert.NotEmpty(Directory.GetFiles(Path.Combine(Root, "corpus", folder!)));
    }

    // Headers that once made the decoder reserve gigabytes (seen as out-of-memory under afl-fuzz's limit), or bytes it took
    // for a headerless TGA of millions of pixels, are refused before decoding.
    [Theory]
    [InlineData("crashes/image/crash-9968281b2e5d", "over the cap")]
    [InlineData("crashes/image/crash-a502070e1b26", "runs past the end")]
    [InlineData("crashes/image/crash-81cde1977ca1", "runs past the end")]
    [InlineData("crashes/image/hang-4a9d0f08e433", "neither a PNG nor a JPEG")]
    public void PictureClaimingHugeSizesIsRefusedBeforeDecoding(string file, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageData.Decode("damaged", File.ReadAllBytes(Path.Combine(Root, file))));
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("crashes/jpeg/crash-572a1d78255f")]
    [InlineData("crashes/jpeg/crash-c5dfa8e46686")]
    [InlineData("crashes/jpeg/crash-025df82af4f8")]
    public void ProgressiveFrameOfAnotherSizeIsRefusedBeforeDecoding(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Root, file));
        var e = Assert.Throws<VideoFormatException>(() => new JpegDecoder().Decode(bytes, bytes.Length, new byte[16 * 16 * 4], 16, 16));
        Assert.Contains("a progressive frame of", e.Message);
    }
}
