using Engine;
using Engine.Storage;

namespace TestSupport;

/// <summary>The program's names as the game gives them, for tests that build an engine without the game.</summary>
public static class TestApp
{
    public static readonly AppIdentity Identity = new("Quillby", dataFolder: "Quillby", windowTitle: "Quillby");

    public static DataPaths Paths(string persistentDataPath, string assetsPath) => new(Identity, persistentDataPath, assetsPath);
}
