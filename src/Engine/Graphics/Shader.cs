using System.Numerics;

namespace Engine.Graphics;

/// <summary>The shading programs both backends know; each one is a GLSL program on the GPU and the same formula on the CPU.</summary>
public enum ShaderKind
{
    /// <summary>"_MainTex" times "_Color" (and the vertex tint), blended over the target by its alpha.</summary>
    UnlitTransparent,

    /// <summary>A sprite with a paint layer: "_MainTex", "_OverlayTex", "_OverlayOpacity", "_HideBase".</summary>
    PaintSurface,

    /// <summary>A brush stamp: "_BrushColor" times the alpha of "_BrushTex", blended by "_BlendOp".</summary>
    Brush,

    /// <summary>"_BrushTex" tiled over the target by "_PatternScale" and "_BrushScale", in "_BrushColor", where the mesh covers.</summary>
    Pattern,
}

/// <summary>A shader found by name, with the property values a new material starts from.</summary>
public sealed class Shader
{
    public const string UnlitTransparentName = "Unlit/Transparent";
    public const string PaintSurfaceName = "Coloring/PaintSurface";
    public const string BrushName = "Coloring/Brush";
    public const string PatternName = "Coloring/Pattern";

    /// <summary>Codes of "_BlendOp", in the engine's numbering.</summary>
    public const int BlendAdd = 0, BlendSubtract = 1, BlendReverseSubtract = 2;

    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);

    readonly (string Name, Vector4 Value)[] defaults;

    Shader(string name, ShaderKind kind, params (string, Vector4)[] defaults)
    {
        Name = name;
        Kind = kind;
        this.defaults = defaults;
    }

    public string Name { get; }
    public ShaderKind Kind { get; }

    public int PassCount => 1;

    internal ReadOnlySpan<(string Name, Vector4 Value)> Defaults => defaults;

    static Shader()
    {
        var white = Vector4.One;
        Add(new Shader(UnlitTransparentName, ShaderKind.UnlitTransparent, ("_Color", white)));
        Add(new Shader(PaintSurfaceName, ShaderKind.PaintSurface, ("_Color", white), ("_OverlayOpacity", new(1, 0, 0, 0)),
            ("_HideBase", Vector4.Zero)));
        Add(new Shader(BrushName, ShaderKind.Brush, ("_BrushColor", white), ("_BlendOp", Vector4.Zero)));
        Add(new Shader(PatternName, ShaderKind.Pattern, ("_BrushColor", white), ("_BlendOp", Vector4.Zero),
            ("_PatternScale", new(1, 0, 0, 0)), ("_BrushScale", new(1, 1, 0, 0))));
    }

    static void Add(Shader s) => registry[s.Name] = s;

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name) => registry.GetValueOrDefault(name);

    /// <summary>A second name for a shader (a game calling its shaders as its assets did).</summary>
    public static void RegisterAlias(string alias, Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (registry) registry[alias] = shader;
    }

    public override string ToString() => Name;
}
