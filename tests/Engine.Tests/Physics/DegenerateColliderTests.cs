/*
 * Puts one flat, empty or non-finite collider into a world beside a large ordinary one and runs it
 * through bounds, point, touch, ray and screen queries and then through whole frames. The large
 * box is the control: it must still be found as if it were alone. It also carries the TriggerLog,
 * so a false contact would appear in the journal.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Physics;
using TestSupport;
using static Engine.Tests.Physics.Build;

namespace Engine.Tests.Physics;

/// <summary>A collider without area overlaps nothing, not even its own position, and never throws or yields NaN.</summary>
public class DegenerateColliderTests
{
    /// <summary>
    /// Each factory places one collider that has no usable area, whether through its size, its
    /// points, its scale or its position.
    /// </summary>
    static readonly Dictionary<string, Func<World, Collider2D>> Cases = new()
    {
        ["box of zero size"] = w => Box(w, 0, 0, 0, 0),
        ["box of zero width"] = w => Box(w, 0, 0, 0, 1),
        ["box of NaN size"] = w => Box(w, 0, 0, float.NaN, 1),
        ["box scaled to a line"] = w => Box(w, 0, 0, scale: new(1, 0)),
        ["circle of zero radius"] = w => Circle(w, 0, 0, 0),
        ["circle of NaN radius"] = w => Circle(w, 0, 0, float.NaN),
        ["circle scaled to nothing"] = w => Circle(w, 0, 0, scale: Vector2.Zero),
        ["polygon of no points"] = w => Polygon(w, []),
        ["polygon of two points"] = w => Polygon(w, [new(0, 0), new(1, 0)]),
        ["polygon of collinear points"] = w => Polygon(w, [new(-1, 0), new(0, 0), new(1, 0)]),
        ["polygon scaled to a line"] = w => Polygon(w, L, -1, -1, scale: new(1, 0)),
        ["box at a NaN position"] = w => Box(w, float.NaN, 0),
        ["circle at an infinite position"] = w => Circle(w, float.PositiveInfinity, 0),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Overlaps_nothing(string name)
    {
        using var t = new TestWorld();
        var w = t.World;
        // A tagged camera is needed here, because without a main camera TryGetScreenRect returns
        // false for a sound collider too.
        var cam = w.CreateObject("Cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        // Spans -1.5 to 1.5 on both axes, so most of the flat shapes lie within it and would touch
        // it if they had area.
        var big = Box(w, 0, 0, 3, 3, trigger: true, name: "big");
        var flat = Cases[name](w);
        flat.Name = "flat";
        var journal = new List<string>();
        big.GameObject.AddComponent<TriggerLog>().Journal = journal;
        var physics = PhysicsWorld.Of(w);

        var bounds = flat.Bounds;
        // This must hold even for the NaN and infinite positions, so the centre cannot simply be
        // the transform's position.
        Assert.True(float.IsFinite(bounds.Center.X) && float.IsFinite(bounds.Center.Y), $"{bounds}");
        Assert.Equal(Vector3.Zero, bounds.Size);
        Assert.False(flat.OverlapPoint(Vector2.Zero));
        Assert.False(flat.OverlapPoint(new Vector2(bounds.Center.X, bounds.Center.Y)));
        Assert.False(flat.IsTouching(big));
        Assert.False(big.IsTouching(flat));
        Assert.False(physics.IsTouchingLayers(flat));
        Assert.False(flat.TryGetScreenRect(out _));
        var all = new List<Collider2D>();
        physics.OverlapPointAll(Vector2.Zero, Layers.AllMask, all);
        Assert.Equal(new Collider2D[] { big }, all);
        var hit = physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10);
        Assert.Same(big, hit.Collider);
        // From x -5 to the big box's left edge at -1.5.
        Assert.Equal(3.5f, hit.Distance, 5);

        // Running frames lets trigger detection see the pair as well, beyond the direct queries
        // above.
        t.Frames(2);
        Assert.Empty(journal);
        Assert.Empty(t.Errors);
    }
}
