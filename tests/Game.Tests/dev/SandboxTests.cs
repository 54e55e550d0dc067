/*
 * Plays the sandbox scenes inside a test world, driven either by a parsed input script or by
 * direct calls on the scene changer. A test creates its world, loads the starting scene, then
 * steps frames until the script ends or the wanted scene is active. The checks afterwards look at
 * logged errors, the saved screenshot, surviving objects or the number of loads.
 */
using Engine.Scripting;
using Quillby.Scenes;

namespace Game.Tests.dev;

public class SandboxTests
{
    [Fact]
    public void The_sample_road_plays_through_in_process()
    {
        using var t = GameWorld.Create();
        // The current directory belongs to the whole process, so it is put back in the finally
        // block even when an assertion fails.
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = t.Paths.PersistentDataPath; // the script saves a screenshot beside it
        try
        {
            var script = ScriptParser.ParseFile(Path.Combine(AppContext.BaseDirectory, "scripts", "sandbox.txt"));
            var player = ScriptPlayer.Start(t.World, script, "sandbox.txt");
            t.World.Scenes.Load(SandboxScene.SceneName);
            Assert.True(player.RunToEnd(), player.Failure);
            Assert.Empty(t.Errors);
            Assert.True(File.Exists(Path.Combine(t.Paths.PersistentDataPath, "out", "sandbox-next.png")));
        }
        finally { Environment.CurrentDirectory = previous; }
    }

    [Fact]
    public void Coming_back_keeps_one_scene_changer_alive()
    {
        using var t = GameWorld.Create();
        var w = t.World;
        w.Scenes.Load(SandboxScene.SceneName);
        var first = SceneChanger.Instance;
        first!.Change(SandboxNextScene.SceneName);
        t.FramesUntil(() => w.Scenes.ActiveScene.Name == SandboxNextScene.SceneName);
        first.Change(SandboxScene.SceneName);
        t.FramesUntil(() => w.Scenes.ActiveScene.Name == SandboxScene.SceneName);
        t.Frames(1);

        Assert.Same(first, SceneChanger.Instance);
        // The starting scene has now been loaded twice; a second changer left over from the reload
        // would make this search return two.
        Assert.Single(w.FindAll("SceneChanger"));
        Assert.Same(w.Scenes.KeptScene, first.GameObject.Scene);
    }

    [Fact]
    public void A_second_tap_during_a_load_starts_no_second_load()
    {
        using var t = GameWorld.Create();
        var w = t.World;
        w.Scenes.Load(SandboxScene.SceneName);
        int loads = 0;
        // Attached after the first Load, so the 1 expected below is the load started by the taps.
        w.Scenes.SceneLoaded += _ => loads++;
        var player = ScriptPlayer.Start(w, ScriptParser.Parse("""
            tap PlayButton
            tap PlayButton
            expect-scene SandboxNext
            wait 1
            """, "double-tap"), "double-tap");
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.Equal(1, loads);
    }
}
