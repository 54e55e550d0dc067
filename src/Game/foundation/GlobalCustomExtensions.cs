using Engine;
using Engine.Graphics;
using Library.Extensions;

/// <summary>
/// The older extensions of the foundation library, in the global namespace. Where <c>Library.Extensions</c> offers the
/// same operation, these take a more specific or generic receiver, so that a file importing both still compiles to
/// one choice; both choices behave the same.
/// </summary>
public static class CustomExtensions
{
    public static void EnableAll<TObjects>(this TObjects objects) where TObjects : IEnumerable<GameObject?> =>
        CollectionsExtension.ChangeObjectsState(objects, true);

    public static void DisableAll<TObjects>(this TObjects objects) where TObjects : IEnumerable<GameObject?> =>
        CollectionsExtension.ChangeObjectsState(objects, false);

    /// <summary>Appends the object's children in order; on an error, logs its message and stops.</summary>
    public static void AddAllChildObjects(this List<GameObject> list, GameObject? obj)
    {
        try
        {
            if (Foundation.IsNone(obj)) throw new ArgumentException("there is no object to take the children of", nameof(obj));
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).GameObject);
        }
        catch (Exception e)
        {
            Foundation.LogFor(obj).Error(e.Message);
        }
    }

    public static void AddAllChildComponents<T>(this List<T> list, GameObject? obj) where T : class? =>
        AddAllChildComponents(list, Foundation.IsNone(obj) ? null : obj.Transform);

    /// <summary>Appends, for each child in order, its component of type T or none; on an error, logs its message and stops.</summary>
    /// <remarks>The list may be declared with or without nullable elements; the gaps are there either way.</remarks>
    public static void AddAllChildComponents<T>(this List<T> list, Transform? placement) where T : class?
    {
        try
        {
            if (Foundation.IsNone(placement)) throw new ArgumentException("there is no object to take the children of", nameof(placement));
            for (int i = 0; i < placement.ChildCount; i++) list.Add((placement.GetChild(i).GameObject.GetComponent(typeof(T)) as T)!);
        }
        catch (Exception e)
        {
            Foundation.LogFor(placement).Error(e.Message);
        }
    }

    /// <summary>Removes every entry that is none (missing or destroyed), in place.</summary>
    public static void RemoveAllNullObjects<T>(this IList<T> objects) where T : EngineObject?
    {
        for (int i = objects.Count - 1; i >= 0; i--)
            if (Foundation.IsNone(objects[i])) objects.RemoveAt(i);
    }

    /// <summary>A newline, then each text: one line per element; the empty text for none.</summary>
    public static string AggregateAll(this IEnumerable<string?> texts)
    {
        var all = new System.Text.StringBuilder();
        foreach (var text in texts) all.Append('\n').Append(text);
        return all.ToString();
    }

    /// <summary>A newline, then each sprite's name; missing sprites are left out.</summary>
    public static string AggregateAll(this IEnumerable<Sprite?> sprites) =>
        AggregateAll(sprites.Where(s => s != null).Select(s => s!.Name));

    /// <summary>A newline, then each object's name; objects that are none are left out.</summary>
    public static string AggregateAll(this IEnumerable<GameObject?> objects) =>
        AggregateAll(objects.Where(o => !Foundation.IsNone(o)).Select(o => o!.Name));

    public static void EnableAllColliders<TObjects>(this TObjects objects) where TObjects : IEnumerable<GameObject?> =>
        CollectionsExtension.ChangeCollidersState(objects.ToList(), true);

    public static void DisableAllColliders<TObjects>(this TObjects objects) where TObjects : IEnumerable<GameObject?> =>
        CollectionsExtension.ChangeCollidersState(objects.ToList(), false);

    /// <summary>As <see cref="CollectionsExtension.Shuffle{T}"/>.</summary>
    public static void Shuffle<T>(this List<T> list) => CollectionsExtension.Shuffle(list);

    /// <summary>As <see cref="DictionaryExtension.Shuffle{TKey,TValue}"/>.</summary>
    public static Dictionary<TKey, TValue> Shuffle<TKey, TValue>(this Dictionary<TKey, TValue> source) where TKey : notnull =>
        DictionaryExtension.Shuffle(source);
}
