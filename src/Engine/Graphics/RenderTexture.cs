namespace Engine.Graphics;

/// <summary>8 bits a channel either way; the names say which order the original platform stored them in.</summary>
public enum RenderTextureFormat { ARGB32, RGBA32 }

/// <summary>What it takes to make another render texture like one that exists (undo snapshots copy layers this way).</summary>
public readonly record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat Format = RenderTextureFormat.ARGB32,
    int DepthBufferBits = 0);

/// <summary>
/// An off-screen colour buffer that can be drawn into and read like a texture: the backend keeps it on the GPU, or as a
/// CPU pixel buffer on the headless host. Created at once; <see cref="Release"/> frees it.
/// </summary>
public sealed class RenderTexture
{
    readonly IGraphicsDevice device;

    public RenderTexture(GraphicsDevice device, RenderTextureDescriptor descriptor, string name = "render texture")
        : this(device, descriptor, name, overwritten: false) { }

    internal RenderTexture(GraphicsDevice device, RenderTextureDescriptor descriptor, string name, bool overwritten)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (descriptor.Width <= 0 || descriptor.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"a render texture needs a size, not {descriptor.Width}x{descriptor.Height}");
        this.device = device.Backend;
        Device = device;
        Descriptor = descriptor;
        Name = name;
        Texture = this.device.CreateTarget(this, overwritten);
        Texture.Filter = FilterMode.Bilinear;
    }

    public RenderTexture(GraphicsDevice device, int width, int height, int depthBufferBits = 0,
        RenderTextureFormat format = RenderTextureFormat.ARGB32, string name = "render texture")
        : this(device, new RenderTextureDescriptor(width, height, format, depthBufferBits), name) { }

    public GraphicsDevice Device { get; }
    public string Name { get; }
    public RenderTextureDescriptor Descriptor { get; }
    public int Width => Descriptor.Width;
    public int Height => Descriptor.Height;
    public RenderTextureFormat Format => Descriptor.Format;

    /// <summary>
    /// What sprites and materials read. On the headless host its pixels are the buffer itself (rows from the top);
    /// on a GPU its CPU pixels are not kept up to date: read them back with <see cref="GraphicsDevice.ReadPixels(RectInt, Texture, int, int)"/>.
    /// </summary>
    public Texture Texture { get; }

    public FilterMode FilterMode
    {
        get => Texture.Filter;
        set => Texture.Filter = value;
    }

    public bool IsCreated { get; private set; } = true;

    /// <summary>Frees the buffer; drawing into it afterwards is an error, and the active target falls back to none.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        if (ReferenceEquals(Device.Active, this)) Device.Active = null;
        device.ReleaseTarget(this);
    }

    public static implicit operator Texture(RenderTexture rt) => rt.Texture;

    internal void EnsureCreated()
    {
        if (!IsCreated) throw new InvalidOperationException($"{Name} was released");
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>A rectangle of whole pixels, origin at the bottom-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
