/*
 * Drives the gallery scene with scripted input in a headless world. Two tests start from the
 * Gallery helper, which returns a world of a given screen size with the scene already loaded; the
 * sample script test loads the scene itself, because its player must be listening first. Results
 * are read from the log lines the scripts expect and from the state of the controls.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scripting;
using Engine.UI;
using Quillby;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.dev;

public class GalleryTests
{
    static TestWorld Gallery(int w, int h)
    {
        // Static state outlives a world within the test process, so it is cleared before the new
        // one is built.
        StaticState.ResetAll();
        var t = new TestWorld(new HeadlessBackend(w, h), assetsPath: GameWorld.AssetsPath);
        BuildList.Register(t.World);
        t.World.Scenes.Load(GalleryScene.SceneName);
        // One frame is run before the world is handed over, so that callers find the scene set up.
        t.Frames(1);
        return t;
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(1280, 800)]
    public void The_button_toggle_and_scroll_view_answer_a_child_at_every_screen_size(int w, int h)
    {
        using var t = Gallery(w, h);
        var scroll = t.World.Find("ScrollView")!.GetComponent<ScrollRect>()!;
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse("""
            tap Button
            expect-log "Gallery button pressed" within 0.5
            tap Toggle
            expect-log "Gallery toggle off" within 0.5
            drag Toys Animals 0.3
            wait 1.5
            """, "gallery"), "gallery");
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.05f, 1.001f); // dragged towards the end
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_sample_script_plays_from_the_first_frame_of_the_gallery()
    {
        using var t = GameWorld.Create();
        var previous = Environment.CurrentDirectory;
        // Relative paths resolve against the world's own data folder while the script runs. The
        // current directory belongs to the whole process, so the finally block puts it back even
        // when an assertion fails.
        Environment.CurrentDirectory = t.Paths.PersistentDataPath;
        try
        {
            // As the program does: the player listens, then the first scene loads, then frames run.
            var player = ScriptPlayer.Start(t.World, ScriptParser.ParseFile(Path.Combine(AppContext.BaseDirectory, "scripts", "gallery.txt")), "gallery.txt");
            t.World.Scenes.Load(GalleryScene.SceneName);
            Assert.True(player.RunToEnd(), player.Failure);
        }
        finally { Environment.CurrentDirectory = previous; }
    }

    [Fact]
    public void The_link_in_the_rich_text_line_is_found_where_it_is_drawn()
    {
        using var t = Gallery(2400, 1080);
        var line = t.World.FindAll("Card/Label")[0].GetComponent<Text>()!;
        var boxes = line.GetLinkRects("more");
        Assert.Single(boxes);
        // The link's box is in the line's own coordinates, whereas FindLinkAt and tap-at take
        // screen points, so its centre goes from local to world to screen.
        var centre = line.Transform.TransformPoint(new Vector3(boxes[0].Center, 0));
        var screen = line.Canvas!.WorldToScreen(centre);
        Assert.Equal("more", line.FindLinkAt(screen));

        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(
            $"tap-at {screen.X} {screen.Y}\nexpect-log \"Gallery link \\\"more\\\" tapped\" within 0.5", "link"), "link");
        Assert.True(player.RunToEnd(), player.Failure);
        // A point 300 pixels to the left must miss, which shows that the link does not answer
        // everywhere.
        Assert.Null(line.FindLinkAt(screen - new Vector2(300, 0)));
    }
}
