namespace Engine.Graphics;

/// <summary>
/// Where something sits in a camera's drawing order: its sorting group's layer and order (or its own), the group,
/// its own layer and order, its distance (farther first), then its registration. Hit tests use it to find what is on top.
/// </summary>
public struct DrawOrder
{
    public int GroupLayer, GroupOrder, Layer, Order;
    public long Group, Serial;
    public float Z;

    /// <summary>The order of something on <paramref name="holder"/> with its own layer, order and depth.</summary>
    public static DrawOrder Of(SortingLayers layers, GameObject holder, string layerName, int order, float z, long serial)
    {
        var key = new DrawOrder { Layer = layers.ValueOf(layerName), Order = order, Z = z, Serial = serial };
        var group = holder.GetComponentInParent<SortingGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            key.GroupLayer = layers.ValueOf(group.SortingLayerName);
            key.GroupOrder = group.SortingOrder;
            key.Group = group.InstanceId;
        }
        else
        {
            key.GroupLayer = key.Layer;
            key.GroupOrder = key.Order;
        }
        return key;
    }

    /// <summary>Positive when <paramref name="a"/> draws after (on top of) <paramref name="b"/>.</summary>
    public static int Compare(in DrawOrder a, in DrawOrder b)
    {
        int c = a.GroupLayer.CompareTo(b.GroupLayer);
        if (c != 0) return c;
        if ((c = a.GroupOrder.CompareTo(b.GroupOrder)) != 0) return c;
        if ((c = a.Group.CompareTo(b.Group)) != 0) return c;
        if ((c = a.Layer.CompareTo(b.Layer)) != 0) return c;
        if ((c = a.Order.CompareTo(b.Order)) != 0) return c;
        if ((c = b.Z.CompareTo(a.Z)) != 0) return c; // farther draws first
        return a.Serial.CompareTo(b.Serial);
    }
}
