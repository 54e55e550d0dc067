using Engine;

namespace Quillby.Scenes;

/// <summary>The scenes of the game in build order: the splash first, the home screen second, then the others by name.</summary>
public static class BuildList
{
    /// <summary>Binds the game's services to <paramref name="world"/> and lists its scenes: what a start does before the first scene.</summary>
    public static void Register(World world)
    {
        GameServices.Bind(world);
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
        world.Scenes.Register(new LessonScene());
    }
}
