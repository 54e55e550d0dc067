using System.Numerics;
using Engine;
using Engine.Graphics;

namespace SpriteColoring
{
    /// <summary>Where the stamp points come from: the input controller, which queues them for the paintable being pressed.</summary>
    public interface IStampSource
    {
        /// <summary>The paintable being painted; null between strokes.</summary>
        Paintable? ActivePaintable { get; }

        /// <summary>Stamp points in the render camera's space, queued for this frame.</summary>
        List<Vector3> Points { get; }

        /// <summary>
        /// The paintable the queued points belong to. It outlives <see cref="ActivePaintable"/> when a stroke ends in
        /// the frame it began (a quick tap), so the tap's stamp still lands on the picture it touched.
        /// </summary>
        Paintable? PointsPaintable => ActivePaintable;
    }

    /// <summary>
    /// Sits on the render camera. Once a frame, after rendering, it draws one stamp of the current brush per queued point
    /// into the active paintable's paint layer with the render camera's view, then empties the queue.
    /// </summary>
    public class RenderingController : Behaviour
    {
        public IStampSource? inputController;
        public BrushController? brushController;

        public float screenAspect;
        public float bufferAspect;
        public float finalAspect = 1f;
        public float scaleFactor = 0.075f;
        public Matrix4x4 trs = Matrix4x4.Identity;

        AfterRenderStep? step;
        Camera? renderCamera;
        Paintable? painting;
        bool reportedNoCamera;

        /// <summary>Mesh draws made since creation: a spray point costs ten, a mirror point one per copy.</summary>
        public int DrawCalls { get; private set; }

        GraphicsDevice Device => World.Graphics.Device;

        protected override void OnEnable()
        {
            // The engine has no per-camera after-render call; its after-render step comes once the frame is drawn.
            step ??= new AfterRenderStep(this);
            World.AddSystem(FrameStage.AfterRender, step);
        }

        protected override void OnDisable()
        {
            if (step != null) World.RemoveSystem(FrameStage.AfterRender, step);
        }

        sealed class AfterRenderStep(RenderingController owner) : IFrameSystem
        {
            public void Run(World world)
            {
                if (owner.IsActiveAndEnabled) owner.PaintQueued();
            }
        }

        /// <summary>The frame's stamps into their paintable's layer; with no paintable the queue waits.</summary>
        internal void PaintQueued()
        {
            var paintable = inputController?.PointsPaintable;
            if (paintable?.Buffer is not { } buffer || brushController == null) return;
            var points = inputController!.Points;
            renderCamera ??= GetComponent<Camera>();
            if (renderCamera == null)
            {
                // Without its camera's view the stamps would land wherever the last drawing's view put them.
                if (!reportedNoCamera) World.Log.Error($"RenderingController on \"{Name}\" needs a camera on its object");
                reportedNoCamera = true;
                return;
            }

            var previous = Device.Active;
            Device.Active = buffer;
            Device.SetCamera(renderCamera);

            screenAspect = (float)World.Input.ScreenWidth / World.Input.ScreenHeight;
            bufferAspect = (float)buffer.Width / buffer.Height;
            finalAspect = screenAspect / bufferAspect;
            scaleFactor = 0.075f;
            float b = brushController.brushScale;
            var s = new Vector3(finalAspect * b * scaleFactor, b * scaleFactor, scaleFactor);
            painting = paintable;
            try
            {
                foreach (var p in points) DrawBrush(p, s);
            }
            finally { painting = null; }
            points.Clear();
            // Put the previous target back so later drawing of the frame does not land in this layer.
            Device.Active = previous;
        }

        public void DrawBrush(Vector3 pos, Vector3 scale)
        {
            if (brushController == null) return;
            switch (brushController.brushType)
            {
                case BrushType.Stroke: DrawStroke(pos, scale); break;
                case BrushType.Marker: DrawMarker(pos, scale); break;
                case BrushType.Spray: DrawSpray(pos, scale); break;
                case BrushType.Pattern: DrawPattern(pos, scale); break;
                case BrushType.Fill: DrawFill(); break;
                case BrushType.Mirror: DrawMirror(pos, scale); break;
                case BrushType.Eraser: DrawEraser(pos, scale); break;
                case BrushType.Clear: DrawClear(); break;
            }
        }

