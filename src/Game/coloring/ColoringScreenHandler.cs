using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;
using Quillby;
using Quillby.Scenes;
using SpriteColoring;

/// <summary>
/// The coloring screen: one big picture at a time with a strip of thumbnails to pick another, each picture keeping
/// its paint for the visit; the chosen tool and colour marked; undo and redo that show the picture they change; a
/// save that shows it worked; back to the categories through the curtain.
/// </summary>
public class ColoringScreenHandler : Behaviour
{
    /// <summary>Guard of the back button and key while the curtain closes.</summary>
    public static bool isPressed
    {
        get => Road.IsHeld(SceneNames.Coloring);
        set => Road.Hold(SceneNames.Coloring, value);
    }

    /// <summary>Of the picture frame, what the picture itself takes: the rest is the paper around it.</summary>
    public const float PictureShare = 0.92f;

    public InputController? Input;
    public HistoryController? History;
    public BrushController? Brush;
    public DemoUI? Tools;

    /// <summary>Where the big picture goes, in the canvas; the picture follows its rectangle.</summary>
    public RectTransform? PictureFrame;

    /// <summary>The sheet of paper under the picture, and the white flash over it when a save worked.</summary>
    public SpriteRenderer? Paper, Flash;

    /// <summary>The sparkle that pops over the save button when a save worked.</summary>
    public Image? Kept;

    public List<ColoringPictureEntry> Pictures = new();
    public readonly List<Mark> Thumbnails = new();
    public readonly Dictionary<BrushType, Mark> ToolMarks = new();
    public readonly List<(Mark Mark, Color Color)> Swatches = new();

    readonly Dictionary<int, Paintable> made = new();
    Rect fittedTo;
    Tween? flashTween, keptTween;

    /// <summary>The picture on show, as an index into <see cref="Pictures"/>.</summary>
    public int Shown { get; private set; } = -1;

    public Paintable? ShownPicture => made.TryGetValue(Shown, out var p) ? p : null;

    /// <summary>The tool marked as chosen, and the swatch marked (-1: none, after a random colour).</summary>
    public BrushType MarkedTool { get; private set; } = BrushType.Stroke;

    public int MarkedSwatch { get; private set; } = -1;

    /// <summary>Saves that worked and were shown to the child, this visit.</summary>
    public int SavesShown { get; private set; }

    protected override void Start()
    {
        isPressed = false;
        if (Shown < 0 && Pictures.Count > 0)
        {
            int word = ColoringPictures.IndexOfWord(Pictures, SubSelectionControl.selectedItem);
            Pick(word >= 0 ? word : 0);
        }
        MarkTool(Brush?.brushType ?? BrushType.Stroke);
        MarkSwatch(Swatches.FindIndex(s => Brush != null && s.Color == Brush.brushColor));
    }

    protected override void Update()
    {
        if (World.Input.BackPressed) OnBackButton();
    }

    // The canvas lays out after late update; the picture follows the frame's rectangle once it is known or changes.
    protected override void LateUpdate() => FitShown(force: false);

