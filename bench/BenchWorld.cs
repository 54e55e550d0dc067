using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;

namespace Bench;

/// <summary>A headless world over a temporary folder, with no console output.</summary>
sealed class BenchWorld : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("quillby-bench-");
    readonly EngineLog log = new();

    public BenchWorld()
    {
        var paths = new DataPaths(Quillby.QuillbyApp.Identity, Path.Combine(root.FullName, "data"), Path.Combine(root.FullName, "assets"));
        World = new World(log, paths, new HeadlessBackend(), seed: 1);
    }

    public World World { get; }

    public void Dispose()
    {
        World.Dispose();
        log.Dispose();
        root.Delete(recursive: true);
    }
}

/// <summary>A behaviour that does a little work every frame.</summary>
sealed class Spinner : Behaviour
{
    public float Angle;

    protected override void Update() => Angle += World.Clock.DeltaTime;
}