        public void DrawStroke(Vector3 pos, Vector3 scale) => Stamp(Shader.BlendAdd, Brush.brushColor, pos, scale);

        public void DrawMarker(Vector3 pos, Vector3 scale) =>
            Stamp(Shader.BlendAdd, Brush.brushColor, pos, new Vector3(scale.X * 0.5f, scale.Y, scale.Z));

        public void DrawEraser(Vector3 pos, Vector3 scale) => Stamp(Shader.BlendReverseSubtract, new Color(0, 0, 0, 1), pos, scale);

        /// <summary>Ten droplets at a tenth of the size, scattered over the brush's disc; the material is set once.</summary>
        public void DrawSpray(Vector3 pos, Vector3 scale)
        {
            var brush = Brush;
            if (!Prepare(brush.BrushMat, Shader.BlendAdd, brush.brushColor)) return;
            var drop = scale * 0.1f;
            for (int i = 0; i < 10; i++)
            {
                var r = InsideUnitCircle();
                var at = new Vector3(pos.X + r.X * finalAspect * brush.brushScale, pos.Y + r.Y * brush.brushScale, pos.Z);
                Draw(brush.BrushMesh, at, drop);
            }
        }

        public void DrawPattern(Vector3 pos, Vector3 scale)
        {
            var brush = Brush;
            if (brush.PatternMat is not { } mat) return;
            mat.SetVector("_BrushScale", new Vector4(1, finalAspect, 0, 0));
            if (Prepare(mat, Shader.BlendAdd, brush.brushColor)) Draw(brush.PatternMesh, pos, scale);
        }

        /// <summary>The stamp repeated <c>lineCount</c> times around the origin (the paintable's centre), at z 0.</summary>
        public void DrawMirror(Vector3 pos, Vector3 scale)
        {
            var brush = Brush;
            for (int i = 0; i < brush.lineCount; i++)
            {
                float angle = i * (360f / brush.lineCount);
                var v = RotateVector(new Vector2(pos.X, pos.Y), angle);
                // A colour list shorter than the copies would be a scene mistake; the brush colour covers the rest.
                var color = brush.useMultipleColors && i < brush.lineColors.Length ? brush.lineColors[i] : brush.brushColor;
                Stamp(Shader.BlendAdd, color, new Vector3(v, 0), scale);
            }
        }

        public void DrawFill() => ClearActiveLayer(Brush.brushColor);

        public void DrawClear() => ClearActiveLayer(Color.Clear);

        /// <summary><paramref name="v"/> turned by <paramref name="angle"/> degrees, counter-clockwise.</summary>
        public Vector2 RotateVector(Vector2 v, float angle)
        {
            float rad = angle * (MathF.PI / 180f);
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }

        BrushController Brush => brushController ?? throw new InvalidOperationException($"RenderingController on \"{Name}\" has no brush controller");

        void ClearActiveLayer(Color color)
        {
            if ((painting ?? inputController?.PointsPaintable)?.Buffer is not { } buffer) return;
            var previous = Device.Active;
            Device.Active = buffer;
            Device.Clear(color);
            Device.Active = previous;
        }

        void Stamp(int blendOp, Color color, Vector3 pos, Vector3 scale)
        {
            var brush = Brush;
            if (Prepare(brush.BrushMat, blendOp, color)) Draw(brush.BrushMesh, pos, scale);
        }

        bool Prepare(Material? mat, int blendOp, Color color)
        {
            if (mat == null) return false;
            mat.SetInt("_BlendOp", blendOp);
            mat.SetColor("_BrushColor", color);
            return Device.SetPass(mat, 0);
        }

        void Draw(Mesh? mesh, Vector3 pos, Vector3 scale)
        {
            if (mesh == null) return;
            var rotation = Matrix4x4.CreateRotationZ(Brush.brushRotation * (MathF.PI / 180f));
            // Row vectors: scale first, then turn, then move; the same stamp as translation · rotation · scale.
            trs = Matrix4x4.CreateScale(scale) * rotation * Matrix4x4.CreateTranslation(pos);
            Device.DrawMeshNow(mesh, trs);
            DrawCalls++;
        }

        /// <summary>A uniform point inside the unit disc from the game's shared generator.</summary>
        Vector2 InsideUnitCircle()
        {
            var random = World.Random;
            float angle = random.Range(0f, 2 * MathF.PI);
            float radius = MathF.Sqrt(random.Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }
}
