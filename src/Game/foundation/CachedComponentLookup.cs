using Engine;

namespace Library.Extensions;

/// <summary>
/// A per-type cache from scene objects to one of their components. A miss is remembered too, so an object looked up
/// before it had the component keeps answering none; entries are never removed.
/// </summary>
public static class CachedComponentLookup<T> where T : class
{
    static readonly Dictionary<int, T?> map = new();

    public static T? GetComponent(GameObject obj)
    {
        var id = obj.GetInstanceID();
        if (map.TryGetValue(id, out var found)) return found;
        found = obj.GetComponent<T>();
        map[id] = found;
        return found;
    }
}

/// <summary>The extension form of <see cref="CachedComponentLookup{T}"/>.</summary>
public static class CachedComponentLookupExtensions
{
    public static TComp? GetComponentCached<TComp>(this GameObject obj) where TComp : class =>
        CachedComponentLookup<TComp>.GetComponent(obj);

    public static TComp? GetComponentCached<TComp>(this Component component) where TComp : class =>
        CachedComponentLookup<TComp>.GetComponent(component.GameObject);
}
