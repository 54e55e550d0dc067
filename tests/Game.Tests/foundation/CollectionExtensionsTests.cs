/*
 * Checks the list, dictionary, text and scene-object helpers that exist both in Library.Extensions
 * and in the global CustomExtensions. Where both offer a helper, a theory runs the same checks on
 * each, with a string choosing the class to call. Shuffles and random picks draw from a seeded
 * generator, either the static Foundation.Random or the random source of the world that owns the
 * objects. Tests therefore set a seed first and can later tell from the next number whether a
 * generator was used.
 */
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Library.Extensions;
using Quillby;

namespace Game.Tests.foundation;

// Calls go through extension syntax where both namespaces offer the name: this file imports Library.Extensions and
// sees the global CustomExtensions, as the game's files do, so an ambiguity would fail the build.
public sealed class CollectionExtensionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the static
    /// random source set by one case does not reach the next.
    /// </summary>
    public CollectionExtensionsTests() => StaticState.ResetAll();

    public void Dispose() => StaticState.ResetAll();

    public static TheoryData<string> Shufflers => new() { "library", "global" };

    /// <summary>
    /// Names the class outright, because extension syntax would leave the choice to overload
    /// resolution and could test the same implementation twice.
    /// </summary>
    static void ShuffleWith(string which, List<int> list)
    {
        if (which == "library") CollectionsExtension.Shuffle(list);
        else CustomExtensions.Shuffle(list);
    }

    /// <summary>
    /// Serves as a probe of a generator's position: two generators with the same seed give the same
    /// number here if they have made the same draws before. The wide range makes a match by chance
    /// very unlikely.
    /// </summary>
    static int NextDraw(GameRandom random) => random.Range(0, 1_000_000);

    [Theory]
    [MemberData(nameof(Shufflers))]
    public void Shuffle_of_fewer_than_two_elements_changes_nothing_and_draws_no_number(string which)
    {
        Foundation.Random = new GameRandom(5);
        var empty = new List<int>();
        var single = new List<int> { 42 };
        ShuffleWith(which, empty);
        ShuffleWith(which, single);
        Assert.Empty(empty);
        Assert.Equal([42], single);
        // A fresh generator with seed 5 gives its first number, so the shared one must still be at
        // its first number too.
        Assert.Equal(NextDraw(new GameRandom(5)), NextDraw(Foundation.Random));
    }

    [Theory]
    [MemberData(nameof(Shufflers))]
    public void Shuffle_gives_every_order_of_three_equally_often(string which)
    {
        Foundation.Random = new GameRandom(11);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            ShuffleWith(which, list);
            // The order itself is the key, such as "213", so three elements can give at most six
            // keys.
            var key = string.Concat(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // 1000 each is expected; a biased shuffle is off by more than 100 for some order.
        Assert.Equal(6, counts.Count);
        // The spread of each count is about 29 (the root of 6000 × 1/6 × 5/6), so 90 either way is
        // roughly three times that. The fixed seed makes the counts the same on each run.
        Assert.All(counts.Values, c => Assert.InRange(c, 910, 1090));
    }

    [Fact]
    public void Shuffling_scene_objects_draws_from_their_world_so_a_seed_replays_the_order()
    {
        using var t = GameWorld.Create();
        Foundation.Random = new GameRandom(3);
        var objects = Enumerable.Range(0, 8).Select(i => t.World.CreateObject($"Card{i}")).ToList();
        string Order(int seed)
        {
            t.World.Random.Reseed(seed);
            // Shuffling a copy leaves objects in its first order, so each run starts from the same
            // list and differs only by seed.
            var copy = objects.Clone();
            copy.Shuffle();
            return string.Join(",", copy.Select(o => o.Name));
        }
        Assert.Equal(Order(77), Order(77));
        Assert.NotEqual(Order(77), Order(78));
        // Seed 3 is still at its first number, which shows that the three or more shuffles above
        // drew from the world and not from the static source.
        Assert.Equal(NextDraw(new GameRandom(3)), NextDraw(Foundation.Random));
    }

    [Fact]
    public void GetRandomElement_reaches_every_element_and_refuses_an_empty_list()
    {
        Foundation.Random = new GameRandom(9);
        var letters = new List<char> { 'a', 'b', 'c', 'd' };
        // With 400 draws over four letters, a missing letter means the index range leaves it out,
        // for example by stopping before the last one.
        var seen = Enumerable.Range(0, 400).Select(_ => letters.GetRandomElement()).ToHashSet();
        Assert.Equal(letters.ToHashSet(), seen);
        Assert.Throws<InvalidOperationException>(() => new List<char>().GetRandomElement());
    }

    [Fact]
    public void Clone_is_a_new_list_of_the_same_shared_elements()
    {
        using var t = GameWorld.Create();
        var a = t.World.CreateObject("A");
        var b = t.World.CreateObject("B");
        var source = new List<GameObject> { a, b };
        var copy = source.Clone();
        // Removing from the copy must leave the source at two entries, while the remaining element
        // is the same instance and not a duplicate.
        copy.RemoveAt(0);
        Assert.Equal([a, b], source);
        Assert.Same(b, copy[0]);
    }

    [Fact]
    public void Texts_join_with_the_separator_or_as_lines_after_a_newline()
    {
        string[] texts = ["a", "b"];
        Assert.Equal("a, b", texts.AggregateAll(", "));
        Assert.Equal("a, b", texts.AggregateString(", "));
        // Without a separator each text gets a newline in front, so the result starts with one,
        // yet an empty array gives no newline at all.
        Assert.Equal("\na\nb", texts.AggregateAll());
        Assert.Equal("", Array.Empty<string>().AggregateAll());
        Assert.Equal("", Array.Empty<string>().AggregateAll(", "));
    }

    [Fact]
    public void Names_of_sprites_and_objects_leave_out_the_missing_and_the_destroyed()
    {
        using var t = GameWorld.Create();
        var texture = new Texture("t", 2, 2, Color.White);
        Sprite?[] sprites = [new Sprite("sun", texture), null, new Sprite("moon", texture)];
        var gone = t.World.CreateObject("Gone");
        var objects = new List<GameObject?> { t.World.CreateObject("Cat"), null, gone, t.World.CreateObject("Dog") };
        // The list keeps its reference to the destroyed object; the frame that follows lets the
        // destruction take effect before names are collected.
        t.World.Destroy(gone);
        t.Frames(1);

        // A skipped entry adds no separator either: the result is "sun-moon", not "sun--moon".
        Assert.Equal("sun-moon", sprites.AggregateNames("-"));
        Assert.Equal("Cat-Dog", objects.AggregateNames("-"));
        Assert.Equal("\nsun\nmoon", sprites.AggregateAll());
        Assert.Equal("\nCat\nDog", objects.AggregateAll());
    }

    public static TheoryData<string> Entries => new() { "library", "global" };

    [Theory]
    [MemberData(nameof(Entries))]
    public void EnableAll_and_DisableAll_switch_every_object_and_pass_over_missing_ones(string which)
    {
        using var t = GameWorld.Create();
        var a = t.World.CreateObject("A");
        var b = t.World.CreateObject("B");
        // The null stands between the two objects, so a change to b proves that the loop went on
        // past it.
        var objects = new List<GameObject?> { a, null, b };
        if (which == "library") CollectionsExtension.DisableAll(objects);
        else CustomExtensions.DisableAll(objects);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);

        if (which == "library") CollectionsExtension.EnableAll(objects);
        else CustomExtensions.EnableAll(objects);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void Extension_calls_that_both_namespaces_offer_resolve_for_every_receiver()
    {
        using var t = GameWorld.Create();
        var list = new List<GameObject> { t.World.CreateObject("A"), t.World.CreateObject("B") };
        GameObject[] array = [.. list];
        // Overload resolution goes by the declared type, so the list, the array and this sequence
        // each need one clear match, even though they hold the same objects.
        IEnumerable<GameObject> sequence = list;
        list.DisableAll();
        array.EnableAll();
        sequence.DisableAll();
        // The three calls switched the same two objects off, on and off again, so the last one
        // decides.
        Assert.All(list, o => Assert.False(o.ActiveSelf));
        list.RemoveAllNullObjects();
        list.Shuffle();
        array.Shuffle();
        Assert.Equal(list.ToHashSet(), array.ToHashSet());
        var dictionary = new Dictionary<string, int> { ["x"] = 1 };
        Assert.Equal(dictionary, dictionary.Shuffle());
        Assert.Equal(dictionary, ((IDictionary<string, int>)dictionary).Shuffle());
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void RemoveAllNullObjects_drops_missing_and_destroyed_entries_in_place(string which)
    {
        using var t = GameWorld.Create();
        var keep1 = t.World.CreateObject("Keep1");
        var gone = t.World.CreateObject("Gone");
        var keep2 = t.World.CreateObject("Keep2");
        // The destroyed entry and a null are neighbours on purpose: a forward loop that removes
        // index 2 and moves on to 3 would skip the null that slid into 2.
        var objects = new List<GameObject?> { null, keep1, gone, null, keep2 };
        t.World.Destroy(gone);
        t.Frames(1);
        if (which == "library") CollectionsExtension.RemoveAllNullObjects(objects);
        else CustomExtensions.RemoveAllNullObjects(objects);
        Assert.Equal([keep1, keep2], objects);
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Switching_colliders_logs_an_object_without_one_by_name_and_goes_on(string which)
    {
        using var t = GameWorld.Create();
        var first = t.World.CreateObject<BoxCollider2D>("Apple");
        var bare = t.World.CreateObject("Bare");
        var last = t.World.CreateObject<CircleCollider2D>("Pear");
        // The object without a collider comes second, so the state of the last one shows whether
        // the loop carried on after logging.
        var objects = new List<GameObject> { first.GameObject, bare, last.GameObject };

        if (which == "library") CollectionsExtension.DisableAllColliders(objects);
        else CustomExtensions.DisableAllColliders(objects);
        Assert.False(first.Enabled);
        Assert.False(last.Enabled);
        Assert.Contains("Bare", Assert.Single(t.Errors));

        if (which == "library") CollectionsExtension.EnableAllColliders(objects);
        else CustomExtensions.EnableAllColliders(objects);
        Assert.True(first.Enabled && last.Enabled);
        // Errors add up over the test: one from disabling and one from enabling.
        Assert.Equal(2, t.Errors.Count());
    }

    [Fact]
    public void AddSafe_replaces_or_adds_and_GetSafe_falls_back_to_the_default()
    {
        var stars = new Dictionary<string, int> { ["apple"] = 1 };
        // The key exists already, so 1 becomes 3; Dictionary.Add would throw here.
        stars.AddSafe("apple", 3);
        stars.AddSafe("ball", 2);
        Assert.Equal(new Dictionary<string, int> { ["apple"] = 3, ["ball"] = 2 }, stars);
        Assert.Equal(3, stars.GetSafe("apple", -1));
        Assert.Equal(-1, stars.GetSafe("cat", -1));
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Dictionary_shuffle_makes_a_new_dictionary_of_the_same_pairs_in_changing_orders(string which)
    {
        var source = Enumerable.Range(0, 10).ToDictionary(i => $"k{i}", i => i);
        var sourceOrder = string.Join(",", source.Keys);
        var orders = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            var shuffled = which == "library" ? DictionaryExtension.Shuffle(source) : CustomExtensions.Shuffle(source);
            Assert.NotSame(source, shuffled);
            // Both sides are sorted by key so that only the pairs are compared, not their order.
            Assert.Equal(source.OrderBy(p => p.Key), shuffled.OrderBy(p => p.Key));
            orders.Add(string.Join(",", shuffled.Keys));
        }
        // Twenty shuffles of ten keys have 3,628,800 possible orders to land in, so a single
        // repeated order means nothing was shuffled.
        Assert.True(orders.Count > 1);
        Assert.Equal(sourceOrder, string.Join(",", source.Keys));
    }
}
