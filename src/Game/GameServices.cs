using Engine;
using Library.Extensions;
using NimbraPlugin;
using Quillby.UI;

namespace Quillby;

/// <summary>
/// The one place the game's services meet their world, once at start, before the first scene: the readers of the
/// content documents, the foundation's random generator and log, the storage roots, the plug-in configuration, the
/// templates the screens copy by path, the coloring assets and the analytics sink. Nothing binds them again later.
/// </summary>
public static class GameServices
{
    /// <summary>The analytics stand-in's events, one JSON line each, in the persistent data folder.</summary>
    public const string AnalyticsEventsFile = "AnalyticsEvents.jsonl";

    public static void Bind(World world)
    {
        Engine.Content.Json.AddTypeInfo(GameJson.Default);
        Engine.Content.Json.AddTypeInfo(ColoringJson.Default);
        Foundation.Use(world);
        StorageManager.Bind(world);
        StorageManager.Download = (w, url) => new ShippedFileDownload(DownloadRequest.Get(w, url));
        NimbraPluginConfig.Bind(world);
        KioskGate.Bind(world);
        RegisterTemplates(world);
        SpriteColoring.ColoringAssets.Register(world);
        AnalyticsHandler.Attach(world, new Platform.Analytics.AnalyticsClient(
            Path.Combine(world.Paths.PersistentDataPath, AnalyticsEventsFile), world.Log));
    }

    /// <summary>The templates the screens copy by path, each built by the screen it belongs to.</summary>
    public static void RegisterTemplates(World world)
    {
        LetterTemplates.Register(world);
        ItemPanels.Register(world);
        StarBurst.Register(world);
        SentenceTemplates.Register(world);
    }

    /// <summary>The plug-in's download request as the storage manager waits on it.</summary>
    sealed class ShippedFileDownload(DownloadRequest request) : StorageManager.ITextDownload
    {
        public bool IsDone => request.IsDone;
        public float Progress => request.Progress;
        public bool Succeeded => request.Succeeded;
        public string Text => request.Text;
        public string? Error => request.Error;
    }
}
