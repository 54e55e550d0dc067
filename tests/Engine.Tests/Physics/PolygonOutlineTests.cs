using System.Numerics;
using Engine.Graphics;
using Engine.Physics;
using TestSupport;
using static Engine.Tests.Graphics.SpriteGeometryTests;

namespace Engine.Tests.Physics;

public class PolygonOutlineTests
{
    // A 200 x 100 picture at 100 pixels per unit: a disc of radius 0.4 on the left and one of 0.3 on the right.
    static readonly Texture TwoDiscs = Picture(200, 100, (x, y) => Disc(50, 50, 40)(x, y) || Disc(150, 50, 30)(x, y));

    static PolygonCollider2D Shown(World w, Sprite? sprite, float x = 0, float y = 0, int layer = 0, string name = "picture")
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
        return go.AddComponent<PolygonCollider2D>();
    }

    [Fact]
    public void A_collider_on_a_sprite_takes_its_outline_one_path_per_island()
    {
        using var t = new TestWorld();
        var w = t.World;
        var collider = Shown(w, Sprite.Create(TwoDiscs), x: 10, y: 5);
        var physics = PhysicsWorld.Of(w);

        Assert.Equal(2, collider.PathCount);
        Assert.Equal(collider.PointCount, collider.GetPath(0).Length + collider.GetPath(1).Length);
        Assert.Equal(collider.GetPath(0), collider.Points);
        // Picture centre at (10, 5): left disc centre at (9.5, 5), right disc centre at (10.5, 5).
        var cases = new (Vector2 point, bool hit)[]
        {
            (new(9.5f, 5), true), (new(9.2f, 5.2f), true), (new(10.5f, 5), true), (new(10.7f, 4.85f), true),
            (new(10, 5), false),        // between the discs
            (new(9.05f, 5.45f), false), // the picture's transparent corner, inside its rectangle
            (new(10.9f, 4.6f), false),
        };
        foreach (var (point, hit) in cases)
        {
            Assert.True(hit == collider.OverlapPoint(point), $"OverlapPoint {point}");
            Assert.True(hit == (physics.Raycast(point, Vector2.Zero, float.PositiveInfinity, Layers.AllMask).Collider == collider),
                $"point query {point}");
        }

        // A ray from the gap towards the right disc meets it at its rim; a box over the right disc only touches it.
        var ray = physics.Raycast(new Vector2(10, 5), Vector2.UnitX, 5);
        Assert.Same(collider, ray.Collider);
        Assert.Equal(0.2f, ray.Distance, 0.015f);
        var probe = Build.Box(w, 10.5f, 5, 0.1f, 0.1f);
        Assert.True(collider.IsTouching(probe));
        probe.Transform.Position = new Vector3(10, 5.45f, 0);
        Assert.False(collider.IsTouching(probe));
    }

    [Fact]
    public void Without_a_sprite_or_with_a_path_set_the_shape_is_the_one_given()
    {
        using var t = new TestWorld();
        var w = t.World;

        var plain = w.CreateObject("plain").AddComponent<PolygonCollider2D>();
        var noPicture = Shown(w, null, x: 5);
        foreach (var c in new[] { plain, noPicture })
        {
            Assert.Equal(1, c.PathCount);
            Assert.Equal([new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)], c.Points);
        }

        // On an object that is not yet active the collider has not woken: a path given before it does wins over the sprite.
        var hidden = w.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(TwoDiscs);
        var given = hidden.AddComponent<PolygonCollider2D>();
        given.Points = Build.L;
        hidden.SetActive(true);
        Assert.Equal(1, given.PathCount);
        Assert.Equal(Build.L, given.Points);

        // Setting the points replaces every path; the count can grow with empty paths that add nothing.
        var picture = Shown(w, Sprite.Create(TwoDiscs), x: 20);
        picture.Points = Build.L;
        Assert.Equal(1, picture.PathCount);
        picture.PathCount = 2;
        Assert.Empty(picture.GetPath(1));
        Assert.True(picture.OverlapPoint(new Vector2(20.5f, 0.5f)));
        picture.SetPath(1, [new(5, 0), new(6, 0), new(6, 1)]);
        Assert.True(picture.OverlapPoint(new Vector2(25.8f, 0.2f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => picture.SetPath(2, Build.L));

        // A sprite shown later does not reshape a collider by itself; asking for its shape does.
        var disc = Sprite.Create(Picture(100, 100, Disc(50, 50, 45)));
        picture.GetComponent<SpriteRenderer>()!.Sprite = disc;
        Assert.Equal(2, picture.PathCount);
        Assert.True(picture.TakeSpriteShape());
        Assert.Equal(disc.Geometry.GetOutline(0), picture.Points);
        Assert.Equal(1, picture.PathCount);
        Assert.False(plain.TakeSpriteShape());

        picture.PathCount = 0;
        Assert.Empty(picture.Points);
        Assert.False(picture.OverlapPoint(new Vector2(20, 0)));
    }

    [Fact]
    public void A_point_query_with_a_layer_mask_finds_only_colliders_on_those_layers()
    {
        using var t = new TestWorld();
        var w = t.World;
        int colorObject = w.Layers.Define(8, "ColorObject");
        Assert.Equal(8, w.Layers.NameToLayer("ColorObject"));
        var disc = Sprite.Create(Picture(100, 100, Disc(50, 50, 45)));
        var paintable = Shown(w, disc, layer: colorObject, name: "paintable");
        var cover = Shown(w, disc, name: "cover"); // registered later: on top when both are asked
        var physics = PhysicsWorld.Of(w);
        int mask = w.Layers.GetMask("ColorObject");

        Assert.Same(paintable, physics.Raycast(Vector2.Zero, Vector2.Zero, float.PositiveInfinity, mask).Collider);
        Assert.Same(cover, physics.Raycast(Vector2.Zero, Vector2.Zero, float.PositiveInfinity, Layers.AllMask).Collider);
        Assert.Same(cover, physics.Raycast(Vector2.Zero, Vector2.Zero, float.PositiveInfinity, w.Layers.GetMask("Default")).Collider);
        Assert.Null(physics.Raycast(new Vector2(0.48f, 0.48f), Vector2.Zero, float.PositiveInfinity, mask).Collider); // corner
        Assert.Null(physics.Raycast(Vector2.Zero, Vector2.Zero, float.PositiveInfinity, w.Layers.GetMask("Water")).Collider);
    }
}
