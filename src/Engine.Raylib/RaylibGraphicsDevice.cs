using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Raylib_cs;
using EngineTexture = Engine.Graphics.Texture;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Material = Engine.Graphics.Material;
using Mesh = Engine.Graphics.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Render textures as GL framebuffers: clears, copies and brush stamps drawn at once through rlgl with the app's
/// shaders and blend equations; pixels come back to the CPU only when read.
/// </summary>
// Every target is drawn upside down (clip y negated), so its first row in GL memory is its top row: sampled like an
// uploaded picture (t = 1 - v) and read back without flipping.
sealed unsafe class RaylibGraphicsDevice(RaylibTextureCache textures, RaylibDrawListPlayer player, RaylibShaders shaders) : IGraphicsDevice
{
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303;
    const int GlFuncAdd = 0x8006, GlFuncSubtract = 0x800A, GlFuncReverseSubtract = 0x800B;

    readonly Dictionary<RenderTexture, RlRenderTexture> targets = new(ReferenceEqualityComparer.Instance);
    RenderTexture? bound;
    bool disposed;

    // The material, its version and texture of the mesh draws still in raylib's batch. A stamp with the same state joins
    // them, so a stroke's stamps go to the GPU as one draw instead of one each.
    Material? batchedMaterial;
    int batchedVersion;
    uint batchedTexture;

    public string Name => "raylib";

    /// <summary>Drawing into render textures so far (clears, copies, meshes, draw lists), so the window can tell a still frame.</summary>
    public long Writes { get; private set; }

    /// <summary>Framebuffers alive, for tests to watch.</summary>
    public int TargetCount => targets.Count;

