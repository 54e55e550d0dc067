using BenchmarkDotNet.Attributes;
using Quillby.Scenes;

namespace Bench;

/// <summary>
/// A warm load of one of the shell's screens over itself, with its assets already in memory: the swap (old scene
/// destroyed, settings saved, new one built with its creation steps) and the new scene's first frame. Without the
/// curtain and its wait for a frame; `-- scenes` times the whole road, cold loads too.
/// </summary>
[MemoryDiagnoser]
public class ShellSceneBenchmarks
{
    ShellWorld shell = null!;

    [Params(SceneNames.Home, SceneNames.Selection, SceneNames.SubSelection, SceneNames.GamePlay)]
    public string Scene = SceneNames.Home;

    [GlobalSetup]
    public void Setup()
    {
        shell = new ShellWorld();
        shell.World.Scenes.Load(SceneNames.Home);
        shell.Frames(30);
        LoadAndFrame();
        shell.Check(Scene);
    }

    [Benchmark]
    public void LoadAndFrame()
    {
        shell.World.Scenes.Load(Scene); // outside a frame: at once
        shell.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        shell.Check(Scene); // a load that began to fail half way would have timed the wrong thing
        shell.Dispose();
    }
}
