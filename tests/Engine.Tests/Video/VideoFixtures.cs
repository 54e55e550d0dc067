using Engine.Graphics;

namespace Engine.Tests.Video;

/// <summary>
/// The clips and stills under Fixtures, made by tools/video/make-fixtures.sh. Frame N of the clip is one flat colour,
/// red 10+8N, green 250-8N, blue 128, under a white band over its top quarter and beside a black one down its left eighth.
/// </summary>
static class VideoFixtures
{
    public const int Width = 160, Height = 90, Frames = 30, Fps = 15;

    static readonly Lazy<string> folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx")))
                return Path.Combine(dir.FullName, "tests", "Engine.Tests", "Video", "Fixtures");
        throw new InvalidOperationException("no Quillby.slnx above " + AppContext.BaseDirectory);
    });

    public static string PathOf(string name) => Path.Combine(folder.Value, name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    public static string Clip => PathOf("frames.mp4");

    public static (byte R, byte G, byte B) ColourOf(int frame) => ((byte)(10 + 8 * frame), (byte)(250 - 8 * frame), 128);

    /// <summary>Which frame a pixel from the flat area of a frame belongs to, or -1 when it is none of them.</summary>
    public static int FrameOf((byte R, byte G, byte B) c, int tolerance = 3)
    {
        for (int n = 0; n < Frames; n++)
        {
            var e = ColourOf(n);
            if (Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance) return n;
        }
        return -1;
    }

    /// <summary>A pixel of RGBA rows from the top.</summary>
    public static (byte R, byte G, byte B) At(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The frame a texture of the clip shows, read in its flat area (-1 for none).</summary>
    public static int FrameIn(Texture t) => FrameOf(At(t.Image.Pixels, t.Width, t.Width * 3 / 4, t.Height * 3 / 4));

    /// <summary>The offset of a box's four-letter type in a file (the first, as each table box appears once here).</summary>
    public static int Find(byte[] file, string type)
    {
        var needle = System.Text.Encoding.ASCII.GetBytes(type);
        int at = file.AsSpan().IndexOf(needle);
        if (at < 4) throw new InvalidOperationException($"no box '{type}' in the fixture");
        return at;
    }

    public static void PutU32(byte[] file, int at, uint value) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), value);

    public static uint U32(byte[] file, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
}
