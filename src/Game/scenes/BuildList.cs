using Engine;

namespace Quillby.Scenes;

/// <summary>The scenes of the game in build order; the first one is where the game starts.</summary>
public static class BuildList
{
    public static void Register(World world)
    {
        Library.Extensions.Foundation.Use(world);
        world.Scenes.Register(new SandboxScene());
        world.Scenes.Register(new SandboxNextScene());
        world.Scenes.Register(new GalleryScene());
    }
}
