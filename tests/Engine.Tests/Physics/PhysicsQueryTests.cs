/*
 * Checks the queries of PhysicsWorld: which collider a point or a ray finds, in what order, and
 * which colliders are left out. Several colliders under one point are ordered by how they are
 * drawn, and then by registration. The stacking table supplies small arrange steps that run on the
 * same two overlapping colliders before the queries. The remaining tests cover layer masks, reach,
 * disabled or destroyed colliders, and shapes that share one object.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Physics;
using TestSupport;
using static Engine.Tests.Physics.Build;

namespace Engine.Tests.Physics;

public class PhysicsQueryTests
{
    [Fact]
    public void Point_queries_respect_layer_masks_and_count_edges()
    {
        using var t = new TestWorld();
        var w = t.World;
        w.Layers.Define(8, "Letters");
        var ground = Box(w, 0, 0, name: "ground");
        var letter = Circle(w, 0, 0, name: "letter", layer: 8);
        // On the same layer but away from the point, so a matching mask alone must not be enough
        // for a hit.
        Circle(w, 5, 5, name: "elsewhere", layer: 8);
        var physics = PhysicsWorld.Of(w);

        Assert.Same(letter, physics.OverlapPoint(Vector2.Zero, w.Layers.GetMask("Letters")));
        Assert.Same(ground, physics.OverlapPoint(Vector2.Zero, w.Layers.GetMask("Default")));
        // An empty mask admits no layer, so nothing is found even where two colliders lie.
        Assert.Null(physics.OverlapPoint(Vector2.Zero, 0));
        // The corner belongs to the box, as edges count; it is 0.707 from the centre, beyond the
        // circle's radius of 0.5.
        Assert.Same(ground, physics.OverlapPoint(new Vector2(0.5f, 0.5f))); // the box's corner, outside the circle
        Assert.Null(physics.OverlapPoint(new Vector2(0.51f, 0)));

        // The list starts with an entry to show that the query clears it: were it appended to, the
        // list would hold three entries.
        var results = new List<Collider2D> { letter };
        Assert.Equal(2, physics.OverlapPointAll(Vector2.Zero, Layers.AllMask, results));
        Assert.Equal(new Collider2D[] { letter, ground }, results); // topmost first
        Assert.Equal(1, physics.OverlapPointAll(Vector2.Zero, w.Layers.GetMask("Default"), results));
    }

    // Two colliders at the same spot, "first" registered before "second"; each case says which one is on top.
    static readonly Dictionary<string, (Action<World, Collider2D, Collider2D> arrange, string top)> Stacking = new()
    {
        ["the later registered when nothing differs"] = ((w, a, b) => { }, "second"),
        ["a higher sorting order"] = ((w, a, b) => { Sprite(a, order: 5); Sprite(b, order: 0); }, "first"),
        ["a later sorting layer over a higher order"] = ((w, a, b) => { Sprite(a, "Front", 0); Sprite(b, "Default", 10); }, "first"),
        ["the nearer z at equal order"] = ((w, a, b) => { Sprite(a).Transform.Position = new Vector3(0, 0, -1); Sprite(b); }, "first"),
        ["a renderer on a parent"] = ((w, a, b) => { Parent(w, a).AddComponent<SpriteRenderer>().SortingOrder = 3; Sprite(b, order: 1); }, "first"),
        ["a sorting group's order over its members'"] = ((w, a, b) =>
        {
            // By their own orders b (1) would beat a (0). The group on a's parent has order 2, and
            // that is what gets compared with b.
            Sprite(a, order: 0);
            Parent(w, a).AddComponent<SortingGroup>().SortingOrder = 2;
            Sprite(b, order: 1);
        }, "first"),
        ["a collider enabled again"] = ((w, a, b) => { a.Enabled = false; a.Enabled = true; }, "first"),
    };

    /// <summary>
    /// Adds a renderer to the collider's own object and returns it, so that a case can go on to
    /// move its transform. A layer name other than the default must already be defined in the
    /// world.
    /// </summary>
    static SpriteRenderer Sprite(Collider2D c, string layer = "Default", int order = 0)
    {
        var r = c.GameObject.AddComponent<SpriteRenderer>();
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Puts the collider under a new object and returns that parent, ready to take a renderer or a
    /// sorting group.
    /// </summary>
    static GameObject Parent(World w, Collider2D c)
    {
        var parent = w.CreateObject(c.Name + " parent");
        c.Transform.SetParent(parent.Transform);
        return parent;
    }

    public static TheoryData<string> StackingCases => new(Stacking.Keys);

    [Theory]
    [MemberData(nameof(StackingCases))]
    public void The_topmost_collider_is_the_one_drawn_last(string name)
    {
        using var t = new TestWorld();
        var w = t.World;
        // Defined after the default layer and therefore drawn later, which is why order 0 in Front
        // beats order 10 in Default. It has to exist before arrange names it.
        w.Graphics.SortingLayers.Define("Front");
        var first = Box(w, 0, 0, name: "first");
        // A trigger of another shape, so the cases also show that neither trigger state nor shape
        // affects the order.
        var second = Circle(w, 0, 0, trigger: true, name: "second");
        var (arrange, top) = Stacking[name];
        // Runs after both colliders are registered. Disabling and enabling the first one registers
        // it anew, which makes it the later of the two and puts it on top.
        arrange(w, first, second);
        var physics = PhysicsWorld.Of(w);

        Assert.Equal(top, physics.OverlapPoint(Vector2.Zero)?.Name);
        // The ray starts inside both shapes, so their distances tie and the stacking order has to
        // decide.
        Assert.Equal(top, physics.Raycast(new Vector2(0.1f, 0), Vector2.UnitX, 5).Collider?.Name); // both hit at 0
        var all = new List<Collider2D>();
        physics.OverlapPointAll(Vector2.Zero, Layers.AllMask, all);
        Assert.Equal(top, all[0].Name);
    }

    [Fact]
    public void A_zero_length_ray_is_a_point_query()
    {
        using var t = new TestWorld();
        var box = Box(t.World, 0, 0);
        var physics = PhysicsWorld.Of(t.World);
        var inside = new Vector2(0.2f, 0.1f);

        // With the distance left out the ray has no length, so the hit is the origin itself at
        // distance 0.
        Assert.Equal(new RaycastHit2D(box, inside, 0), physics.Raycast(inside, Vector2.UnitX));
        Assert.Equal(new RaycastHit2D(box, inside, 0), physics.Raycast(inside, Vector2.Zero, 10)); // no direction
        // The origin is half a unit left of the box, in line with it, so any hit would mean that
        // the omitted distance was treated as a reach.
        Assert.Null(physics.Raycast(new Vector2(-1, 0), Vector2.UnitX).Collider); // would hit if it were cast
    }

    [Fact]
    public void A_ray_hits_the_nearest_shape_in_its_mask_and_reach()
    {
        using var t = new TestWorld();
        var w = t.World;
        var near = Box(w, 3, 0, name: "near", layer: 1);
        var far = Circle(w, 6, 0, name: "far");
        var physics = PhysicsWorld.Of(w);
        var origin = new Vector2(0, 0);

        var hit = physics.Raycast(origin, new Vector2(2, 0), 10); // direction need not be unit length
        Assert.Same(near, hit.Collider);
        // The distance is in world units along the normalized direction: the near box starts at 3
        // - 0.5 = 2.5, not at 1.25 as multiples of (2, 0) would give.
        Assert.Equal(2.5f, hit.Distance, 5);
        Assert.Equal(new Vector2(2.5f, 0), hit.Point);

        // The mask leaves out layer 1, so the ray passes through the near box and finds the
        // circle, whose edge is at 6 - 0.5 = 5.5. An infinite reach must work too.
        Assert.Same(far, physics.Raycast(origin, Vector2.UnitX, float.PositiveInfinity, ~(1 << 1)).Collider);
        Assert.Equal(5.5f, physics.Raycast(origin, Vector2.UnitX, 10, ~(1 << 1)).Distance, 5);
        // A reach of 2.4 ends just before the box's edge at 2.5.
        Assert.Null(physics.Raycast(origin, Vector2.UnitX, 2.4f).Collider);
        Assert.Null(physics.Raycast(origin, -Vector2.UnitX, 10).Collider);
        Assert.Null(physics.Raycast(new Vector2(0, 0.6f), Vector2.UnitX, 10).Collider); // passes above both
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("destroyed")]
    public void Colliders_that_are_not_enabled_and_active_are_ignored(string how)
    {
        using var t = new TestWorld();
        var w = t.World;
        var gone = Box(w, 0, 0, trigger: true, name: "gone");
        var other = Circle(w, 0.3f, 0, name: "other");
        var parent = w.CreateObject("parent");
        gone.Transform.SetParent(parent.Transform);
        var physics = PhysicsWorld.Of(w);
        // Stays empty for the destroyed case, which cannot be undone.
        Action restore = () => { };
        switch (how)
        {
            case "disabled": gone.Enabled = false; restore = () => gone.Enabled = true; break;
            case "inactive object": gone.GameObject.SetActive(false); restore = () => gone.GameObject.SetActive(true); break;
            case "inactive parent": parent.SetActive(false); restore = () => parent.SetActive(true); break;
            // A frame runs before the queries so that the destruction has taken effect by then.
            case "destroyed": w.Destroy(gone.GameObject); t.Frames(1); break;
        }

        var probe = new Vector2(-0.4f, 0); // inside the box only
        Assert.Null(physics.OverlapPoint(probe));
        // The box would be hit first, at x -0.5; with it gone the ray goes on to the circle's edge
        // at -0.2.
        Assert.Same(other, physics.Raycast(new Vector2(-2, 0), Vector2.UnitX, 10).Collider);
        // The test still holds a reference to the collider, and its own queries must answer false
        // even after its object was destroyed.
        Assert.False(gone.OverlapPoint(probe));
        Assert.False(gone.IsTouching(other));
        Assert.False(other.IsTouching(gone));
        Assert.False(physics.IsTouchingLayers(other));
        Assert.False(gone.TryGetScreenRect(out _));
        // The collider has left the world's registry and is not merely skipped by the queries.
        Assert.Equal(1, physics.ColliderCount);

        if (how == "destroyed") return;
        restore();
        Assert.Same(gone, physics.OverlapPoint(probe));
        Assert.True(physics.IsTouchingLayers(other));
    }

    [Fact]
    public void Touching_layers_ignores_the_colliders_own_object()
    {
        using var t = new TestWorld();
        var w = t.World;
        var letter = Box(w, 0, 0);
        // Both shapes are centred on the same object, so they overlap wherever it goes.
        letter.GameObject.AddComponent<CircleCollider2D>(); // a second shape on the same object
        var shadow = Box(w, 0.9f, 0, layer: 3);
        var physics = PhysicsWorld.Of(w);

        Assert.True(physics.IsTouchingLayers(letter, 1 << 3));
        // The mask now admits the circle on the letter's own object but not the shadow, so a true
        // here would mean the letter had found itself.
        Assert.False(physics.IsTouchingLayers(letter, ~(1 << 3)));
        shadow.Transform.Position = new Vector3(5, 0, 0);
        Assert.False(physics.IsTouchingLayers(letter));
        Assert.True(physics.IsTouching(letter, letter.GameObject.GetComponent<CircleCollider2D>()!)); // asked directly, it is
    }
}
