using Engine;

namespace Quillby.Scenes;

/// <summary>The scenes of the game in build order; the first one is where the game starts.</summary>
public static class BuildList
{
    public static void Register(World world)
    {
        Library.Extensions.Foundation.Use(world);
        ContentTemplates.Register(world);
        // Until the splash and the home screen arrive, the game opens on the gallery.
        world.Scenes.Register(new GalleryScene());
        world.Scenes.Register(new SandboxScene());
        world.Scenes.Register(new SandboxNextScene());
    }
}
