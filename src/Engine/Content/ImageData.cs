using StbImageSharp;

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

    /// <summary>Decodes a PNG or JPEG file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static ImageData Decode(string name, byte[] bytes)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageData(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"not a picture ({e.Message})", e);
        }
    }

    public static ImageData Load(string path) =>
        Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
}
