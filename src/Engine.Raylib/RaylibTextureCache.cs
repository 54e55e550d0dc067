using Engine.Diagnostics;
using Engine.Graphics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The GPU copies of the engine's textures: uploaded on first use, uploaded again when their pixels change, and
/// unloaded once the engine texture has been collected.
/// </summary>
// Keyed by Texture.Id with a weak reference back, so the cache never keeps a picture alive; dead entries are swept
// on a frame count, or sooner when many new textures arrive, which bounds what a dead texture can hold on the GPU.
sealed unsafe class RaylibTextureCache(EngineLog log) : IDisposable
{
    public const int SweepInterval = 120;
    const int MinSweepSize = 64;

    sealed class Entry(Texture owner)
    {
        public readonly WeakReference<Texture> Owner = new(owner);
        public Texture2D Gpu;
        public int Version;
        public FilterMode Filter;
    }

    readonly Dictionary<int, Entry> entries = new();
    readonly Dictionary<int, (Texture2D Gpu, FilterMode Filter)> targets = new();
    int framesSinceSweep;
    int sweepAtCount = MinSweepSize;

    /// <summary>Textures held on the GPU.</summary>
    public int Count => entries.Count;

    /// <summary>The GL id to draw <paramref name="texture"/> with, its pixels current.</summary>
    public uint Get(Texture texture)
    {
        if (targets.Count > 0 && targets.TryGetValue(texture.Id, out var target))
        {
            if (target.Filter != texture.Filter)
            {
                Raylib.SetTextureFilter(target.Gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                targets[texture.Id] = (target.Gpu, texture.Filter);
            }
            return target.Gpu.Id;
        }
        if (!entries.TryGetValue(texture.Id, out var e))
        {
            e = new Entry(texture);
            Upload(e, texture);
            entries.Add(texture.Id, e);
        }
        else if (e.Version != texture.Version)
        {
            Refresh(e, texture);
        }
        if (e.Filter != texture.Filter) ApplyFilter(e, texture.Filter);
        // A texture the GPU refused still draws, as raylib's white pixel, so its tint shows where it belongs.
        return e.Gpu.Id != 0 ? e.Gpu.Id : Rlgl.GetTextureIdDefault();
    }

    /// <summary>A render texture's colour buffer stands for <paramref name="texture"/>: drawn from, never uploaded.</summary>
    public void RegisterTarget(Texture texture, Texture2D gpu) => targets[texture.Id] = (gpu, FilterMode.Bilinear);

    public void UnregisterTarget(Texture texture) => targets.Remove(texture.Id);

    /// <summary>One transparent pixel, for a paint surface without a layer.</summary>
    public Texture Transparent { get; } = new("transparent", 1, 1, Engine.Graphics.Color.Clear);

    /// <summary>Once a frame, after drawing: sweeps dead textures now and then.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep >= SweepInterval || entries.Count >= sweepAtCount) Sweep();
    }

    /// <summary>Unloads the GPU copy of every texture the game no longer holds.</summary>
    public void Sweep()
    {
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (var (id, e) in entries)
        {
            if (e.Owner.TryGetTarget(out _)) continue;
            Unload(e);
            entries.Remove(id);
        }
        framesSinceSweep = 0;
        sweepAtCount = Math.Max(MinSweepSize, entries.Count * 2);
    }

    void Upload(Entry e, Texture texture)
    {
        var image = texture.Image;
        fixed (byte* pixels = image.Pixels)
        {
            // raylib copies the pixels to the GPU at once, so pointing its image at the managed array is enough.
            var view = ImageViews.Over(image, pixels);
            e.Gpu = Raylib.LoadTextureFromImage(view);
        }
        e.Version = texture.Version;
        if (e.Gpu.Id == 0)
        {
            log.Error($"texture {texture.Name} ({image.Width}x{image.Height}) could not be uploaded to the GPU");
            return;
        }
        // Clamped: with bilinear filtering a repeating edge would bleed the opposite side of the picture in.
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
        ApplyFilter(e, texture.Filter);
        // A picture from a file lives on the GPU from here; its CPU copy would only double what it costs.
        texture.DropPixels();
    }

    void Refresh(Entry e, Texture texture)
    {
        var image = texture.Image;
        if (e.Gpu.Id != 0 && e.Gpu.Width == image.Width && e.Gpu.Height == image.Height)
        {
            fixed (byte* pixels = image.Pixels) Raylib.UpdateTexture(e.Gpu, pixels);
            e.Version = texture.Version;
            return;
        }
        Unload(e);
        Upload(e, texture);
    }

    static void ApplyFilter(Entry e, FilterMode filter)
    {
        e.Filter = filter;
        if (e.Gpu.Id == 0) return;
        Raylib.SetTextureFilter(e.Gpu, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    static void Unload(Entry e)
    {
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        e.Gpu = default;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
