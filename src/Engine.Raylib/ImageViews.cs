using Engine.Content;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>raylib images that point at an engine picture's pixels, for calls that copy them at once.</summary>
static class ImageViews
{
    /// <summary>Valid only while <paramref name="pixels"/> stays pinned over <paramref name="image"/>'s array.</summary>
    internal static unsafe Image Over(ImageData image, byte* pixels) => new()
    {
        Data = pixels,
        Width = image.Width,
        Height = image.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
