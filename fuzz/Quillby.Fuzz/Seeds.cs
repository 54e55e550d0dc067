/*
 * Writes starting inputs for the settings and bundle fuzz targets, each into a folder named after
 * its target, using the same store and packer as the program.
 */
using System.Text;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Storage;

namespace Quillby.Fuzz;

/// <summary>Seeds for the formats the code writes itself, made by its own writers so they stay real.</summary>
static class Seeds
{
    public static void Write(string root)
    {
        var settings = Directory.CreateDirectory(Path.Combine(root, "settings")).FullName;
        var store = new SettingsStore(Path.Combine(settings, "settings.json"), new EngineLog());
        // Int, float and string values are all stored, so the seed holds each kind the settings
        // target reads back.
        store.SetInt("BgMusic", 1);
        store.SetInt("Rate Us Native", 3);
        store.SetFloat("Volume", 0.75f);
        store.SetString("MoreAppsVersion", "1.2");
        store.Save();

        var bundles = Directory.CreateDirectory(Path.Combine(root, "bundle")).FullName;
        // Reads pictures and sounds already under root; if one is missing this throws, after the
        // settings seed is written.
        byte[] Asset(string file) => File.ReadAllBytes(Path.Combine(root, file));
        File.WriteAllBytes(Path.Combine(bundles, "assets.bundle"), AssetBundleBuilder.Pack("animals",
        [
            ("hello.txt", Encoding.UTF8.GetBytes("hello")),
            ("words.json", Encoding.UTF8.GetBytes("{\"textData\":[\"cat\"]}")),
            ("dot.png", Asset("image/rgba8.png")),
            ("beep.wav", Asset("audio/tone16.wav")),
        ]));
        File.WriteAllBytes(Path.Combine(bundles, "empty.bundle"), AssetBundleBuilder.Pack("none", []));
    }
}
