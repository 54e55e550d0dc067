using Engine;

namespace Library.Extensions;

/// <summary>Queries below a scene object's placement by name, layer and tag, for its children or its whole subtree; results are new arrays.</summary>
public static class HierarchyExtension
{
    /// <summary>The children in hierarchy order.</summary>
    public static Transform[] GetChildren(this Transform placement)
    {
        var children = new Transform[placement.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = placement.GetChild(i);
        return children;
    }

    public static Transform[] GetChildrenByName(this Transform placement, string name) =>
        placement.GetChildren().Where(c => string.Equals(c.GameObject.Name, name, StringComparison.Ordinal)).ToArray();

    public static Transform[] GetChildrenByLayer(this Transform placement, int layerIndex) =>
        placement.GetChildren().Where(c => c.GameObject.Layer == layerIndex).ToArray();

    /// <summary>A name that is no layer matches nothing.</summary>
    public static Transform[] GetChildrenByLayer(this Transform placement, string layerName) =>
        placement.GetChildrenByLayer(LayerIndex(placement, layerName));

    public static Transform[] GetChildrenByTag(this Transform placement, string tagName) =>
        placement.GetChildren().Where(c => c.GameObject.CompareTag(tagName)).ToArray();

    /// <summary>The placement itself, then every descendant depth first: each child directly followed by its own subtree.</summary>
    public static Transform[] FindAllDeepChildren(this Transform placement)
    {
        var all = new List<Transform>();
        var pending = new Stack<Transform>();
        pending.Push(placement);
        // An explicit stack, so a deep hierarchy cannot overflow the call stack.
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            all.Add(t);
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push(t.GetChild(i));
        }
        return all.ToArray();
    }

    public static Transform[] GetAllDeepChildren(this Transform placement) => placement.FindAllDeepChildren()[1..];

    public static Transform[] GetAllDeepChildrenByName(this Transform placement, string name) =>
        placement.FindAllDeepChildren().Where(c => string.Equals(c.GameObject.Name, name, StringComparison.Ordinal)).ToArray();

    public static Transform[] GetAllDeepChildrenByLayer(this Transform placement, int layerIndex) =>
        placement.FindAllDeepChildren().Where(c => c.GameObject.Layer == layerIndex).ToArray();

    public static Transform[] GetAllDeepChildrenByLayer(this Transform placement, string layerName) =>
        placement.GetAllDeepChildrenByLayer(LayerIndex(placement, layerName));

    public static Transform[] GetAllDeepChildrenByTag(this Transform placement, string tagName) =>
        placement.FindAllDeepChildren().Where(c => c.GameObject.CompareTag(tagName)).ToArray();

    /// <summary>For each placement in order whose object has a component of type T, that component.</summary>
    public static T[] FilterChildrenWithComponent<T>(this Transform[] placements) where T : class
    {
        var found = new List<T>(placements.Length);
        foreach (var p in placements)
            if (p.GameObject.GetComponent<T>() is { } c) found.Add(c);
        return found.ToArray();
    }

    public static T[] GetChildrenComponent<T>(this Transform placement) where T : class =>
        placement.GetChildren().FilterChildrenWithComponent<T>();

    public static T[] GetChildrenComponentByName<T>(this Transform placement, string name) where T : class =>
        placement.GetChildrenByName(name).FilterChildrenWithComponent<T>();

    public static T[] GetChildrenComponentByLayer<T>(this Transform placement, int layerIndex) where T : class =>
        placement.GetChildrenByLayer(layerIndex).FilterChildrenWithComponent<T>();

    public static T[] GetChildrenComponentByLayer<T>(this Transform placement, string layerName) where T : class =>
        placement.GetChildrenByLayer(layerName).FilterChildrenWithComponent<T>();

    public static T[] GetChildrenComponentByTag<T>(this Transform placement, string tagName) where T : class =>
        placement.GetChildrenByTag(tagName).FilterChildrenWithComponent<T>();

    public static T[] GetAllDeepChildrenComponent<T>(this Transform placement) where T : class =>
        placement.GetAllDeepChildren().FilterChildrenWithComponent<T>();

    public static T[] GetAllDeepChildrenComponentByName<T>(this Transform placement, string name) where T : class =>
        placement.GetAllDeepChildrenByName(name).FilterChildrenWithComponent<T>();

    public static T[] GetAllDeepChildrenComponentByLayer<T>(this Transform placement, int layerIndex) where T : class =>
        placement.GetAllDeepChildrenByLayer(layerIndex).FilterChildrenWithComponent<T>();

    public static T[] GetAllDeepChildrenComponentByLayer<T>(this Transform placement, string layerName) where T : class =>
        placement.GetAllDeepChildrenByLayer(layerName).FilterChildrenWithComponent<T>();

    public static T[] GetAllDeepChildrenComponentByTag<T>(this Transform placement, string tagName) where T : class =>
        placement.GetAllDeepChildrenByTag(tagName).FilterChildrenWithComponent<T>();

    // A name that is no layer gives -1, which no object's layer is.
    static int LayerIndex(Transform placement, string layerName) => placement.World.Layers.NameToLayer(layerName);
}
