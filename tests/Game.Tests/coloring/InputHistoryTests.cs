using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scripting;
using SpriteColoring;
using TestSupport;

namespace Game.Tests.coloring;

/// <summary>Presses, moves and touches turned into stamp points, and undo and redo of strokes across paintables.</summary>
public class InputHistoryTests
{
    /// <summary>
    /// 800 x 600 screen, main camera of size 3: 100 pixels a unit, the screen's centre at the world's origin.
    /// Paintable A (2 x 1 units, half the render camera's 4 x 2 view) at (-2, 0), screen (200, 300);
    /// B (4 x 2 units, the whole view) at (2, 0), screen (600, 300).
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly TestWorld T = GameWorld.Create(new HeadlessBackend(800, 600));
        public readonly InputController Input;
        public readonly HistoryController History;
        public readonly Paintable A, B;

        public Scene()
        {
            var main = World.CreateObject("Main Camera");
            main.Tag = Camera.MainCameraTag;
            main.Transform.Position = new Vector3(0, 0, -10);
            main.AddComponent<Camera>().OrthographicSize = 3;

            A = Paintable("A", 200, 100, new Vector3(-2, 0, 0));
            B = Paintable("B", 400, 200, new Vector3(2, 0, 0));

            var render = World.CreateObject("Render Camera");
            render.Transform.Position = new Vector3(0, 0, -10);
            var cam = render.AddComponent<Camera>();
            cam.OrthographicSize = 1;
            cam.TargetTexture = Device.CreateRenderTexture(200, 100); // aspect 2: a 4 x 2 unit view
            cam.Enabled = false; // it only lends its view to the stamps here
            Input = render.AddComponent<InputController>();
            Input.isEnabled = true;
            History = render.AddComponent<HistoryController>();
            History.inputController = Input;
            T.Frames(1);
        }

        public World World => T.World;
        public GraphicsDevice Device => World.Graphics.Device;

        public Paintable Paintable(string name, int w, int h, Vector3 at, int layer = ColoringAssets.ColorObjectLayer)
        {
            var go = World.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = at;
            go.AddComponent<SpriteRenderer>().Sprite = new Sprite(name, new Texture(name, w, h, Color.White));
            return go.AddComponent<Paintable>();
        }

        /// <summary>One pointer event, then one frame, as a window would deliver it.</summary>
        public void Pointer(PointerEventKind kind, float x, float y)
        {
            World.Input.Inject(new PointerInput(kind, new Vector2(x, y)));
            T.Frames(1);
        }

        /// <summary>A stroke without the brush renderer: press on the paintable, then mark its layer as the brush would.</summary>
        public void Stroke(Paintable p, Color c)
        {
            var screen = World.Graphics.MainCamera!.WorldToScreenPoint(p.Transform.Position);
            Pointer(PointerEventKind.Down, screen.X, screen.Y);
            Assert.Same(p, Input.ActivePaintable);
            Paint(p, c);
            Pointer(PointerEventKind.Up, screen.X, screen.Y);
            Input.Points.Clear();
        }

        public void Paint(Paintable p, Color c)
        {
            var previous = Device.Active;
            Device.Active = p.Buffer;
            Device.Clear(c);
            Device.Active = previous;
        }

        public (byte R, byte G, byte B, byte A) Pixel(Paintable p)
        {
            var previous = Device.Active;
            Device.Active = p.Buffer;
            var px = Device.ReadPixels(3, 3, 1, 1).Pixels;
            Device.Active = previous;
            return (px[0], px[1], px[2], px[3]);
        }

