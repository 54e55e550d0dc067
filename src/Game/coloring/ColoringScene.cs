/*
 * Builds the coloring screen's whole object tree in Build: the render camera with its input and
 * rendering controllers, the brush, the history, and a ColoringScreenHandler that receives
 * references to them. Sheets adds the world-space paper and flash; Controls adds the canvas, with
 * buttons whose clicks call the handler's methods. A ColoringLayout on the safe area then moves
 * and sizes the panels and their children, so most positions given here only hold until it first
 * arranges. It works by child index, and so does the handler's wiring, so the order in which
 * buttons, swatches and thumbnails are created matters.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using SpriteColoring;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// The coloring screen, reached from the categories' last card (or with --scene Coloring): one big picture to paint
/// with thumbnails of the others beside it; the tools in a column on the left; undo, redo, save and the colours on
/// the right; back in the corner. Every button is a picture, for children who do not read yet.
/// </summary>
public sealed class ColoringScene : SceneDefinition
{
    public const string SceneName = SceneNames.Coloring;

    /// <summary>Half the render camera's view height: the paintable's rectangle is mapped onto this view.</summary>
    public const float RenderViewSize = 1.2f;

    public const string IconsFolder = ColoringPictures.Folder + "Icons/";

    /// <summary>Bright colours a child knows, with browns and skin tones for faces and animals, then black, grey and white.</summary>
    public static readonly Color[] Palette =
    [
        Color.FromBytes(232, 44, 52), Color.FromBytes(255, 142, 30), Color.FromBytes(255, 218, 40), Color.FromBytes(132, 212, 70),
        Color.FromBytes(28, 150, 72), Color.FromBytes(84, 192, 242), Color.FromBytes(38, 92, 222), Color.FromBytes(142, 72, 204),
        Color.FromBytes(255, 122, 192), Color.FromBytes(142, 86, 44), Color.FromBytes(255, 214, 172), Color.FromBytes(206, 142, 94),
        Color.FromBytes(30, 30, 36), Color.FromBytes(150, 150, 162), Color.FromBytes(255, 255, 255),
    ];

    /// <summary>The tools in their column's order: button name, icon, tool.</summary>
    public static readonly (string Name, string Icon, BrushType Tool)[] ToolButtons =
    [
        ("StrokeButton", "brush", BrushType.Stroke), ("MarkerButton", "marker", BrushType.Marker),
        ("SprayButton", "spray", BrushType.Spray), ("PatternButton", "pattern", BrushType.Pattern),
        ("FillButton", "fill", BrushType.Fill), ("MirrorButton", "mirror", BrushType.Mirror),
        ("EraserButton", "eraser", BrushType.Eraser),
    ];

    public override string Name => SceneName;

    /// <summary>
    /// Pictures, their ink, the icons and the brush sprites all have paths that begin with the
    /// coloring folder, so one entry names what they share.
    /// </summary>
    public override IEnumerable<string> Preload(World world) => [ScreenKit.BackgroundsFolder + "selection", ColoringPictures.Folder];

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "selection", Color.FromBytes(200, 185, 245));
        RunServices.Ensure(world);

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
        // Reaches the pattern material only because Awake passes this field to SetPatternScale.
        // Once the brush is awake, assigning the field alone would leave the material at its old
        // scale.
        brush.patternScale = 6;
        brush.lineCount = 4;
        brush.brushColor = Palette[0];
        // One colour for each of the four lines set in lineCount: red, light blue, light green and
        // yellow. Awake turns useMultipleColors off, so brushColor is the colour in force at the
        // start.
        brush.lineColors = [Palette[0], Palette[5], Palette[3], Palette[2]];
        // Awake runs with the sprites and materials already in place: its own Material.Create
        // fallbacks are skipped, and both meshes exist before the rendering controller is given
        // the brush.
        brushes.SetActive(true);

        var rendering = renderObject.AddComponent<RenderingController>();
        rendering.inputController = input;
        rendering.brushController = brush;

        var history = world.CreateObject("HistoryController");
        // Kept inactive while its input is assigned, as with the brush, so the component does not
        // wake with that field still empty.
        history.SetActive(false);
        history.AddComponent<HistoryController>().inputController = input;
        history.SetActive(true);

        var ui = world.CreateObject<DemoUI>("DemoUI");
        var screen = world.CreateObject<ColoringScreenHandler>("ColoringScreenHandler");
        screen.Input = input;
        screen.History = history.GetComponent<HistoryController>();
        screen.Brush = brush;
        screen.Tools = ui;
        // Must come before Controls, which makes one thumbnail for each entry. The list can be
        // empty when neither the document nor the fallback names a picture that ships; the strip
        // then simply has no thumbnails.
        screen.Pictures = ColoringPictures.Load(world);
        Sheets(world, screen);
        Controls(world, screen);
    }

    /// <summary>The paper under the picture and the flash over it, both laid on the picture's frame by the screen.</summary>
    static void Sheets(World world, ColoringScreenHandler screen)
    {
        // A sprite in the world, not a canvas image, sorted at -50 so that it lies behind
        // renderers with a higher order.
        var paper = world.CreateObject<SpriteRenderer>("Paper");
        paper.Sprite = new Sprite("paper", ShapeTextures.RoundedRect(256, 256, 28));
        paper.Color = ScreenKit.Cream;
        paper.SortingOrder = -50;
        screen.Paper = paper;
        var flash = world.CreateObject<SpriteRenderer>("SaveFlash");
        // Shares the paper's sprite, so the flash has exactly the same rounded outline. It starts
        // at alpha 0 and is therefore invisible until its colour is changed.
        flash.Sprite = paper.Sprite;
        flash.Color = Color.White.WithAlpha(0);
        flash.SortingOrder = 20;
        screen.Flash = flash;
    }

    static void Controls(World world, ColoringScreenHandler screen)
    {
        var canvas = ScreenKit.Canvas(world, "Canvas");
        var area = ScreenKit.SafeArea(world, canvas.Transform);
        // Has to sit on the safe area's own object, because Arrange measures the RectTransform
        // beside it and returns without placing anything if there is none.
        var layout = area.GameObject.AddComponent<ColoringLayout>();
        ScreenKit.CornerButtonAt(world, area, "BackButton", "back", new(0, 1), 0, screen.OnBackButton);

        const float tool = ColoringLayout.ToolSide, gap = ColoringLayout.ToolGap;
        var tools = Panel(world, area, "Tools");
        layout.Tools = tools;
        for (int i = 0; i < ToolButtons.Length; i++)
        {
            var (name, icon, kind) = ToolButtons[i];
            int row = i / 2, column = i % 2;
            int rows = (ToolButtons.Length + 1) / 2;
            // An odd last tool is centred in its row. With 7 tools there are 4 rows and a pitch of
            // 136 + 18 = 154: tool 0 starts at (-77, 231), and tool 6, in row 3, at (0, -231). The
            // layout's PlaceGrid gives the same places for two columns and replaces them when the
            // screen needs one.
            bool alone = i == ToolButtons.Length - 1 && ToolButtons.Length % 2 == 1;
            var at = new Vector2(alone ? 0 : (column - 0.5f) * (tool + gap), ((rows - 1) / 2f - row) * (tool + gap));
            // The lambda captures kind, which is declared afresh in each pass, so every button
            // keeps its own tool.
            var mark = IconButton(world, tools.Transform, name, icon, at, tool, ScreenKit.Cream, () => screen.PickTool(kind));
            screen.ToolMarks[kind] = mark;
        }

        var actions = Panel(world, area, "Actions");
        layout.Actions = actions;
        (string Name, string Icon, Action Act)[] row1 =
            [("UndoButton", "undo", screen.Undo), ("RedoButton", "redo", screen.Redo), ("SaveButton", "save", screen.Save)];
        // All three start on the panel's centre and PlaceActions spreads them in child order. On a
        // wide screen the row is 442 wide, so the centres land at -153, 0 and 153. Save must stay
        // last, because the sparkle is laid over the last button.
        for (int i = 0; i < row1.Length; i++)
            IconButton(world, actions.Transform, row1[i].Name, row1[i].Icon, Vector2.Zero,
                tool, Color.FromBytes(255, 250, 240), row1[i].Act);
        // PlaceActions recognises the sparkle by its lack of a Button; with one it would be spaced
        // out as a fourth action. It takes no raycasts, so it does not block the save button it
        // covers.
        var kept = world.CreateObject<Image>("SaveKept", actions.Transform);
        kept.Sprite = world.Resources.LoadSprite("UI/star_burst");
        kept.PreserveAspect = true;
        kept.RaycastTarget = false;
        kept.Color = Color.White.WithAlpha(0);
        kept.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(tool * 1.3f, tool * 1.3f));
        screen.Kept = kept;

        var palette = Panel(world, area, "Palette");
        layout.Palette = palette;
        const float swatch = ColoringLayout.Swatch, step = ColoringLayout.Swatch + ColoringLayout.SwatchGap;
        // Runs one step past the colours to make the extra random cell: 15 colours and that one
        // fill a grid of 4 by 4.
        for (int i = 0; i <= Palette.Length; i++)
        {
            // The division i / 4 is a whole-number one and gives the row. With a step of 114, cell
            // 0 starts at (-171, 171) and cell 15 at (171, -171).
            var at = new Vector2((i % 4 - 1.5f) * step, (1.5f - i / 4) * step);
            if (i == Palette.Length)
            {
                // The last cell: a colour of chance.
                IconButton(world, palette.Transform, "ColorButton", "random", at, swatch, Color.White, screen.RandomColor);
                continue;
            }
            // A copy for the lambda: the loop variable is shared by all passes, so without it
            // every swatch would pass 16, its value after the loop.
            int index = i;
            var mark = SwatchButton(world, palette.Transform, "Swatch" + (i + 1), at, swatch, Palette[i], () => screen.PickSwatch(index));
            // Added in palette order and never for the random cell, so a position in Swatches
            // equals the index given to PickSwatch.
            screen.Swatches.Add((mark, Palette[i]));
        }

        // A bare rectangle that draws nothing. The layout makes it a square between the side
        // columns, and the handler gets it as the place for the picture.
        layout.Frame = world.CreateObject("PictureFrame", area.Transform).AddComponent<RectTransform>();
        screen.PictureFrame = layout.Frame;
        Thumbnails(world, area, layout, screen);
    }

    /// <summary>
    /// Makes the card behind a group of buttons. Its corner anchors and pivot match those the
    /// layout's Place uses, and the 100 by 100 size lasts only until then.
    /// </summary>
    static RectTransform Panel(World world, RectTransform area, string name)
    {
        var card = world.CreateObject<Image>(name, area.Transform);
        card.Sprite = ShapeTextures.RoundedSprite(40);
        card.Type = ImageType.Sliced;
        // The name decides the look: the card called "Actions" is fully transparent, so renaming
        // that panel would make its card appear.
        card.Color = Color.White.WithAlpha(name == "Actions" ? 0 : 0.35f);
        card.RaycastTarget = false;
        card.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        return card.RectTransform;
    }

    /// <summary>
    /// Fills the scrolling strip. Entry i of Pictures becomes child i of Content and entry i of
    /// Thumbnails, and its click passes the same i, so the three must keep one order. The scroll
    /// direction is left to PlaceThumbnails, which knows whether the strip is a column or a row.
    /// </summary>
    static void Thumbnails(World world, RectTransform area, ColoringLayout layout, ColoringScreenHandler screen)
    {
        var strip = world.CreateObject<Image>("PictureStrip", area.Transform);
        strip.Sprite = ShapeTextures.RoundedSprite(40);
        strip.Type = ImageType.Sliced;
        strip.Color = Color.White.WithAlpha(0.35f);
        var scroll = strip.GameObject.AddComponent<ScrollRect>();
        // Clips the thumbnails that reach beyond the strip, since the content grows with the
        // number of pictures.
        strip.GameObject.AddComponent<RectMask2D>();
        var content = world.CreateObject("Content", strip.Transform).AddComponent<RectTransform>();
        scroll.Content = content;
        layout.Strip = strip.RectTransform;
        layout.StripContent = content;
        layout.Scroll = scroll;

        const float side = ColoringLayout.Thumb;
        for (int i = 0; i < screen.Pictures.Count; i++)
        {
            var name = screen.Pictures[i].name;
            int index = i;
            var ring = world.CreateObject<Image>(name + "Thumbnail", content.Transform);
            ring.Sprite = ShapeTextures.RoundedSprite(30);
            ring.Type = ImageType.Sliced;
            ring.RectTransform.Set(new(0, 1), new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new Vector2(side, side));
            var face = world.CreateObject<Image>("Face", ring.Transform);
            face.Sprite = ShapeTextures.RoundedSprite(26);
            face.Type = ImageType.Sliced;
            face.Color = ScreenKit.Cream;
            face.RaycastTarget = false;
            face.RectTransform.Stretch(8, 8, 8, 8);
            // The paintable area comes first and the ink second, because a later sibling is drawn
            // on top. For "Apple" these are Coloring/Apple and Coloring/Apple_lines; Load has
            // already dropped entries that lack either.
            foreach (var layer in new[] { "", ColoringPictures.LinesSuffix })
            {
                var picture = world.CreateObject<Image>("Picture" + layer, face.Transform);
                picture.Sprite = world.Resources.LoadSprite(ColoringPictures.Folder + name + layer);
                picture.PreserveAspect = true;
                picture.RaycastTarget = false;
                picture.RectTransform.Stretch(6, 6, 6, 6);
            }
            var button = ring.GameObject.AddComponent<Button>();
            // The press tint goes to the face, leaving the ring's colour free to show which
            // picture is chosen.
            button.TargetGraphic = face;
            button.Colors = ScreenKit.PressTint;
            ring.GameObject.AddComponent<PressBounce>();
            button.OnClick.AddListener(() => screen.Pick(index));
            var mark = new ColoringScreenHandler.Mark(ring, face.Transform, Color.FromBytes(255, 196, 40));
            mark.Set(false);
            screen.Thumbnails.Add(mark);
        }
    }

    /// <summary>A round button with a picture on it, and the ring that marks it chosen.</summary>
    static ColoringScreenHandler.Mark IconButton(World world, Transform parent, string name, string icon, Vector2 at, float side, Color face, Action act)
    {
        var (ring, body, faceImage) = RoundBase(world, parent, name, at, side, face);
        var image = world.CreateObject<Image>("Icon", body);
        var path = IconsFolder + icon;
        if (world.Resources.Exists(path)) image.Sprite = world.Resources.LoadSprite(path);
        else
        {
            // Until the icon ships, the brush's own shape stands in for it: no word, and nothing broken.
            world.Log.Info($"no icon {path}; the button shows a plain mark");
            image.Sprite = world.Resources.LoadSprite(BrushController.SoftBrushResource);
            image.Color = ScreenKit.Ink.WithAlpha(0.6f);
        }
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // The insets are fixed from the size at build time and do not scale when the layout
        // resizes the button. At side 100 the body is 82 wide and the icon 58; resized to 112 they
        // become 94 and 70.
        image.RectTransform.Stretch(side * 0.12f, side * 0.12f, side * 0.12f, side * 0.12f);
        Wire(ring, faceImage, act);
        var mark = new ColoringScreenHandler.Mark(ring, body, Color.FromBytes(255, 196, 40));
        mark.Set(false);
        return mark;
    }

    /// <summary>
    /// Like IconButton, but the face itself carries the colour and there is no icon. The chosen
    /// ring is ink instead of amber, which lies close to the yellow swatch.
    /// </summary>
    static ColoringScreenHandler.Mark SwatchButton(World world, Transform parent, string name, Vector2 at, float side, Color color, Action act)
    {
        var (ring, body, face) = RoundBase(world, parent, name, at, side, color);
        // A soft edge keeps the white and the pale swatches visible on the pale background.
        var edge = world.CreateObject<Image>("Edge", body);
        edge.Sprite = new Sprite("ring", RingTexture());
        edge.Color = ScreenKit.Ink.WithAlpha(0.35f);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        Wire(ring, face, act);
        var mark = new ColoringScreenHandler.Mark(ring, body, ScreenKit.Ink);
        mark.Set(false);
        return mark;
    }

    /// <summary>
    /// Stacks ring, body, shadow and face, the shadow created before the face so that it is drawn
    /// beneath it. Only the ring takes raycasts, which is why Wire puts the Button there. Callers
    /// add their icon or edge to the returned body, above the face.
    /// </summary>
    static (Image Ring, Transform Body, Image Face) RoundBase(World world, Transform parent, string name, Vector2 at, float side, Color face)
    {
        var ring = world.CreateObject<Image>(name, parent);
        ring.Sprite = new Sprite("circle", ShapeTextures.Circle(256));
        ring.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, new Vector2(side, side));
        var body = world.CreateObject("Body", ring.Transform).AddComponent<RectTransform>();
        body.Stretch(side * 0.09f, side * 0.09f, side * 0.09f, side * 0.09f);
        // A soft shadow under the face lifts the button off the page.
        var shadow = world.CreateObject<Image>("Shadow", body.Transform);
        shadow.Sprite = ring.Sprite;
        shadow.Color = ScreenKit.Ink.WithAlpha(0.18f);
        shadow.RaycastTarget = false;
        // Equal and opposite insets shift the shadow without resizing it, by 6.8 units for a side
        // of 136.
        shadow.RectTransform.Stretch(0, -side * 0.05f, 0, side * 0.05f);
        var faceImage = world.CreateObject<Image>("Face", body.Transform);
        faceImage.Sprite = ring.Sprite;
        faceImage.Color = face;
        faceImage.RaycastTarget = false;
        faceImage.RectTransform.Stretch();
        return (ring, body.Transform, faceImage);
    }

    static void Wire(Image ring, Image face, Action act)
    {
        var button = ring.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = ScreenKit.PressTint;
        ring.GameObject.AddComponent<PressBounce>();
        button.OnClick.AddListener(act);
    }

    /// <summary>A thin circle's outline, for the swatches' edge.</summary>
    static Texture RingTexture() => Ring(256, 10);

    /// <summary>
    /// Draws a white ring with a transparent inside and outside, to be coloured by the image's
    /// tint. Alpha is the product of an outer and an inner ramp, each one pixel wide. For size 256
    /// and width 10 it is 0 up to distance 118 from the centre, full from 119 to 127, and 0 again
    /// from 128.
    /// </summary>
    static Texture Ring(int size, int width)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // The added half measures from the pixel's centre, which keeps the ring symmetric
            // about the middle of an even-sized texture.
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            float a = Math.Clamp(r - d, 0, 1) * Math.Clamp(d - (r - width), 0, 1);
            int i = (y * size + x) * 4;
            // Colour is white even where alpha is 0, so blending between neighbouring pixels
            // brings no dark fringe into the edge.
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return new Texture(new Engine.Content.ImageData("ring", size, size, px));
    }
}
