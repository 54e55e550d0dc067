using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Library.Extensions;

namespace SpriteColoring
{
    /// <summary>Photographs every object on the layer "ColorObject" at once with a camera made for the one picture.</summary>
    public static class PaintableScreenshot
    {
        public const string LayerName = "ColorObject";
        public const int Side = 1024;

        /// <summary>A 1024 x 1024 capture, as seen 2 units left of the main camera, written as a PNG; false when it could not be.</summary>
        public static bool Save(World world, string folderName, string fileName, Color backgroundColor)
        {
            var path = Path.Combine(world.Paths.PersistentDataPath, folderName, fileName + ".png");
            var image = Capture(world, Side, Side, backgroundColor, shift: true);
            return image != null && WritePng(world, path, image);
        }

        /// <summary>A capture of the screen's size, in memory only, as a picture with its pivot at the centre.</summary>
        public static Sprite? SaveTemp(World world, Color backgroundColor)
        {
            var image = Capture(world, world.Input.ScreenWidth, world.Input.ScreenHeight, backgroundColor, shift: false);
            if (image == null) return null;
            var texture = new Texture(image);
            return new Sprite("capture", texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        }

        /// <summary>The saved capture as a picture, or none without a file or when it is not a picture.</summary>
        public static Sprite? Load(World world, string folderName, string fileName)
        {
            var path = Path.Combine(world.Paths.PersistentDataPath, folderName, fileName + ".png");
            if (!File.Exists(path)) return null;
            var texture = ReadPicture(world, path, Side, Side);
            return texture == null ? null : new Sprite(fileName, texture, new Rect(0, 0, Side, Side), new Vector2(0.5f, 0.5f));
        }

        public static void Delete(World world, string folderName, string fileName)
        {
            var path = Path.Combine(world.Paths.PersistentDataPath, folderName, fileName + ".png");
            if (!File.Exists(path)) return;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"cannot delete {path} ({e.Message})");
            }
        }

        static ImageData? Capture(World world, int width, int height, Color background, bool shift)
        {
            var main = world.Graphics.MainCamera;
            if (main == null)
            {
                world.Log.Error("no main camera to take a capture with");
                return null;
            }
            int layer = world.Layers.NameToLayer(LayerName);
            if (layer < 0)
            {
                world.Log.Error($"no layer \"{LayerName}\" to take a capture of");
                return null;
            }
            var device = world.Graphics.Device;
            var target = device.CreateRenderTexture(width, height);
            var go = world.CreateObject("TempScreenshotCamera");
            try
            {
                var camera = go.AddComponent<Camera>();
                camera.CopyFrom(main);
                camera.Enabled = false;
                camera.BackgroundColor = background;
                camera.CullingMask = 1 << layer;
                camera.TargetTexture = target;
                var at = main.Transform.Position;
                camera.Transform.Position = shift ? new Vector3(-2, 0, at.Z) : at;
                camera.Render();
                return ReadBack(world, target, width, height);
            }
            finally
            {
                world.DestroyImmediate(go);
                target.Release();
            }
        }

        /// <summary>The pixels of <paramref name="source"/>, the active target restored after.</summary>
        internal static ImageData ReadBack(World world, RenderTexture source, int width, int height)
        {
            var device = world.Graphics.Device;
            var previous = device.Active;
            device.Active = source;
            try { return device.ReadPixels(0, 0, width, height); }
            finally { device.Active = previous; }
        }

        /// <summary>Writes a PNG whole or not at all: a temporary file moved into place, the folder made when missing.</summary>
        internal static bool WritePng(World world, string path, ImageData image)
        {
            try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"cannot make the folder of {path} ({e.Message})");
                return false;
            }
            return StorageManager.WriteAtomic(path, image.EncodePng(), world.Log.Error);
        }

        /// <summary>A picture file decoded at its own size, or none with a log line when it is not a picture.</summary>
        internal static Texture? ReadPicture(World world, string path, int width, int height)
        {
            try
            {
                var texture = new Texture(Path.GetFileNameWithoutExtension(path), width, height, Color.Clear);
                GraphicsDevice.LoadImage(texture, Engine.Storage.RegularFile.ReadAllBytes(path));
                return texture;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                world.Log.Error($"cannot read the picture {path} ({e.Message})");
                return null;
            }
        }
    }
}
