/*
 * Registers two scenes with the same builder once, then times loading them in turn, so every
 * measured call builds all its objects anew.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Building and loading a scene of 500 objects, replacing the previous one.</summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    BenchWorld bench = null!;
    int next;

    [Params(500)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchWorld();
        for (int s = 0; s < 2; s++)
        {
            bench.World.Scenes.Register($"Scene{s}", w =>
            {
                var root = w.CreateObject("Root");
                // Starts at 1 because the root counts too: with 500 objects, 450 items hang under
                // it and 49 (10, 20 to 490) have no parent.
                for (int i = 1; i < Objects; i++)
                {
                    var go = w.CreateObject("Item", i % 10 == 0 ? null : root.Transform);
                    go.AddComponent<Spinner>();
                }
            });
        }
        bench.World.Scenes.Load(0);
    }

    [Benchmark]
    public void BuildAndLoad()
    {
        // Flips between 0 and 1; Setup loaded 0, so the first call loads 1.
        next ^= 1;
        bench.World.Scenes.Load(next);
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}
