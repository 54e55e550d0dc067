using Quillby;
using Quillby.Scenes;
using TestSupport;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>A fresh world with the game's scenes and shipped assets, after the game's static state was reset.</summary>
public static class GameWorld
{
    public static string AssetsPath => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <param name="backend">the screen to run on; the test world's default when none</param>
    public static TestWorld Create(Engine.Hosting.IBackend? backend = null, string dataFolder = "data")
    {
        StaticState.ResetAll();
        var t = new TestWorld(backend, assetsPath: AssetsPath, dataFolder: dataFolder);
        BuildList.Register(t.World);
        return t;
    }
}
