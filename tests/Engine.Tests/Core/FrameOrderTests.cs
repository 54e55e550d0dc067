/*
 * Fixes the order of the steps inside one frame and the moment at which a template copy's creation
 * steps run. In the first test the backend, the stage systems, the pointer handler, the probe and
 * a routine all write to one shared journal, so a single list comparison covers the whole frame.
 * Moving a step in the frame loop breaks that comparison.
 */
using Engine.Content;
using Engine.Input;
using Engine.Routines;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    sealed class Clicker : Behaviour, IPointerDownHandler
    {
        public List<string> Journal = new();
        public void OnPointerDown(PointerEventData e) => Journal.Add("pointer-down");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        var journal = new List<string>();
        using var t = new TestWorld(new RecordingBackend(journal));
        var w = t.World;
        w.AddSystem(FrameStage.BeforeInput, new StageProbe(journal, "before-input"));
        w.AddSystem(FrameStage.Animation, new StageProbe(journal, "animation"));
        w.AddSystem(FrameStage.Physics, new StageProbe(journal, "physics"));
        w.AddSystem(FrameStage.AfterRender, new StageProbe(journal, "after-render"));

        Probe probe = null!;
        var root = w.Instantiate(new Template("probe", world =>
        {
            var go = world.CreateObject("P");
            go.AddComponent<HitArea>().ScreenRect = new Rect(0, 0, 100, 100);
            go.AddComponent<Clicker>().Journal = journal;
            probe = go.AddComponent<Probe>();
            probe.Journal = journal;
            return go;
        }));
        // The routine waits twice: the first wait ends after Update in the frame under test, the
        // second after rendering in the same frame.
        probe.StartRoutine(Routine());
        IEnumerator<Wait> Routine()
        {
            yield return default;
            journal.Add("routine");
            yield return Wait.EndOfFrame;
            journal.Add("end-of-frame");
        }
        // Queues main-thread work and destroys the object from inside Update. The object still
        // gets its LateUpdate, its teardown follows the end-of-frame routines, and the queued work
        // runs after that. Clearing the handler makes this happen once.
        probe.OnUpdate = p =>
        {
            w.MainThread.Enqueue(() => journal.Add("main-thread"));
            w.Destroy(root);
            p.OnUpdate = null;
        };
        // The point lies inside the 100 by 100 hit area, so the press reaches Clicker when the
        // frame handles input.
        w.Input.Inject(new PointerInput(PointerEventKind.Down, new(50, 50)));
        // Drops what instantiation has already written, such as the probe's waking, so that the
        // list holds this frame alone.
        journal.Clear();

        w.RunFrame();

        Assert.Equal(new[]
        {
            "before-input", "pointer-down", "probe.Start", "probe.Update", "routine", "animation", "physics",
            "probe.LateUpdate", "render", "after-render", "end-of-frame", "probe.OnDisable", "probe.OnDestroy",
            "main-thread", "present",
        }, journal);
    }

    [Fact]
    public void Creation_steps_of_a_template_copy_see_the_whole_tree_placed()
    {
        using var t = new TestWorld();
        var w = t.World;
        var parent = w.CreateObject("Parent");
        parent.Transform.Position = new(10, 0, 0);
        var seen = new List<string>();
        var template = new Template("Letter", world =>
        {
            var go = world.CreateObject("Letter");
            var child = world.CreateObject("Shadow", go.Transform);
            var probe = go.AddComponent<Probe>();
            // Runs when the probe wakes, and records whether the parent, the position and the
            // child are already in place by then.
            probe.OnAwake = p => seen.Add(
                $"{p.Transform.Parent?.Name} {p.Transform.Position.X} {p.Transform.Find("Shadow") == child.Transform}");
            return go;
        });

        var a = w.Instantiate(template, new(1, 0, 0), null, parent.Transform);
        var b = w.Instantiate(template, parent.Transform);

        // The first call gives a world position, so X is 1 even under a parent at 10. The second
        // gives none, so the copy keeps its local zero and lands at 10.
        Assert.Equal(new[] { "Parent 1 True", "Parent 10 True" }, seen);
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.Equal(1, b.Transform.SiblingIndex);
    }
}
