using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.RaylibBackend;
using Raylib_cs;
using StbImageSharp;
using TestSupport;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests
{
    static TestWorld Open(int width, int height)
    {
        Assert.True(LaunchOptions.TryParse(["--screen", $"{width}x{height}"], out var options, out var error), error);
        return new TestWorld(new RaylibWindow(options, new EngineLog(), hidden: true));
    }

    // The game's size, not the window's: the window is smaller than 2400 wide on any monitor it opens on here.
    [WindowTheory]
    [InlineData(640, 400)]
    [InlineData(2400, 1080)]
    public void ScreenshotIsTheGameScreenWithAreasWhereTheEngineSaysTheyAre(int width, int height)
    {
        using var t = Open(width, height);
        var world = t.World;
        // Bottom-left quarter in engine terms, so a missed y or x flip lands on background.
        var box = new Rect(width * 0.05f, height * 0.08f, width * 0.3f, height * 0.25f);
        world.CreateObject<HitArea>("Apple").ScreenRect = box;
        var hidden = world.CreateObject<HitArea>("Pear");
        hidden.ScreenRect = new Rect(width * 0.6f, height * 0.6f, width * 0.3f, height * 0.3f);
        hidden.GameObject.SetActive(false);

        t.Frames(3);
        var file = Path.Combine(t.Paths.PersistentDataPath, "shots", "nested", "frame.png");
        Assert.True(world.Backend.TrySaveScreenshot(file, out var error), error);

        var png = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Equal((width, height), (world.Input.ScreenWidth, world.Input.ScreenHeight));
        Assert.Equal(new Rect(0, 0, width, height), world.Input.SafeArea);

        // Engine (x, y) counts y up from the bottom; the PNG's rows run down from the top.
        Color At(float x, float y)
        {
            int row = height - 1 - (int)y, i = (row * width + (int)x) * 4;
            return new Color(png.Data[i], png.Data[i + 1], png.Data[i + 2], png.Data[i + 3]);
        }
        var apple = DebugPalette.ForName("Apple");
        var inside = new System.Numerics.Vector2(box.X + box.Width * 0.12f, box.Y + box.Height * 0.3f);
        Assert.Equal(apple, At(inside.X, inside.Y));
        Assert.Equal(DebugPalette.Background, At(inside.X, height - inside.Y));          // mirrored top to bottom
        Assert.Equal(DebugPalette.Background, At(width - inside.X, inside.Y));           // mirrored left to right
        Assert.Equal(DebugPalette.Background, At(width * 0.75f, height * 0.75f));        // the inactive area
        // The translucent shadow just right of the box darkens the background yet leaves the frame opaque.
        var shadow = At(box.XMax + 1.5f, box.Center.Y);
        Assert.True(shadow.R < DebugPalette.Background.R && shadow.A == 255, $"shadow pixel {shadow}");
        for (int i = 3; i < png.Data.Length; i += 4)
            Assert.True(png.Data[i] == 255, $"pixel {i / 4} has alpha {png.Data[i]}");
        Assert.Empty(t.Errors);
    }

    [WindowFact]
    public void ASecondWindowIsRefusedAndTheFirstKeepsWorking()
    {
        using var t = Open(320, 200);
        LaunchOptions.TryParse([], out var options, out _);

        Assert.Throws<InvalidOperationException>(() => new RaylibWindow(options, new EngineLog(), hidden: true));

        t.Frames(1);
        var file = Path.Combine(t.Paths.PersistentDataPath, "after.png");
        Assert.True(t.World.Backend.TrySaveScreenshot(file, out var error), error);
        Assert.Equal(320, ImageResult.FromMemory(File.ReadAllBytes(file)).Width);
    }

    [WindowFact]
    public void ScreenshotIntoAnUnwritablePlaceFailsWithAReason()
    {
        using var t = Open(320, 200);
        t.Frames(1);
        var blocker = Path.Combine(t.Paths.PersistentDataPath, "a-file");
        File.WriteAllText(blocker, "");

        Assert.False(t.World.Backend.TrySaveScreenshot(Path.Combine(blocker, "frame.png"), out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
