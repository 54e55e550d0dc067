using System.Numerics;
using Engine.Graphics;

namespace Engine.Raylib.Tests;

/// <summary>A still screen is not drawn again; anything that changes its picture is.</summary>
[Collection(WindowCollection.Name)]
public sealed class StillFrameTests
{
    [WindowFact]
    public void AStillScreenIsNotDrawnAgainAndEveryKindOfChangeIsDrawn()
    {
        using var s = Stage.Open();
        var r = s.Sprite("Box", Pictures.Solid(Pictures.Red), 0, 0);
        var at = Stage.ScreenRect(r).Center;
        s.Frame(2);
        int before = s.Window.FramesNotDrawn;
        s.Frame(5).Expect(("still", at, Pictures.Red)); // the screenshot is the picture shown, drawn or kept
        Assert.Equal(before + 5, s.Window.FramesNotDrawn);

        void ExpectDrawn(string what, Action change, Rgba colour, Vector2 point)
        {
            change();
            int notDrawn = s.Window.FramesNotDrawn;
            var shot = s.Frame(1);
            Assert.True(s.Window.FramesNotDrawn == notDrawn, $"{what}: the frame was not drawn");
            shot.Expect((what, point, colour));
        }

        var was = at;
        ExpectDrawn("moved away", () => r.Transform.Position = new Vector3(1, 0, 0), Stage.Sky, was);
        at = Stage.ScreenRect(r).Center;
        ExpectDrawn("tinted", () => r.Color = new Color(0, 0, 1), new Rgba(0, 0, Pictures.Red.B), at);
        r.Color = Color.White;
        s.Frame(1);
        var px = r.Sprite!.Texture.Image.Pixels;
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2]) = (Pictures.Green.R, Pictures.Green.G, Pictures.Green.B);
        ExpectDrawn("pixels written", r.Sprite.Texture.MarkChanged, Pictures.Green, at);

        // Paint into a render texture that a sprite shows: the picture changes without a change to the draw list.
        var device = s.World.Graphics.Device;
        var layer = device.CreateRenderTexture(16, 16);
        device.Active = layer;
        device.Clear(new Color(1, 1, 0));
        device.Active = null;
        r.Sprite = new Sprite("layer", layer.Texture);
        s.Frame(2);
        ExpectDrawn("painted", () =>
        {
            device.Active = layer;
            device.Clear(new Color(0, 1, 1));
            device.Active = null;
        }, new Rgba(0, 255, 255), at);
        Assert.Empty(s.Test.Errors);
    }
}

/// <summary>A picture from a file lives on the GPU once drawn; its CPU copy goes, and comes back when asked for.</summary>
[Collection(WindowCollection.Name)]
public sealed class DroppedPixelsTests
{
    [WindowFact]
    public void APictureFromAFileIsDrawnFromTheGpuAfterItsPixelsGoAndItsOutlineStillComesFromThem()
    {
        Assert.True(Hosting.LaunchOptions.TryParse(["--screen", "320x200"], out var options, out var error), error);
        using var t = new TestSupport.TestWorld(new RaylibBackend.RaylibWindow(options, new Diagnostics.EngineLog(), hidden: true, frameCap: false),
            prepareAssets: assets =>
            {
                var res = Path.Combine(assets, "Resources");
                Directory.CreateDirectory(res);
                // A green disc on transparent: its outline is not its square.
                var px = new byte[64 * 64 * 4];
                for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    if ((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 30 * 30)
                        (px[(y * 64 + x) * 4 + 1], px[(y * 64 + x) * 4 + 3]) = (200, 255);
                File.WriteAllBytes(Path.Combine(res, "Disc.png"), new Content.ImageData("Disc", 64, 64, px).EncodePng());
            });
        var cam = t.World.CreateObject("Cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().OrthographicSize = 1;
        var go = t.World.CreateObject("Disc");
        var sprite = t.World.Resources.LoadSprite("Disc");
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
        t.Frames(2);

        Assert.False(sprite.Texture.HasPixels); // uploaded, so let go
        var file = Path.Combine(t.Paths.PersistentDataPath, "disc.png");
        Assert.True(t.World.Backend.TrySaveScreenshot(file, out error), error);
        var shot = Content.ImageData.Load(file);
        int centre = (100 * 320 + 160) * 4;
        Assert.Equal((0, 200, 0), (shot.Pixels[centre], shot.Pixels[centre + 1], shot.Pixels[centre + 2]));

        Assert.True(sprite.Vertices.Count > 4); // the outline, traced from pixels read again
        Assert.Empty(t.Errors);
    }
}
