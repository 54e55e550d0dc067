using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Content;

/// <summary>A decoded picture: RGBA pixels, 4 bytes each, rows from the top.</summary>
public sealed class ImageData
{
    public ImageData(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{name}: {rgba.Length} bytes do not make a {width}x{height} RGBA picture");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Most pixels a decoded picture may have; the largest shipped one has an eighth of them.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Decodes a PNG or JPEG file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static ImageData Decode(string name, byte[] bytes)
    {
        // The decoder also reads formats with no signature (TGA), as which almost any bytes pass.
        if (!IsPngOrJpeg(bytes))
            throw new InvalidDataException("not a picture (neither a PNG nor a JPEG file)");
        if (PngChunkPastEnd(bytes) is { } chunk)
            throw new InvalidDataException($"its PNG chunk at byte {chunk} runs past the end of the file");
        // The decoder allocates what a header claims before it reads the data, so a few damaged bytes could ask for gigabytes.
        if (HeaderSize(bytes, out int w, out int h) && (long)w * h > MaxPixels)
            throw new InvalidDataException($"a picture of {w}x{h} pixels, over the cap of {MaxPixels}");
        try
        {
            var img = ImageResult.FromStream(new StbInput(bytes), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new ImageData(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"not a picture ({e.Message})", e);
        }
    }

    static bool IsPngOrJpeg(byte[] bytes) => bytes.AsSpan().StartsWith(PngSignature) || bytes.AsSpan().StartsWith(JpegSignature);

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G'];

    static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8];

    // Where a PNG's chunk claims more bytes than the file holds, before its end chunk; none for a whole PNG or another format.
    static int? PngChunkPastEnd(byte[] b)
    {
        if (b.Length < 8 || !b.AsSpan().StartsWith(PngSignature)) return null;
        long pos = 8;
        while (pos + 8 <= b.Length)
        {
            if (b.AsSpan((int)pos + 4, 4).SequenceEqual("IEND"u8)) return null;
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)pos, 4));
            if (pos + 12 + length > b.Length) return (int)pos;
            pos += 12 + length;
        }
        return null;
    }

    /// <summary>The size of a PNG or JPEG from its header alone, without decoding it; false when it is not one.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        // The header reader takes a chunk length of 2^31 or more as a step back and walks the same chunk for ever.
        return IsPngOrJpeg(bytes) && PngChunkPastEnd(bytes) == null && HeaderSize(bytes, out width, out height);
    }

    // The size the header claims; only for bytes already checked to be a PNG or JPEG with every chunk inside the file.
    static bool HeaderSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var stream = new StbInput(bytes);
            if (ImageInfo.FromStream(stream) is not { } info) return false;
            width = info.Width;
            height = info.Height;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// A copy scaled to <paramref name="width"/> x <paramref name="height"/>: each target pixel averages the source
    /// area it covers (bilinear where the picture grows), so a large icon shrinks without the shimmer of point sampling.
    /// </summary>
    public ImageData Resized(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        var target = new byte[width * height * 4];
        float sx = (float)Width / width, sy = (float)Height / height;
        var sum = new float[4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // The source footprint of this pixel, at least one source pixel wide.
            float x0 = x * sx, x1 = MathF.Max(x0 + 1, (x + 1) * sx), y0 = y * sy, y1 = MathF.Max(y0 + 1, (y + 1) * sy);
            if (sx < 1) { x0 = (x + 0.5f) * sx - 0.5f; x1 = x0 + 1; }
            if (sy < 1) { y0 = (y + 0.5f) * sy - 0.5f; y1 = y0 + 1; }
            Array.Clear(sum);
            float total = 0;
            for (int py = (int)MathF.Floor(y0); py < (int)MathF.Ceiling(y1); py++)
            {
                float wy = MathF.Min(y1, py + 1) - MathF.Max(y0, py);
                if (wy <= 0) continue;
                int cy = Math.Clamp(py, 0, Height - 1);
                for (int px = (int)MathF.Floor(x0); px < (int)MathF.Ceiling(x1); px++)
                {
                    float wx = MathF.Min(x1, px + 1) - MathF.Max(x0, px);
                    if (wx <= 0) continue;
                    int cx = Math.Clamp(px, 0, Width - 1);
                    int i = (cy * Width + cx) * 4;
                    float w = wx * wy, a = Pixels[i + 3] * w;
                    // Colours weighted by coverage, so transparent edges do not darken.
                    sum[0] += Pixels[i] * a;
                    sum[1] += Pixels[i + 1] * a;
                    sum[2] += Pixels[i + 2] * a;
                    sum[3] += a;
                    total += w;
                }
            }
            int o = (y * width + x) * 4;
            if (sum[3] > 0)
            {
                target[o] = (byte)Math.Clamp(MathF.Round(sum[0] / sum[3]), 0, 255);
                target[o + 1] = (byte)Math.Clamp(MathF.Round(sum[1] / sum[3]), 0, 255);
                target[o + 2] = (byte)Math.Clamp(MathF.Round(sum[2] / sum[3]), 0, 255);
            }
            target[o + 3] = total > 0 ? (byte)Math.Clamp(MathF.Round(sum[3] / total), 0, 255) : (byte)0;
        }
        return new ImageData(Name, width, height, target);
    }

    /// <summary>The picture as PNG file bytes.</summary>
    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static ImageData Load(string path) =>
        Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
}

/// <summary>The bytes as StbImageSharp reads them, never positioned past their end.</summary>
/// <remarks>
/// It skips a segment by seeking over the length the segment claims and tests for the end with Position == Length,
/// so one damaged length would leave it scanning past the end for ever.
/// </remarks>
internal sealed class StbInput(byte[] bytes, int length) : MemoryStream(bytes, 0, length, writable: false)
{
    public StbInput(byte[] bytes) : this(bytes, bytes.Length) { }

    public override long Seek(long offset, SeekOrigin loc)
    {
        long to = loc switch { SeekOrigin.Begin => offset, SeekOrigin.End => Length + offset, _ => Position + offset };
        Position = Math.Clamp(to, 0, Length);
        return Position;
    }
}
