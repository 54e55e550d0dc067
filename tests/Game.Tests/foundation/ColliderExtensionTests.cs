/*
 * Checks copying one 2D collider's shape onto another and testing two colliders for overlap. Copy
 * tests give the source distinct values, copy them to a fresh collider of the same kind and
 * compare the properties that define that shape. A mismatch of kinds must throw before anything is
 * written. Overlap tests place boxes of default size at chosen positions and depths.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Library.Extensions;

namespace Game.Tests.foundation;

public class ColliderExtensionTests
{
    [Fact]
    public void CopyFrom_copies_the_shape_and_offset_of_each_kind()
    {
        using var t = GameWorld.Create();
        var w = t.World;
        var box = w.CreateObject<BoxCollider2D>("Box");
        box.Size = new Vector2(3, 4);
        box.Offset = new Vector2(1, -1);
        var boxCopy = w.CreateObject<BoxCollider2D>("BoxCopy");
        boxCopy.CopyFrom(box);
        Assert.Equal((box.Size, box.Offset), (boxCopy.Size, boxCopy.Offset));

        var circle = w.CreateObject<CircleCollider2D>("Circle");
        circle.Radius = 2.5f;
        circle.Offset = new Vector2(0, 2);
        var circleCopy = w.CreateObject<CircleCollider2D>("CircleCopy");
        circleCopy.CopyFrom(circle);
        Assert.Equal((circle.Radius, circle.Offset), (circleCopy.Radius, circleCopy.Offset));

        var polygon = w.CreateObject<PolygonCollider2D>("Polygon");
        polygon.Points = [new(0, 0), new(2, 0), new(1, 3)];
        polygon.Offset = new Vector2(-2, 0);
        var polygonCopy = w.CreateObject<PolygonCollider2D>("PolygonCopy");
        polygonCopy.CopyFrom(polygon);
        Assert.Equal(polygon.Points, polygonCopy.Points);
        Assert.Equal(polygon.Offset, polygonCopy.Offset);

        // A shape of two islands keeps both.
        polygon.PathCount = 2;
        polygon.SetPath(1, [new(5, 5), new(6, 5), new(5, 6)]);
        // The destination still holds the single path from the earlier copy, so this copy must
        // also raise its path count from 1 to 2.
        polygonCopy.CopyFrom(polygon);
        Assert.Equal(2, polygonCopy.PathCount);
        Assert.Equal(polygon.GetPath(1), polygonCopy.GetPath(1));
    }

    [Fact]
    public void CopyFrom_refuses_another_kind_and_leaves_the_destination_as_it_was()
    {
        using var t = GameWorld.Create();
        var box = t.World.CreateObject<BoxCollider2D>("Box");
        var circle = t.World.CreateObject<CircleCollider2D>("Circle");
        // Set away from the box's zero offset, so an offset copied before the kind check would
        // show up in the last assertion.
        circle.Offset = new Vector2(5, 5);
        Assert.Throws<ArgumentException>(() => box.CopyFrom(circle));
        Assert.Equal(Vector2.Zero, box.Offset);
    }

    [Fact]
    public void IsOverlapping_decides_on_x_and_y_whatever_the_depths()
    {
        using var t = GameWorld.Create();
        // Leaves the size at its default; only the position differs between the boxes.
        BoxCollider2D At(string name, float x, float y, float z)
        {
            var c = t.World.CreateObject<BoxCollider2D>(name);
            c.Transform.Position = new Vector3(x, y, z);
            return c;
        }
        var card = At("Card", 0, 0, 0);
        // Half a unit away in x and y overlaps, and 40 units of depth must not matter. The check
        // runs in both directions because the result must not depend on which collider asks.
        var deeper = At("Deeper", 0.5f, 0.5f, 40);
        var beside = At("Beside", 2, 0, 0);
        Assert.True(card.IsOverlapping(deeper));
        Assert.True(deeper.IsOverlapping(card));
        Assert.False(card.IsOverlapping(beside));
    }
}
