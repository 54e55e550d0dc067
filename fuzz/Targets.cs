using System.Reflection;
using System.Text;
using System.Xml;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Engine.Video;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin.Localization;
using NimbraPlugin.MoreApps;

namespace Quillby.Fuzz;

/// <summary>
/// Every parser of outside or stored input, each driven the way its real callers drive it. A target catches only
/// what those callers catch; anything else escaping it is a fault (a crash for afl-fuzz, a failure for the replay test).
/// </summary>
public static class FuzzTargets
{
    /// <summary>Target names, as fuzz/corpus/NAME and fuzz/crashes/NAME folders name them.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["content"] = Content,
        ["catalogue"] = Catalogue,
        ["thumbs"] = Thumbs,
        ["videos"] = Videos,
        ["localization"] = Localization,
        ["settings"] = Settings,
        ["bundle"] = Bundle,
        ["mp4"] = Mp4,
        ["jpeg"] = Jpeg,
        ["mpeg1"] = Mpeg1,
        ["image"] = Image,
        ["audio"] = Audio,
    };

    // Larger inputs say nothing new and only slow the search; the parsers' own caps are tested by their unit tests.
    public const int MaxInput = 1 << 20;

    static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    // ---- the content documents, the sentence splitter and the word timings ----

    /// <summary>One text read as each of the three documents, then walked the way the games walk them.</summary>
    static void Content(byte[] input)
    {
        var text = Text(input);
        Json.TryFromJson<WordGameData>(text, out var words, out _);
        Json.TryFromJson<TextGameData>(text, out var sentences, out _);
        Json.TryFromJson<TextDatabase>(text, out var blanks, out _);
        foreach (var entry in words?.wordGamesData ?? [])
        {
            if (entry == null) continue;
            var order = ContentRules.WordOrder(words, entry.category);
            foreach (var item in order)
            {
                ContentRules.NextWord(order, item);
                var sentence = ContentRules.SentenceOf(sentences, entry.category, item);
                if (sentence != null) LayOut(sentence, blanks);
            }
        }
        foreach (var entry in sentences?.textGamesData ?? [])
            foreach (var sentence in entry?.subCategory ?? [])
                if (sentence != null) LayOut(sentence, blanks);
        // The text itself as one sentence: the splitter sees whatever a document could hold.
        LayOut(text, blanks);
        // And as the table of when each word of a sentence clip is spoken.
        foreach (var (_, entry) in SentenceTimings.Parse(text, _ => { }))
            if (entry.Words.Count > 0) _ = entry.Fits(entry.Words[^1].End);
        SentenceTimings.Spoken(text);
    }

    static void LayOut(string sentence, TextDatabase? blanks)
    {
        ContentRules.SplitSentence(sentence);
        foreach (var piece in ContentRules.LayOut(sentence, blanks)) _ = piece.TileLength;
    }

    // ---- the JSON catalogue of the home strip ----

    static readonly Lazy<Func<string?, EngineLog, MoreAppData?>> ParseMoreApps = new(() =>
    {
        var parse = typeof(MoreAppsHandler).GetMethod("ParseCatalogue", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(MoreAppsHandler), "ParseCatalogue");
        return (text, log) =>
        {
            var args = new object?[] { text, log, null };
            return Invoke(parse, null, args) is true ? (MoreAppData?)args[2] : null;
        };
    });

    static readonly Lazy<MethodInfo> IconFileName = new(() =>
        typeof(MoreAppsHandler).GetMethod("IconFileName", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(MoreAppsHandler), "IconFileName"));

    /// <summary>Parsed as both catalogue handlers parse it, then each entry's icon name and store link as the list reads them.</summary>
    static void Catalogue(byte[] input)
    {
        var data = ParseMoreApps.Value(Text(input), Quiet);
        foreach (var entry in data?.moreApps ?? [])
        {
            Invoke(IconFileName.Value, null, [entry?.imageLink, Quiet]);
            MoreAppsHandler.GetFileName(entry?.storeLink);
            MoreAppsHandler.GetFileName(entry?.imageLink);
        }
    }

    // ---- the XML thumbnail and video catalogues ----

    static readonly Lazy<MethodInfo> ParseThumbs = new(() =>
        typeof(MoreAppsThumb).GetMethod("ParseCatalogue", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingMethodException(nameof(MoreAppsThumb), "ParseCatalogue"));

    /// <summary>The cached or fetched thumbnail catalogue: parsed, its entries read, the rotation built and one slot chosen.</summary>
    static void Thumbs(byte[] input)
    {
        var world = SharedWorld.Value;
        var thumb = new MoreAppsThumb(world);
        thumb.xmlDoc = Invoke(ParseThumbs.Value, thumb, [input, "fuzz"]) as XmlDocument;
        thumb.DownloadXmlContents();
        thumb.InitializePrioritiesArray();
        thumb.GetXmlContent();
        foreach (XmlNode node in thumb.xmlDoc?.SelectNodes("LOAD/Icon/Bottom") ?? EmptyNodes.Value)
        {
            var picture = node.Attributes?["Imagelink"]?.Value;
            var store = node.Attributes?["ImageClicklink"]?.Value;
            if (picture != null && store != null) _ = new XmlContentBottom(picture, store).ToString();
        }
    }

    static readonly Lazy<XmlNodeList> EmptyNodes = new(() => new XmlDocument().ChildNodes);

    static readonly Lazy<MethodInfo> ParseVideos = new(() =>
        typeof(MoreAppsVideo).GetMethod("Parse", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(MoreAppsVideo), "Parse"));

    static readonly Lazy<MethodInfo> IsWeb = new(() =>
        typeof(MoreAppsVideo).GetMethod("IsWeb", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(MoreAppsVideo), "IsWeb"));

    /// <summary>The video catalogue: parsed, its links read into entries as the card reads them, each address checked.</summary>
    static void Videos(byte[] input)
    {
        var args = new object?[] { Text(input), null, null };
        if (Invoke(ParseVideos.Value, null, args) is not true || args[1] is not XmlDocument doc) return;
        if (doc.SelectNodes("LOAD/Link") is not { } links) return;
        foreach (XmlElement link in links.OfType<XmlElement>())
        {
            var url = new URL(link.GetAttribute("AppName"), link.GetAttribute("VideoLink"), link.GetAttribute("AppLink"));
            Invoke(IsWeb.Value, null, [url.Video]);
            Invoke(IsWeb.Value, null, [url.AppLink]);
        }
    }

    // ---- the localization table ----

    /// <summary>The table loaded for English and for the language its header names first, then every identifier looked up.</summary>
    static void Localization(byte[] input)
    {
        var text = Text(input);
        var header = text.Split('\n', 2)[0].Split(LocalizationData.separator);
        var other = header.Length > 1 ? header[1].Trim().Trim(LocalizationData.trimChars) : "French";
        foreach (var language in new[] { LocalizationManager.English, other, "Unknown" })
        {
            var manager = new LocalizationManager();
            if (!manager.LoadData(text, language)) continue;
            foreach (var column in manager.localizationData_2!.data)
                foreach (var id in column.Value.Keys)
                {
                    manager.GetText(id, "");
                    manager.GetFont(id, null);
                    manager.GetSprite(id, null);
                }
        }
    }

    // ---- the settings file ----

    /// <summary>The stored settings file opened by a fresh store, every kind of value read back, then saved again.</summary>
    static void Settings(byte[] input)
    {
        var folder = Path.Combine(Scratch.Value, "settings");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllBytes(file, input);
        var store = new SettingsStore(file, Quiet);
        foreach (var key in new[] { "BgMusic", "Rate Us Native", "Rate Us Done", "MoreAppsVersion", "" })
        {
            store.GetInt(key, 1);
            store.GetFloat(key, 1f);
            store.GetString(key, "");
            store.HasKey(key);
        }
    }

    // ---- the bundle archive ----

    /// <summary>Checked, opened, every asset it lists loaded, then unloaded, as the asset manager does.</summary>
    static void Bundle(byte[] input)
    {
        AssetBundle.Validate(input, out _);
        var bundle = AssetBundle.LoadFromMemory(SharedWorld.Value, input, "fuzz");
        if (bundle == null) return;
        try
        {
            foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
            bundle.LoadAsset("missing");
        }
        finally { bundle.Unload(true); }
    }

    // ---- the video container and its frames ----

    /// <summary>Demuxed as a clip is prepared, then its first frames decoded as the frame worker decodes them.</summary>
    static void Mp4(byte[] input)
    {
        VideoIndex index;
        try { index = Mp4Demuxer.Read(new MemoryStream(input, writable: false)); }
        catch (VideoFormatException) { return; }
        _ = index.Length;
        _ = index.FrameRate;
        index.FrameAt(0.5);
        index.KeyFrameAtOrBefore(index.FrameCount - 1);
        var jpeg = new JpegDecoder();
        var mpeg1 = new Mpeg1Decoder();
        var pixels = new byte[checked(index.Width * index.Height * 4)];
        var compressed = new byte[index.MaxFrameSize];
        for (int frame = 0; frame < Math.Min(index.FrameCount, 3); frame++)
        {
            long offset = index.FrameOffset(frame);
            int size = index.FrameSize(frame);
            if (offset < 0 || offset + size > input.Length) continue; // the worker reports the file ending inside the frame
            Array.Copy(input, offset, compressed, 0, size);
            try
            {
                if (index.IntraOnly) jpeg.Decode(compressed, size, pixels, index.Width, index.Height);
                else mpeg1.Decode(compressed, size, pixels, index.Width, index.Height);
            }
            catch (VideoFormatException) { }
            index.FrameTime(frame);
        }
    }

    /// <summary>One frame of the size its own header gives (a small stand-in when it gives none).</summary>
    static void Jpeg(byte[] input)
    {
        var (width, height) = FrameSize(input);
        var pixels = new byte[width * height * 4];
        try { new JpegDecoder().Decode(input, input.Length, pixels, width, height); }
        catch (VideoFormatException) { }
    }

    /// <summary>
    /// An MPEG-1 stream cut into frames at its picture headers and decoded in order by one decoder, as the frame worker
    /// hands them over; the size is the first sequence header's, within a small cap (a clip's index states it).
    /// </summary>
    static void Mpeg1(byte[] input)
    {
        var (width, height) = SequenceSize(input);
        var decoder = new Mpeg1Decoder();
        var pixels = new byte[width * height * 4];
        int start = 0, frames = 0;
        while (start < input.Length && frames++ < 64)
        {
            int next = NextPicture(input, start);
            var frame = input[start..next];
            try { decoder.Decode(frame, frame.Length, frames % 2 == 0 ? null : pixels, width, height); }
            catch (VideoFormatException) { decoder.Reset(); }
            start = next;
        }
    }

    static (int, int) SequenceSize(byte[] b)
    {
        for (int i = 0; i + 6 < b.Length; i++)
            if (b[i] == 0 && b[i + 1] == 0 && b[i + 2] == 1 && b[i + 3] == 0xB3)
            {
                int w = (b[i + 4] << 4) | (b[i + 5] >> 4), h = ((b[i + 5] & 15) << 8) | b[i + 6];
                if (w is > 0 and <= 512 && h is > 0 and <= 512) return (w, h);
                break;
            }
        return (32, 32);
    }

    // The start of the picture after the one at (or after) from, or the end; a sequence or group header goes with the
    // picture it comes before.
    static int NextPicture(byte[] b, int from)
    {
        bool seen = false;
        for (int i = from; i + 3 < b.Length; i++)
        {
            if (b[i] != 0 || b[i + 1] != 0 || b[i + 2] != 1) continue;
            int code = b[i + 3];
            if (code == 0x00)
            {
                if (seen) return i;
                seen = true;
            }
            else if (code is 0xB3 or 0xB8 && seen)
            {
                return i;
            }
        }
        return b.Length;
    }

    // A clip's index always states the frame size; here the first start-of-frame marker states it, within the demuxer's cap.
    static (int, int) FrameSize(byte[] b)
    {
        for (int i = 0; i + 8 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] is 0xC0 or 0xC1 or 0xC2)
            {
                int h = (b[i + 5] << 8) | b[i + 6], w = (b[i + 7] << 8) | b[i + 8];
                if (w is > 0 and <= 1024 && h is > 0 and <= 1024) return (w, h);
                break;
            }
        return (16, 16);
    }

    // ---- pictures ----

    /// <summary>Sized from its header, decoded, then scaled to an icon, as the catalogue's icons are.</summary>
    static void Image(byte[] input)
    {
        ImageData.TryReadSize(input, out _, out _);
        try
        {
            var image = ImageData.Decode("fuzz", input);
            image.Resized(64, 64);
        }
        catch (InvalidDataException) { }
    }

    // ---- sounds ----

    /// <summary>A clip over WAV or Ogg bytes, as a bundle's clip or a resource file is read.</summary>
    static void Audio(byte[] input)
    {
        try
        {
            var clip = AudioClip.FromBytes("fuzz", input);
            _ = clip.ToString();
        }
        catch (InvalidDataException) { }
    }

    // ---- shared ----

    // Made on first use: under afl-fuzz, instrumented code may only run once the fuzzer has set up its coverage map.
    static EngineLog Quiet => quiet.Value;
    static readonly Lazy<EngineLog> quiet = new(() => new EngineLog());

    static readonly Lazy<string> Scratch = new(() => Directory.CreateTempSubdirectory("quillby-fuzz-").FullName);

    static readonly Lazy<World> SharedWorld = new(() =>
    {
        var root = Scratch.Value;
        Directory.CreateDirectory(Path.Combine(root, "assets", "Resources"));
        return new World(Quiet, new DataPaths(Quillby.QuillbyApp.Identity, Path.Combine(root, "data"), Path.Combine(root, "assets")), new HeadlessBackend(), seed: 1);
    });

    // The parser's own exception, not reflection's wrapper, is what a caller would see.
    static object? Invoke(MethodInfo method, object? target, object?[] args)
    {
        try { return method.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
