using System.Numerics;
using Engine.Diagnostics;
using Engine.Graphics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using Material = Engine.Graphics.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The GLSL programs behind the engine's shader kinds, written from the CPU formulas in the engine (CpuRaster); both
/// sides must change together, and the painting comparison test holds them to it.
/// </summary>
// Positions arrive in clip space from the device, so mvp stays the identity for stamps; colours leave the brush and
// pattern programs premultiplied, which is what the one-and-one-minus-source-alpha blend factors expect.
sealed class RaylibShaders : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragClip;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position.xy;
        }
        """;

    const string BrushFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragClip;
        uniform sampler2D texture0;
        uniform vec4 _BrushColor;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a * _BrushColor.a;
            finalColor = vec4(_BrushColor.rgb * a, a);
        }
        """;

    // Targets are drawn upside down (rows from the top, like uploaded pictures), so the target's own y is -clip y.
    const string PatternFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragClip;
        uniform sampler2D texture0;
        uniform vec4 _BrushColor;
        uniform float _PatternScale;
        uniform vec4 _BrushScale;
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(fragClip.x, -fragClip.y) * 0.5 + 0.5;
            vec2 tiled = fract(p * _PatternScale * _BrushScale.xy);
            vec4 c = texture(texture0, vec2(tiled.x, 1.0 - tiled.y)) * _BrushColor;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    // Straight colour out: the frame blends it by its alpha like every other sprite.
    const string SurfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _OverlayTex;
        uniform float _OverlayOpacity;
        uniform float _HideBase;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = fragColor * _Color;
            vec4 b = texture(texture0, fragTexCoord);
            vec4 o = texture(_OverlayTex, fragTexCoord);
            float oa = o.a * _OverlayOpacity;
            vec3 orgb = min(o.rgb, vec3(o.a)) * _OverlayOpacity;
            if (_HideBase >= 0.5)
            {
                finalColor = vec4(oa > 0.0 ? orgb / oa : vec3(0.0), oa * tint.a);
                return;
            }
            // Paint stays inside the picture: it takes the base picture's coverage.
            finalColor = vec4(orgb + b.rgb * tint.rgb * (1.0 - oa), b.a * tint.a);
        }
        """;

    const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    /// <summary>One loaded program and the locations of the properties it reads.</summary>
    public sealed class Program
    {
        public RlShader Shader;
        public int BrushColor, PatternScale, BrushScale, Overlay, OverlayOpacity, HideBase, Color;
        public bool Valid;
    }

    readonly Program brush, pattern, surface, unlit;

    public RaylibShaders(EngineLog log)
    {
        brush = Load("brush", BrushFragment, log);
        pattern = Load("pattern", PatternFragment, log);
        surface = Load("paint surface", SurfaceFragment, log);
        unlit = Load("unlit", UnlitFragment, log);
    }

    static Program Load(string name, string fragment, EngineLog log)
    {
        var s = Raylib.LoadShaderFromMemory(Vertex, fragment);
        var p = new Program { Shader = s, Valid = Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault() };
        if (!p.Valid)
        {
            log.Error($"the {name} shader could not be compiled; it draws as a plain texture");
            return p;
        }
        p.BrushColor = Raylib.GetShaderLocation(s, "_BrushColor");
        p.PatternScale = Raylib.GetShaderLocation(s, "_PatternScale");
        p.BrushScale = Raylib.GetShaderLocation(s, "_BrushScale");
        p.Overlay = Raylib.GetShaderLocation(s, "_OverlayTex");
        p.OverlayOpacity = Raylib.GetShaderLocation(s, "_OverlayOpacity");
        p.HideBase = Raylib.GetShaderLocation(s, "_HideBase");
        p.Color = Raylib.GetShaderLocation(s, "_Color");
        return p;
    }

    public Program For(ShaderKind kind) => kind switch
    {
        ShaderKind.Brush => brush,
        ShaderKind.Pattern => pattern,
        ShaderKind.PaintSurface => surface,
        _ => unlit,
    };

    /// <summary>Sets the material's values on the program; the batch must have been drawn first.</summary>
    public static void Apply(Program p, Material m, RaylibTextureCache textures)
    {
        if (!p.Valid) return;
        var s = p.Shader;
        if (p.BrushColor >= 0) Raylib.SetShaderValue(s, p.BrushColor, m.GetVector("_BrushColor"), ShaderUniformDataType.Vec4);
        if (p.PatternScale >= 0) Raylib.SetShaderValue(s, p.PatternScale, m.GetFloat("_PatternScale"), ShaderUniformDataType.Float);
        if (p.BrushScale >= 0) Raylib.SetShaderValue(s, p.BrushScale, m.GetVector("_BrushScale"), ShaderUniformDataType.Vec4);
        if (p.OverlayOpacity >= 0) Raylib.SetShaderValue(s, p.OverlayOpacity, m.GetFloat("_OverlayOpacity"), ShaderUniformDataType.Float);
        if (p.HideBase >= 0) Raylib.SetShaderValue(s, p.HideBase, m.GetFloat("_HideBase"), ShaderUniformDataType.Float);
        if (p.Color >= 0) Raylib.SetShaderValue(s, p.Color, m.HasProperty("_Color") ? m.GetVector("_Color") : Vector4.One, ShaderUniformDataType.Vec4);
        if (p.Overlay >= 0)
        {
            // Bound to a unit of its own when the batch is drawn; a missing layer reads as transparent.
            var overlay = m.GetTexture("_OverlayTex") ?? textures.Transparent;
            Raylib.SetShaderValueTexture(s, p.Overlay, new Texture2D { Id = textures.Get(overlay), Width = 1, Height = 1, Mipmaps = 1 });
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { brush, pattern, surface, unlit })
            if (p.Valid) Raylib.UnloadShader(p.Shader);
    }
}