        public void Dispose() => T.Dispose();
    }

    static readonly Color Red = Color.FromBytes(255, 0, 0, 255), Blue = Color.FromBytes(0, 0, 255, 255);
    static readonly (byte, byte, byte, byte) Blank = (0, 0, 0, 0), RedPx = (255, 0, 0, 255), BluePx = (0, 0, 255, 255);

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    [Fact]
    public void A_single_press_queues_one_stamp_and_one_undo_record_and_moves_add_nothing()
    {
        using var s = new Scene();
        var announced = new List<(Paintable?, int)>();
        InputController.OnFoundPaintable += () => announced.Add((s.Input.ActivePaintable, s.Input.Points.Count));

        s.Pointer(PointerEventKind.Down, 200, 300);
        Assert.Equal([(s.A, 0)], announced); // the paintable is set before the announcement, the stamp after it
        Assert.Single(s.Input.Points);
        Assert.Equal(1, s.History.UndoCount);

        s.Pointer(PointerEventKind.Move, 230, 300);
        s.T.Frames(1); // held, still
        Assert.Single(s.Input.Points);

        s.Pointer(PointerEventKind.Up, 230, 300);
        Assert.Null(s.Input.ActivePaintable);
        Assert.Equal(1, s.History.UndoCount);

        // Down and up within one frame: stamped, and the stroke is over.
        s.World.Input.Inject(new PointerInput(PointerEventKind.Down, new Vector2(600, 300)));
        s.World.Input.Inject(new PointerInput(PointerEventKind.Up, new Vector2(600, 300)));
        s.T.Frames(1);
        Assert.Equal(2, s.Input.Points.Count);
        Assert.Null(s.Input.ActivePaintable);
        Assert.Equal(2, s.History.UndoCount);
        Assert.Empty(s.T.Errors);
    }

    /// <summary>Painted pixels of a layer, and whether the pixel under a render-space point is painted.</summary>
    static int PaintedPixels(Scene s, Paintable p)
    {
        var device = s.Device;
        var previous = device.Active;
        device.Active = p.Buffer;
        var px = device.ReadPixels(0, 0, p.Buffer!.Width, p.Buffer.Height).Pixels;
        device.Active = previous;
        int n = 0;
        for (int i = 3; i < px.Length; i += 4) n += px[i] > 0 ? 1 : 0;
        return n;
    }

    [Fact]
    public void A_tap_within_one_frame_paints_its_own_picture_and_one_undo_takes_it_away()
    {
        using var s = new Scene();
        var brushObject = s.World.CreateObject("Brush");
        brushObject.SetActive(false);
        var brush = brushObject.AddComponent<BrushController>();
        brush.brushTexture = new Sprite("square", new Texture("square", 16, 16, Color.White), pixelsPerUnit: 16);
        brush.patternTexture = brush.brushTexture;
        brush.brushMat = Material.Create(Shader.BrushName);
        brush.patternhMat = Material.Create(Shader.PatternName);
        brush.brushColor = Red;
        brush.brushScale = 2;
        brushObject.SetActive(true);
        var rendering = s.Input.GameObject.AddComponent<RenderingController>();
        rendering.inputController = s.Input;
        rendering.brushController = brush;
        s.T.Frames(1);

        // A trackpad tap: down and up reach the game in the same frame, off A's centre.
        s.World.Input.Inject(new PointerInput(PointerEventKind.Down, new Vector2(250, 320)));
        s.World.Input.Inject(new PointerInput(PointerEventKind.Up, new Vector2(250, 320)));
        s.T.Frames(1);
        Assert.True(PaintedPixels(s, s.A) > 0, "the tap left no stamp on the picture it touched");
        Assert.Equal(0, PaintedPixels(s, s.B));
        Assert.Empty(s.Input.Points);
        Assert.Equal(1, s.History.UndoCount);

        // The next press, on B's centre, paints only its own stamp there.
        s.Pointer(PointerEventKind.Down, 600, 300);
        s.Pointer(PointerEventKind.Up, 600, 300);
        int onB = PaintedPixels(s, s.B);
        s.History.Undo();
        Assert.Equal(0, PaintedPixels(s, s.B));
        s.History.Redo();
        Assert.Equal(onB, PaintedPixels(s, s.B));
        Assert.True(PaintedPixels(s, s.A) > 0);
        s.History.Undo();
        s.History.Undo();
        Assert.Equal(0, PaintedPixels(s, s.A)); // one undo a tap
        Assert.Empty(s.T.Errors);
    }

    [Fact]
    public void A_scripted_stroke_queues_its_stamps_and_one_undo_step()
    {
        using var s = new Scene();
        s.Input.isContinuous = true;
        const string script = """
            press-at 200 300
            move-to 210 300
            move-to 210 310
            release-at 210 310
            frames 1
            """;
        var player = ScriptPlayer.Start(s.World, ScriptParser.Parse(script, "stroke"), "stroke");
        Assert.True(player.RunToEnd(), player.Failure);

        // One press stamp, three to (210, 300), three up to (210, 310); the release adds none.
        Assert.Equal(7, s.Input.Points.Count);
        Near(new Vector3(0.2f, 0.1333f, 1), s.Input.Points[^1]);
        Assert.Null(s.Input.ActivePaintable);
        Assert.Equal(1, s.History.UndoCount);
    }

    [Theory]
    [InlineData(10, 0, 4, new[] { 0f, 3.333f, 6.667f })] // three stamps, the end point starts the next segment
    [InlineData(0, 0, 4, new float[0])]                  // no move, no stamp
    [InlineData(8, 0, 4, new[] { 0f, 4f })]              // an exact multiple does not add the end point
    [InlineData(3, 4, 4, new[] { 0f, 2.5f })]            // distance, not each axis, sets the spacing
    [InlineData(10, 0, 0, new float[0])]                 // steps must be positive: nothing rather than a flood
    [InlineData(10, 0, -4, new float[0])]
    public void A_continuous_move_queues_stamps_at_most_steps_apart(float dx, float dy, float steps, float[] along)
    {
        using var s = new Scene();
        s.Input.isContinuous = true;
        s.Input.steps = steps;
        s.Pointer(PointerEventKind.Down, 200, 300);
        s.Input.Points.Clear();

        s.Pointer(PointerEventKind.Move, 200 + dx, 300 + dy);

        // A is half the render camera's view: 1 pixel is 0.01 units on screen and 0.02 in the render camera's space.
        float length = MathF.Sqrt(dx * dx + dy * dy);
        Assert.Equal(along.Length, s.Input.Points.Count);
        for (int i = 0; i < along.Length; i++)
        {
            var screen = along[i] / length * new Vector2(dx, dy);
            Near(new Vector3(screen.X * 0.02f, screen.Y * 0.02f, 1), s.Input.Points[i]);
        }

        // The next move starts where this one ended.
        s.Input.Points.Clear();
        s.Pointer(PointerEventKind.Move, 200 + dx, 300 + dy);
        Assert.Empty(s.Input.Points);
    }

    [Fact]
    public void Offsets_from_the_paintable_are_scaled_by_the_view_over_its_bounds()
    {
        using var s = new Scene();
        s.Pointer(PointerEventKind.Down, 250, 320); // A at (-2, 0), pressed at (-1.5, 0.2)
        Near(new Vector3(1.0f, 0.4f, 1), s.Input.Points[^1]); // half the view: times 2
        s.Pointer(PointerEventKind.Up, 250, 320);

        s.Pointer(PointerEventKind.Down, 650, 320); // B fills the view: times 1
        Near(new Vector3(0.5f, 0.2f, 1), s.Input.Points[^1]);
    }

    [Fact]
    public void Presses_on_empty_space_other_layers_and_objects_without_a_paintable_are_ignored()
    {
        using var s = new Scene();
        var plain = s.World.CreateObject("Plain");
        plain.Layer = ColoringAssets.ColorObjectLayer;
        plain.Transform.Position = new Vector3(0, 2.5f, 0);
        plain.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        s.Paintable("Elsewhere", 100, 100, new Vector3(0, -2.5f, 0), layer: 0);
        s.T.Frames(1);
        int announced = 0;
        InputController.OnFoundPaintable += () => announced++;

        foreach (var (x, y) in new[] { (100f, 150f), (400f, 550f), (400f, 50f) })
        {
            s.Pointer(PointerEventKind.Down, x, y);
            s.Pointer(PointerEventKind.Up, x, y);
        }
        Assert.Equal(0, announced);
        Assert.Empty(s.Input.Points);
        Assert.Null(s.Input.ActivePaintable);
        Assert.Equal(0, s.History.UndoCount);
    }

    [Fact]
    public void Disabled_input_ignores_mouse_and_touch_while_drag_entries_still_paint()
    {
        using var s = new Scene();
        s.Input.IsEnabled = false;
        s.Input.IsContinuous = true;
        s.Pointer(PointerEventKind.Down, 200, 300);
        s.Input.TouchInput();
        s.Pointer(PointerEventKind.Move, 220, 300);
        s.Input.TouchInput();
        Assert.Empty(s.Input.Points);
        Assert.Null(s.Input.ActivePaintable);
        s.Pointer(PointerEventKind.Up, 220, 300);

        s.Input.OnDragStart(new Vector3(-2, 0, 0));
        Assert.Same(s.A, s.Input.ActivePaintable);
        Assert.Single(s.Input.Points);
        Assert.Equal(1, s.History.UndoCount);
        s.Input.OnDrag(new Vector3(-1.9f, 0, 0)); // 10 pixels
        Assert.Equal(4, s.Input.Points.Count);

        s.Input.OnDragStart(new Vector3(2, 0, 0)); // pressed on B while A was still active
        Assert.Same(s.A, s.Input.PrevPaintable);
        Assert.Same(s.B, s.Input.ActivePaintable);
        s.Input.OnDragEnd(new Vector3(2, 0, 0));
        Assert.Null(s.Input.ActivePaintable);
        Assert.Same(s.A, s.Input.PrevPaintable);
    }

    [Fact]
    public void A_touch_first_seen_in_its_moved_phase_is_a_press_and_its_end_waits_for_a_new_touch()
    {
        using var s = new Scene();
        s.Input.Enabled = false; // its own update reads the mouse; here only the touch entry runs
        s.Input.IsContinuous = true;
        s.Input.IsEnabled = false;
        s.Pointer(PointerEventKind.Down, 200, 300); // began while input was off
        s.Input.TouchInput();
        s.Input.IsEnabled = true;

        s.Pointer(PointerEventKind.Move, 210, 300);
        s.Input.TouchInput();
        Assert.Same(s.A, s.Input.ActivePaintable);
        Near(new Vector3(0.2f, 0, 1), Assert.Single(s.Input.Points)); // pressed where it is now

        s.T.Frames(1); // stationary
        s.Input.TouchInput();
        Assert.Single(s.Input.Points);

        s.Pointer(PointerEventKind.Move, 220, 300);
        s.Input.TouchInput();
        Assert.Equal(4, s.Input.Points.Count);

        s.Pointer(PointerEventKind.Up, 220, 300);
        s.Input.TouchInput();
        Assert.Null(s.Input.ActivePaintable);
        Assert.Equal(1, s.History.UndoCount);

        s.Pointer(PointerEventKind.Down, 650, 300);
        s.Input.TouchInput();
        Assert.Same(s.B, s.Input.ActivePaintable);
        Assert.Equal(2, s.History.UndoCount);
    }

    [Fact]
    public void Undo_and_redo_step_through_strokes_and_a_new_stroke_empties_the_redo_stack()
    {
        using var s = new Scene();
        s.Stroke(s.A, Red);
        s.Stroke(s.A, Blue);
        Assert.Equal(BluePx, s.Pixel(s.A));

        s.History.Undo();
        Assert.Equal(RedPx, s.Pixel(s.A));
        s.History.Undo();
        Assert.Equal(Blank, s.Pixel(s.A));
        s.History.Undo(); // nothing left: nothing happens
        Assert.Equal((0, 2), (s.History.UndoCount, s.History.RedoCount));

        s.History.Redo();
        Assert.Equal(RedPx, s.Pixel(s.A));
        Assert.Equal((1, 1), (s.History.UndoCount, s.History.RedoCount));
        Assert.Equal(-1, s.History.t);

        var dropped = s.History.redoStack.Select(r => r.buffer).ToList();
        s.Stroke(s.A, Blue);
        Assert.Equal((2, 0), (s.History.UndoCount, s.History.RedoCount));
        Assert.Equal(0, s.History.t);
        Assert.All(dropped, b => Assert.False(b.IsCreated));
        s.History.Redo(); // nothing to redo
        Assert.Equal(BluePx, s.Pixel(s.A));
    }

    [Fact]
    public void Undo_spans_paintables_and_writes_back_into_the_right_layer()
    {
        using var s = new Scene();
        s.Stroke(s.A, Red);
        s.Stroke(s.B, Blue);

        s.History.Undo();
        Assert.Equal(Blank, s.Pixel(s.B));
        Assert.Equal(RedPx, s.Pixel(s.A));
        s.History.Redo();
        Assert.Equal(BluePx, s.Pixel(s.B));
        Assert.Equal(RedPx, s.Pixel(s.A));
        s.History.Undo();
        s.History.Undo();
        Assert.Equal(Blank, s.Pixel(s.A));
        Assert.Equal(Blank, s.Pixel(s.B));
    }

    [Fact]
    public void Every_dropped_record_releases_its_copy_and_a_record_costs_four_bytes_a_pixel()
    {
        using var s = new Scene();
        s.Stroke(s.A, Red);
        s.Stroke(s.B, Blue);
        s.History.Undo();
        Assert.Equal(200 * 100 * 4, s.History.undoStack[0].Bytes);
        Assert.Equal(400 * 200 * 4, s.History.redoStack[0].Bytes);
        Assert.Equal(200 * 100 * 4 + 400 * 200 * 4, s.History.MemoryBytes);

        var held = s.History.undoStack.Concat(s.History.redoStack).Select(r => r.buffer).ToList();
        s.History.ResetHistory();
        Assert.All(held, b => Assert.False(b.IsCreated));
        Assert.Equal((0, 0, 0L), (s.History.UndoCount, s.History.RedoCount, s.History.MemoryBytes));
        Assert.True(s.A.Buffer!.IsCreated); // the layers themselves stay

        // An undo's record is dropped once written back; the history's own end drops the rest.
        s.Stroke(s.A, Blue);
        var undone = s.History.undoStack[0].buffer;
        s.History.Undo();
        Assert.False(undone.IsCreated);
        var last = s.History.redoStack[0].buffer;
        s.World.DestroyImmediate(s.History);
        Assert.False(last.IsCreated);
        s.Stroke(s.A, Red); // the destroyed history no longer listens
        Assert.Empty(s.T.Errors);
    }

    [Fact]
    public void Records_of_a_destroyed_paintable_are_dropped_and_the_next_stroke_is_undone()
    {
        using var s = new Scene();
        s.Stroke(s.A, Red);
        s.Stroke(s.B, Blue);
        s.Stroke(s.B, Red);
        s.History.Undo(); // B's second stroke now waits on the redo stack
        var gone = s.History.undoStack.Concat(s.History.redoStack).Where(r => r.paintable == s.B).Select(r => r.buffer).ToList();
        s.World.DestroyImmediate(s.B.GameObject);

        s.History.Redo(); // only B's record: dropped, nothing to redo
        Assert.Equal(0, s.History.RedoCount);
        Assert.Equal(0, s.History.t);
        s.History.Undo(); // B's first stroke is skipped; A's is undone
        Assert.Equal(Blank, s.Pixel(s.A));
        Assert.All(gone, b => Assert.False(b.IsCreated));
        Assert.Equal((0, 1), (s.History.UndoCount, s.History.RedoCount));
        s.History.Redo();
        Assert.Equal(RedPx, s.Pixel(s.A));
        Assert.Empty(s.T.Errors);
    }

    [Fact]
    public void The_announcement_does_not_outlive_its_world()
    {
        int heard = 0;
        using (var first = new Scene())
            InputController.OnFoundPaintable += () => heard++;
        using var s = new Scene();
        s.Stroke(s.A, Red);
        Assert.Equal(0, heard);
        Assert.Equal(1, s.History.UndoCount);
    }
}
