/*
 * Implements the device's render-texture operations in managed memory: each target's pixels are
 * the byte array of its texture's ImageData, four bytes per pixel. Clears, scaled copies, meshes
 * and draw lists go to CpuRaster, which writes straight into that array, so each method that draws
 * ends with MarkChanged on the target's texture. A mesh draw first projects vertices into a shared
 * scratch array, then picks a pixel shader by the material's shader kind and rasterizes triangle
 * by triangle. Targets must have been created before they are used here; GraphicsDevice ensures
 * that and clips read-back areas.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Graphics;

/// <summary>Render textures as CPU pixel buffers (rows from the top), drawn with the same formulas as the GPU shaders.</summary>
public sealed class CpuGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Scratch positions in target pixels, y up, written by DrawMesh and read by Triangles. Entries
    /// past the current mesh's vertex count are stale, and sharing the array rules out concurrent
    /// mesh draws.
    /// </summary>
    Vector2[] projected = new Vector2[64];

    public string Name => "cpu";

    public Texture CreateTarget(RenderTexture target, bool overwritten)
    {
        int size = target.Width * target.Height * 4;
        // Skipping the zeroing leaves arbitrary bytes, so an overwritten target must be filled
        // completely before anything reads or blends with it.
        var pixels = overwritten ? GC.AllocateUninitializedArray<byte>(size) : new byte[size];
        return new Texture(new ImageData(target.Name, target.Width, target.Height, pixels));
    }

    /// <summary>
    /// The buffer is managed memory, so there is no handle to free.
    /// </summary>
    public void ReleaseTarget(RenderTexture target) { }

    static ImageData Pixels(RenderTexture target) => target.Texture.Image;

    public void Clear(RenderTexture target, Color color)
    {
        CpuRaster.Fill(Pixels(target), color);
        target.Texture.MarkChanged();
    }

    public void Blit(Texture source, RenderTexture target)
    {
        var dst = Pixels(target);
        var src = source.Image;
        if (src.Width == dst.Width && src.Height == dst.Height)
        {
            // Same size: every target pixel centre is a source texel centre, so this is what sampling would give.
            if (!ReferenceEquals(src.Pixels, dst.Pixels)) src.Pixels.AsSpan().CopyTo(dst.Pixels);
        }
        else
        {
            // CopyShader returns the colour without multiplying by alpha, and Replace ignores the
            // old pixel, so scaling keeps stored values as they are.
            var s = new CopyShader(source);
            Quad(dst, ref s, PixelBlend.Replace);
        }
        target.Texture.MarkChanged();
    }

    static void Quad<T>(ImageData dst, ref T shader, PixelBlend blend) where T : struct, IPixelShader
    {
        float w = dst.Width, h = dst.Height;
        var clip = (0, 0, dst.Width, dst.Height);
        // Both triangles run counter-clockwise and share the diagonal from (0,0) to (w,h); the
        // top-left rule gives each pixel centre on it to just one of them.
        CpuRaster.Triangle(dst, new(0, 0), new(w, 0), new(w, h), new(0, 0), new(1, 0), new(1, 1), ref shader, blend, clip);
        CpuRaster.Triangle(dst, new(0, 0), new(w, h), new(0, h), new(0, 0), new(1, 1), new(0, 1), ref shader, blend, clip);
    }

    public void DrawMesh(RenderTexture target, Mesh mesh, Material material, in Matrix4x4 modelViewProjection)
    {
        var dst = Pixels(target);
        var vertices = mesh.Vertices;
        // Grows to double the need and never shrinks: 100 vertices allocate 200 entries.
        if (projected.Length < vertices.Length) projected = new Vector2[vertices.Length * 2];
        float w = dst.Width, h = dst.Height;
        for (int i = 0; i < vertices.Length; i++)
        {
            var clip = Vector4.Transform(new Vector4(vertices[i], 1), modelViewProjection);
            // Perspective divide; a zero W divides by 1 instead, avoiding infinite positions.
            float iw = clip.W != 0 ? 1 / clip.W : 1;
            // Maps -1..1 to 0..size: X 0 on a 200-pixel-wide target lands at 100. Depth is
            // dropped, so later triangles draw over earlier ones.
            projected[i] = new Vector2((clip.X * iw + 1) * 0.5f * w, (clip.Y * iw + 1) * 0.5f * h);
        }
        var blend = BlendOf(material);
        switch (material.Shader.Kind)
        {
            case ShaderKind.Brush:
            {
                var s = new BrushShader(material.GetTexture("_BrushTex"), material.GetVector("_BrushColor"));
                Triangles(dst, mesh, ref s, blend);
                break;
            }
            case ShaderKind.Pattern:
            {
                var scale = material.GetFloat("_PatternScale");
                var brushScale = material.GetVector("_BrushScale");
                // Tiling follows the pixel's place in the target, not the mesh's UVs, hence w and
                // h. A scale of 2 with a brush scale of (1, 0.5) repeats the pattern twice across
                // and once up.
                var s = new PatternShader(material.GetTexture("_BrushTex"), material.GetVector("_BrushColor"),
                    new Vector2(scale * brushScale.X, scale * brushScale.Y), w, h);
                Triangles(dst, mesh, ref s, blend);
                break;
            }
            case ShaderKind.PaintSurface:
            {
                // The null texture makes the shader fall back to "_MainTex", and white leaves the
                // material's "_Color" as the whole tint.
                var s = new SurfaceShader(material, null, Color.White);
                Triangles(dst, mesh, ref s, PixelBlend.Over);
                break;
            }
            default:
            {
                var s = new UnlitShader(material.GetTexture("_MainTex"), material.GetVector("_Color"));
                Triangles(dst, mesh, ref s, PixelBlend.Over);
                break;
            }
        }
        target.Texture.MarkChanged();
    }

    /// <summary>The blend a brush or pattern material asks for by its "_BlendOp"; other shaders blend over.</summary>
    public static PixelBlend BlendOf(Material material)
    {
        if (material.Shader.Kind is not (ShaderKind.Brush or ShaderKind.Pattern)) return PixelBlend.Over;
        return material.GetInt("_BlendOp") switch
        {
            Shader.BlendReverseSubtract => PixelBlend.ReverseSubtract,
            Shader.BlendSubtract => PixelBlend.Subtract,
            _ => PixelBlend.Over,
        };
    }

    void Triangles<T>(ImageData dst, Mesh mesh, ref T shader, PixelBlend blend) where T : struct, IPixelShader
    {
        var tris = mesh.Triangles;
        var uv = mesh.Uv;
        var clip = (0, 0, dst.Width, dst.Height);
        // Leftover indices that do not complete a triangle are ignored: 7 indices draw two.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            CpuRaster.Triangle(dst, projected[a], projected[b], projected[c], uv[a], uv[b], uv[c], ref shader, blend, clip);
        }
    }

    /// <summary>
    /// The area must already fit both pictures, since nothing is clipped here. The caller marks the
    /// receiving texture as changed.
    /// </summary>
    public void ReadPixels(RenderTexture source, RectInt area, ImageData into, int destX, int destY)
    {
        var src = Pixels(source);
        int rowBytes = area.Width * 4;
        for (int r = 0; r < area.Height; r++)
        {
            // Both pictures keep rows from the top; the rectangles count from the bottom.
            int sy = src.Height - 1 - (area.Y + r), dy = into.Height - 1 - (destY + r);
            // BlockCopy counts bytes, hence the factor 4. With a source height of 10 and area.Y of
            // 2, the first row copied is stored row 7.
            Buffer.BlockCopy(src.Pixels, (sy * src.Width + area.X) * 4, into.Pixels, (dy * into.Width + destX) * 4, rowBytes);
        }
    }

    public void PlayDrawList(DrawList list, RenderTexture target)
    {
        CpuRaster.Play(list, Pixels(target));
        target.Texture.MarkChanged();
    }

    public void Dispose() { }
}
