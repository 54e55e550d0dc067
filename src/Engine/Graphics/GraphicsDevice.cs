using System.Numerics;
using Engine.Content;

namespace Engine.Graphics;

/// <summary>
/// What a backend does with render textures: the GPU window with framebuffers and shaders, the headless host on CPU
/// pixel buffers with the same formulas. Positions reach it in clip space: (-1,-1) is the target's bottom-left.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    string Name { get; }

    /// <summary>
    /// Allocates the target's buffer, transparent black unless <paramref name="overwritten"/> says a copy will fill it
    /// at once, and returns the texture that sprites and materials read it through.
    /// </summary>
    Texture CreateTarget(RenderTexture target, bool overwritten);

    void ReleaseTarget(RenderTexture target);

    /// <summary>Every pixel of the target becomes <paramref name="color"/>.</summary>
    void Clear(RenderTexture target, Color color);

    /// <summary>The source stretched over the whole target, replacing its pixels (no blending).</summary>
    void Blit(Texture source, RenderTexture target);

    /// <summary>Draws sub-mesh 0 with the material's first pass; <paramref name="modelViewProjection"/> takes mesh space to clip space.</summary>
    void DrawMesh(RenderTexture target, Mesh mesh, Material material, in Matrix4x4 modelViewProjection);

    /// <summary>Copies pixels of the target (origin bottom-left) into <paramref name="into"/> at a point (origin bottom-left).</summary>
    void ReadPixels(RenderTexture source, RectInt area, ImageData into, int destX, int destY);

    /// <summary>Plays draw commands (target pixels, origin bottom-left) into the target, as the window plays a frame.</summary>
    void PlayDrawList(DrawList list, RenderTexture target);
}

/// <summary>
/// Drawing into render textures: the active target, clears, copies, immediate mesh drawing with a material and read-back.
/// One per world (<c>world.Graphics.Device</c>); main thread only. Nothing is read back unless asked.
/// </summary>
public sealed class GraphicsDevice
{
    Material? pass;
    Matrix4x4 viewProjection = Matrix4x4.Identity;

    internal GraphicsDevice(IGraphicsDevice backend) => Backend = backend;

    public IGraphicsDevice Backend { get; }

    /// <summary>The target that clears, mesh drawing and read-back work on; null is the screen, which they leave alone.</summary>
    public RenderTexture? Active { get; set; }

    public RenderTexture CreateRenderTexture(int width, int height, int depthBufferBits = 0,
        RenderTextureFormat format = RenderTextureFormat.ARGB32, string name = "render texture") =>
        new(this, width, height, depthBufferBits, format, name);

    public RenderTexture CreateRenderTexture(RenderTextureDescriptor descriptor, string name = "render texture") =>
        new(this, descriptor, name);

    /// <summary>Clears the active target's colour to <paramref name="color"/> (there is no depth buffer to clear).</summary>
    public void Clear(Color color, bool clearDepth = true)
    {
        if (Active is not { } target) return;
        target.EnsureCreated();
        Backend.Clear(target, color);
    }

    /// <summary>The whole source scaled over the whole target, replacing what was there. The active target does not change.</summary>
    public void Blit(Texture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        target.EnsureCreated();
        // A target cannot be read while it is drawn into; a copy onto itself changes nothing anyway.
        if (ReferenceEquals(source, target.Texture)) return;
        Backend.Blit(source, target);
    }

    public void Blit(RenderTexture source, RenderTexture target)
    {
        source.EnsureCreated();
        Blit(source.Texture, target);
    }

    /// <summary>An exact copy between two render textures of the same size (undo snapshots and their restores).</summary>
    public void CopyTexture(RenderTexture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (source.Width != target.Width || source.Height != target.Height)
            throw new ArgumentException($"cannot copy {source} into {target}: the sizes differ");
        source.EnsureCreated();
        target.EnsureCreated();
        if (!ReferenceEquals(source, target)) Backend.Blit(source.Texture, target);
    }

    /// <summary>A new render texture like <paramref name="source"/> holding a copy of its pixels.</summary>
    public RenderTexture Duplicate(RenderTexture source, string name = "render texture copy")
    {
        var copy = new RenderTexture(this, source.Descriptor, name, overwritten: true);
        CopyTexture(source, copy);
        return copy;
    }

    /// <summary>The view and projection later mesh draws go through (row vectors: world · view · projection).</summary>
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) => viewProjection = view * projection;

    /// <summary>Draws with <paramref name="camera"/>'s view and projection: its view centre lands at the target's centre.</summary>
    public void SetCamera(Camera camera) => SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);

    /// <summary>Makes pass <paramref name="index"/> of the material the one the next mesh draws use.</summary>
    public bool SetPass(Material material, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (index < 0 || index >= material.PassCount) return false;
        pass = material;
        return true;
    }

    /// <summary>Draws the mesh into the active target now, with the pass set last and the view and projection set last.</summary>
    public void DrawMeshNow(Mesh mesh, in Matrix4x4 matrix, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (Active is not { } target || pass == null || subMesh != 0) return;
        target.EnsureCreated();
        if (!mesh.IsDrawable) throw new ArgumentException($"{mesh.Name}: the triangles do not fit the vertices and UVs");
        Backend.DrawMesh(target, mesh, pass, matrix * viewProjection);
    }

    /// <summary>Copies a rectangle of the active target (origin bottom-left) into the texture's pixels at (destX, destY).</summary>
    public void ReadPixels(RectInt source, Texture into, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (Active is not { } target) throw new InvalidOperationException("there is no active render texture to read");
        target.EnsureCreated();
        var clipped = Clip(source, target, into.Image, destX, destY, out destX, out destY);
        if (clipped.Width > 0 && clipped.Height > 0) Backend.ReadPixels(target, clipped, into.Image, destX, destY);
        into.MarkChanged();
    }

    /// <summary>A rectangle of the active target as a new picture (rows from the top, as PNG wants them).</summary>
    public ImageData ReadPixels(int x, int y, int width, int height)
    {
        if (Active is not { } target) throw new InvalidOperationException("there is no active render texture to read");
        target.EnsureCreated();
        var image = new ImageData(target.Name, width, height, new byte[width * height * 4]);
        var clipped = Clip(new RectInt(x, y, width, height), target, image, 0, 0, out int dx, out int dy);
        if (clipped.Width > 0 && clipped.Height > 0) Backend.ReadPixels(target, clipped, image, dx, dy);
        return image;
    }

    /// <summary>Draws what <paramref name="camera"/> sees into <paramref name="target"/>, once.</summary>
    internal void PlayInto(DrawList list, RenderTexture target)
    {
        target.EnsureCreated();
        Backend.PlayDrawList(list, target);
    }

    static RectInt Clip(RectInt r, RenderTexture target, ImageData into, int destX, int destY, out int dx, out int dy)
    {
        int x0 = Math.Max(Math.Max(r.X, 0), r.X - destX), y0 = Math.Max(Math.Max(r.Y, 0), r.Y - destY);
        int x1 = Math.Min(Math.Min(r.X + r.Width, target.Width), r.X - destX + into.Width);
        int y1 = Math.Min(Math.Min(r.Y + r.Height, target.Height), r.Y - destY + into.Height);
        dx = destX + (x0 - r.X);
        dy = destY + (y0 - r.Y);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Replaces the texture's pixels by a decoded PNG or JPEG, taking the picture's own size.</summary>
    public static void LoadImage(Texture texture, byte[] bytes) => texture.Replace(ImageData.Decode(texture.Name, bytes));
}
