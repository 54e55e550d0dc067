/*
 * Checks how scenes are loaded, replaced and torn down, and on which frame each step happens.
 * WithTwoScenes registers "First" and "Second" and writes building and loading into a journal, to
 * which Recorder adds destruction, so one list shows the order of events across objects. A load
 * asked for between frames takes effect at once, one asked for during a frame waits for that
 * frame's end, and an asynchronous one completes a frame later still. Other tests cover unknown
 * scenes, a builder that throws, and the saving of settings on load and shutdown.
 */
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Scenes;

public class SceneTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static because the world creates the Recorder objects itself. A test that wants
        /// destruction entries sets it before loading and clears it at the end; while it is null,
        /// entries are dropped.
        /// </summary>
        public static List<string>? Journal;
        protected override void OnDestroy() => Journal?.Add($"{Name} destroyed");
    }

    /// <summary>
    /// Build indices follow the order of registration: "First" is 0 and "Second" is 1. The two ways
    /// of registering, by name and by definition, are both used.
    /// </summary>
    static TestWorld WithTwoScenes(List<string> journal)
    {
        var t = new TestWorld();
        t.World.Scenes.Register("First", w => w.CreateObject<Recorder>("FirstThing"));
        t.World.Scenes.Register(SceneDefinition.Create("Second", w =>
        {
            var a = w.CreateObject("A");
            var b = w.CreateObject<Recorder>("B");
            // Written after A and B are made, so two roots means that nothing of the old scene,
            // nor a kept object, is counted in the new one.
            journal.Add($"building Second with {w.Scenes.ActiveScene.RootCount} roots, active {w.Scenes.ActiveScene.Name}");
        }));
        t.World.Scenes.SceneLoaded += s => journal.Add($"loaded {s.Name} #{s.BuildIndex} at frame {t.World.Clock.FrameCount}");
        return t;
    }

    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame_and_kept_objects_survive()
    {
        var journal = new List<string>();
        Recorder.Journal = journal;
        using var t = WithTwoScenes(journal);
        var w = t.World;
        Assert.True(w.Scenes.Load("First"));
        var keeper = w.CreateObject<Host>("Keeper");
        w.Scenes.KeepAlive(keeper.GameObject);
        // Made after KeepAlive and never passed to it: the child must survive through its parent
        // alone.
        var child = w.CreateObject("KeeperChild", keeper.Transform);
        SceneLoadOperation? op = null;
        IEnumerator<Wait> Change()
        {
            op = w.Scenes.LoadAsync("Second");
            yield return Wait.For(op!);
            journal.Add($"routine resumed at frame {w.Clock.FrameCount}");
        }
        // With a delay of 0 the call runs inside the next frame, so LoadAsync is asked for during
        // frame 1 and not between frames.
        keeper.CallLater(() => keeper.StartRoutine(Change()), 0);

        t.Frames(1);
        Assert.False(op!.IsDone); // asked for during frame 1, so not before the end of frame 2
        Assert.Equal("First", w.Scenes.ActiveScene.Name);
        t.Frames(1);
        Assert.True(op.IsDone);
        // The load is done at the end of frame 2, so the routine waiting for it can go on only in
        // frame 3.
        t.Frames(1);

        Assert.True(op.IsDone);
        Assert.Equal("Second", w.Scenes.ActiveScene.Name);
        // The order matters: the old scene's object is destroyed before the new scene is built,
        // and SceneLoaded comes after building.
        Assert.Equal(new[]
        {
            "loaded First #0 at frame 0", "FirstThing destroyed", "building Second with 2 roots, active Second",
            "loaded Second #1 at frame 2", "routine resumed at frame 3",
        }, journal);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(w.Scenes.KeptScene, child.Scene);
        Assert.NotNull(w.Find("KeeperChild"));
        Recorder.Journal = null;
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_takes_effect_at_its_end()
    {
        var journal = new List<string>();
        using var t = WithTwoScenes(journal);
        var w = t.World;
        w.Scenes.Load(0);
        var host = w.CreateObject<Host>("Asker");
        host.CallLater(() =>
        {
            w.Scenes.Load("Second");
            // Load has returned, but the old scene is still active for the rest of the frame.
            journal.Add($"asked, active {w.Scenes.ActiveScene.Name}");
        }, 0);
        t.Frames(1);
        // No "FirstThing destroyed" here, because this test leaves Recorder.Journal unset.
        Assert.Equal(new[] { "loaded First #0 at frame 0", "asked, active First", "building Second with 2 roots, active Second", "loaded Second #1 at frame 1" }, journal);
    }

    [Theory]
    [InlineData("Nowhere", "scene \"Nowhere\" is not in the build list")]
    [InlineData("#7", "scene with build index 7 is not in the build list")]
    public void Unknown_scenes_give_one_error_line_and_change_nothing(string which, string error)
    {
        using var t = WithTwoScenes(new List<string>());
        var w = t.World;
        w.Scenes.Load("First");
        // A leading # picks the overload that takes a build index: "#7" becomes Load(7), while
        // "Nowhere" is looked up by name.
        bool ok = which.StartsWith('#') ? w.Scenes.Load(int.Parse(which[1..])) : w.Scenes.Load(which);
        var op = which.StartsWith('#') ? w.Scenes.LoadAsync(int.Parse(which[1..])) : w.Scenes.LoadAsync(which);
        t.Frames(2);
        Assert.False(ok);
        Assert.Null(op);
        // The same line twice, once from Load and once from LoadAsync; the two frames in between
        // add none.
        Assert.Equal(new[] { error, error }, t.Errors);
        Assert.Equal("First", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Every_scene_load_writes_unsaved_settings()
    {
        using var t = WithTwoScenes(new List<string>());
        var w = t.World;
        w.Scenes.Load("First");
        w.Settings.SetInt("BgMusic", 1);
        w.Scenes.Load("Second");
        // A second store reads the file itself, so the value must have reached the disk. The test
        // never calls Save.
        var reread = new SettingsStore(t.Paths.SettingsFile, t.Log);
        Assert.Equal(1, reread.GetInt("BgMusic"));
    }

    [Fact]
    public void A_scene_whose_building_throws_is_logged_and_the_game_goes_on()
    {
        using var t = new TestWorld();
        var w = t.World;
        w.Scenes.Register("Broken", world =>
        {
            world.CreateObject("Half");
            throw new InvalidDataException("missing picture");
        });
        // True although the builder throws: the exception goes to the log and not to the caller.
        // The scene stays active with whatever was built before the throw.
        Assert.True(w.Scenes.Load("Broken"));
        t.Frames(1);
        Assert.Equal("Broken", w.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Find("Half"));
        Assert.Contains(t.Errors, e => e.Contains("building scene \"Broken\"") && e.Contains("missing picture"));
    }

    [Fact]
    public void Shutdown_destroys_everything_and_saves()
    {
        var journal = new List<string>();
        Recorder.Journal = journal;
        using var t = WithTwoScenes(journal);
        var w = t.World;
        w.Scenes.Load("First");
        var kept = w.CreateObject<Recorder>("Kept");
        w.Scenes.KeepAlive(kept.GameObject);
        w.Settings.SetString("lastLaunchVersion", "1.0");
        // Destroys the objects of the active scene and the kept ones alike; the checks ask only
        // that both are there, not in which order.
        w.Shutdown();
        Assert.Contains("FirstThing destroyed", journal);
        Assert.Contains("Kept destroyed", journal);
        Assert.Equal("1.0", new SettingsStore(t.Paths.SettingsFile, t.Log).GetString("lastLaunchVersion"));
        Recorder.Journal = null;
    }
}
