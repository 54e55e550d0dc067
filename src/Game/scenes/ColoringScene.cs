using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using SpriteColoring;

namespace Quillby.Scenes;

/// <summary>
/// The coloring screen (opened with --scene Coloring): three pictures to paint, each a paintable white area with its
/// ink lines over it; the brushes down the left; colour, undo, redo and save down the right.
/// </summary>
public sealed class ColoringScene : SceneDefinition
{
    public const string SceneName = "Coloring";
    public static readonly string[] Pictures = ["Apple", "Fish", "House"];

    /// <summary>World units kept free at each side for the button columns, and the pictures' largest side.</summary>
    const float ColumnRoom = 2.8f, LargestSide = 4.8f;

    /// <summary>Half the render camera's view height: the paintable's rectangle is mapped onto this view.</summary>
    public const float RenderViewSize = 1.2f;

    public override string Name => SceneName;

    public override IEnumerable<string> Preload(World world) => [ScreenKit.BackgroundsFolder + "selection", "Coloring/"];

    public override void Build(World world)
    {
        var main = ScreenKit.Camera(world, "selection", Color.FromBytes(200, 185, 245));
        ScreenKit.Services(world, homeScene: false);

        // The pictures share what the button columns leave of the view, so they fit a tablet as well as a phone.
        float free = 2 * main.OrthographicSize * main.Aspect - 2 * ColumnRoom;
        float side = MathF.Min(LargestSide, free / (Pictures.Length + 0.4f));
        for (int i = 0; i < Pictures.Length; i++)
            Picture(world, Pictures[i], new Vector3((i - (Pictures.Length - 1) / 2f) * side * 1.12f, -0.2f, 0), side / 5.12f);

        // The render camera: the view that each paintable's rectangle is mapped onto, drawn over its whole layer.
        var renderObject = world.CreateObject("RenderCamera");
        renderObject.Transform.Position = new Vector3(0, 0, -10);
        var renderCamera = renderObject.AddComponent<Camera>();
        // A small view makes each stamp a good share of a picture: strokes a small hand can see.
        renderCamera.OrthographicSize = RenderViewSize;
        renderCamera.CullingMask = 0; // it never draws the scene; it only frames the stamps
        renderCamera.Enabled = false;
        var input = renderObject.AddComponent<InputController>();
        input.isEnabled = true;
        input.isContinuous = true;
        input.steps = 4;

        var brushes = world.CreateObject("BrushController");
        brushes.SetActive(false); // set up before it wakes: it builds its meshes from these
        var brush = brushes.AddComponent<BrushController>();
        brush.brushTexture = world.Resources.LoadSprite(BrushController.SoftBrushResource);
        brush.patternTexture = world.Resources.LoadSprite(BrushController.PatternResource);
        brush.brushMat = Material.Create(Shader.BrushName);
        brush.patternhMat = Material.Create(Shader.PatternName);
        brush.brushScale = 1.4f;
        brush.patternScale = 6;
        brush.lineCount = 4;
        brush.brushColor = Color.FromBytes(255, 120, 90);
        brush.lineColors = [Color.FromBytes(255, 120, 90), Color.FromBytes(90, 170, 255), Color.FromBytes(120, 210, 120), Color.FromBytes(255, 200, 70)];
        brushes.SetActive(true);

        var rendering = renderObject.AddComponent<RenderingController>();
        rendering.inputController = input;
        rendering.brushController = brush;

        var history = world.CreateObject("HistoryController");
        history.SetActive(false);
        history.AddComponent<HistoryController>().inputController = input;
        history.SetActive(true);

        var ui = world.CreateObject<DemoUI>("DemoUI");
        Controls(world, ui, history.GetComponent<HistoryController>()!);
    }

    static void Picture(World world, string name, Vector3 at, float scale)
    {
        var area = world.CreateObject(name);
        area.Layer = ColoringAssets.ColorObjectLayer;
        area.Transform.Position = at;
        area.Transform.LocalScale = new Vector3(scale, scale, 1);
        area.AddComponent<SpriteRenderer>().Sprite = world.Resources.LoadSprite("Coloring/" + name);
        area.AddComponent<SaveLoad>();
        area.AddComponent<Paintable>();
        area.AddComponent<LayerHandler>();

        // The ink sits over the paint, so a stroke never hides the picture's lines.
        var lines = world.CreateObject<SpriteRenderer>(name + "Lines", area.Transform);
        lines.Sprite = world.Resources.LoadSprite("Coloring/" + name + "_lines");
        lines.SortingOrder = 5;
        lines.GameObject.Layer = ColoringAssets.ColorObjectLayer;
    }

    static void Controls(World world, DemoUI ui, HistoryController history)
    {
        var canvas = ScreenKit.Canvas(world, "Canvas");
        var area = ScreenKit.SafeArea(world, canvas.Transform);
        var size = new Vector2(230, 84);

        (string Name, string Caption, Action Act)[] left =
        [
            ("StrokeButton", "Brush", ui.Stroke), ("MarkerButton", "Marker", ui.Marker), ("SprayButton", "Spray", ui.Spray),
            ("PatternButton", "Pattern", ui.Pattern), ("FillButton", "Fill", ui.Fill), ("MirrorButton", "Mirror", ui.Mirror),
            ("EraserButton", "Eraser", ui.Eraser),
        ];
        Column(world, area, left, new Vector2(0, 0.5f), new Vector2(ScreenKit.CornerMargin + size.X / 2, 0), size, Color.FromBytes(92, 170, 235));

        (string Name, string Caption, Action Act)[] right =
        [
            ("ColorButton", "Colour", ui.Color), ("UndoButton", "Undo", history.Undo), ("RedoButton", "Redo", history.Redo),
            ("SaveButton", "Save", ui.Save),
        ];
        Column(world, area, right, new Vector2(1, 0.5f), new Vector2(-ScreenKit.CornerMargin - size.X / 2, 0), size, Color.FromBytes(255, 180, 71));
    }

    static void Column(World world, RectTransform area, (string Name, string Caption, Action Act)[] buttons, Vector2 anchor,
        Vector2 offset, Vector2 size, Color color)
    {
        var column = world.CreateObject("Column", area.Transform).AddComponent<RectTransform>();
        column.Set(anchor, anchor, new Vector2(0.5f, 0.5f), offset, new Vector2(size.X, buttons.Length * (size.Y + 20)));
        float top = (buttons.Length - 1) * (size.Y + 20) / 2;
        for (int i = 0; i < buttons.Length; i++)
            ScreenKit.Pill(world, column.Transform, buttons[i].Name, buttons[i].Caption, new Vector2(0, top - i * (size.Y + 20)), size, color, buttons[i].Act);
    }
}
