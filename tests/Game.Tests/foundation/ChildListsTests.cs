/*
 * Checks the helpers that list an object's direct children or one component from each child. The
 * getters return a new result, while the older adders append to a list the caller owns; both are
 * called through the object and through its transform. Most tests share one small shelf of three
 * children, built in a fixed order so that results can be compared by position.
 */
using Engine;
using Engine.Graphics;
using Library.Extensions;
using Quillby;

namespace Game.Tests.foundation;

public sealed class ChildListsTests
{
    // A shelf with a hidden middle child; only the outer two draw.
    static (GameObject shelf, GameObject[] children) Shelf(World world)
    {
        var shelf = world.CreateObject("Shelf");
        var left = world.CreateObject("Left", shelf.Transform);
        left.AddComponent<SpriteRenderer>();
        var middle = world.CreateObject("Middle", shelf.Transform);
        middle.SetActive(false);
        var right = world.CreateObject("Right", shelf.Transform);
        right.AddComponent<SpriteRenderer>();
        // Sits one level deeper, so a helper that walked the whole tree would return four objects
        // and fail the comparisons.
        world.CreateObject("Grandchild", left.Transform);
        return (shelf, [left, middle, right]);
    }

    [Fact]
    public void Child_objects_and_components_come_in_order_hidden_ones_included_with_gaps_for_missing_components()
    {
        using var t = GameWorld.Create();
        var (shelf, children) = Shelf(t.World);
        Assert.Equal(children, shelf.GetChildObjects());
        Assert.Equal(children, shelf.Transform.GetChildObjects());
        Assert.Equal(children, shelf.Transform.FetchChildObjects());

        var renderers = children.Select(c => c.GetComponent<SpriteRenderer>()).ToList();
        // The middle child has no renderer and leaves a null in its place, which keeps index i of
        // the components matched to index i of the children.
        Assert.Null(renderers[1]);
        Assert.Equal(renderers, shelf.GetChildComponents<SpriteRenderer>());
        Assert.Equal(renderers, shelf.Transform.GetChildComponents<SpriteRenderer>());
        Assert.Equal(renderers, shelf.Transform.FetchChildComponents<SpriteRenderer>());
    }

    [Fact]
    public void The_older_adders_append_to_what_the_list_holds()
    {
        using var t = GameWorld.Create();
        var (shelf, children) = Shelf(t.World);
        var other = t.World.CreateObject("Other");
        var objects = new List<GameObject> { other };
        objects.AddAllChildObjects(shelf);
        Assert.Equal([other, .. children], objects);

        var renderers = new List<SpriteRenderer?> { null };
        renderers.AddAllChildComponents(shelf);
        renderers.AddAllChildComponents(shelf.Transform);
        // The null already there plus three entries from each of two calls makes 7, so index 6 is
        // the right child's renderer from the second call.
        Assert.Equal(7, renderers.Count);
        Assert.Equal(children[2].GetComponent<SpriteRenderer>(), renderers[6]);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_older_adders_log_and_stop_when_there_is_no_object()
    {
        using var t = GameWorld.Create();
        // A null argument carries no world to log to, so the static one is set for the errors to
        // reach t.Errors.
        Foundation.Use(t.World);
        var gone = t.World.CreateObject("Gone");
        t.World.Destroy(gone);
        t.Frames(1);
        var objects = new List<GameObject>();
        var renderers = new List<SpriteRenderer?>();
        objects.AddAllChildObjects(null);
        objects.AddAllChildObjects(gone);
        // The casts choose the overload; a bare null would fit both the object and the transform
        // version.
        renderers.AddAllChildComponents((GameObject?)null);
        renderers.AddAllChildComponents((Transform?)null);
        Assert.Empty(objects);
        Assert.Empty(renderers);
        // One error for each of the four calls: a null object, a destroyed object, a null object
        // and a null transform.
        Assert.Equal(4, t.Errors.Count());
        StaticState.ResetAll();
    }
}
