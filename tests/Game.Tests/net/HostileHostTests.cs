using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scripting;
using Engine.UI;
using Engine.Video;
using Game.Tests.kidsapp;
using Game.Tests.plugin;
using KidsAppPlugin.Modules.MoreApps;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using NimbraPlugin;
using NimbraPlugin.MoreApps;
using NimbraPlugin.UI.Parentalgate;
using Quillby.Scenes;
using Xunit.Abstractions;

namespace Game.Tests.net;

/// <summary>
/// The whole hostile set from one host on 127.0.0.1, played through the screens that read it: what the game holds
/// decoded and keeps on disk stays within each budget, and no mail link reaches the system's opener.
/// </summary>
public class HostileHostTests(ITestOutputHelper output)
{
    const int Visits = 6;

    // Some 65 KB on the wire, 64 MiB decoded.
    static readonly byte[] Huge = MoreAppsMemoryTests.FlatPng(4096, 4096);

    static string Json(string url, IEnumerable<string> iconPaths) =>
        "{\"moreApps\":[" + string.Join(",", iconPaths.Select(p =>
            $"{{\"imageLink\":\"{url}{p}\",\"storeLink\":{System.Text.Json.JsonSerializer.Serialize(CatalogueFixture.HostileMail)}}}")) + "]}";

    static string XmlMail => System.Security.SecurityElement.Escape(CatalogueFixture.HostileMail);

