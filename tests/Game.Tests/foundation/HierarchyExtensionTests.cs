/*
 * Checks the Transform extension queries that collect children or whole subtrees by name, layer,
 * tag or component. Each test creates its own GameWorld, lets Board build the same tree in it, and
 * compares the returned sequence with Board's fields, so order counts as well as membership. The
 * tree repeats names on purpose: the root's name returns deep inside it, and two of the root's
 * children share a name while only the first has a renderer.
 */
using Engine;
using Engine.Graphics;
using Library.Extensions;

namespace Game.Tests.foundation;

public class HierarchyExtensionTests
{
    /// <summary>
    /// Differs from the 0 that Child gives by default, so a query for this layer can't pick up
    /// objects that were never assigned one.
    /// </summary>
    const int LettersLayer = 8;

    // Board
    // ├─ A            (renderer)
    // │  ├─ A1        tag Letter
    // │  └─ A2        layer Letters, renderer
    // │     └─ Board  tag Letter, layer Letters, renderer (named like the root)
    // ├─ B            (inactive)
    // └─ A            tag Letter, layer Letters
    sealed class Board
    {
        /// <summary>
        /// Deep is the inner object named "Board" and SecondA the root's later child named "A";
        /// lookups by name alone can't tell them from Root and A.
        /// </summary>
        public readonly Transform Root, A, A1, A2, Deep, B, SecondA;

        public Board(World world)
        {
            world.Layers.Define(LettersLayer, "Letters");
            Root = world.CreateObject("Board").Transform;
            // Creation order matters: the tests expect siblings back as A, B, SecondA.
            A = Child("A", Root);
            A1 = Child("A1", A, tag: "Letter");
            A2 = Child("A2", A, layer: LettersLayer);
            Deep = Child("Board", A2, tag: "Letter", layer: LettersLayer);
            B = Child("B", Root);
            // The child lists and deep walks below still expect B, so being inactive must not hide
            // an object from them.
            B.GameObject.SetActive(false);
            SecondA = Child("A", Root, tag: "Letter", layer: LettersLayer);
            // SecondA gets no renderer although it matches by name, layer and tag, which is what
            // makes the component queries drop it.
            foreach (var t in new[] { A, A2, Deep }) t.GameObject.AddComponent<SpriteRenderer>();
        }

        static Transform Child(string name, Transform parent, string tag = "Untagged", int layer = 0)
        {
            var go = parent.World.CreateObject(name, parent);
            go.Tag = tag;
            go.Layer = layer;
            return go.Transform;
        }
    }

    [Fact]
    public void Children_are_filtered_by_exact_name_layer_and_tag_in_order()
    {
        using var t = GameWorld.Create();
        var b = new Board(t.World);
        Assert.Equal([b.A, b.B, b.SecondA], b.Root.GetChildren());
        Assert.Equal([b.A, b.SecondA], b.Root.GetChildrenByName("A"));
        // Case matters: "a" must not find either "A".
        Assert.Empty(b.Root.GetChildrenByName("a"));
        // A2 and Deep are on this layer too, but they are not direct children of the root.
        Assert.Equal([b.SecondA], b.Root.GetChildrenByLayer(LettersLayer));
        Assert.Equal([b.SecondA], b.Root.GetChildrenByLayer("Letters"));
        Assert.Equal([b.SecondA], b.Root.GetChildrenByTag("Letter"));
        Assert.Empty(b.A1.GetChildren());
    }

    [Fact]
    public void A_layer_name_that_is_no_layer_matches_nothing_even_on_the_default_layer()
    {
        using var t = GameWorld.Create();
        var b = new Board(t.World);
        // A and B are on layer 0, so an unknown name that fell back to 0 would return them here.
        Assert.Empty(b.Root.GetChildrenByLayer("NoSuchLayer"));
        Assert.Empty(b.Root.GetAllDeepChildrenByLayer("NoSuchLayer"));
        Assert.Empty(b.Root.GetChildrenComponentByLayer<SpriteRenderer>("NoSuchLayer"));
    }

    [Fact]
    public void The_deep_walk_puts_each_child_right_before_its_own_subtree()
    {
        using var t = GameWorld.Create();
        var b = new Board(t.World);
        // FindAllDeepChildren starts with the object itself, while GetAllDeepChildren leaves it
        // out; for the leaf A1 that means one entry against none.
        Assert.Equal([b.Root, b.A, b.A1, b.A2, b.Deep, b.B, b.SecondA], b.Root.FindAllDeepChildren());
        Assert.Equal([b.A, b.A1, b.A2, b.Deep, b.B, b.SecondA], b.Root.GetAllDeepChildren());
        Assert.Equal([b.A1], b.A1.FindAllDeepChildren());
        Assert.Empty(b.A1.GetAllDeepChildren());
    }

    [Fact]
    public void Deep_filters_include_the_object_itself_when_it_matches()
    {
        using var t = GameWorld.Create();
        var b = new Board(t.World);
        // Unlike the unfiltered GetAllDeepChildren, the filtered walks test the starting object as
        // well, so Root comes first.
        Assert.Equal([b.Root, b.Deep], b.Root.GetAllDeepChildrenByName("Board"));
        Assert.Equal([b.A2, b.Deep, b.SecondA], b.Root.GetAllDeepChildrenByLayer(LettersLayer));
        Assert.Equal([b.A2, b.Deep], b.A2.GetAllDeepChildrenByLayer("Letters"));
        Assert.Equal([b.A1, b.Deep, b.SecondA], b.Root.GetAllDeepChildrenByTag("Letter"));
    }

    [Fact]
    public void Component_queries_keep_only_the_matches_that_have_the_component()
    {
        using var t = GameWorld.Create();
        var b = new Board(t.World);
        // Only for A, A2 and Deep; elsewhere the lookup finds no renderer.
        SpriteRenderer R(Transform x) => x.GameObject.GetComponent<SpriteRenderer>()!;

        Assert.Equal([R(b.A)], b.Root.GetChildrenComponent<SpriteRenderer>());
        Assert.Equal([R(b.A)], b.Root.GetChildrenComponentByName<SpriteRenderer>("A"));
        // SecondA is the only direct child on the layer and has no renderer, so nothing is left.
        Assert.Empty(b.Root.GetChildrenComponentByLayer<SpriteRenderer>(LettersLayer));
        Assert.Empty(b.Root.GetChildrenComponentByTag<SpriteRenderer>("Letter"));
        Assert.Equal([R(b.A), R(b.A2), R(b.Deep)], b.Root.GetAllDeepChildrenComponent<SpriteRenderer>());
        Assert.Equal([R(b.Deep)], b.Root.GetAllDeepChildrenComponentByName<SpriteRenderer>("Board"));
        Assert.Equal([R(b.A2), R(b.Deep)], b.Root.GetAllDeepChildrenComponentByLayer<SpriteRenderer>(LettersLayer));
        Assert.Equal([R(b.A2), R(b.Deep)], b.Root.GetAllDeepChildrenComponentByLayer<SpriteRenderer>("Letters"));
        Assert.Equal([R(b.Deep)], b.Root.GetAllDeepChildrenComponentByTag<SpriteRenderer>("Letter"));
        // Tests the given transforms themselves and keeps their input order: A1 drops out, then A2
        // comes before A.
        Assert.Equal([R(b.A2), R(b.A)], new[] { b.A1, b.A2, b.A }.FilterChildrenWithComponent<SpriteRenderer>());
    }
}