    public EngineTexture CreateTarget(RenderTexture target, bool overwritten)
    {
        // Making a framebuffer binds it, and batched stamps must land in the target they were meant for.
        FlushBatch();
        Writes++;
        var rt = LoadColourOnly(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        // The CPU side never holds these pixels (read them back instead); left unwritten so no memory is touched for it.
        var image = new ImageData(target.Name, target.Width, target.Height, GC.AllocateUninitializedArray<byte>(target.Width * target.Height * 4));
        var texture = new EngineTexture(image);
        targets[target] = rt;
        textures.RegisterTarget(texture, rt.Texture);
        // A new framebuffer holds whatever the GPU had; the headless one starts transparent, so this one does too.
        if (!overwritten)
        {
            Bind(target);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
        }
        return texture;
    }

    // raylib's own render textures carry a depth buffer, which painting never uses and which would double what every
    // undo snapshot holds on the GPU.
    internal static RlRenderTexture LoadColourOnly(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint colour = fbo == 0 ? 0 : Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour != 0)
        {
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.DisableFramebuffer();
                return new RlRenderTexture
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            }
        }
        Rlgl.DisableFramebuffer();
        if (colour != 0) Rlgl.UnloadTexture(colour);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        throw new InvalidOperationException($"the GPU could not make a {width}x{height} render texture");
    }

    public void ReleaseTarget(RenderTexture target)
    {
        FlushBatch();
        if (!targets.Remove(target, out var rt)) return;
        if (ReferenceEquals(bound, target)) Unbind();
        textures.UnregisterTarget(target.Texture);
        Raylib.UnloadRenderTexture(rt);
        // A sprite still showing it shows nothing rather than the never-written CPU pixels.
        target.Texture.Replace(new ImageData(target.Name, 1, 1, new byte[4]));
    }

    /// <summary>Makes the target the framebuffer drawn into, with clip-space positions.</summary>
    void Bind(RenderTexture target)
    {
        if (ReferenceEquals(bound, target)) return;
        Unbind();
        Raylib.BeginTextureMode(targets[target]);
        Rlgl.DisableBackfaceCulling(); // the flip turns every triangle round
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        bound = target;
    }

    /// <summary>Draws what is batched and goes back to the default framebuffer (before the window draws its frame).</summary>
    public void Unbind()
    {
        batchedMaterial = null;
        if (bound == null) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        bound = null;
    }

    public void Clear(RenderTexture target, Graphics.Color color)
    {
        Writes++;
        Bind(target);
        batchedMaterial = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));
        Rlgl.ClearScreenBuffers();
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Blit(EngineTexture source, RenderTexture target)
    {
        Writes++;
        uint id = textures.Get(source);
        Bind(target);
        batchedMaterial = null;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.DisableColorBlend();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(-1, -1, 0, 0); Corner(1, -1, 1, 0); Corner(1, 1, 1, 1);
        Corner(-1, -1, 0, 0); Corner(1, 1, 1, 1); Corner(-1, 1, 0, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    static void Corner(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, 1 - v);
        Rlgl.Vertex2f(x, -y);
    }

    public void DrawMesh(RenderTexture target, Mesh mesh, Material material, in Matrix4x4 modelViewProjection)
    {
        Writes++;
        var kind = material.Shader.Kind;
        var program = shaders.For(kind);
        var texture = kind is ShaderKind.Brush or ShaderKind.Pattern ? material.GetTexture("_BrushTex") : material.GetTexture("_MainTex");
        uint id = textures.Get(texture ?? EngineTexture.White);
        Bind(target);
        if (ReferenceEquals(batchedMaterial, material) && batchedVersion == material.Version && batchedTexture == id)
        {
            AppendMesh(mesh, modelViewProjection, id);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (program.Valid) Raylib.BeginShaderMode(program.Shader);
        else Raylib.EndShaderMode();
        RaylibShaders.Apply(program, material, textures);
        // The same equations as PixelBlend on the CPU.
        if (kind == ShaderKind.PaintSurface)
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        else
            switch (CpuGraphicsDevice.BlendOf(material))
            {
                case PixelBlend.ReverseSubtract:
                    Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlZero, GlOneMinusSrcAlpha, GlFuncReverseSubtract, GlFuncReverseSubtract);
                    break;
                case PixelBlend.Subtract:
                    Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncSubtract, GlFuncSubtract);
                    break;
                default:
                    Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                    break;
            }
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        AppendMesh(mesh, modelViewProjection, id);
        // Uniforms are set at once on the program, so a later draw with other values flushes this batch first.
        batchedMaterial = material;
        batchedVersion = material.Version;
        batchedTexture = id;
    }

    void FlushBatch()
    {
        if (bound != null) Rlgl.DrawRenderBatchActive();
    }

    static void AppendMesh(Mesh mesh, in Matrix4x4 modelViewProjection, uint id)
    {
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < tris.Length; i++)
        {
            int k = tris[i];
            var c = Vector4.Transform(new Vector4(vertices[k], 1), modelViewProjection);
            float iw = c.W != 0 ? 1 / c.W : 1;
            Rlgl.TexCoord2f(uv[k].X, 1 - uv[k].Y);
            Rlgl.Vertex2f(c.X * iw, -c.Y * iw);
        }
        Rlgl.End();
    }

    public void ReadPixels(RenderTexture source, RectInt area, ImageData into, int destX, int destY)
    {
        var rt = targets[source];
        FlushBatch();
        var data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) throw new InvalidOperationException($"{source} could not be read back from the GPU");
        try
        {
            int rowBytes = area.Width * 4;
            for (int r = 0; r < area.Height; r++)
            {
                // GL memory holds the target's top row first here, as the picture does; the rectangles count from the bottom.
                int sy = source.Height - 1 - (area.Y + r), dy = into.Height - 1 - (destY + r);
                new ReadOnlySpan<byte>(data + (sy * source.Width + area.X) * 4, rowBytes)
                    .CopyTo(into.Pixels.AsSpan((dy * into.Width + destX) * 4, rowBytes));
            }
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void PlayDrawList(DrawList list, RenderTexture target)
    {
        Writes++;
        Bind(target);
        batchedMaterial = null;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        // Target pixels with y down from the top row, which is GL's first row here.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, target.Width, 0, target.Height, -1, 1));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            player.Play(list, target.Height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Unbind();
        foreach (var (target, rt) in targets)
        {
            textures.UnregisterTarget(target.Texture);
            Raylib.UnloadRenderTexture(rt);
        }
        targets.Clear();
    }
}
