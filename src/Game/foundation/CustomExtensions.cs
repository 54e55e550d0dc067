using Engine;

namespace Library.Extensions;

/// <summary>The children of a scene object, or one component of each, as new lists in hierarchy order.</summary>
public static class CustomExtensions
{
    public static List<GameObject> GetChildObjects(this GameObject obj) => FetchChildObjects(obj.Transform);

    public static List<GameObject> GetChildObjects(this Transform placement) => FetchChildObjects(placement);

    /// <summary>Every child, active or not, in hierarchy order.</summary>
    public static List<GameObject> FetchChildObjects(this Transform placement)
    {
        var children = new List<GameObject>(placement.ChildCount);
        for (int i = 0; i < placement.ChildCount; i++) children.Add(placement.GetChild(i).GameObject);
        return children;
    }

    public static List<T?> GetChildComponents<T>(this GameObject obj) where T : class => FetchChildComponents<T>(obj.Transform);

    public static List<T?> GetChildComponents<T>(this Transform placement) where T : class => FetchChildComponents<T>(placement);

    /// <summary>For each child in order, its component of type T, or none where it has none, so indices match the children.</summary>
    public static List<T?> FetchChildComponents<T>(this Transform placement) where T : class
    {
        var components = new List<T?>(placement.ChildCount);
        for (int i = 0; i < placement.ChildCount; i++) components.Add(placement.GetChild(i).GameObject.GetComponent<T>());
        return components;
    }
}
