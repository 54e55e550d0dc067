using Engine;
using Engine.Graphics;

namespace SpriteColoring
{
    /// <summary>
    /// One undo step: a copy of a paintable's layer as it was. The record owns <see cref="buffer"/>; whoever drops the
    /// record calls <see cref="Release"/>. Each record holds width x height x 4 bytes of the layer (4 MiB at 1024 x 1024).
    /// </summary>
    public sealed class HistoryData
    {
        public readonly Paintable paintable;
        public readonly RenderTexture buffer;

        public HistoryData(Paintable paintable, RenderTexture source)
        {
            ArgumentNullException.ThrowIfNull(paintable);
            ArgumentNullException.ThrowIfNull(source);
            this.paintable = paintable;
            // Same size, format and depth; a GPU copy, nothing is read back.
            buffer = source.Device.Duplicate(source, "history " + source.Name);
        }

        /// <summary>Bytes of layer this record keeps alive.</summary>
        public long Bytes => (long)buffer.Width * buffer.Height * 4;

        /// <summary>
        /// Whether the record can still be written back: its paintable lives and still has a layer of the snapshot's
        /// size (a paintable set up again may have a new one).
        /// </summary>
        public bool CanRestore =>
            paintable.IsAlive() && paintable.Buffer is { IsCreated: true } layer
            && layer.Width == buffer.Width && layer.Height == buffer.Height && buffer.IsCreated;

        public void Release() => buffer.Release();
    }
}
