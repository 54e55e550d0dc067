/*
 * Loads the first scene of the build list in a headless world and checks both ways its video can
 * go. One test waits for a second of frames, saves a screenshot and compares the colours at the
 * picture's border with those on the rest of the screen. The other puts broken bytes in the
 * video's place, in an assets folder of its own, and expects the home scene and one error. Each
 * resets the static state before it makes its world, and registers the build list before it loads
 * by index.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.Scripting;
using Engine.Video;
using Quillby;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.shell;

/// <summary>The maker's intro as a child sees it: sharp, and on a screen of any shape with no bars beside it.</summary>
public class SplashIntroTests
{
    static (int R, int G, int B) At(ImageData image, int x, int y)
    {
        // Rows follow one another at four bytes a pixel: in an image 100 wide, (3, 2) starts at
        // byte (2 * 100 + 3) * 4 = 812.
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>
    /// The largest difference in any one channel, not their sum: (10, 20, 30) and (12, 17, 30) are
    /// 3 apart.
    /// </summary>
    static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(2732, 2048)]
    [InlineData(1280, 800)]
    public void The_intro_fills_the_screen_s_shape_in_its_own_edge_colour_without_bars(int w, int h)
    {
        StaticState.ResetAll();
        var screen = new HeadlessBackend(w, h);
        using var t = new TestWorld(screen, assetsPath: GameWorld.AssetsPath);
        BuildList.Register(t.World);
        t.World.Video.WaitForFrames = true; // the picture due, not the last one ready
        t.World.Scenes.Load(0);
        var player = t.World.Find("Main Camera")!.GetComponent<VideoPlayer>()!;
        t.WaitUntil(() => player.ShownFrame >= player.FrameRate, "one second of the intro shown");

        var file = Path.Combine(t.Paths.PersistentDataPath, "splash.png");
        Assert.True(screen.TrySaveScreenshot(file, out var error), error);
        var shot = ImageData.Load(file);

        // Where the camera puts the picture: as large as the screen's shape lets it be.
        float scale = Math.Min((float)w / player.Width, (float)h / player.Height);
        // A 1920 by 1080 picture on a 2048 by 1536 screen would scale by 1.067 to 2048 by 1152,
        // giving left 0 and bottom 192.
        int shownW = (int)MathF.Round(player.Width * scale), shownH = (int)MathF.Round(player.Height * scale);
        int left = (w - shownW) / 2, bottom = (h - shownH) / 2;
        if (w == 2400) Assert.InRange(scale, 1, 1.5f); // a phone sees it no more than half again its size

        // The picture's own border, a few pixels in, is one colour...
        var border = new List<(int, int, int)>();
        for (int x = left + 4; x < left + shownW - 4; x += 16) border.AddRange([At(shot, x, bottom + 3), At(shot, x, bottom + shownH - 4)]);
        for (int y = bottom + 4; y < bottom + shownH - 4; y += 16) border.AddRange([At(shot, left + 3, y), At(shot, left + shownW - 4, y)]);
        var edge = border[0];
        Assert.All(border, c => Assert.InRange(Distance(c, edge), 0, 4));
        // ...and the rest of the screen is the same colour: the picture runs on to the screen's edges.
        var around = new List<(int, int, int)>();
        // The picture covers left to left + shownW - 1; one more pixel on each side is skipped,
        // since rounding may blend it.
        for (int x = 0; x < w; x += 24)
        for (int y = 0; y < h; y += 24)
            if (x < left - 1 || x > left + shownW || y < bottom - 1 || y > bottom + shownH) around.Add(At(shot, x, y));
        // Without space around the picture the colour comparison below would pass with nothing to
        // compare.
        Assert.True(left > 2 || bottom > 2, "a shape that needs no bars");
        Assert.NotEmpty(around);
        Assert.All(around, c => Assert.InRange(Distance(c, edge), 0, 4));
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("not a video")]
    [InlineData("cut short")]
    public void An_intro_that_cannot_be_played_is_one_error_line_and_the_child_is_home(string damage)
    {
        StaticState.ResetAll();
        var intro = File.ReadAllBytes(Path.Combine(GameWorld.AssetsPath, "StreamingAssets", SplashScreen.IntroFile));
        using var t = new TestWorld(prepareAssets: assets =>
        {
            // Folders come first because File.Copy does not create the ones it needs.
            foreach (var dir in Directory.EnumerateDirectories(Path.Combine(GameWorld.AssetsPath, "Resources"), "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(assets, Path.GetRelativePath(GameWorld.AssetsPath, dir)));
            foreach (var f in Directory.EnumerateFiles(Path.Combine(GameWorld.AssetsPath, "Resources"), "*", SearchOption.AllDirectories))
                File.Copy(f, Path.Combine(assets, Path.GetRelativePath(GameWorld.AssetsPath, f)));
            Directory.CreateDirectory(Path.Combine(assets, "StreamingAssets"));
            File.WriteAllBytes(Path.Combine(assets, "StreamingAssets", SplashScreen.IntroFile),
                damage == "cut short" ? intro[..(intro.Length / 3)] : "<html>not found</html>"u8.ToArray());
        });
        BuildList.Register(t.World);
        t.World.Scenes.Load(0);
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse("expect-scene Scene0_HomeScreen within 6", "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
        // Assert.Single returns the only error, so this checks both the count and that the line
        // names the file.
        Assert.Contains(SplashScreen.IntroFile, Assert.Single(t.Errors));
    }
}
