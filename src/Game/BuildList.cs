using Engine;

namespace Quillby.Scenes;

/// <summary>The scenes of the game in build order: the splash first, the home screen second, then the others by name.</summary>
public static class BuildList
{
    /// <summary>The analytics stand-in's events, one JSON line each, in the persistent data folder.</summary>
    public const string AnalyticsEventsFile = "AnalyticsEvents.jsonl";

    public static void Register(World world)
    {
        Engine.Content.Json.AddTypeInfo(GameJson.Default);
        Library.Extensions.Foundation.Use(world);
        ContentTemplates.Register(world);
        SpriteColoring.ColoringAssets.Register(world);
        AnalyticsHandler.Attach(world, new Platform.Analytics.AnalyticsClient(
            Path.Combine(world.Paths.PersistentDataPath, AnalyticsEventsFile), world.Log));
        world.Scenes.Register(new SplashScene());
        world.Scenes.Register(new HomeScene());
        world.Scenes.Register(new SelectionScene());
        world.Scenes.Register(new SubSelectionScene());
        world.Scenes.Register(new GamePlayScene());
        world.Scenes.Register(new VideoPlayScene());
        world.Scenes.Register(new PartnerAppsScene());
        // Developer scenes, opened with --scene.
        world.Scenes.Register(new GalleryScene());
        world.Scenes.Register(new DialogsScene());
        world.Scenes.Register(new SandboxScene());
        world.Scenes.Register(new SandboxNextScene());
        world.Scenes.Register(new AdsPreviewScene());
        world.Scenes.Register(new ColoringScene());
    }
}
