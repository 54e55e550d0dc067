using Engine.Content;

namespace Engine.Graphics;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture the backends can draw. It keeps its pixels on the CPU (the headless host draws and reads from them)
/// and a version that tells a GPU backend when to upload them again. A picture read from a file may let its pixels go
/// once a GPU holds them, and reads them again from the file if anything asks for them later.
/// </summary>
public sealed class Texture
{
    static int lastId;

    public Texture(ImageData image, FilterMode filter = FilterMode.Bilinear)
    {
        Image = image;
        Filter = filter;
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>A picture that can read its pixels again with <paramref name="reload"/>, so it may drop them (<see cref="DropPixels"/>).</summary>
    public Texture(ImageData image, Func<ImageData> reload, FilterMode filter = FilterMode.Bilinear)
        : this(image, filter) => this.reload = reload;

    public Texture(string name, int width, int height, Color fill)
        : this(Filled(name, width, height, fill)) { }

    public int Id { get; }

    /// <summary>The pixels; read again from the source when they were dropped.</summary>
    public ImageData Image
    {
        get => image ??= reload!();
        private set
        {
            image = value;
            (name, width, height) = (value.Name, value.Width, value.Height);
        }
    }

    ImageData? image;
    Func<ImageData>? reload;
    string name = "";
    int width, height;

    public string Name => name;
    public int Width => width;
    public int Height => height;

    /// <summary>Whether the pixels are in memory (not dropped).</summary>
    public bool HasPixels => image != null;

    /// <summary>
    /// Lets the CPU copy of the pixels go, when they can be read again and were never written to: for a GPU backend
    /// that has just uploaded them. True when they were dropped.
    /// </summary>
    public bool DropPixels()
    {
        if (reload == null || image == null) return false;
        image = null;
        return true;
    }
    public FilterMode Filter
    {
        get => filter;
        set
        {
            if (filter == value) return;
            filter = value;
            Interlocked.Increment(ref changes); // the same pixels look different
        }
    }

    FilterMode filter;

    /// <summary>Increases whenever the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Changes of any texture's pixels since the program started, so a window can tell a still frame.</summary>
    public static long ChangesEverywhere => Interlocked.Read(ref changes);

    static long changes;

    public void Replace(ImageData image)
    {
        Image = image;
        reload = null; // the file no longer holds these pixels
        Version++;
        Interlocked.Increment(ref changes);
    }

    /// <summary>Call after writing into <see cref="ImageData.Pixels"/> directly.</summary>
    public void MarkChanged()
    {
        reload = null;
        Version++;
        Interlocked.Increment(ref changes);
    }

    static ImageData Filled(string name, int w, int h, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return new ImageData(name, w, h, px);
    }

    /// <summary>A 1x1 white texture, the base of plain-colour drawing.</summary>
    public static Texture White { get; } = new("white", 1, 1, Color.White);

    /// <summary>A magenta and white checker that stands in, visibly, for a picture that could not be loaded.</summary>
    public static Texture Missing { get; } = MakeMissing();

    static Texture MakeMissing()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            bool on = ((x / 4) + (y / 4)) % 2 == 0;
            int i = (y * n + x) * 4;
            px[i] = 255; px[i + 1] = on ? (byte)0 : (byte)255; px[i + 2] = on ? (byte)255 : (byte)255; px[i + 3] = 255;
        }
        return new Texture(new ImageData("missing", n, n, px), FilterMode.Point);
    }
}
