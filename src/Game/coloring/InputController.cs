using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Physics;

namespace SpriteColoring
{
    /// <summary>
    /// Lives on the render camera. Finds the paintable under a press, announces it through <see cref="OnFoundPaintable"/>
    /// and queues stamp points in the render camera's space for the brush rendering to draw after the frame.
    /// Its own update reads the pointer through <see cref="MouseInput"/> once a frame; <see cref="TouchInput"/> and the
    /// drag entries are there for other callers.
    /// </summary>
    public class InputController : Behaviour, IStampSource
    {
        /// <summary>More stamps than this for one move means a broken <see cref="steps"/>, not a fast finger.</summary>
        const int MaxStampsPerMove = 1 << 16;

        public bool isEnabled;
        public bool isContinuous;

        /// <summary>Greatest spacing of interpolated stamps, in screen pixels; must be positive.</summary>
        public float steps = 4f;

        /// <summary>Layers the press's point query may hit.</summary>
        public int layer = 1 << ColoringAssets.ColorObjectLayer;

        Camera? renderCamera;
        Camera? mainCamera;
        Vector3 prevMousePos, currMousePos;
        Vector3 worldPos;
        float wWidth, wHeight;
        float offsetX, offsetY;
        bool _touchStart = true;
        Paintable? queuedFor;

        /// <summary>Raised when a press lands on a paintable, after <see cref="ActivePaintable"/> is set and before its stamp.</summary>
        public static event Action? OnFoundPaintable;

        static InputController() => Quillby.StaticState.Register(() => OnFoundPaintable = null);

        public bool IsEnabled { get => isEnabled; set => isEnabled = value; }

        public bool IsContinuous { get => isContinuous; set => isContinuous = value; }

        public Paintable? ActivePaintable { get; private set; }

        public Paintable? PrevPaintable { get; private set; }

        /// <summary>Stamp points queued for this frame; the brush rendering reads and empties it.</summary>
        public List<Vector3> Points { get; } = new();

        /// <summary>
        /// The active paintable, or the one the last press found while its stamps still wait: a press and release in
        /// one frame ends the stroke before the frame is painted, and its stamp belongs to the picture it touched.
        /// </summary>
        public Paintable? PointsPaintable => ActivePaintable ?? (Points.Count > 0 && queuedFor.IsAlive() ? queuedFor : null);

        protected override void Start() => TakeCameras();

        protected override void Update() => MouseInput();

        void TakeCameras()
        {
            renderCamera ??= GetComponent<Camera>();
            if (!mainCamera.IsAlive()) mainCamera = World.Graphics.MainCamera;
        }

        /// <summary>Button 0: went down this frame, held, or went up this frame; meant for one call a frame.</summary>
        public void MouseInput()
        {
            if (!isEnabled) return;
            var input = World.Input;
            var at = new Vector3(input.PointerPosition, 0);
            if (input.PointerDown)
            {
                Press(at);
                // Down and up in one frame (a quick tap): the stroke is over already.
                if (input.PointerUp && !input.PointerHeld) Release();
            }
            else if (isContinuous && input.PointerHeld && ActivePaintable != null) Move(at);
            else if (input.PointerUp) Release();
        }

        /// <summary>
        /// The first touch; meant for one call a frame. The engine reports one pointer without touch phases, so the
        /// phase is read from the frame: went down is began, went up is ended, held with moves is moved, held without
        /// is stationary, and neither held nor any event is no touch.
        /// </summary>
        public void TouchInput()
        {
            if (!isEnabled) return;
            var input = World.Input;
            var phase = PhaseOf(input);
            if (phase == null) return;
            var at = new Vector3(input.PointerPosition, 0);
            if (!_touchStart && phase != TouchPhase.Began)
            {
                if (phase == TouchPhase.Moved)
                {
                    if (isContinuous && ActivePaintable != null) Move(at);
                }
                else if (phase == TouchPhase.Ended)
                {
                    Release();
                    _touchStart = true;
                }
                return;
            }
            // A touch that began, or the first one seen since the last release, whatever its phase.
            _touchStart = false;
            Press(at);
            if (phase == TouchPhase.Began && input.PointerUp && !input.PointerHeld)
            {
                Release();
                _touchStart = true;
            }
        }