    /// <summary>A playable clip grown to <paramref name="size"/> bytes by a free box at its end, which players skip.</summary>
    static byte[] Padded(byte[] clip, int size)
    {
        var bytes = new byte[size];
        clip.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(clip.Length), (uint)(size - clip.Length));
        "free"u8.CopyTo(bytes.AsSpan(clip.Length + 4));
        return bytes;
    }

    /// <summary>A bundle of <paramref name="count"/> pictures, each claiming 4096 x 4096 pixels.</summary>
    static byte[] Bundle(int count)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var names = Enumerable.Range(0, count).Select(i => $"p{i}.png").ToList();
            void Add(string name, byte[] body)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(body);
            }
            Add("manifest.json", Encoding.UTF8.GetBytes("{\"format\":1,\"name\":\"hostile\",\"assets\":["
                + string.Join(",", names.Select(n => $"{{\"name\":\"{n}\",\"kind\":\"picture\"}}")) + "]}"));
            foreach (var n in names) Add(n, Huge);
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Watches, every frame and between frames, the managed heap and the decoded promotion pictures each screen
    /// holds: each distinct picture once, with the largest side among them.
    /// </summary>
    sealed class Meter : Behaviour
    {
        public long PeakManaged;

        /// <summary>Each road's part: the peak heap seen during it, and the heap still live at its end, after a full collection.</summary>
        public readonly List<(string Part, long Peak, long Live)> Parts = new();
        long partPeak;

        public void EndPart(string part)
        {
            Managed();
            Parts.Add((part, Interlocked.Exchange(ref partPeak, 0), GC.GetTotalMemory(forceFullCollection: true)));
        }

        public readonly Dictionary<string, (long Bytes, int Side)> Peak = new() { ["home strip"] = default, ["partner screen"] = default, ["thumb and strip"] = default };
        volatile bool stop;
        Thread? sampler;

        public void StartSampling()
        {
            sampler = new Thread(() =>
            {
                while (!stop)
                {
                    Managed();
                    Thread.Sleep(2);
                }
            }) { IsBackground = true };
            sampler.Start();
        }

        public void StopSampling()
        {
            stop = true;
            sampler?.Join();
        }

        void Managed()
        {
            long now = GC.GetTotalMemory(false);
            Raise(ref PeakManaged, now);
            Raise(ref partPeak, now);
        }

        static void Raise(ref long peak, long now)
        {
            long seen;
            while (now > (seen = Interlocked.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
        }

        protected override void LateUpdate()
        {
            Managed();
            var objects = World.AllObjects(includeInactive: true).ToList();
            Note("home strip", MoreAppsHandler.Instance?.GetMoreApps().Select(a => a.sprite?.Texture) ?? []);
            Note("partner screen", objects.Where(o => o.Name.StartsWith("PartnerApp", StringComparison.Ordinal)).Select(o => o.GetComponent<Image>()?.Sprite?.Texture));
            Note("thumb and strip", objects.Where(o => o.Name == MoreAppsThumb.ThumbObjectName || o.Name.StartsWith(MoreAppsThumb.StripButtonPrefix, StringComparison.Ordinal))
                .Select(o => o.GetComponent<Image>()?.Sprite?.Texture).Append(PluginManager.Instance?.MoreAppsThumb?.buttonThumbSprite?.Texture));
        }

        void Note(string screen, IEnumerable<Texture?> textures)
        {
            var held = textures.OfType<Texture>().Distinct().ToList();
            long bytes = held.Sum(t => (long)t.Width * t.Height * 4);
            int side = held.Select(t => Math.Max(t.Width, t.Height)).DefaultIfEmpty(0).Max();
            var (b, s) = Peak[screen];
            Peak[screen] = (Math.Max(b, bytes), Math.Max(s, side));
        }
    }

    static long FolderBytes(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;

    // Every road's mail link, tried and refused, each once.
    static int MailRefused(CatalogueFixture f) =>
        f.T.Errors.Count(e => e.Contains("refused to open", StringComparison.Ordinal) && e.Contains("attach=", StringComparison.Ordinal));

    static void Play(CatalogueFixture f, string script)
    {
        var player = ScriptPlayer.Start(f.T.World, ScriptParser.Parse(script, "hostile"), "hostile");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    [Fact]
    public void The_whole_hostile_set_played_through_its_screens_ends_within_every_budget_and_opens_no_mail()
    {
        using var f = new CatalogueFixture(backend: new HeadlessBackend(2048, 1536));
        var world = f.T.World;
        world.Deployment.Override(NimbraPluginConfig.Keys.PromotionThumb, "true");
        // No advert is due on the way: a full-window one would take the taps of the road.
        world.Deployment.Override(KidsAppPlugin.Scripts.AdsHandler.EnabledKey, "false");
        world.Network.Override = true;
        world.Resources.PreloadOnWorkers = true; // decoding on workers, as in the window

        // The home catalogue: 20 different large icons, then many entries naming one huge picture.
        var big = MoreAppsMemoryTests.FlatPng(1024, 1024);
        var bigIcons = Enumerable.Range(0, 20).Select(i => $"/hostile/big{i}.png").ToList();
        foreach (var p in bigIcons) f.Serve(p, big);
        f.Serve("/hostile/huge.png", Huge);
        f.Serve("/Json/Quillby_MoreApps.json", Json(f.Url, bigIcons.Concat(Enumerable.Repeat("/hostile/huge.png", 80))));

        // The partner catalogue: more entries than shown, naming a few huge pictures.
        var partnerIcons = Enumerable.Range(0, 4).Select(i => $"/partner/p{i}.png").ToList();
        foreach (var p in partnerIcons) f.Serve(p, Huge);
        f.Serve("/Json/Tumbletot_MoreApps.json", Json(f.Url, Enumerable.Range(0, 70).Select(i => partnerIcons[i % partnerIcons.Count])));

        // The thumbnail catalogue: a huge thumb picture, and a huge strip icon after three ordinary ones.
        f.Serve("/hostile/thumb.png", Huge);
        f.Serve("/hostile/strip.png", Huge);
        f.Serve("/xmlForThumbs/Quillby_Android.xml",
            $"<LOAD><Img priority=\"1\" scale=\"0.2\" Align=\"bottomright\" Imagelink=\"{f.Url}/hostile/thumb.png\" ImageClicklink=\"{f.Url}/html/Quillby_Thumb.html\"/><Icon>"
            + string.Concat(new[] { "/Thumbs/Coloring.png", "/Thumbs/Stories.png", "/Thumbs/Toddlers.png", "/hostile/strip.png" }
                .Select(p => $"<Bottom Imagelink=\"{f.Url}{p}\" ImageClicklink=\"{XmlMail}\"/>"))
            + "</Icon></LOAD>");

        // A bundle of 40 such pictures, and a promotion video on every visit, together past the video cache.
        f.Serve("/AssetBundles/hostile.bundle", Bundle(40));
        var clip = f.ServedBytes("/VideoMoreapps/Pellaroo.mp4");
        var video = VideoSettings.Of(world);
        int clipBytes = (int)(video.CacheBudgetBytes * 3 / 16); // six visits: past the budget
        for (int v = 1; v <= Visits; v++) f.Serve($"/hostile/visit{v}.mp4", Padded(clip, clipBytes));

        var meter = world.CreateObject<Meter>("Meter");
        world.Scenes.KeepAlive(meter.GameObject);
        meter.StartSampling();
        long before = GC.GetTotalMemory(true);
        try
        {
            // The partner screen: its icons, and a store link that is a mail draft with a file attached.
            world.Scenes.Load(SceneNames.PartnerApps);
            f.RunUntil(() => world.Find("MoreAppPanel") is { ActiveInHierarchy: true }, "the partner list was not shown");
            Assert.Equal(MoreAppsHandler.MaxEntries, TumbletotScrollhandler.Instance!.contentTransform!.ChildCount);
            Play(f, "frames 2\ntap PartnerApp32\nframes 2"); // the row is centred: its middle entry is on screen
            Assert.Equal(1, MailRefused(f));
            meter.EndPart("the partner screen, downloading");
            Play(f, "tap PlayButton\nexpect-scene Scene0_HomeScreen within 5\nwait 2"); // the curtain swallows taps until it is open

            // Home: the strip of the maker's apps, the thumb and its strip.
            f.RunUntil(() => MoreAppsScrollHandler.Instance is { moreAppPanel.ActiveInHierarchy: true }, "the home strip was not shown");
            var thumb = PluginManager.Instance!.MoreAppsThumb!;
            f.RunUntil(() => thumb.readyToDisplay && world.Find("Canvas/Background") is { ActiveSelf: true }, "the thumb's strip was not shown");
            Assert.Equal(MoreAppsHandler.MaxEntries, MoreAppsHandler.Instance!.GetMoreApps().Count);
            MoreAppsScrollHandler.Instance!.contentTransform!.GetChild(0).GetComponent<Button>()!.OnClick.Invoke();
            Play(f, "frames 2");
            Play(f, Panels.TypeAnswer(ParentalGate.Instance!)); // the gate passed: the mail draft is refused all the same
            Assert.Equal(2, MailRefused(f));
            Play(f, "wait 2\ntap Background/MoreAppsBottom_0\nframes 2");
            Assert.Equal(3, MailRefused(f));

            meter.EndPart("home with its strip, the thumb and its strip, downloading");

            // The bundle, fetched as a screen would ask for it.
            var manager = PluginManager.Instance!.GetAssetManager(f.Url + "/AssetBundles/");
            var fetching = PluginManager.Instance!.StartRoutine(manager.DownloadOrLoadAssetBundle("hostile.bundle"));
            f.RunUntil(() => !fetching.IsRunning, "the bundle routine did not end");
            Assert.Null(manager.assetBundle);
            meter.EndPart("the bundle");

            // The categories again and again, each visit with a new promotion video.
            for (int v = 1; v <= Visits; v++)
            {
                f.Serve("/VideoMoreapps/xmlForVideos/Quillby_Android.xml",
                    $"<LOAD><Link AppName=\"Visit {v}\" VideoLink=\"{f.Url}/hostile/visit{v}.mp4\" AppLink=\"{XmlMail}\"/></LOAD>");
                Play(f, "tap PlayButton\nexpect-scene Scene1_SelectionScreen within 5");
                var element = world.FindObjectOfType<MoreAppsVideo>()!;
                f.RunUntil(() => element.Screen is { IsPlaying: true, IsPrepared: true }
                    && element.GameObject.GetComponentInChildren<CanvasGroup>(true) is { Alpha: >= 1 }, $"visit {v}'s video did not show");
                Assert.InRange(FolderBytes(video.CacheFolder), 0, video.CacheBudgetBytes);
                Play(f, "wait 2\ntap MoreAppsVideo/Card\nframes 2");
                Assert.Equal(3 + v, MailRefused(f));
                Play(f, "back\nexpect-scene Scene0_HomeScreen within 5\nwait 2");
            }
            Assert.Equal(Visits, Enumerable.Range(1, Visits).Count(v => f.Count($"/hostile/visit{v}.mp4") == 1));
            meter.EndPart($"{Visits} visits of the categories and home, from the caches");

            // A new start: the splash finds the partner's cache complete and opens its screen from it.
            world.Scenes.Load(0);
            Play(f, "expect-scene Scene7_TumbletotMoreApps within 10");
            f.RunUntil(() => world.Find("MoreAppPanel") is { ActiveInHierarchy: true }, "the partner list was not shown from its cache");
            Play(f, "frames 5");
            meter.EndPart("the splash and the partner screen, from the cache");
        }
        catch
        {
            lock (f.T.Lines) foreach (var line in f.T.Lines.Where(l => !l.Text.StartsWith("Storelink", StringComparison.Ordinal)).TakeLast(60)) output.WriteLine(line.Text);
            throw;
        }
        finally { meter.StopSampling(); }

        string Storage(string folder) => Path.Combine(f.T.Paths.PersistentDataPath, folder);
        long IconsOf(string prefix) => Directory.GetFiles(Storage("Storage/MoreApps/Icons"), prefix + "*").Sum(p => new FileInfo(p).Length);
        var sizes = new (string Folder, long Bytes, long Budget)[]
        {
            ("Storage/MoreApps/Icons, the home catalogue's", IconsOf("big") + IconsOf("huge"), MoreAppsHandler.MaxCatalogueIconBytes),
            ("Storage/MoreApps/Icons, the partner catalogue's", IconsOf("p"), MoreAppsHandler.MaxCatalogueIconBytes),
            ("Storage/MoreApps/Icons", FolderBytes(Storage("Storage/MoreApps/Icons")), 2L * MoreAppsHandler.MaxCatalogueIconBytes),
            ("Storage/MoreApps (catalogues and records)", FolderBytes(Storage("Storage/MoreApps")) - FolderBytes(Storage("Storage/MoreApps/Icons")), 4L * MoreAppsHandler.MaxJsonBytes),
            ("MoreApps/Thumbs", FolderBytes(Storage("MoreApps/Thumbs")), MoreAppsThumb.MaxStripIconBytes),
            ("MoreApps/XmlForThumbs", FolderBytes(Storage("MoreApps/XmlForThumbs")), MoreAppsThumb.MaxXmlBytes),
            ("VideoCache", FolderBytes(video.CacheFolder), video.CacheBudgetBytes),
            ("DownloadedAssetBundles", FolderBytes(Storage("DownloadedAssetBundles")), Engine.Content.AssetBundleManifest.MaxFileBytes),
        };
        output.WriteLine($"managed heap: {before:N0} bytes at the start, {meter.PeakManaged:N0} at the peak seen (garbage not yet collected included)");
        foreach (var (part, peak, live) in meter.Parts) output.WriteLine($"  {part}: peak {peak:N0}, live at its end {live:N0}");
        foreach (var (screen, (bytes, side)) in meter.Peak) output.WriteLine($"decoded {screen}: peak {bytes:N0} bytes, largest side {side}");
        foreach (var (folder, bytes, budget) in sizes) output.WriteLine($"{folder}: {bytes:N0} bytes of {budget:N0}");

        Assert.InRange(meter.Peak["home strip"].Bytes, 1, MoreAppsHandler.MaxDecodedIconBytes);
        Assert.InRange(meter.Peak["home strip"].Side, 1, MoreAppsHandler.MaxIconSide);
        Assert.InRange(meter.Peak["partner screen"].Bytes, 1, MoreAppsHandler.MaxEntries * 256L * 256 * 4);
        Assert.InRange(meter.Peak["partner screen"].Side, 1, Tumbletot_MoreAppsHandler.Dimension);
        Assert.InRange(meter.Peak["thumb and strip"].Bytes, 1, 4L * MoreAppsHandler.MaxIconSide * MoreAppsHandler.MaxIconSide * 4);
        Assert.InRange(meter.Peak["thumb and strip"].Side, 1, MoreAppsHandler.MaxIconSide);
        foreach (var (folder, bytes, budget) in sizes) Assert.True(bytes <= budget, $"{folder}: {bytes} bytes, over its budget of {budget}");
        Assert.Equal(0, FolderBytes(Storage("DownloadedAssetBundles"))); // refused, so nothing is kept
        Assert.DoesNotContain(world.Urls.Opened, u => u.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase));
    }
}
