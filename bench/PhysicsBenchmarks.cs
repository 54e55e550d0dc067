using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Physics;

namespace Bench;

/// <summary>
/// 500 colliders of mixed shapes on a grid, a quarter of them triggers and a fifth sliding to and fro so that trigger
/// pairs begin and end every frame, under a main camera; the pointer presses and lifts over one of them in turn.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    static readonly Vector2[] LetterL = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0), new(0, 0), new(0, 0.5f), new(-0.5f, 0.5f)];

    BenchWorld bench = null!;
    PhysicsWorld physics = null!;
    readonly List<Slider> sliders = new();
    Vector2 pressAt;
    bool down;
    float time;

    [Params(500)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchWorld();
        var w = bench.World;
        var cam = w.CreateObject("Cam");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 13;

        const int columns = 25;
        for (int i = 0; i < Colliders; i++)
        {
            var go = w.CreateObject($"Collider{i}");
            go.Transform.Position = new Vector3((i % columns - columns / 2) * 1.6f, (i / columns - 10) * 1.25f, 0);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
            Collider2D c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider2D>(),
                1 => go.AddComponent<CircleCollider2D>(),
                _ => go.AddComponent<PolygonCollider2D>(),
            };
            if (c is PolygonCollider2D p) p.Points = LetterL;
            c.IsTrigger = i % 4 == 0;
            if (c.IsTrigger) go.AddComponent<TriggerCounter>();
            if (i % 5 == 0) sliders.Add(go.AddComponent<Slider>());
            if (i % 10 == 0) go.AddComponent<SpriteRenderer>().SortingOrder = i % 3;
        }
        var target = w.CreateObject<PressCounter>("Target");
        target.GameObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        target.GameObject.AddComponent<SpriteRenderer>().SortingOrder = 5;
        var s = w.Graphics.MainCamera!.WorldToScreenPoint(Vector3.Zero);
        pressAt = new Vector2(s.X, s.Y);

        physics = PhysicsWorld.Of(w);
        for (int i = 0; i < 120; i++) Frame(); // past the first-frame calls and every growth of the pair sets

        // A scene where nothing changes or nothing is hit would measure the wrong thing.
        int enters = 0;
        foreach (var go in w.AllObjects())
            if (go.GetComponent<TriggerCounter>() is { } counter) enters += counter.Enters;
        if (enters == 0 || target.Presses == 0)
            throw new InvalidOperationException($"the scene made {enters} trigger enters and {target.Presses} presses");
    }

    /// <summary>A whole frame: sliders move, a press or a lift is dispatched through the raycasters, triggers are found.</summary>
    [Benchmark]
    public void Frame()
    {
        down = !down;
        bench.World.Input.Inject(new PointerInput(down ? PointerEventKind.Down : PointerEventKind.Up, pressAt));
        bench.World.RunFrame();
    }

    /// <summary>The trigger step alone, after moving the sliders as a frame would.</summary>
    [Benchmark]
    public void TriggerStep()
    {
        time += 1 / 60f;
        foreach (var s in sliders) s.MoveTo(time);
        physics.Step();
    }

    /// <summary>One pointer raycast through the camera, as each press and lift makes.</summary>
    [Benchmark]
    public GameObject? PointerRaycast() => physics.Raycaster.Raycast(bench.World, pressAt);

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}

/// <summary>Slides its object along x around where it started.</summary>
sealed class Slider : Behaviour
{
    Vector3 home;
    float phase;

    protected override void Awake()
    {
        home = Transform.Position;
        phase = home.X * 0.7f + home.Y;
    }

    protected override void Update() => MoveTo(World.Clock.Time);

    public void MoveTo(float t) => Transform.Position = home + new Vector3(1.2f * MathF.Sin(2 * t + phase), 0, 0);
}

sealed class TriggerCounter : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
{
    public int Enters, Exits;

    public void OnTriggerEnter2D(Collider2D other) => Enters++;
    public void OnTriggerExit2D(Collider2D other) => Exits++;
}

sealed class PressCounter : Behaviour, IPointerDownHandler
{
    public int Presses;

    public void OnPointerDown(PointerEventData e) => Presses++;
}
