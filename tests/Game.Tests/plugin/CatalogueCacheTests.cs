/*
 * Checks that a version text as long as the cap is accepted and stored, while one a character
 * longer counts as a failed check and leaves the cached catalogue in use. Each case starts one
 * catalogue twice in the same world: the first start fills the cache and stores a version, the
 * second meets a replaced version text. Start hides how differently the three catalogues are
 * launched and returns whether each had something to show.
 */
using KidsAppPlugin.Modules.MoreApps;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using NimbraPlugin;
using NimbraPlugin.MoreApps;
using Quillby.Scenes;

namespace Game.Tests.plugin;

using Fixture = Game.Tests.kidsapp.CatalogueFixture;

/// <summary>The version check the three cached catalogues share, each driven the way its screen drives it.</summary>
public class CatalogueCacheTests
{
    public enum Catalogue { Home, Partner, Thumbs }

    static string VersionPath(Catalogue c) => c switch
    {
        Catalogue.Home => "/versionInfo/Quillby_MoreApps.txt",
        Catalogue.Partner => "/versionInfo/Tumbletot_MoreApps.txt",
        _ => "/versionInfo/Quillby_Android.txt",
    };

    /// <summary>
    /// Home and Partner store their version under the same key. They do not disturb each other here
    /// because each case has a fixture of its own and starts only one of them.
    /// </summary>
    static string VersionKey(Catalogue c) => c == Catalogue.Thumbs ? MoreAppsThumb.VersionKey : MoreAppsHandler.MoreAppVersionPref;

    /// <summary>One start of the catalogue, run until it has shown what it can; whether it shows its list or strip.</summary>
    static bool Start(Fixture f, Catalogue c)
    {
        switch (c)
        {
            case Catalogue.Home:
                {
                    // The wait also ends on a logged failure, so a check that fails with nothing
                    // to show returns false instead of waiting on. The flag is read from the
                    // handler after its removal.
                    var h = f.Start(h => h.CanShowMoreApps || f.T.Infos.Any(l => l.StartsWith("MoreApps version check failed", StringComparison.Ordinal)));
                    f.Remove(h);
                    return h.CanShowMoreApps;
                }
            case Catalogue.Partner:
                {
                    var h = f.Place<Tumbletot_MoreAppsHandler>(h => h.CanShowMoreApps || f.T.Infos.Any(l => l.StartsWith("Partner apps version check failed", StringComparison.Ordinal)));
                    f.Remove(h);
                    return h.CanShowMoreApps;
                }
            default:
                {
                    f.T.World.Scenes.Load(SceneNames.Home);
                    f.T.Frames(3);
                    // A new strip object for each start, so its ready flags begin afresh and only
                    // the stored settings and files can carry over.
                    var thumb = new MoreAppsThumb(f.T.World);
                    thumb.DisplayMoreAppsThumbBottom(PluginManager.Instance!.FetchCanvas());
                    thumb.DisplayMoreAppsThumb(PluginManager.Instance!.FetchCanvas(), 1);
                    // Both display calls above have to finish, and each leaves its own mark, so
                    // the wait asks for the two together.
                    f.RunUntil(() => thumb.readyToDisplay && thumb.xmlContentBottoms.Count > 0, "the strip was not read");
                    return thumb.xmlReady;
                }
        }
    }

    [Theory]
    [InlineData(Catalogue.Home, CatalogueCache.MaxVersionLength, true)]
    [InlineData(Catalogue.Home, CatalogueCache.MaxVersionLength + 1, false)]
    [InlineData(Catalogue.Partner, CatalogueCache.MaxVersionLength, true)]
    [InlineData(Catalogue.Partner, CatalogueCache.MaxVersionLength + 1, false)]
    [InlineData(Catalogue.Thumbs, CatalogueCache.MaxVersionLength, true)]
    [InlineData(Catalogue.Thumbs, CatalogueCache.MaxVersionLength + 1, false)]
    public void AVersionTextPastTheCapIsAFailedCheckAndTheCacheCarriesTheStart(Catalogue c, int length, bool kept)
    {
        using var f = new Fixture(backend: new Engine.Hosting.HeadlessBackend(2048, 1536));
        f.T.World.Deployment.Override(NimbraPluginConfig.Keys.PromotionThumb, "false");
        f.T.World.Network.Override = true;
        Assert.True(Start(f, c), "the first start did not fill the cache");
        // Kept because a rejected text must leave this stored version untouched.
        var first = f.T.World.Settings.GetString(VersionKey(c));

        var version = new string('v', length);
        f.Serve(VersionPath(c), version);
        // Has to be true on both sides of the cap: with an accepted text, and with a rejected one,
        // where the cached copy fills the screen.
        Assert.True(Start(f, c), "the next start showed nothing");

        Assert.Equal(kept ? version : first, f.T.World.Settings.GetString(VersionKey(c)));
        // The catalogues word the failure in two ways, so either line counts. Comparing with !kept
        // also demands that neither is logged when the text is exactly at the cap.
        Assert.Equal(!kept, f.T.Infos.Any(l => l.EndsWith("version check failed: the version text is too long", StringComparison.Ordinal)
            || l == $"Error: the version text is over {CatalogueCache.MaxVersionLength} characters"));
    }
}
