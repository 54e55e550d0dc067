/*
 * Measures the managed bytes allocated per frame, for a benchmark scene or for the word game, and
 * prints them step by step. Run and Play each warm up a world and pass it to Steps, which hands
 * the whole frame and its separate steps to Report as delegates. More frames then run under an
 * AllocationListener, which counts the sampled types. The measurements share one world, so each
 * starts from the state the previous one left.
 */
using System.Diagnostics.Tracing;
using System.Reflection;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// Where the busy scene's frame allocates: bytes per frame of the whole frame and of each of its steps run on their
/// own, then the allocated types the runtime samples. `dotnet run -c Release --project bench -- alloc`; with `play`,
/// the same for the word game (cat) left alone once its letters can be dragged.
/// </summary>
static class AllocationProbe
{
    public const string Command = "alloc";

    const int Frames = 500;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "play") return Play();
        using var bench = new BenchWorld();
        var world = bench.World;
        BusyScene.Build(world);
        BusyScene.WarmUp(world);

        Console.WriteLine($"busy scene, {Frames} frames after {BusyScene.WarmupFrames} of warm-up; bytes per frame:");
        Steps(world);

        var input = world.Input;

        // Finer: the pieces the steps above point at.
        var row = world.FindObjectOfType<HorizontalLayoutGroup>()!;
        var item = row.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        Report("    the scroll row's layout (HorizontalLayoutGroup.ApplyLayout)", row.ApplyLayout);
        Report("    LayoutUtility.IsIgnored on one item", () => LayoutUtility.IsIgnored(item));
        Report("    LayoutUtility.GetPreferredHeight on one item", () => LayoutUtility.GetPreferredHeight(item));

        // Not part of the benchmark: a child's hands on the screen, a tap on the button and a drag along the row.
        var button = world.FindObjectOfType<Button>()!.GetComponent<RectTransform>()!;
        var view = world.FindObjectOfType<ScrollRect>()!.GetComponent<RectTransform>()!;
        if (!button.TryGetScreenRect(out var buttonRect) || !view.TryGetScreenRect(out var viewRect))
            throw new InvalidOperationException("the button or the scroll view is not on screen");
        // Both closures below share this counter. Report makes one untimed and 500 timed calls, so
        // the first report leaves it at 501 and the drag begins at k = 501 % 8 = 5.
        int frame = 0;
        Report("whole frame, pressed and lifted over the button in turn", () =>
        {
            var kind = frame++ % 2 == 0 ? Engine.Input.PointerEventKind.Down : Engine.Input.PointerEventKind.Up;
            input.Inject(new Engine.Input.PointerInput(kind, buttonRect.Center));
            world.RunFrame();
        });
        Report("whole frame, dragging along the scroll row (down, 6 moves, up)", () =>
        {
            // One gesture takes eight frames: k = 0 presses at -100 from the centre, k = 1 to 6
            // move from -75 to +50, and k = 7 lifts at +75.
            int k = frame++ % 8;
            var at = viewRect.Center + new System.Numerics.Vector2((k - 4) * 25, 0);
            var kind = k == 0 ? Engine.Input.PointerEventKind.Down : k == 7 ? Engine.Input.PointerEventKind.Up : Engine.Input.PointerEventKind.Move;
            input.Inject(new Engine.Input.PointerInput(kind, at));
            world.RunFrame();
        });

        using var listener = new AllocationListener();
        for (int i = 0; i < Frames * 4; i++) world.RunFrame();
        Console.WriteLine($"types the runtime sampled over {Frames * 4} more frames (one sample per ~100 KB):");
        foreach (var (type, count) in listener.Samples.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {count,5}  {type}");
        if (listener.Samples.Count == 0) Console.WriteLine("  none");
        return 0;
    }

    /// <summary>The whole frame, then its steps in the frame's own order, each run on its own.</summary>
    static void Steps(World world)
    {
        Report("whole frame (World.RunFrame)", world.RunFrame);
        // The internal steps are reached by reflection, this being a probe.
        var lifecycle = Internal(world, "Lifecycle");
        var input = world.Input;
        // A bound delegate is called directly; MethodInfo.Invoke would need an argument array,
        // which would show up in the measured bytes.
        var dispatch = Method(world.Pointer, "Dispatch").CreateDelegate<Action<ListView<Engine.Input.PointerInput>>>(world.Pointer);
        Report("  input poll", Step(input, "Poll"));
        Report("  UI layout (UISystem.LayoutAll)", world.UI.LayoutAll);
        Report("  pointer dispatch (no events)", () => dispatch(input.Events));
        Report("  start", Step(lifecycle, "RunStart"));
        Report("  update", Step(lifecycle, "RunUpdate"));
        Report("  routines", Step(world.Routines, "ResumeDue"));
        var tweens = (IFrameSystem)world.Tweens;
        Report("  tweens (TweenRunner)", () => tweens.Run(world));
        var physics = (IFrameSystem)world.Physics;
        Report("  physics (PhysicsWorld.Step)", () => physics.Run(world));
        Report("  late update", Step(lifecycle, "RunLateUpdate"));
        Report("  draw list (GraphicsSystem.BuildFrame)", () => world.Graphics.BuildFrame());
        Report("  end of frame routines", Step(world.Routines, "ResumeEndOfFrame"));
        Report("  destroys", Step(lifecycle, "ApplyDestroys"));
        Report("  main-thread queue", Step(world.MainThread, "Drain"));
        var runSystems = Method(world, "RunSystems").CreateDelegate<Action<FrameStage>>(world);
        foreach (var stage in new[] { FrameStage.BeforeInput, FrameStage.BeforeRender, FrameStage.AfterRender })
            Report($"  frame systems {stage}", () => runSystems(stage));
        Report("  the clock", () => world.Clock.Advance(world.Backend.Timer.NextFrameDelta(), world.Backend.Timer.RealTime));
        // Render needs a draw list, so BuildFrame runs here too and this figure includes the bytes
        // of the draw list line above.
        Report("  the backend's render and end of frame", () => { world.Backend.Render(world, world.Graphics.BuildFrame()); world.Backend.EndFrame(); });
    }

    static int Play()
    {
        using var shell = new ShellWorld();
        var world = shell.World;
        SelectionScreenHandler.currentCategory = ShellWorld.Category;
        SubSelectionControl.selectedItem = ShellWorld.Item;
        world.Scenes.Load(Quillby.Scenes.SceneNames.GamePlay);
        shell.FramesUntil(() => GameHandler.check, "the letters to become draggable");
        shell.Frames(300);
        Console.WriteLine($"word game ({ShellWorld.Item}) left alone, {Frames} frames after 300 of warm-up; bytes per frame:");
        Steps(world);
        Sample(world);
        return 0;
    }

    static void Sample(World world)
    {
        using var listener = new AllocationListener();
        // Samples come by volume, so a quiet scene needs many frames: at 50 bytes a frame, 20,000
        // frames make 1,000,000 bytes, about ten samples.
        for (int i = 0; i < Frames * 40; i++) world.RunFrame();
        Console.WriteLine($"types the runtime sampled over {Frames * 40} more frames (one sample per ~100 KB):");
        foreach (var (type, count) in listener.Samples.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {count,5}  {type}");
        if (listener.Samples.Count == 0) Console.WriteLine("  none");
        // The runtime names closures without their outer type; say where each sampled one lives.
        foreach (var name in listener.Samples.Keys.Where(k => k.StartsWith("<>c__", StringComparison.Ordinal)))
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name!.StartsWith("Quillby", StringComparison.Ordinal)))
                foreach (var t in asm.GetTypes().Where(t => t.Name == name))
                    Console.WriteLine($"  {name} is in {t.DeclaringType?.FullName}");
    }

    /// <summary>
    /// Averages what step allocates on the calling thread; work done on other threads is not
    /// counted. The counter only grows, so a collection during the loop does not disturb it. One
    /// 100-byte object in 500 calls prints as 0.2, so a small fraction can mean that only some
    /// calls allocate.
    /// </summary>
    static void Report(string what, Action step)
    {
        // This call stays outside the count, so that buffers or cached objects created on first
        // use do not raise the average.
        step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) step();
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        Console.WriteLine($"{what,-66} {perFrame,9:0.0}");
    }

    /// <summary>
    /// The name is not checked at compile time: if the property is renamed, GetProperty returns
    /// null and this throws a NullReferenceException.
    /// </summary>
    static object Internal(object owner, string property) =>
        owner.GetType().GetProperty(property, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(owner)!;

    /// <summary>
    /// Looks the method up by name alone, so a second overload with the same name would make
    /// GetMethod throw AmbiguousMatchException.
    /// </summary>
    static MethodInfo Method(object owner, string name) =>
        owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingMethodException(owner.GetType().Name, name);

    /// <summary>
    /// The method must take no parameters and return void, or CreateDelegate throws; Dispatch and
    /// RunSystems take one, so Steps binds them itself.
    /// </summary>
    static Action Step(object owner, string name) => Method(owner, name).CreateDelegate<Action>(owner);

    /// <summary>The runtime's allocation samples, by type.</summary>
    sealed class AllocationListener : EventListener
    {
        /// <summary>
        /// Must stay a field initializer: the EventListener constructor already calls
        /// OnEventSourceCreated for existing sources, before any constructor body here could run.
        /// </summary>
        public readonly Dictionary<string, int> Samples = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks are verbose events, so a lower level would leave Samples empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The runtime adds a version suffix to this event's name, hence the match on the
            // prefix.
            if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0) return;
            var type = e.Payload![i] as string ?? "?";
            // Events can arrive on a thread other than the one running the frames, so the read and
            // the write of a count happen under one lock.
            lock (Samples) Samples[type] = Samples.GetValueOrDefault(type) + 1;
        }
    }
}
