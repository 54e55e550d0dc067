using System.Numerics;

namespace Engine.Graphics;

/// <summary>A shader with values for its named properties: textures, and colours, floats, ints and vectors kept as four floats.</summary>
public sealed class Material
{
    // Updating an existing key allocates nothing, so setting properties once per stamp stays free.
    readonly Dictionary<string, Vector4> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    static int lastId;

    /// <summary>Unique in the program, so a frame can be remembered without holding on to its materials.</summary>
    public int Id { get; } = Interlocked.Increment(ref lastId);

    public Material(Shader shader, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = name ?? shader.Name;
        foreach (var (n, v) in shader.Defaults) values[n] = v;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, its own copy of every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (k, v) in source.values) values[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
    }

    /// <summary>A material on the shader registered as <paramref name="shaderName"/>.</summary>
    public static Material Create(string shaderName) =>
        new(Shader.Find(shaderName) ?? throw new ArgumentException($"no shader named \"{shaderName}\"", nameof(shaderName)));

    public Shader Shader { get; }
    public string Name { get; set; }

    public int PassCount => Shader.PassCount;

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => values.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>Counts changes of any property, so a device can tell that nothing changed since its last draw.</summary>
    public int Version { get; private set; }

    public void SetTexture(string name, Texture? texture)
    {
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old, texture)) return;
        textures[name] = texture;
        Version++;
    }

    public void SetTexture(string name, RenderTexture? texture) => SetTexture(name, texture?.Texture);

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value)
    {
        if (values.TryGetValue(name, out var old) && old == value) return;
        values[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => values.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name)
    {
        var v = values.TryGetValue(name, out var found) ? found : Vector4.One;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));

    public float GetFloat(string name) => values.GetValueOrDefault(name).X;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public override string ToString() => $"{Name} ({Shader.Name})";
}
