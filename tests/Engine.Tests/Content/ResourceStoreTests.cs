/*
 * Exercises the resource store against real files in a temporary world's Resources folder. Lookups
 * go by path without extension plus the requested type, and decoding goes through loaders keyed by
 * extension. The tests cover caching, how failures are reported in the world's error list,
 * decoding ahead on worker threads, and templates registered from code. Most tests start from
 * WithFiles, and the JSON and picture test builds its own folder.
 */
using Engine.Content;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Content;

public class ResourceStoreTests
{
    static TestWorld WithFiles() => new(prepareAssets: assets =>
    {
        var res = Path.Combine(assets, "Resources");
        Directory.CreateDirectory(Path.Combine(res, "sentence"));
        // The text starts with a byte order mark, which must be gone from the loaded text: the
        // first test compares it with a string that begins at the brace.
        File.WriteAllText(Path.Combine(res, "WordsList.json"), "\uFEFF{\"words\":[\"cat\"]}");
        File.WriteAllText(Path.Combine(res, "sentence", "4.txt"), "The $cat sat.");
        File.WriteAllText(Path.Combine(res, "sentence", "10.txt"), "A <big $dog.");
        // Shares the path "sentence/4" with the text file, so only the requested type can tell the
        // two apart.
        File.WriteAllBytes(Path.Combine(res, "sentence", "4.pic"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(res, ".keep"), "");
    });

    [Fact]
    public void Files_load_by_path_without_extension_and_registered_assets_by_their_path()
    {
        using var t = WithFiles();
        var r = t.World.Resources;
        var template = r.RegisterTemplate("SubCategorySelection/Animals", w => w.CreateObject("Panel"));

        Assert.Equal("{\"words\":[\"cat\"]}", r.Load<TextAsset>("WordsList")!.Text);
        // A leading slash is accepted and makes no difference to the lookup.
        Assert.Equal("The $cat sat.", r.Load<TextAsset>("/sentence/4")!.Text);
        Assert.Same(template, r.Load<Template>("SubCategorySelection/Animals"));
        Assert.Same(r.Load<TextAsset>("wordslist"), r.Load<TextAsset>("WordsList")); // loaded once, any case
        // Names are ordered as text, not as numbers, so "10" comes before "4".
        Assert.Equal(new[] { "A <big $dog.", "The $cat sat." }, r.LoadAll<TextAsset>("sentence").Select(a => a.Text));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Missing_or_mistyped_resources_return_none_with_one_error_line()
    {
        using var t = WithFiles();
        var r = t.World.Resources;
        Assert.Null(r.Load<TextAsset>("sentence/99"));
        Assert.Null(r.Load<Template>("WordsList"));
        Assert.Null(r.TryLoad<TextAsset>("AlphabetColor/Q"));
        Assert.False(r.Exists("AlphabetColor/Q"));
        // Only the two Load calls leave a line. TryLoad and Exists, asked for a path that is
        // absent, stay silent, so code may use them to probe for optional resources.
        Assert.Equal(new[] { "resource \"sentence/99\" not found", "resource \"WordsList\" is a TextAsset, not a Template" }, t.Errors);
    }

    public sealed class Words
    {
        public string[] words = [];
    }

    [Fact]
    public void Json_records_and_pictures_load_from_the_folder()
    {
        using var t = new TestWorld(prepareAssets: assets =>
        {
            var res = Path.Combine(assets, "Resources");
            Directory.CreateDirectory(Path.Combine(res, "AlphabetColor"));
            File.WriteAllText(Path.Combine(res, "WordsList.json"), "{\"words\":[\"cat\", \"dog\"]}");
            File.WriteAllText(Path.Combine(res, "Broken.json"), "{\"words\":[");
            var pixels = new byte[2 * 3 * 4];
            pixels[0] = 255; pixels[3] = 255; // top-left red, the rest clear
            using var png = File.Create(Path.Combine(res, "AlphabetColor", "A.png"));
            new StbImageWriteSharp.ImageWriter().WritePng(pixels, 2, 3, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            File.WriteAllText(Path.Combine(res, "AlphabetColor", "B.png"), "not a png");
        });
        var r = t.World.Resources;
        Assert.Equal(new[] { "cat", "dog" }, r.LoadJson<Words>("WordsList")!.words);
        var a = r.Load<ImageData>("AlphabetColor/A")!;
        Assert.Equal((2, 3, "A"), (a.Width, a.Height, a.Name));
        // The first four bytes are the top-left pixel, which shows that the decoded rows start at
        // the top and the channels are in RGBA order.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, a.Pixels[..4]);
        Assert.Empty(t.Errors);

        Assert.Null(r.LoadJson<Words>("Broken"));
        Assert.Null(r.Load<ImageData>("AlphabetColor/B"));
        // Broken.json is a readable text file, so the failure comes from parsing: the message
        // names the resource path and the record type, whereas the undecodable picture below is
        // reported by file name.
        Assert.Contains(t.Errors, e => e.StartsWith("resource \"Broken\": not a valid Words"));
        Assert.Contains(t.Errors, e => e.StartsWith("resource file B.png cannot be read: not a picture"));
    }

    sealed class Picture(byte[] bytes) { public byte[] Bytes = bytes; }

    [Fact]
    public void Loaders_decode_their_extension_and_a_failing_loader_is_logged()
    {
        using var t = WithFiles();
        var r = t.World.Resources;
        r.AddLoader(".pic", path => new Picture(File.ReadAllBytes(path)));
        Assert.Equal(new byte[] { 1, 2, 3 }, r.Load<Picture>("sentence/4")!.Bytes);
        Assert.Equal("The $cat sat.", r.Load<TextAsset>("sentence/4")!.Text); // same path, other type

        // Replaces the loader for text files. It is tried on "sentence/10", which has not been
        // loaded yet, because "sentence/4" is already held and would not show the new loader at
        // work.
        r.AddLoader(".txt", _ => throw new InvalidDataException("corrupt"));
        Assert.Null(r.Load<TextAsset>("sentence/10"));
        Assert.Contains(t.Errors, e => e.Contains("10.txt cannot be read: corrupt"));
    }

    [Fact]
    public void A_preload_decodes_off_the_main_thread_once_and_leaves_failures_to_the_load()
    {
        using var t = WithFiles();
        var r = t.World.Resources;
        var main = Environment.CurrentManagedThreadId;
        // The loader may run on several worker threads at once, hence a concurrent collection.
        var decodes = new System.Collections.Concurrent.ConcurrentBag<(string File, int Thread)>();
        r.AddLoader(".txt", path =>
        {
            decodes.Add((Path.GetFileName(path), Environment.CurrentManagedThreadId));
            if (path.EndsWith("10.txt")) throw new InvalidDataException("corrupt");
            return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        });

        Assert.True(r.Preload(["sentence/"]).IsDone); // off, as headless worlds have it: nothing is decoded ahead
        Assert.Empty(decodes);
        r.PreloadOnWorkers = true;
        // The trailing slash asks for a whole folder. "nowhere/" matches nothing and must not keep
        // the operation from finishing, and "WordsList" is a .json file, so it never reaches the
        // counting .txt loader.
        var op = r.Preload(["sentence/", "nowhere/", "WordsList"]);
        // Gives up after five seconds, so a stuck preload fails the next assertion instead of
        // hanging the run.
        SpinWait.SpinUntil(() => op.IsDone, 5000);
        Assert.True(op.IsDone);
        // Progress reaches 1 although 10.txt failed to decode: a failure counts as finished work.
        Assert.Equal(1f, op.Progress);
        Assert.All(decodes, d => Assert.NotEqual(main, d.Thread));
        Assert.Equal(new[] { "10.txt", "4.txt" }, decodes.Select(d => d.File).Order());

        Assert.Equal("The $cat sat.", r.Load<TextAsset>("sentence/4")!.Text);
        Assert.Null(r.Load<TextAsset>("sentence/10")); // the failure is decoded again here and reported once
        Assert.Single(t.Errors, e => e.Contains("10.txt cannot be read: corrupt"));
        // Still one decode after the Load above, so that call took the preloaded result instead of
        // reading the file again.
        Assert.Equal(1, decodes.Count(d => d.File == "4.txt"));
        Assert.True(r.Preload(["sentence/4"]).IsDone); // already loaded: nothing to do
    }

    [Fact]
    public void Template_copies_are_fresh_trees()
    {
        using var t = WithFiles();
        var w = t.World;
        var template = w.Resources.RegisterTemplate("star_effect", world =>
        {
            var root = world.CreateObject("star_effect");
            world.CreateObject("spark", root.Transform);
            return root;
        });
        var a = w.Instantiate(template);
        var b = w.Instantiate(w.Resources.Load<Template>("star_effect")!);
        // Renames the child of the first copy only. If the copies shared their children, the
        // second would show "changed" too.
        a.Transform.GetChild(0).Name = "changed";
        Assert.Equal("spark", b.Transform.GetChild(0).Name);
        // Two copies give exactly two objects of that name, so registering the template put none
        // of its own into the world.
        Assert.Equal(2, w.FindAll("star_effect").Count);
    }
}
