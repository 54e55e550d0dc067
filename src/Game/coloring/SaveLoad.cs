using Engine;
using Engine.Content;
using Engine.Graphics;
using Library.Extensions;

namespace SpriteColoring
{
    /// <summary>Keeps the paint layer of the paintable beside it as a PNG file under the persistent data folder.</summary>
    public class SaveLoad : Behaviour
    {
        /// <summary>The persistent data folder + "/" + <paramref name="folderName"/> + "/" + the sprite's name + ".png".</summary>
        public string? PathFor(string folderName)
        {
            var p = GetComponent<Paintable>();
            if (p?.Sprite == null) return null;
            return Path.Combine(World.Paths.PersistentDataPath, folderName, p.Sprite.Name + ".png");
        }

        /// <summary>
        /// Writes the paint layer alone; the file is replaced only once the new one is whole, so a failed save keeps
        /// the drawing saved before. False, with a log line, when it could not be written.
        /// </summary>
        public bool SavePNG(string folderName)
        {
            var p = GetComponent<Paintable>();
            var path = PathFor(folderName);
            if (p?.Buffer == null || path == null)
            {
                World.Log.Error($"SaveLoad on \"{Name}\": no paint layer to save");
                return false;
            }
            var image = PaintableScreenshot.ReadBack(World, p.Buffer, p.TexWidth * p.TexScale, p.TexHeight * p.TexScale);
            return PaintableScreenshot.WritePng(World, path, image);
        }

        /// <summary>Replaces the paint layer with the saved picture, scaled over it; nothing happens without a file.</summary>
        public void LoadPNG(string folderName)
        {
            var p = GetComponent<Paintable>();
            var path = PathFor(folderName);
            if (p?.Buffer == null || path == null || !File.Exists(path)) return;
            var texture = PaintableScreenshot.ReadPicture(World, path, p.Buffer.Width, p.Buffer.Height);
            if (texture != null) World.Graphics.Device.Blit(texture, p.Buffer);
        }

        public void DeletePNG(string folderName)
        {
            var path = PathFor(folderName);
            if (path == null || !File.Exists(path)) return;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Error($"cannot delete {path} ({e.Message})");
            }
        }
    }
}
