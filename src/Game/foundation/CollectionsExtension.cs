using Engine;
using Engine.Graphics;
using Engine.Physics;

namespace Library.Extensions;

/// <summary>Operations on lists and sequences of scene objects, texts and sprites.</summary>
public static class CollectionsExtension
{
    public static void EnableAll(this IEnumerable<GameObject?> objects) => ChangeObjectsState(objects, true);

    public static void DisableAll(this IEnumerable<GameObject?> objects) => ChangeObjectsState(objects, false);

    /// <summary>Sets every object active or inactive; entries that are none are passed over.</summary>
    public static void ChangeObjectsState(this IEnumerable<GameObject?> objects, bool state)
    {
        // A copy first, so a sequence that is computed from the objects' state still visits each of them once.
        foreach (var obj in objects.ToList())
            if (!Foundation.IsNone(obj)) obj.SetActive(state);
    }

    /// <summary>Removes every entry that is none (missing or destroyed), in place.</summary>
    public static void RemoveAllNullObjects<T>(this List<T> objects) where T : EngineObject? =>
        objects.RemoveAll(o => Foundation.IsNone(o));

    /// <summary>The texts with <paramref name="seperator"/> between them.</summary>
    public static string AggregateAll(this IEnumerable<string?> texts, string seperator) => string.Join(seperator, texts);

    /// <summary>The same as <see cref="AggregateAll"/>.</summary>
    public static string AggregateString(this IEnumerable<string?> texts, string seperator) => string.Join(seperator, texts);

    public static string AggregateNames(this IEnumerable<Sprite?> sprites, string seperator) =>
        AggregateAllNames(sprites, s => s.Name, seperator);

    public static string AggregateNames(this IEnumerable<GameObject?> objects, string seperator) =>
        AggregateAllNames(objects.Where(o => !Foundation.IsNone(o)), o => o!.Name, seperator);

    /// <summary>The names of the entries that are not none, with <paramref name="seperator"/> between them.</summary>
    public static string AggregateAllNames<T>(IEnumerable<T?> items, Func<T, string> nameOf, string seperator) where T : class =>
        string.Join(seperator, items.Where(i => i != null).Select(i => nameOf(i!)));

    public static void EnableAllColliders(this IEnumerable<GameObject?> objects) => ChangeCollidersState(objects.ToList(), true);

    public static void DisableAllColliders(this IEnumerable<GameObject?> objects) => ChangeCollidersState(objects.ToList(), false);

    /// <summary>
    /// Switches the 2D collider of each object in order; an object without one is written to the error log and the
    /// rest are still switched.
    /// </summary>
    public static void ChangeCollidersState(this IEnumerable<GameObject?> objects, bool state)
    {
        foreach (var obj in objects)
        {
            if (Foundation.IsNone(obj))
            {
                Foundation.LogFor(obj).Error($"{(obj == null ? "none" : obj.Name)}: a missing object has no Collider2D to switch");
                continue;
            }
            var collider = obj.GetComponent<Collider2D>();
            if (collider == null)
            {
                obj.World.Log.Error($"{obj.Name}: there is no Collider2D on this object");
                continue;
            }
            collider.Enabled = state;
        }
    }

    /// <summary>A new list of the same elements in the same order; the elements themselves are shared.</summary>
    public static List<T> Clone<T>(this IList<T> list) => new(list);

    /// <summary>An element at a uniformly random index.</summary>
    /// <exception cref="InvalidOperationException">the list is empty</exception>
    public static T GetRandomElement<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new InvalidOperationException("there is no element to pick from an empty list");
        return list[Foundation.RandomFor(list).Range(0, list.Count)];
    }

    /// <summary>
    /// Shuffles in place, every order equally likely (Fisher–Yates from the end). Lists of engine objects draw from
    /// their world's generator, others from <see cref="Foundation.Random"/>; fewer than two elements draw nothing.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        if (n < 2) return;
        var random = Foundation.RandomFor(list);
        while (n > 1)
        {
            int k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
