/*
 * Drives the game's file writers one per theory case and checks that each file was put in place
 * through the engine's atomic replace. An AtomicWrites recorder watches the fixture's data folder
 * from before the plugin is created. The switch then runs one writer and names the files it must
 * leave. The shared ending requires each of them to exist and to be among the recorded
 * replacements.
 */
using Engine.Content;
using Game.Tests.kidsapp;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using Library.Extensions;
using NimbraPlugin;
using NimbraPlugin.MoreApps;
using SpriteColoring;
using TestSupport;

namespace Game.Tests.storage;

/// <summary>Every cache, bundle and artwork write of the game replaces its file through the engine's one atomic step.</summary>
public class AtomicWritesTests
{
    [Theory]
    [InlineData("storage")]
    [InlineData("partner icon")]
    [InlineData("download cache")]
    [InlineData("bundle")]
    [InlineData("thumbnail catalogue")]
    [InlineData("artwork")]
    public void EveryGameWriterReplacesItsFileThroughTheStep(string writer)
    {
        using var f = new CatalogueFixture();
        var data = f.T.Paths.PersistentDataPath;
        // Created before the plugin so that files written while the plugin starts are recorded as
        // well as those of the case itself.
        using var writes = new AtomicWrites(data);
        PluginManager.CreateObject(f.T.World);
        f.T.Frames(1);
        StorageManager.Bind(f.T.World);
        string[] files;
        switch (writer)
        {
            case "storage":
                Assert.True(StorageManager.Write("MoreApps/a.json", "{}"));
                files = ["Storage/MoreApps/a.json"];
                break;
            case "partner icon":
                f.Place<Tumbletot_MoreAppsHandler>(h => h.CanShowMoreApps);
                files = ["Storage/MoreApps/Icons/Frog_Jump.png", "Storage/MoreApps/Tumbletot_MoreApps.json", "Storage/MoreApps/Tumbletot_MoreApps.json.version"];
                break;
            case "download cache":
                Assert.True(Utilities.SaveTextInPersistantStorage("Catalogue/deep/a.txt", "text"));
                files = ["Catalogue/deep/a.txt"];
                break;
            case "bundle":
                var manager = PluginManager.Instance!.GetAssetManager(f.Url + "/AssetBundles/");
                // The routine only advances as frames run, so RunUntil has to pump them before the
                // cached file can be looked for.
                var routine = PluginManager.Instance!.StartRoutine(manager.DownloadOrLoadAssetBundle("sample.bundle"));
                f.RunUntil(() => !routine.IsRunning, "the bundle routine did not end");
                files = ["DownloadedAssetBundles/sample.bundle"];
                break;
            case "thumbnail catalogue":
                f.T.World.Network.Override = true;
                var thumb = new MoreAppsThumb(f.T.World);
                var canvas = PluginManager.Instance!.FetchCanvas();
                thumb.DisplayMoreAppsThumbBottom(canvas);
                thumb.DisplayMoreAppsThumb(canvas, f.T.World.Scenes.ActiveScene.BuildIndex);
                // Both conditions are needed: the flag alone says nothing of the icons, which
                // reach the disk on their own time.
                f.RunUntil(() => thumb.xmlReady && File.Exists(Path.Combine(data, "MoreApps/Thumbs/Pellaroo.png")), "the strip's icons were not cached");
                files = ["MoreApps/XmlForThumbs/moreApps.xml", "MoreApps/Thumbs/Coloring.png"];
                break;
            default:
                // The pixel array fits the picture: 4 by 4 pixels at four bytes each is 64 bytes.
                Assert.True(PaintableScreenshot.WritePng(f.T.World, Path.Combine(data, "Test/A.png"), new ImageData("A", 4, 4, new byte[64])));
                files = ["Test/A.png"];
                break;
        }

        foreach (var file in files)
        {
            var path = Path.Combine(data, file);
            Assert.True(File.Exists(path), file);
            Assert.True(writes.Through(path), $"{file} was not replaced through the step; replaced: {string.Join(", ", writes.Replaced)}");
        }
        // Searches the whole data folder, so a temporary file left by the plugin's start fails the
        // case too, not just one beside the listed files.
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
