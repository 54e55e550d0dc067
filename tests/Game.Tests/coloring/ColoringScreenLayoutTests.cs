/*
 * Runs the coloring scene and the category list in headless worlds and checks what the player
 * sees: scene changes, picture switching, marks, saves, button positions and the picture list. A
 * typical test creates a world, loads a scene and plays a short input script to let the screen
 * settle. It then finds the ColoringScreenHandler and compares its state with painted pixels,
 * logged lines or screen rectangles. That order matters, because the handler and its pictures are
 * looked up in the loaded scene. The geometry helpers at the end work in screen pixels, the same
 * space the scripted presses use.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scripting;
using Engine.UI;
using Platform.Ads;
using Quillby;
using Quillby.Scenes;
using SpriteColoring;
using TestSupport;

namespace Game.Tests.coloring;

/// <summary>The coloring screen as a child meets it: the road from the categories and back, the picture strip, the marks, the layout.</summary>
public class ColoringScreenLayoutTests
{
    /// <summary>
    /// Asserts that the script ran to its end, so a step that fails stops the calling test here
    /// with the player's own message.
    /// </summary>
    static void Play(TestWorld t, string script) => ColoringScreenTests.Play(t, script);

    /// <summary>
    /// Counts the pixels of the paintable's own buffer whose alpha is above zero. A blank layer
    /// gives 0, and the paint's color makes no difference.
    /// </summary>
    static int PaintedPixels(TestWorld t, Paintable p) => ColoringScreenTests.PaintedPixels(t, p);

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and returns the first
    /// scripts/name it meets, so the depth of the build output folder does not matter. If no
    /// ancestor has the file, it throws.
    /// </summary>
    static string ScriptFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "scripts", name);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void The_road_from_the_categories_paints_a_stroke_and_comes_back_to_the_list_where_it_was()
    {
        using var t = GameWorld.Create(new HeadlessBackend(2400, 1080));
        t.World.Scenes.Load(SceneNames.Selection);
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(ScriptFile("coloring-road.txt"), "coloring-road.txt"), "coloring-road.txt");
        // -1 means not sampled yet. If the stroke never happens, the value stays -1 and the pixel
        // check below fails.
        int painted = -1;
        // Frames are stepped by hand instead of through Play, because the paint has to be counted
        // in the middle of the script. The frame limit turns a script that never finishes into a
        // failed assertion instead of a hang.
        for (int frame = 0; frame < 100_000 && !player.Finished; frame++)
        {
            t.World.RunFrame();
            // Sampled once the stroke is over, before the curtain takes the screen away.
            if (painted < 0 && t.World.Scenes.ActiveScene.Name == ColoringScene.SceneName
                && t.World.FindObjectOfType<ColoringScreenHandler>() is { History.UndoCount: > 0, Input.ActivePaintable: null } screen)
                painted = PaintedPixels(t, screen.ShownPicture!);
        }
        Assert.True(player.Finished && !player.Failed, player.Failure);
        Assert.True(painted > 500, $"the stroke painted {painted} pixels");

        // Back on the list where it was left, without the fresh visit's glide; the coloring card ends it.
        var list = SelectionScreenHandler.Instance!.scrollContentRect!;
        Assert.Equal("Colouring", list.Transform.GetChild(list.Transform.ChildCount - 1).GameObject.Name);
        // Without this check, the equality below would also hold for a list that was never
        // scrolled.
        Assert.NotEqual(Vector2.Zero, AppDataHandler.SCROLL_POS);
        Assert.Equal(AppDataHandler.SCROLL_POS, list.AnchoredPosition);
        Assert.Contains(t.Infos, l => l.Contains("Loading scene ===== Coloring", StringComparison.Ordinal));
        // Exactly one such entry is allowed although the list is entered twice, directly at the
        // start and again on the way back.
        Assert.Single(t.Infos, l => l.Contains("Loading scene ===== " + SceneNames.Selection, StringComparison.Ordinal));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Each_picture_keeps_its_paint_and_undo_shows_the_picture_it_changes()
    {
        using var t = GameWorld.Create(new HeadlessBackend(2400, 1080));
        t.World.Scenes.Load(ColoringScene.SceneName);
        Play(t, "wait 0.5");
        var screen = t.World.FindObjectOfType<ColoringScreenHandler>()!;
        var first = screen.ShownPicture!;
        var centre = Centre(t, first);

        Play(t, $"press-at {centre.X - 60} {centre.Y}\nmove-to {centre.X} {centre.Y + 20}\nrelease-at {centre.X + 60} {centre.Y}\nwait 0.2");
        int painted = PaintedPixels(t, first);
        Assert.True(painted > 500);

        // A thumbnail's object name is the picture's name followed by "Thumbnail", so the tap
        // target is built from the picture list.
        Play(t, $"tap {screen.Pictures[1].name}Thumbnail\nframes 2");
        var second = screen.ShownPicture!;
        Assert.NotSame(first, second);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(1, screen.Thumbnails.Count(m => m.On));
        Assert.True(screen.Thumbnails[1].On);
        // A press where the first picture was now lands on the second only.
        Play(t, $"tap-at {centre.X} {centre.Y}\nwait 0.2");
        Assert.True(PaintedPixels(t, second) > 0);
        // An unchanged count shows that the hidden first picture took nothing from a press at its
        // old centre.
        Assert.Equal(painted, PaintedPixels(t, first));

        // Switching pictures must not count as a step of its own: the undo that follows still has
        // to reach the second picture's stroke.
        Play(t, $"tap {screen.Pictures[0].name}Thumbnail\nframes 2");
        Assert.Same(first, screen.ShownPicture);
        Assert.Equal(painted, PaintedPixels(t, first));

        // The last stroke was on the second picture: undo brings it back on screen and takes the stroke away.
        Play(t, "tap UndoButton\nframes 2");
        Assert.Same(second, screen.ShownPicture);
        Assert.Equal(0, PaintedPixels(t, second));
        Play(t, "tap UndoButton\nframes 2");
        Assert.Same(first, screen.ShownPicture);
        Assert.Equal(0, PaintedPixels(t, first));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void One_tool_and_one_swatch_are_marked_and_a_save_shows_it_worked()
    {
        using var t = GameWorld.Create(new HeadlessBackend(2400, 1080));
        t.World.Scenes.Load(ColoringScene.SceneName);
        Play(t, "wait 0.5");
        var screen = t.World.FindObjectOfType<ColoringScreenHandler>()!;
        var brush = t.World.FindObjectOfType<BrushController>()!;
        Assert.Equal(BrushType.Stroke, screen.MarkedTool);
        Assert.Equal(0, screen.MarkedSwatch);

        foreach (var (name, _, tool) in ColoringScene.ToolButtons)
        {
            Play(t, $"tap {name}\nframes 1");
            Assert.Equal(tool, brush.brushType);
            // Comparing the whole set of lit marks with one entry proves both that the tapped tool
            // is marked and that the previous one went out.
            Assert.Equal([tool], screen.ToolMarks.Where(m => m.Value.On).Select(m => m.Key));
        }

        Play(t, "tap Swatch10\nframes 1");
        // Swatch names count from 1 and the palette from 0, so Swatch10 is entry 9, in the colors
        // and in the marks alike.
        Assert.Equal(ColoringScene.Palette[9], brush.brushColor);
        Assert.False(brush.useMultipleColors); // a mirror after a swatch paints every copy in it
        Assert.Equal([9], Enumerable.Range(0, screen.Swatches.Count).Where(i => screen.Swatches[i].Mark.On));
        Play(t, "tap ColorButton\nframes 1");
        // -1 stands for no marked swatch, the state expected once the color button has been
        // tapped.
        Assert.Equal(-1, screen.MarkedSwatch);
        Assert.DoesNotContain(screen.Swatches, s => s.Mark.On);

        // A save: the picture on show is kept and the screen flashes over it.
        Play(t, "tap SaveButton\nframes 1");
        var file = Path.Combine(t.Paths.PersistentDataPath, DemoUI.SaveFolder, screen.ShownPicture!.Sprite!.Name + ".png");
        Assert.True(File.Exists(file));
        Assert.Equal(1, screen.SavesShown);
        // Read one frame after the tap, while the flash is still visible. A second later its alpha
        // must be 0 to two decimals.
        Assert.True(screen.Flash!.Color.A > 0.3f);
        Play(t, "wait 1");
        Assert.Equal(0, screen.Flash.Color.A, 2);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_back_key_goes_back_to_the_categories_once_through_the_curtain()
    {
        using var t = GameWorld.Create(new HeadlessBackend(2400, 1080));
        t.World.Scenes.Load(ColoringScene.SceneName);
        // The second back press comes five frames after the first, with the scene change already
        // under way. The closing wait gives a wrongly started second load time to reach the log
        // before the entries are counted.
        Play(t, "wait 0.5\nback\nframes 5\nback\nexpect-scene Scene1_SelectionScreen within 6\nwait 3");
        Assert.Single(t.Infos, l => l.Contains("Loading scene ===== " + SceneNames.Selection, StringComparison.Ordinal));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Each row holds width, height and the pixels cut from the left edge. The sizes cover 20:9,
    /// 4:3 and 16:10 screens.
    /// </summary>
    public static TheoryData<int, int, int> Screens => new()
    {
        { 2400, 1080, 0 }, { 2048, 1536, 0 }, { 1280, 800, 0 },
        { 2400, 1080, 90 }, // a notch along the left edge
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_fits_the_safe_area_clear_of_the_others_the_picture_and_the_banner(int width, int height, int notch)
    {
        // The notch moves the left edge and shortens the width, so the right edge stays at the
        // screen's: with 90 on 2400, the area runs from 90 to 2400.
        var safe = new Rect(notch, 0, width - notch, height);
        using var t = GameWorld.Create(new HeadlessBackend(width, height, safe));
        t.World.Scenes.Load(ColoringScene.SceneName);
        Play(t, "wait 0.5");
        var screen = t.World.FindObjectOfType<ColoringScreenHandler>()!;

        // These must match the scene's object names exactly, since each lookup below is used
        // without a null check. Swatches are numbered from 1, and only the first three thumbnails
        // are measured.
        var names = ColoringScene.ToolButtons.Select(b => b.Name)
            .Concat(["BackButton", "UndoButton", "RedoButton", "SaveButton", "ColorButton"])
            .Concat(Enumerable.Range(1, ColoringScene.Palette.Length).Select(i => "Swatch" + i))
            .Concat(screen.Pictures.Take(3).Select(p => p.name + "Thumbnail")).ToList();
        var rects = new List<(string Name, Rect Rect)>();
        foreach (var name in names)
        {
            var rect = t.World.Find(name)!.GetComponent<RectTransform>()!;
            Assert.True(rect.TryGetScreenRect(out var r));
            rects.Add((name, r));
            Assert.True(Inside(r, safe), $"{name} at {r} leaves the safe area {safe}");
            // The shorter side decides: at least 90 pixels on the 2400-wide screens and 64 on the
            // smaller ones.
            Assert.True(Math.Min(r.Width, r.Height) >= (width == 2400 ? 90 : 64), $"{name} is only {r.Width} pixels");
        }
        // Starting j after i compares each pair once and never a rectangle with itself.
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
            Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name}");

        // The picture: big, in the safe area, clear of every button and of a bottom banner's strip.
        var picture = PictureRect(t, screen.ShownPicture!);
        Assert.True(Inside(picture, safe), $"the picture at {picture} leaves the safe area");
        // On a 1080-high screen this asks for at least 648 pixels, on an 800-high one 480.
        Assert.True(picture.Height >= 0.6f * height, $"the picture is only {picture.Height} of {height} pixels high");
        foreach (var (name, r) in rects) Assert.False(Overlap(picture, r), $"the picture overlaps {name}");
        var input = t.World.Input;
        // The strip is calculated from the screen size, safe area and simulated ad scale, so no
        // banner has to be on show for the check.
        var banner = BannerLayout.PixelRect(AdvertSize.Banner, AdvertPosition.Bottom, width, height, input.SafeArea,
            AdsSimulation.Of(t.World).PixelsPerUnit(width, height));
        Assert.False(Overlap(picture, banner), $"the picture at {picture} is under the banner's strip {banner}");
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Unknown, path-like and repeated names are dropped one by one and leave an error, so the
    /// second case keeps a single Star. When nothing usable remains, or the JSON is cut short or
    /// null, the fallback list is expected together with an error.
    /// </summary>
    [Fact]
    public void The_picture_list_keeps_the_pictures_that_ship_and_falls_back_to_the_five_when_none_does()
    {
        (string Json, string[] Expected, bool Error)[] cases =
        [
            ("""{"pictures": [{"name": "Fish", "category": "Animals", "word": "fish"}, {"name": "Apple"}]}""", ["Fish", "Apple"], false),
            ("""{"pictures": [{"name": "Star"}, {"name": "Nothing"}, {"name": "../Apple"}, {"name": "Star"}]}""", ["Star"], true),
            ("""{"pictures": [{"name": "Nothing"}]}""", ColoringPictures.Fallback, true),
            ("""{"pictures": [{"name": "Fi""", ColoringPictures.Fallback, true),
            ("""{"pictures": null}""", ColoringPictures.Fallback, true),
        ];
        foreach (var (json, expected, error) in cases)
        {
            // A fresh world for each case keeps one case's logged errors and registered document
            // out of the next.
            using var t = GameWorld.Create();
            t.World.Resources.Register(ColoringPictures.Document, new TextAsset("ColoringPictures", System.Text.Encoding.UTF8.GetBytes(json)));
            var pictures = ColoringPictures.Load(t.World);
            Assert.Equal(expected, pictures.Select(p => p.name));
            Assert.Equal(error, t.Errors.Any());
        }

        // The screen opens on the picture of the word played last.
        using var w = GameWorld.Create(new HeadlessBackend(2400, 1080));
        // Gives Apple the word it lacks in the first case. Fish stays first in the list, so
        // opening on Apple can only come from the word match.
        w.World.Resources.Register(ColoringPictures.Document, new TextAsset("ColoringPictures", System.Text.Encoding.UTF8.GetBytes(cases[0].Json.Replace("\"Apple\"}", "\"Apple\", \"word\": \"apple\"}"))));
        // Has to be set before the scene loads, since the opening picture is chosen from it.
        SubSelectionControl.selectedItem = "apple";
        w.World.Scenes.Load(ColoringScene.SceneName);
        Play(w, "frames 2");
        Assert.Equal("Apple", w.World.FindObjectOfType<ColoringScreenHandler>()!.ShownPicture!.Sprite!.Name);
    }

    /// <summary>
    /// Allows half a pixel on every side for rounding: a right edge at 2400.4 still fits a limit of
    /// 2400, one at 2400.6 does not.
    /// </summary>
    static bool Inside(Rect r, Rect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 pass as clear of each other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Projects two opposite corners of the renderer's bounds to the screen. This gives the true
    /// rectangle only while the camera looks straight at the picture without rotation.
    /// </summary>
    static Rect PictureRect(TestWorld t, Paintable p)
    {
        var camera = t.World.Graphics.MainCamera!;
        var b = p.Renderer!.Bounds;
        var min = camera.WorldToScreenPoint(b.Min);
        var max = camera.WorldToScreenPoint(b.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Rounded to whole pixels, so the coordinates written into the scripts are plain integers.
    /// </summary>
    static Vector2 Centre(TestWorld t, Paintable p)
    {
        var s = t.World.Graphics.MainCamera!.WorldToScreenPoint(p.Transform.Position);
        return new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
    }
}
