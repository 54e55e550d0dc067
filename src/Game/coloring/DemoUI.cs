using Engine;
using Engine.Graphics;

namespace SpriteColoring
{
    /// <summary>The coloring screen's brush, colour and save buttons, acting on the brush and the input controllers.</summary>
    public class DemoUI : Behaviour
    {
        public const string SaveFolder = "Test";

        BrushController? brushController;
        InputController? inputController;
        Paintable? lastPainted;

        protected override void Awake()
        {
            brushController = World.FindObjectOfType<BrushController>();
            inputController = World.FindObjectOfType<InputController>();
            brushController?.SetBrushType(BrushType.Stroke);
            InputController.OnFoundPaintable += Remember;
        }

        protected override void OnDestroy() => InputController.OnFoundPaintable -= Remember;

        // A save button pressed between strokes has no active paintable: it saves the one painted last.
        void Remember() => lastPainted = inputController?.ActivePaintable ?? lastPainted;

        /// <summary>The paintable a save acts on: the one under way, else the one painted last.</summary>
        public Paintable? SaveTarget => inputController?.ActivePaintable ?? lastPainted;

        public void Stroke() => brushController?.SetBrushType(BrushType.Stroke);
        public void Marker() => brushController?.SetBrushType(BrushType.Marker);
        public void Spray() => brushController?.SetBrushType(BrushType.Spray);
        public void Pattern() => brushController?.SetBrushType(BrushType.Pattern);
        public void Fill() => brushController?.SetBrushType(BrushType.Fill);
        public void Eraser() => brushController?.SetBrushType(BrushType.Eraser);

        public void Mirror()
        {
            brushController?.SetBrushColorMultiple(true);
            brushController?.SetBrushType(BrushType.Mirror);
        }

        /// <summary>A random colour: hue, saturation and value each uniform in 0-1, opaque; one colour for every mirror copy.</summary>
        public void Color()
        {
            var c = FromHsv(World.Random.Value, World.Random.Value, World.Random.Value);
            brushController?.SetBrushColor(c);
        }

        public void Save()
        {
            var target = SaveTarget;
            if (target == null)
            {
                World.Log.Info("nothing painted yet; nothing to save");
                return;
            }
            var saver = target.SaveLoad ?? target.GameObject.AddComponent<SaveLoad>();
            saver.SavePNG(SaveFolder);
        }

        internal static Color FromHsv(float h, float s, float v)
        {
            h = (h % 1 + 1) % 1 * 6;
            int sector = (int)MathF.Floor(h) % 6;
            float f = h - MathF.Floor(h);
            float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
            var (r, g, b) = sector switch
            {
                0 => (v, t, p),
                1 => (q, v, p),
                2 => (p, v, t),
                3 => (p, q, v),
                4 => (t, p, v),
                _ => (v, p, q),
            };
            return new Color(r, g, b, 1);
        }
    }
}
