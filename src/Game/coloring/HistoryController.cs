using Engine;

namespace SpriteColoring
{
    /// <summary>
    /// Undo and redo of strokes: on every press that finds a paintable, a snapshot of its layer goes on the undo stack.
    /// The stacks span all paintables, each record naming its own, and have no limit.
    /// </summary>
    public class HistoryController : Behaviour
    {
        public InputController? inputController;

        /// <summary>Last element is the top.</summary>
        internal readonly List<HistoryData> undoStack = new();
        internal readonly List<HistoryData> redoStack = new();

        /// <summary>-1 per undo, +1 per redo, 0 after a new stroke or a reset: non-zero exactly while something can be redone.</summary>
        internal int t;

        public int UndoCount => undoStack.Count;
        public int RedoCount => redoStack.Count;

        /// <summary>Bytes of layer copies the history holds now (each record is width x height x 4).</summary>
        public long MemoryBytes
        {
            get
            {
                long sum = 0;
                foreach (var r in undoStack) sum += r.Bytes;
                foreach (var r in redoStack) sum += r.Bytes;
                return sum;
            }
        }

        protected override void Awake() => InputController.OnFoundPaintable += OnFoundPaintable;

        protected override void OnDestroy()
        {
            InputController.OnFoundPaintable -= OnFoundPaintable;
            // Nobody can reach the records any more; their copies would stay on the GPU for good.
            ResetHistory();
        }

        /// <summary>A press found a paintable, before anything of the stroke is drawn.</summary>
        public void OnFoundPaintable()
        {
            var active = inputController != null ? inputController.ActivePaintable : null;
            if (!active.IsAlive() || active.Buffer is not { IsCreated: true } layer) return;
            undoStack.Add(new HistoryData(active, layer));
            if (t != 0 || redoStack.Count > 0)
            {
                ClearRedoStack();
                t = 0;
            }
        }

        public void Undo()
        {
            if (Step(undoStack, redoStack)) t -= 1;
        }

        public void Redo()
        {
            if (Step(redoStack, undoStack)) t += 1;
        }

        public void ResetHistory()
        {
            ClearUndoStack();
            ClearRedoStack();
            t = 0;
        }

        internal void ClearUndoStack() => Clear(undoStack);

        internal void ClearRedoStack() => Clear(redoStack);

        /// <summary>
        /// Moves the top record of <paramref name="from"/> back into its layer, keeping the layer's present state on
        /// <paramref name="to"/>. Records whose paintable is gone (or was set up again with another layer size) are
        /// dropped on the way, so one press still steps back one stroke that can be seen.
        /// </summary>
        bool Step(List<HistoryData> from, List<HistoryData> to)
        {
            while (from.Count > 0)
            {
                var record = from[^1];
                from.RemoveAt(from.Count - 1);
                if (!record.CanRestore)
                {
                    record.Release();
                    // A dropped redo record can no longer be redone; t follows the redo stack's size.
                    if (ReferenceEquals(from, redoStack)) t += 1;
                    continue;
                }
                var layer = record.paintable.Buffer!;
                to.Add(new HistoryData(record.paintable, layer));
                World.Graphics.Device.CopyTexture(record.buffer, layer);
                record.Release();
                return true;
            }
            return false;
        }

        static void Clear(List<HistoryData> records)
        {
            foreach (var r in records) r.Release();
            records.Clear();
        }
    }
}
