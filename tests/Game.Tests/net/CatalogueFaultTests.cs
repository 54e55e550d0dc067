/*
 * Runs both catalogue handlers against the faults, placed on the whole host or on one new icon,
 * and checks what is shown, recorded and left on disk. Of turns a Handler into a Kind, a set of
 * paths and delegates, so that one test body serves both types. Cases builds the matrix, Run
 * creates a handler and waits for it to end, and Served supplies the sample catalogue from which a
 * new edition is made. Where an earlier cache is wanted, a healthy run must come before the fault
 * is applied.
 */
using System.Text.Json.Nodes;
using Engine;
using KidsAppPlugin.Modules.MoreApps;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using NimbraPlugin;
using TestSupport;

namespace Game.Tests.net;

/// <summary>The two JSON catalogues (the home strip's and the partner's) and their icons against a faulty host.</summary>
public class CatalogueFaultTests
{
    public enum Handler { Home, Partner }

    /// <summary>Where the fault sits: the whole host, with or without an earlier complete cache, or one new icon of a new edition.</summary>
    public enum Where { HostWithCache, HostNoCache, NewIcon }

    /// <summary>
    /// The delegates take a plain Behaviour and cast it, so a Kind may only be given handlers that
    /// its own Place created.
    /// </summary>
    sealed record Kind(string Version, string Json, string Icons, Func<World, Behaviour> Place, Func<Behaviour, bool> Shown,
        Func<Behaviour, int> Count, Func<Behaviour, bool> CacheComplete, Func<string, bool> Failed);

    /// <summary>
    /// Failed recognises a handler that gave up by the start of its log line; for the partner, a
    /// line that starts with a RequestResult name counts as well.
    /// </summary>
    static Kind Of(Handler h) => h == Handler.Home
        ? new("/versionInfo/Quillby_MoreApps.txt", "/Json/Quillby_MoreApps.json", "/MoreApps/Icons/",
            w => w.CreateObject<MoreAppsHandler>("MoreAppsHandler"), b => ((MoreAppsHandler)b).CanShowMoreApps,
            b => ((MoreAppsHandler)b).GetMoreApps().Count, b => ((MoreAppsHandler)b).CheckLocalFiles(),
            l => l.StartsWith("MoreApps version check failed", StringComparison.Ordinal)
                || l.StartsWith("MoreApps catalogue download failed", StringComparison.Ordinal)
                || l.StartsWith("MoreApps icon download failed", StringComparison.Ordinal))
        : new("/versionInfo/Tumbletot_MoreApps.txt", "/Json/Tumbletot_MoreApps.json", "/Tumbletot/Icons/",
            w => w.CreateObject<Tumbletot_MoreAppsHandler>("Tumbletot_MoreAppsHandler"), b => ((Tumbletot_MoreAppsHandler)b).CanShowMoreApps,
            b => ((Tumbletot_MoreAppsHandler)b).GetMoreApps().Count, b => ((Tumbletot_MoreAppsHandler)b).CheckLocalFiles(),
            l => l.StartsWith("Partner apps version check failed", StringComparison.Ordinal)
                || l.StartsWith("Partner apps catalogue download failed", StringComparison.Ordinal)
                || Enum.GetNames<RequestResult>().Any(r => l.StartsWith(r, StringComparison.Ordinal)));

    public static TheoryData<Handler, Fault, Where> Cases()
    {
        var data = new TheoryData<Handler, Fault, Where>();
        foreach (var h in Enum.GetValues<Handler>())
            foreach (var f in Enum.GetValues<Fault>().Where(f => f != Fault.None))
                foreach (var w in Enum.GetValues<Where>())
                    if (!(w == Where.NewIcon && f == Fault.Refused)) // a refused host refuses the version file too: that is HostWithCache
                        data.Add(h, f, w);
        return data;
    }

    /// <summary>
    /// Returns on either outcome, shown or failed, so the caller must check which one it got.
    /// </summary>
    static Behaviour Run(NetFixture f, Kind k, string what)
    {
        var handler = k.Place(f.T.World);
        f.Until(() => k.Shown(handler) || f.T.Infos.Any(k.Failed), what);
        return handler;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_faulty_host_leaves_the_last_complete_cache_or_nothing_and_never_a_half_file(Handler which, Fault fault, Where where)
    {
        using var f = new NetFixture();
        var k = Of(which);
        string version = "";
        if (where != Where.HostNoCache)
        {
            var warm = Run(f, k, "the healthy host did not fill the cache");
            Assert.True(k.Shown(warm));
            // The warm handler is removed at once, so the second one starts from the stored files
            // and settings.
            f.T.World.DestroyImmediate(warm.GameObject);
            f.T.Frames(1);
            version = f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref);
            Assert.NotEqual("", version);
        }
        // Taken after the warm run, so the later comparison covers exactly what that run stored.
        var before = f.Files("Storage");
        const int SampleApps = 4;

        if (where == Where.NewIcon)
        {
            // A new edition whose last icon is the faulty one: every icon before it downloads again.
            var json = JsonNode.Parse(Served(f, k.Json))!;
            var apps = json["moreApps"]!.AsArray();
            // A JsonNode can have only one parent, so the last entry is cloned before it is
            // changed and added again.
            var extra = apps[^1]!.DeepClone();
            extra["imageLink"] = f.Server.Url + k.Icons + "New.png";
            apps.Add(extra);
            f.Server.Serve(k.Json, json.ToJsonString(), "application/json");
            f.Server.Serve(k.Version, "2");
            f.Server.Serve(k.Icons + "New.png", File.ReadAllBytes(NetFixture.RepoPath("tools", "CatalogueHost", "sample", "MoreApps", "Icons", "Stories.png")), "image/png");
            // The icon has a good answer behind it and the fault is limited to its path, so
            // version, catalogue and other icons still arrive.
            f.Apply(fault, p => p == k.Icons + "New.png");
        }
        else f.Apply(fault);

        var handler = Run(f, k, "the handler neither showed its list nor gave up");

        // Only HostWithCache shows the list, with 4 apps. For NewIcon the handler learns of the
        // new edition, fails on its icon and shows 0, although the old cache stays complete on
        // disk.
        bool fromCache = where == Where.HostWithCache;
        Assert.Equal(fromCache, k.Shown(handler));
        Assert.Equal(fromCache ? SampleApps : 0, k.Count(handler));
        Assert.Equal(version, f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref)); // no new edition recorded
        f.AssertFiles("Storage", before); // no half icon, no new catalogue, no leftover
        Assert.Equal(where != Where.HostNoCache, k.CacheComplete(handler)); // the earlier cache still carries the next start
        // The bound is 64 MiB, twice the cap, which leaves room for bytes sent before the reader
        // stops.
        Assert.InRange(f.Server.MostInOneAnswer, 0, 64L << 20); // reading stopped near the downloads' cap of 32 MiB
    }

    /// <summary>
    /// The path starts with a slash, so it is appended as text; Path.Combine would drop the folder
    /// before it. The sample's host is replaced so that icon requests reach this server.
    /// </summary>
    static string Served(NetFixture f, string path)
    {
        var sample = NetFixture.RepoPath("tools", "CatalogueHost", "sample") + path;
        return File.ReadAllText(sample).Replace("http://127.0.0.1:8765", f.Server.Url, StringComparison.Ordinal);
    }
}
