namespace Engine;

/// <summary>The 32 object layers by name, and masks of them for physics queries and cameras.</summary>
public sealed class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int AllMask = -1;

    readonly string[] names = new string[32];

    public Layers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a layer; returns its index.</summary>
    public int Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        names[index] = name;
        return index;
    }

    /// <summary>The layer's index, or -1 for a name that is no layer.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);

    public string LayerToName(int index) => index is >= 0 and < 32 ? names[index] ?? "" : "";

    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>The sorting layers in drawing order; "Default" is always there.</summary>
public sealed class SortingLayers
{
    readonly List<string> names = ["Default"];

    /// <summary>Adds layers in drawing order, after those already defined.</summary>
    public void Define(params string[] layerNames)
    {
        foreach (var n in layerNames)
            if (!names.Contains(n)) names.Add(n);
    }

    /// <summary>Where the layer draws (0 for "Default"); an unknown name draws as "Default".</summary>
    public int ValueOf(string name)
    {
        int i = names.IndexOf(name);
        return i < 0 ? names.IndexOf("Default") : i;
    }

    public bool Exists(string name) => names.Contains(name);

    public IReadOnlyList<string> Names => names;
}
