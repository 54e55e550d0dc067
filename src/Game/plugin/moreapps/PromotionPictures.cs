using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;

namespace NimbraPlugin.MoreApps
{
    /// <summary>
    /// The one way every promotion catalogue turns a host's picture into pixels: its size is read from the header
    /// first, and a picture past the side cap is refused before anything is allocated for it, since a file of a few
    /// kilobytes can claim a picture of gigabytes, 4 bytes a pixel once decoded.
    /// </summary>
    public static class PromotionPictures
    {
        /// <summary>Largest promotion picture decoded, a side; the catalogues' own are 512 at most.</summary>
        public const int MaxSide = 1024;

        /// <summary>Whether the header names a PNG or JPEG of at most <paramref name="maxSide"/> a side; the reason when not.</summary>
        public static bool FitsHeader(byte[] bytes, int maxSide, out int width, out int height, out string why)
        {
            why = "";
            if (!ImageData.TryReadSize(bytes, out width, out height))
            {
                // Nothing is decoded whose size the header does not give.
                why = IsPngOrJpeg(bytes) ? "not a picture (its header gives no size, or a chunk runs past the end)" : "not a picture (neither a PNG nor a JPEG file)";
                return false;
            }
            if (width > maxSide || height > maxSide)
            {
                why = $"a picture of {width}x{height} pixels, over the cap of {maxSide} a side";
                return false;
            }
            return true;
        }

        /// <summary>The picture, decoded only once its header fits <paramref name="maxSide"/>; none with the reason otherwise.</summary>
        public static ImageData? Decode(string name, byte[] bytes, int maxSide, out string why)
        {
            if (!FitsHeader(bytes, maxSide, out _, out _, out why)) return null;
            try
            {
                var image = ImageData.Decode(name, bytes);
                if (image.Width <= maxSide && image.Height <= maxSide) return image;
                why = $"a picture of {image.Width}x{image.Height} pixels, over the cap of {maxSide} a side";
            }
            catch (InvalidDataException e)
            {
                why = e.Message;
            }
            return null;
        }

        /// <summary>
        /// Runs <paramref name="work"/> on a worker where the world decodes on workers (the window), so the screen keeps
        /// its frame rate; in place in a headless world, whose timing must never hang on the machine's threads.
        /// </summary>
        public static Task<T> Run<T>(World world, Func<T> work)
        {
            if (world.Resources.PreloadOnWorkers) return Task.Run(work);
            try { return Task.FromResult(work()); }
            catch (Exception e) { return Task.FromException<T>(e); }
        }

        /// <summary>A picture over the whole of <paramref name="image"/>, with its pivot at <paramref name="pivot"/>.</summary>
        public static Sprite ToSprite(ImageData image, Vector2 pivot)
        {
            var texture = new Texture(image);
            return new Sprite(image.Name, texture, new Rect(0, 0, texture.Width, texture.Height), pivot);
        }

        static bool IsPngOrJpeg(byte[] bytes) =>
            bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8]);
    }
}
