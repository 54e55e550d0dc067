using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Routines;

namespace Bench;

/// <summary>One headless frame with 1,000 updating behaviours and 1,000 routines waiting.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    BenchWorld bench = null!;

    [Params(1000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchWorld();
        var w = bench.World;
        for (int i = 0; i < Count; i++)
        {
            var spinner = w.CreateObject<Spinner>($"Spinner{i}");
            spinner.StartRoutine(Waiting(i));
        }
        for (int i = 0; i < 10; i++) w.RunFrame(); // past the first-frame calls: steady state
    }

    // Half wait for game time, half for a condition, the two kinds of wait the game uses most.
    static IEnumerator<Wait> Waiting(int i)
    {
        while (true)
        {
            if (i % 2 == 0) yield return Wait.Seconds(1e6f);
            else yield return Wait.Until(Never);
        }
    }

    static readonly Func<bool> Never = () => false;

    [Benchmark]
    public void Frame() => bench.World.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}
