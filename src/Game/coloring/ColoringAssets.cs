using Engine;
using Engine.Graphics;

namespace SpriteColoring
{
    /// <summary>What the coloring module expects of the game's assets: the layer of colourable objects and the surface material.</summary>
    public static class ColoringAssets
    {
        /// <summary>The scene layer that holds the paintable objects, the one the capture camera sees.</summary>
        public const int ColorObjectLayer = 8;

        public static void Register(World world)
        {
            world.Layers.Define(ColorObjectLayer, PaintableScreenshot.LayerName);
            world.Resources.Register(Paintable.MaterialResource, Material.Create(Shader.PaintSurfaceName));
        }
    }
}