    /// <summary>Shows picture <paramref name="index"/>, made the first time it is picked; the one before keeps its paint.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= Pictures.Count || index == Shown) return;
        if (ShownPicture is { } before) before.GameObject.SetActive(false);
        Shown = index;
        var picture = PictureObject(index);
        picture.GameObject.SetActive(true);
        for (int i = 0; i < Thumbnails.Count; i++) Thumbnails[i].Set(i == index);
        FitShown(force: true);
    }

    Paintable PictureObject(int index)
    {
        if (made.TryGetValue(index, out var p)) return p;
        var name = Pictures[index].name;
        var area = World.CreateObject(name);
        area.Layer = ColoringAssets.ColorObjectLayer;
        area.AddComponent<SpriteRenderer>().Sprite = World.Resources.LoadSprite(ColoringPictures.Folder + name);
        area.AddComponent<SaveLoad>();
        p = area.AddComponent<Paintable>();
        area.AddComponent<LayerHandler>();

        // The ink sits over the paint, so a stroke never hides the picture's lines.
        var lines = World.CreateObject<SpriteRenderer>(name + "Lines", area.Transform);
        lines.Sprite = World.Resources.LoadSprite(ColoringPictures.Folder + name + ColoringPictures.LinesSuffix);
        lines.SortingOrder = 5;
        lines.GameObject.Layer = ColoringAssets.ColorObjectLayer;
        made[index] = p;
        return p;
    }

    void FitShown(bool force)
    {
        var picture = ShownPicture;
        var camera = World.Graphics.MainCamera;
        if (picture?.Sprite == null || camera == null || PictureFrame == null || !PictureFrame.TryGetScreenRect(out var screen)) return;
        if (!force && screen == fittedTo) return;
        fittedTo = screen;
        var min = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        var max = camera.ScreenToWorldPoint(new Vector3(screen.X + screen.Width, screen.Y + screen.Height, 0));
        var centre = new Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, 0);
        float side = MathF.Min(max.X - min.X, max.Y - min.Y);
        if (!(side > 0)) return;

        var size = picture.Sprite.Size;
        float scale = side * PictureShare / MathF.Max(size.X, size.Y);
        picture.Transform.Position = centre;
        picture.Transform.LocalScale = new Vector3(scale, scale, 1);
        foreach (var sheet in new[] { Paper, Flash })
        {
            if (sheet?.Sprite == null) continue;
            var s = sheet.Sprite.Size;
            sheet.Transform.Position = centre with { Z = sheet == Paper ? 0.5f : -0.5f };
            sheet.Transform.LocalScale = new Vector3(side / s.X, side / s.Y, 1);
        }
    }

    public void PickTool(BrushType tool)
    {
        switch (tool)
        {
            case BrushType.Stroke: Tools?.Stroke(); break;
            case BrushType.Marker: Tools?.Marker(); break;
            case BrushType.Spray: Tools?.Spray(); break;
            case BrushType.Pattern: Tools?.Pattern(); break;
            case BrushType.Fill: Tools?.Fill(); break;
            case BrushType.Mirror: Tools?.Mirror(); break;
            case BrushType.Eraser: Tools?.Eraser(); break;
        }
        MarkTool(tool);
    }

    void MarkTool(BrushType tool)
    {
        MarkedTool = tool;
        foreach (var (kind, mark) in ToolMarks) mark.Set(kind == tool);
    }

    /// <summary>A tap on swatch <paramref name="index"/>: the brush takes its colour, one for every mirror copy.</summary>
    public void PickSwatch(int index)
    {
        if (index < 0 || index >= Swatches.Count) return;
        Brush?.SetBrushColor(Swatches[index].Color);
        MarkSwatch(index);
    }

    /// <summary>A colour of chance: no swatch holds it, so none is marked.</summary>
    public void RandomColor()
    {
        Tools?.Color();
        MarkSwatch(-1);
    }

    void MarkSwatch(int index)
    {
        MarkedSwatch = index;
        for (int i = 0; i < Swatches.Count; i++) Swatches[i].Mark.Set(i == index);
    }

    /// <summary>Undo shows the picture it changes first, so a child sees what went back.</summary>
    public void Undo()
    {
        if (History == null) return;
        ShowPictureOf(History.undoStack);
        History.Undo();
    }

    public void Redo()
    {
        if (History == null) return;
        ShowPictureOf(History.redoStack);
        History.Redo();
    }

    void ShowPictureOf(List<HistoryData> stack)
    {
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (!stack[i].CanRestore) continue;
            foreach (var (index, p) in made)
                if (p == stack[i].paintable) Pick(index);
            return;
        }
    }

    /// <summary>Keeps the picture on show; a flash and a sparkle say it worked.</summary>
    public void Save()
    {
        var picture = ShownPicture;
        var saver = picture?.SaveLoad;
        if (saver == null || !saver.SavePNG(DemoUI.SaveFolder)) return;
        SavesShown++;
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.RightSound, false);
        if (Flash != null)
        {
            flashTween?.Kill();
            Flash.Color = Color.White.WithAlpha(0.85f);
            Flash.GameObject.SetActive(true);
            flashTween = Flash.DOFade(0, 0.5f).SetEase(Ease.OutQuad).SetLink(Flash.GameObject);
        }
        if (Kept != null)
        {
            keptTween?.Kill();
            Kept.GameObject.SetActive(true);
            Kept.Color = Color.White;
            Kept.Transform.LocalScale = new Vector3(0.3f);
            Kept.Transform.DOScale(1.2f, 0.6f).SetEase(Ease.OutBack).SetLink(Kept.GameObject);
            keptTween = Kept.DOFade(0, 0.6f).SetEase(Ease.InQuad).SetLink(Kept.GameObject);
        }
    }

    public void OnBackButton()
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.BackSound, false);
        Road.Leave(this, Trigger.Back, () =>
        {
            World.Log.Info("Back button pressed on the coloring screen");
            // The curtain swallows taps on the interface, not the picture's own press: painting stops here.
            if (Input != null) Input.isEnabled = false;
        });
    }

    /// <summary>A button's look when chosen: a ring round it and its face raised a little bigger.</summary>
    public sealed class Mark(Image ring, Transform face, Color ringColor)
    {
        public bool On { get; private set; }

        public void Set(bool on)
        {
            On = on;
            ring.Color = on ? ringColor : ringColor.WithAlpha(0);
            face.LocalScale = new Vector3(on ? 1.06f : 0.92f);
            face.LocalPosition = new Vector3(0, on ? 6 : 0, 0);
        }
    }
}
