using Engine.Hosting;
using Engine.Scripting;
using Quillby.Scenes;
using SpriteColoring;
using TestSupport;

namespace Game.Tests.coloring;

/// <summary>The coloring screen played as a parent and child would: strokes, undo, redo and save.</summary>
public class ColoringScreenTests
{
    internal static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    internal static int PaintedPixels(TestWorld t, Paintable p)
    {
        var device = t.World.Graphics.Device;
        var previous = device.Active;
        device.Active = p.Buffer;
        var image = device.ReadPixels(0, 0, p.Buffer!.Width, p.Buffer.Height);
        device.Active = previous;
        int n = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4) n += image.Pixels[i] > 0 ? 1 : 0;
        return n;
    }

    [Fact]
    public void AStrokeOnThePictureIsUndoneRedoneAndSavedForThePaintableLastPainted()
    {
        using var t = GameWorld.Create(new HeadlessBackend(2400, 1080));
        t.World.Scenes.Load(ColoringScene.SceneName);
        Play(t, "wait 0.5\ntap AppleThumbnail\nframes 2");
        var apple = t.World.Find("Apple")!.GetComponent<Paintable>()!;

        // A stroke across the middle of the apple, then one on the fish with the marker.
        Play(t, "press-at 940 520\nmove-to 1000 540\nmove-to 1060 520\nrelease-at 1100 500\nwait 0.2");
        int painted = PaintedPixels(t, apple);
        Assert.True(painted > 500, $"the stroke painted {painted} pixels");
        Play(t, "tap FishThumbnail\nframes 2");
        var fish = t.World.Find("Fish")!.GetComponent<Paintable>()!;
        Play(t, "tap MarkerButton\npress-at 900 500\nmove-to 1000 500\nrelease-at 1050 500\nwait 0.2");
        Assert.True(PaintedPixels(t, fish) > 100);

        Play(t, "tap UndoButton\nframes 2");
        Assert.Equal(0, PaintedPixels(t, fish));
        Assert.Equal(painted, PaintedPixels(t, apple)); // the apple keeps its stroke
        Play(t, "tap RedoButton\nframes 2");
        Assert.True(PaintedPixels(t, fish) > 100);

        // No stroke is under way: the save takes the fish, painted last.
        Play(t, "tap SaveButton\nframes 2");
        Assert.True(File.Exists(Path.Combine(t.Paths.PersistentDataPath, DemoUI.SaveFolder, "Fish.png")));
        Assert.False(File.Exists(Path.Combine(t.Paths.PersistentDataPath, DemoUI.SaveFolder, "Apple.png")));
        Assert.Empty(t.Errors);
    }
}