        enum TouchPhase { Began, Moved, Stationary, Ended }

        static TouchPhase? PhaseOf(InputState input)
        {
            if (input.PointerDown) return TouchPhase.Began;
            if (input.PointerUp) return TouchPhase.Ended;
            if (!input.PointerHeld) return null;
            foreach (var e in input.Events)
                if (e.Kind == PointerEventKind.Move) return TouchPhase.Moved;
            return TouchPhase.Stationary;
        }

        /// <summary>A drag source's press, at a world position on the main camera's view; <see cref="isEnabled"/> does not apply.</summary>
        public void OnDragStart(Vector3 position)
        {
            TakeCameras();
            if (mainCamera == null) return;
            Press(new Vector2(position.X, position.Y), ToScreen(position));
        }

        public void OnDrag(Vector3 position)
        {
            TakeCameras();
            if (mainCamera == null || !isContinuous || ActivePaintable == null) return;
            Move(ToScreen(position));
        }

        public void OnDragEnd(Vector3 position) => Release();

        Vector3 ToScreen(Vector3 world)
        {
            var s = mainCamera!.WorldToScreenPoint(world);
            return new Vector3(s.X, s.Y, 0);
        }

        void Press(Vector3 screen)
        {
            TakeCameras();
            if (mainCamera == null) return;
            var w = mainCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
            Press(new Vector2(w.X, w.Y), screen);
        }

        void Press(Vector2 query, Vector3 screen)
        {
            var hit = PhysicsWorld.Of(World).Raycast(query, Vector2.Zero, float.PositiveInfinity, layer);
            if (hit.Collider == null || hit.Collider.GetComponent<Paintable>() is not { } found) return;
            PrevPaintable = ActivePaintable;
            ActivePaintable = found;
            queuedFor = found;
            OnFoundPaintable?.Invoke();
            currMousePos = screen;
            prevMousePos = currMousePos;
            CreateStamp(new Vector2(screen.X, screen.Y));
        }

        void Move(Vector3 screen)
        {
            currMousePos = screen;
            CreateStamps();
            prevMousePos = currMousePos;
        }

        void Release() => ActivePaintable = null;

        /// <summary>Stamps from the previous pointer position (included) towards the current one (excluded), at most <see cref="steps"/> apart.</summary>
        public void CreateStamps()
        {
            var previous = new Vector2(prevMousePos.X, prevMousePos.Y);
            var current = new Vector2(currMousePos.X, currMousePos.Y);
            float quotient = Vector2.Distance(previous, current) / steps;
            if (!float.IsFinite(quotient) || quotient > MaxStampsPerMove) return;
            int n = (int)MathF.Ceiling(quotient);
            var middle = (previous + current) / 2;
            for (int i = 0; i < n; i++) CreateStamp(Curve((float)i / n, previous, middle, current));
        }

        /// <summary>Queues one stamp for a screen position, mapped from the active paintable's bounds onto the render camera's view.</summary>
        public void CreateStamp(Vector2 pos)
        {
            TakeCameras();
            var paintable = ActivePaintable;
            if (renderCamera == null || mainCamera == null || !paintable.IsAlive() || paintable.Renderer == null) return;
            var size = paintable.Renderer.Bounds.Size;
            if (!(size.X > 0) || !(size.Y > 0)) return;

            wHeight = 2 * renderCamera.OrthographicSize;
            wWidth = wHeight * renderCamera.Aspect;
            worldPos = mainCamera.ScreenToWorldPoint(new Vector3(pos.X, pos.Y, 0));
            offsetX = wWidth / size.X;
            offsetY = wHeight / size.Y;
            var origin = paintable.Transform.Position;
            worldPos.X = (worldPos.X - origin.X) * offsetX;
            worldPos.Y = (worldPos.Y - origin.Y) * offsetY;
            worldPos.Z = renderCamera.OrthographicSize;
            Points.Add(worldPos);
        }

        /// <summary>The quadratic Bézier point (1-t)²·p0 + 2(1-t)t·p1 + t²·p2.</summary>
        public static Vector2 Curve(float t, Vector2 p0, Vector2 p1, Vector2 p2)
        {
            float u = 1 - t;
            return u * u * p0 + 2 * u * t * p1 + t * t * p2;
        }
    }
}
