/*
 * Exercises asset bundles from packing to unloading, and the refusal of damaged or hostile ones.
 * Good bundles come from AssetBundleBuilder, mostly through PackSample, which packs a folder of
 * samples. Bad ones are put together by Zip and Manifest, with helpers that falsify sizes in zip
 * and PNG headers. The bytes are then opened against a TestWorld from a file, from memory or on a
 * worker, or checked by AssetBundle.Validate without a world. A refused bundle opens as null and
 * adds one line to the world's errors, which the tests count.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Audio;
using Engine.Content;
using Engine.Graphics;
using Engine.Tests.Audio;
using TestSupport;

namespace Engine.Tests.Content;

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the world, its error list and the folder
    /// are not shared between cases.
    /// </summary>
    readonly TestWorld t = new();
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("quillby-bundle-");

    public void Dispose()
    {
        t.Dispose();
        // A file still held open can make the delete fail; the exception is swallowed so that
        // leftover temporary files do not fail a test.
        try { folder.Delete(recursive: true); }
        catch (IOException) { }
    }

    static byte[] Png(int w, int h, byte red)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel, red first and alpha last; green and blue stay 0. A test later reads
        // red back as Pixels[0].
        for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
        return new ImageData("p", w, h, px).EncodePng();
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A folder of one of each kind, packed by the same code the packing tool runs.</summary>
    string PackSample(string? scene = null)
    {
        var src = Directory.CreateDirectory(Path.Combine(folder.FullName, "src"));
        File.WriteAllBytes(Path.Combine(src.FullName, "cat.png"), Png(3, 2, 200));
        // 8000 frames at the default 8000 Hz make a clip of exactly 1 s.
        File.WriteAllBytes(Path.Combine(src.FullName, "meow.wav"), SoundFiles.Wav(frames: 8000));
        File.WriteAllText(Path.Combine(src.FullName, "story.txt"), "A cat sat.");
        File.WriteAllText(Path.Combine(src.FullName, "data.json"), "{\"words\":[\"cat\"]}");
        // This file and the subfolder below are there to be skipped: an unsupported extension, and
        // a folder the packer does not enter.
        File.WriteAllText(Path.Combine(src.FullName, "notes.md"), "not packed");
        Directory.CreateDirectory(Path.Combine(src.FullName, "deeper"));
        // A null scene makes a bundle of assets; a name makes a streamed scene bundle.
        var bytes = AssetBundleBuilder.PackFolder(src.FullName, "animals", scene, out var skipped);
        // Sorted before comparing, so the test does not depend on the order in which the packer
        // lists them. A skipped folder carries a trailing slash.
        Assert.Equal(["deeper/", "notes.md"], skipped.Order(StringComparer.Ordinal));
        return Write("animals.bundle", bytes);
    }

    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A zip written by hand, so it can hold what the packer would never write.</summary>
    static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the bytes are taken from the stream.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // In create mode one entry can be open at a time; the using closes each before the
                // loop makes the next.
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        return memory.ToArray();
    }

    /// <summary>
    /// Names pass through the JSON serializer so that backslashes and control characters arrive as
    /// valid JSON, and a refusal is then about the name and not the syntax. The kind is inserted as
    /// it is. With no arguments the asset list is empty.
    /// </summary>
    static (string, byte[]) Manifest(params (string Name, string Kind)[] assets) =>
        ("manifest.json", Utf8("{\"format\":1,\"name\":\"b\",\"assets\":[" +
            string.Join(",", assets.Select(a => $"{{\"name\":{System.Text.Json.JsonSerializer.Serialize(a.Name)},\"kind\":\"{a.Kind}\"}}")) + "]}"));

    /// <summary>
    /// Counts the errors since the test began, so later checks include the earlier failures.
    /// </summary>
    int ErrorCount => t.Errors.Count();

    [Fact]
    public void A_packed_folder_opens_with_its_pictures_clip_text_and_data_each_decoded_once()
    {
        var bundle = AssetBundle.LoadFromFile(t.World, PackSample());
        Assert.NotNull(bundle);
        // Names come sorted and with their extensions, and the manifest is not among them.
        Assert.Equal(["cat.png", "data.json", "meow.wav", "story.txt"], bundle!.GetAllAssetNames());
        Assert.False(bundle.isStreamedSceneAssetBundle);
        Assert.Empty(bundle.GetAllScenePaths());
        Assert.Equal("animals (asset bundle, 4 assets)", bundle.ToString());

        var texture = Assert.IsType<Texture>(bundle.LoadAsset("cat.png"));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(200, texture.Image.Pixels[0]);
        Assert.Same(texture, bundle.LoadAsset("cat")); // by name without the extension too
        // The same picture can be had as a texture or as a sprite; the sprite wraps the texture
        // already loaded, and is itself kept for the next request.
        var sprite = bundle.LoadAsset<Sprite>("cat");
        Assert.Same(texture, sprite!.Texture);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("cat.png"));

        var clip = bundle.LoadAsset<AudioClip>("meow");
        Assert.Equal(1.0, clip!.Length, 6);
        Assert.Equal("A cat sat.", bundle.LoadAsset<TextAsset>("story")!.Text);
        Assert.Equal("{\"words\":[\"cat\"]}", bundle.LoadAsset<TextAsset>("data.json")!.Text);
        // Checked here so that the two errors counted below can come only from the two failed
        // loads.
        Assert.Empty(t.Errors);

        Assert.Null(bundle.LoadAsset("dog"));
        Assert.Null(bundle.LoadAsset<AudioClip>("cat")); // a picture is not a clip
        Assert.Equal(2, ErrorCount);
    }

    [Fact]
    public void An_asynchronous_load_completes_when_its_asset_is_read_or_at_the_end_of_the_frame()
    {
        var bundle = AssetBundle.LoadFromFile(t.World, PackSample())!;
        var read = bundle.LoadAssetAsync("story");
        Assert.False(read.IsDone);
        // Reading the asset finishes the load on the spot, without a frame having to run.
        Assert.Equal("A cat sat.", Assert.IsType<TextAsset>(read.asset).Text);
        Assert.True(read.IsDone);

        // Nothing reads this one, so the end of the frame has to complete it. The type argument
        // makes the result a sprite, not the texture.
        var left = bundle.LoadAssetAsync<Sprite>("cat");
        t.Frames(1);
        Assert.True(left.IsDone);
        Assert.IsType<Sprite>(left.asset);
    }

    [Fact]
    public void Opening_off_the_main_thread_hands_the_bundle_over_on_a_later_frame()
    {
        var good = AssetBundle.LoadFromFileAsync(t.World, PackSample());
        var bad = AssetBundle.LoadFromFileAsync(t.World, Write("bad.bundle", Utf8("<html>404</html>")));
        // The check runs on a worker: wait in real time, a busy machine may take many frames.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Frames must keep running, because a finished check is handed over during one. The
        // deadline keeps a stuck load from hanging the test run.
        while (!(good.IsDone && bad.IsDone) && DateTime.UtcNow < deadline)
        {
            t.Frames(1);
            Thread.Sleep(1);
        }
        Assert.Equal("animals", good.assetBundle!.name);
        Assert.Null(bad.assetBundle);
        // The one line belongs to the bad file; the good bundle logs nothing.
        Assert.Single(t.Errors);
    }

    [Fact]
    public void A_streamed_scene_bundle_names_a_scene_of_the_build_list_and_no_other()
    {
        // The scene must be registered before the bundle is opened, as opening looks its name up
        // in the build list.
        t.World.Scenes.Register("Level", _ => { });
        var bundle = AssetBundle.LoadFromFile(t.World, PackSample(scene: "Level"));
        Assert.True(bundle!.isStreamedSceneAssetBundle);
        Assert.Equal(["Level"], bundle.GetAllScenePaths());

        // Packing accepts a scene name it cannot check, since it is given no world; the refusal
        // comes at loading.
        var elsewhere = AssetBundleBuilder.Pack("x", [("a.txt", Utf8("a"))], streamedScene: "Nowhere");
        Assert.Null(AssetBundle.LoadFromMemory(t.World, elsewhere));
        Assert.Contains(t.Errors, e => e.Contains("\"Nowhere\" is not in the build list", StringComparison.Ordinal));
        Assert.Single(t.Errors);
    }

    /// <summary>
    /// Parent steps at the start and in the middle, a rooted path, backslashes, a drive prefix and
    /// a control character. "sub/x.txt" stays inside the folder but is refused too: asset names are
    /// flat.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "../x.txt", "/abs.txt", "a/../../b.txt", "a\\b.txt", "..\\x.txt", "C:x.txt", "sub/x.txt", "bell\u0007.txt",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_name_that_tries_to_leave_its_folder_is_refused_by_the_packer_and_by_the_bundle(string name)
    {
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.Pack("b", [(name, Utf8("x"))]));

        // Hidden beside a sound manifest, then listed in it: either way the bundle opens as none.
        Assert.Null(AssetBundle.LoadFromMemory(t.World, Zip(Manifest(("ok.txt", "text")), ("ok.txt", Utf8("ok")), (name, Utf8("x")))));
        Assert.Null(AssetBundle.LoadFromMemory(t.World, Zip(Manifest((name, "text")), ("ok.txt", Utf8("ok")))));
        Assert.Equal(2, ErrorCount);
    }

    /// <summary>
    /// The first column only labels a failure; the bytes are the case. Several rows reuse the one
    /// good entry, so the fault lies in the manifest or in what stands beside it. The duplicate
    /// row's second name differs from the first only in case, and the last row holds one asset
    /// entry more than MaxEntries.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBundles()
    {
        var text = ("a.txt", Utf8("hello"));
        return new()
        {
            { "not a zip", Utf8("<html><body>Not Found</body></html>") },
            { "no manifest", Zip(text) },
            { "malformed manifest", Zip(("manifest.json", Utf8("{\"format\":1,\"name\":")), text) },
            { "manifest of another format", Zip(("manifest.json", Utf8("{\"format\":2,\"name\":\"b\",\"assets\":[]}")), text) },
            { "listed entry missing", Zip(Manifest(("a.txt", "text"), ("b.png", "picture")), text) },
            { "entry not listed", Zip(Manifest(), text) },
            { "kind against the name", Zip(Manifest(("a.txt", "picture")), text) },
            { "picture that is not one", Zip(Manifest(("a.png", "picture")), ("a.png", Utf8("hello"))) },
            { "JSON that is not", Zip(Manifest(("a.json", "json")), ("a.json", Utf8("{\"a\":"))) },
            { "the same entry twice", Zip(Manifest(("a.txt", "text")), text, ("A.TXT", Utf8("x"))) },
            { "too many entries", Zip([Manifest(), .. Enumerable.Range(0, AssetBundleManifest.MaxEntries + 1).Select(i => ($"{i}.txt", Array.Empty<byte>()))]) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_bundle_opens_as_none_with_one_log_line(string what, byte[] bytes)
    {
        var path = Write("damaged.bundle", bytes);
        Assert.Null(AssetBundle.LoadFromFile(t.World, path));
        // Validate must refuse the same bytes by itself and give a reason. It logs nothing, which
        // is why the count below is still one.
        Assert.False(AssetBundle.Validate(bytes, out var why));
        Assert.NotEmpty(why);
        // Uses True with a message so that a failure shows the row's label and the logged lines.
        Assert.True(ErrorCount == 1, what + ": " + string.Join(" | ", t.Errors));
    }

    [Fact]
    public void An_entry_that_inflates_past_the_cap_or_past_its_declared_size_is_refused_without_being_read_whole()
    {
        // 64 MiB and one byte of zeros deflate to some 64 KiB: a small download that would fill memory.
        var bomb = Zip(Manifest(("big.txt", "text")), ("big.txt", new byte[AssetBundleManifest.MaxEntryBytes + 1]));
        // Makes sure the file itself is small, so that it is the inflated size that gets it
        // refused.
        Assert.True(bomb.Length < 1024 * 1024);
        Assert.Null(AssetBundle.LoadFromMemory(t.World, bomb));
        // Single works only before the second load below adds its own line.
        Assert.Contains("over the cap", t.Errors.Single(), StringComparison.Ordinal);

        // An entry that says 10 bytes and inflates to a thousand: the reader stops at 10, the checksum tells.
        var liar = Zip(Manifest(("a.txt", "text")), ("a.txt", new byte[1000]));
        PatchUncompressedSize(liar, "a.txt", 10);
        Assert.Null(AssetBundle.LoadFromMemory(t.World, liar));
        Assert.Equal(2, ErrorCount);
    }

    /// <summary>Rewrites an entry's uncompressed size in its local header and in the central directory.</summary>
    static void PatchUncompressedSize(byte[] zip, string name, uint size)
    {
        var nameBytes = Encoding.ASCII.GetBytes(name);
        int patched = 0;
        // Tries every byte offset, since headers have no alignment; the bound leaves room for the
        // 46 fixed bytes of a central directory header, the longer of the two.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // A local header has its name at offset 30 and its uncompressed size at 22. In a
            // central directory header, tested next, they are at 46 and 24. Matching the name as
            // well leaves other entries, such as the manifest, untouched.
            if (sig == 0x04034b50 && zip.AsSpan(i + 30, nameBytes.Length).SequenceEqual(nameBytes))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
                patched++;
            }
            else if (sig == 0x02014b50 && zip.AsSpan(i + 46, nameBytes.Length).SequenceEqual(nameBytes))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
                patched++;
            }
        }
        // One header of each sort must have been found; otherwise the two sizes would disagree and
        // the test would check something else.
        Assert.Equal(2, patched);
    }

    [Fact]
    public void A_picture_whose_header_claims_too_many_pixels_is_refused_before_decoding()
    {
        // A real 1x1 PNG whose header is rewritten to 8192 x 8192: its CRC no longer matches, but the size is read first.
        var png = Png(1, 1, 9);
        // In a PNG the width follows the 8-byte signature and the header chunk's length and type,
        // so it starts at byte 16, with the height at 20, both big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 8192);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 8192);
        Assert.Null(AssetBundle.LoadFromMemory(t.World, Zip(Manifest(("huge.png", "picture")), ("huge.png", png))));
        Assert.Single(t.Errors);
    }

    /// <summary>A real 1x1 PNG whose header claims <paramref name="side"/> a side; only its header is ever read here.</summary>
    static byte[] Claiming(int side)
    {
        // Decoded size is side x side x 4 bytes, so 2048 claims 16 MiB from a file of one pixel.
        var png = Png(1, 1, 9);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)side);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)side);
        return png;
    }

    [Theory]
    [InlineData(4, true)]   // 4 x 16 MiB: the whole budget
    [InlineData(5, false)]  // one more passes it
    [InlineData(40, false)] // a few kilobytes that would decode to 640 MiB
    public void The_pictures_together_stay_within_the_decoded_budget_checked_at_validation(int count, bool opens)
    {
        var pictures = Enumerable.Range(0, count).Select(i => ($"p{i}.png", Claiming(2048))).ToArray();
        var bytes = Zip([Manifest(pictures.Select(p => (p.Item1, "picture")).ToArray()), .. pictures]);
        // Ties the row counts to the constant: if the budget changes, this fails first and shows
        // that the counts need changing too.
        Assert.Equal(AssetBundleManifest.MaxPictureBytes, 4L * 2048 * 2048 * 4);

        // Validation adds up the claimed sizes without decoding, which is why four of these
        // one-pixel files can pass.
        Assert.Equal(opens, AssetBundle.Validate(bytes, out var why));
        if (!opens)
        {
            Assert.Contains("decoded budget", why, StringComparison.Ordinal);
            Assert.Null(AssetBundle.LoadFromMemory(t.World, bytes));
            Assert.Single(t.Errors);
        }
    }

    [Fact]
    public void Unloading_with_its_objects_releases_pictures_and_stops_clips_and_without_keeps_them()
    {
        var path = PackSample();
        var bundle = AssetBundle.LoadFromFile(t.World, path)!;
        var texture = bundle.LoadAsset<Texture>("cat")!;
        var clip = bundle.LoadAsset<AudioClip>("meow")!;
        var source = t.World.CreateObject("player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // The clip lasts 1 s, so two frames in it is well short of its end, and a stop seen below
        // comes from the unload.
        t.Frames(2);
        Assert.True(source.IsPlaying);

        bundle.Unload(true);
        Assert.True(bundle.IsUnloaded);
        // A released texture shrinks to 1 x 1, while the object that the test holds stays usable.
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        // No frame has run since the unload, so the source was stopped within the call.
        Assert.False(source.IsPlaying);
        // Loading from an unloaded bundle gives null and logs the test's one error.
        Assert.Null(bundle.LoadAsset("story"));
        Assert.Single(t.Errors);
        Assert.Equal("animals (asset bundle, unloaded)", bundle.ToString());

        // The same file can be opened again once its first bundle is unloaded; this time the
        // texture must keep its width of 3.
        var again = AssetBundle.LoadFromFile(t.World, path)!;
        var kept = again.LoadAsset<Texture>("cat")!;
        again.Unload(false);
        Assert.Equal(3, kept.Width);
    }

    [Fact]
    public void The_packer_refuses_what_a_bundle_cannot_carry()
    {
        // Each call breaks one rule: an extension with no asset kind, an empty name, the name
        // reserved for the manifest, content that does not match its extension, and a path in the
        // bundle's or the scene's name. The packer throws where loading would return null and log.
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.Pack("b", [("tool.exe", Utf8("MZ"))]));
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.Pack("b", [("", Utf8("x"))]));
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.Pack("b", [("manifest.json", Utf8("{}"))]));
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.Pack("b", [("broken.png", Utf8("not a picture"))]));
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.Pack("../b", [("a.txt", Utf8("a"))]));
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.Pack("b", [("a.txt", Utf8("a"))], streamedScene: "../Scene"));
        // The same files pack into the same bytes.
        Assert.Equal(AssetBundleBuilder.Pack("b", [("a.txt", Utf8("a"))]), AssetBundleBuilder.Pack("b", [("a.txt", Utf8("a"))]));
    }
}
