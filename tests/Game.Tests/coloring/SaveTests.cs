/*
 * Exercises the paint layer through real files and real pixel reads in a fresh game world per
 * test. The helpers build a paintable sprite object, fill its layer with one colour and read the
 * layer back, so a test can paint, save, alter the layer, load, and compare single pixels. Saved
 * files are looked up as PNGs in a "Test" folder under the world's persistent data path and
 * decoded independently of the loader. The later tests turn to the screen capture, checking which
 * objects and which parts of a picture appear in it, and to how the layer's size follows from the
 * texture and its scale.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Library.Extensions;
using SpriteColoring;
using TestSupport;

namespace Game.Tests.coloring;

/// <summary>Saving, loading and deleting a paint layer, and the capture of every colourable object.</summary>
public class SaveTests
{
    /// <summary>
    /// The object is named after the sprite plus "Object", so a file called after the sprite alone
    /// shows that the object's name is not what the save uses. Callers paint into the layer
    /// straight after this returns, without calling Setup, so they depend on the buffer existing by
    /// then.
    /// </summary>
    static Paintable Paintable(TestWorld t, string spriteName, int w = 64, int h = 32, Vector3? at = null)
    {
        var texture = new Texture(spriteName, w, h, Color.White);
        var go = t.World.CreateObject(spriteName + "Object");
        go.Layer = ColoringAssets.ColorObjectLayer;
        go.Transform.Position = at ?? Vector3.Zero;
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite(spriteName, texture);
        go.AddComponent<SaveLoad>();
        return go.AddComponent<Paintable>();
    }

    /// <summary>
    /// Fills the whole layer by making its buffer the active render target and clearing it, with no
    /// brush involved. The previous target is put back afterwards, because later drawing or reading
    /// on the same device would otherwise go to this layer.
    /// </summary>
    static void Paint(TestWorld t, Paintable p, Color c)
    {
        var device = t.World.Graphics.Device;
        var previous = device.Active;
        device.Active = p.Buffer;
        device.Clear(c);
        device.Active = previous;
    }

    /// <summary>
    /// Reads the layer back from the device at the buffer's own size, which can differ from the
    /// texture's when a scale is set. As in Paint, the active target is swapped only for the
    /// duration of the read.
    /// </summary>
    static ImageData Layer(TestWorld t, Paintable p)
    {
        var device = t.World.Graphics.Device;
        var previous = device.Active;
        device.Active = p.Buffer;
        var image = device.ReadPixels(0, 0, p.Buffer!.Width, p.Buffer.Height);
        device.Active = previous;
        return image;
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each in the order red, green, blue, alpha. In a
    /// 64-wide image, (10, 10) starts at byte (10 * 64 + 10) * 4 = 2600. The coordinates are not
    /// range-checked, and an x beyond the width silently reads from a following row.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Pixel(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    [Fact]
    public void ALayerIsSavedUnderItsSpriteNameLoadedBackAfterAClearAndDeleted()
    {
        using var t = GameWorld.Create();
        var p = Paintable(t, "A");
        var file = Path.Combine(t.Paths.PersistentDataPath, "Test", "A.png");

        p.SaveLoad!.LoadPNG("Test"); // nothing saved yet: the layer stays as it was
        Assert.Equal((0, 0, 0, 0), Pixel(Layer(t, p), 10, 10));

        Paint(t, p, Color.FromBytes(255, 0, 0, 255));
        Assert.True(p.SaveLoad.SavePNG("Test"));
        var saved = ImageData.Decode("A", File.ReadAllBytes(file));
        Assert.Equal((64, 32), (saved.Width, saved.Height));
        Assert.Equal((255, 0, 0, 255), Pixel(saved, 5, 5));

        Paint(t, p, Color.FromBytes(0, 0, 255, 255));
        Assert.True(p.SaveLoad.SavePNG("Test")); // a second save replaces the first
        Assert.Equal((0, 0, 255, 255), Pixel(ImageData.Decode("A", File.ReadAllBytes(file)), 5, 5));

        // The layer still holds blue at this point, so it has to be emptied first: only then does
        // the blue found after loading prove that it came from the file.
        p.ClearBuffer();
        Assert.Equal((0, 0, 0, 0), Pixel(Layer(t, p), 5, 5));
        p.SaveLoad.LoadPNG("Test");
        Assert.Equal((0, 0, 255, 255), Pixel(Layer(t, p), 5, 5));

        p.SaveLoad.DeletePNG("Test");
        Assert.False(File.Exists(file));
        p.SaveLoad.DeletePNG("Test"); // nothing left to delete: quiet
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void TwoPaintablesOfTheSameSpriteNameShareOneFileAndTheLaterSaveWins()
    {
        using var t = GameWorld.Create();
        var first = Paintable(t, "Twin");
        // The second object has another size, 32 by 32 against 64 by 32, so the dimensions of the
        // shared file as well as its colour tell which save it holds.
        var second = Paintable(t, "Twin", 32, 32);
        Paint(t, first, Color.FromBytes(255, 0, 0, 255));
        Paint(t, second, Color.FromBytes(0, 255, 0, 255));
        first.SaveLoad!.SavePNG("Test");
        second.SaveLoad!.SavePNG("Test");
        var saved = ImageData.Decode("Twin", File.ReadAllBytes(Path.Combine(t.Paths.PersistentDataPath, "Test", "Twin.png")));
        Assert.Equal((32, 32), (saved.Width, saved.Height));
        Assert.Equal((0, 255, 0, 255), Pixel(saved, 3, 3));
    }

    [Fact]
    public void ASaveThatFailsKeepsThePreviousDrawingWhole()
    {
        using var t = GameWorld.Create();
        var p = Paintable(t, "Keep");
        Paint(t, p, Color.FromBytes(255, 0, 0, 255));
        Assert.True(p.SaveLoad!.SavePNG("Test"));
        var file = Path.Combine(t.Paths.PersistentDataPath, "Test", "Keep.png");
        // The raw bytes are kept, not a decoded picture, so that the comparison after the failed
        // save catches any change to the file at all.
        var before = File.ReadAllBytes(file);

        Paint(t, p, Color.FromBytes(0, 0, 255, 255));
        // The hook is static and would outlive this test, so it is cleared in the finally block
        // even when the assertion fails; otherwise later saves in the same process would throw
        // too. The exception must surface as a false result and a logged error, not escape from
        // SavePNG.
        StorageManager.BeforeCommit = _ => throw new IOException("the disk is full");
        try { Assert.False(p.SaveLoad.SavePNG("Test")); }
        finally { StorageManager.BeforeCommit = null; }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Contains(t.Errors, e => e.Contains("the disk is full", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!)); // no half file left beside it
    }

    [Fact]
    public void TheCaptureShowsOnlyTheColourableLayerAsSeenTwoUnitsToTheLeft()
    {
        using var t = GameWorld.Create();
        var cam = t.World.CreateObject<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // A red square on the colourable layer at the origin; a green one at the origin on the default layer.
        var red = t.World.CreateObject("Red");
        red.Layer = ColoringAssets.ColorObjectLayer;
        red.AddComponent<SpriteRenderer>().Sprite = new Sprite("red", new Texture("red", 100, 100, Color.FromBytes(255, 0, 0, 255)));
        var green = t.World.CreateObject("Green");
        // Green is three times as wide as red and shares its centre, so it reaches well past red
        // on both sides. That leaves a band where only green could show, which the second pixel
        // check uses.
        green.AddComponent<SpriteRenderer>().Sprite = new Sprite("green", new Texture("green", 300, 300, Color.FromBytes(0, 255, 0, 255)));
        t.Frames(1);

        Assert.True(PaintableScreenshot.Save(t.World, "Test", "capture", Color.White));
        var shot = PaintableScreenshot.Load(t.World, "Test", "capture");
        Assert.NotNull(shot);
        var image = ImageData.Decode("capture", File.ReadAllBytes(Path.Combine(t.Paths.PersistentDataPath, "Test", "capture.png")));
        Assert.Equal((1024, 1024), (image.Width, image.Height));
        // The camera stands at x = -2 over a view 10 units high and wide: the origin lands 2 units right of centre.
        int px = (int)(512 + 2 * 1024 / 10f), py = 512;
        // With 1024 pixels over 10 units, one unit is 102.4 pixels, so the origin falls at 512 +
        // 204.8, cut to column 716. The next check, 120 pixels further on, is about 1.17 units
        // right of the origin.
        Assert.Equal((255, 0, 0, 255), Pixel(image, px, py));
        Assert.Equal((255, 255, 255, 255), Pixel(image, px + 120, py)); // no green there: its layer is not captured
        // The capture must not leave its helper camera behind in the world.
        Assert.Null(t.World.Find("TempScreenshotCamera"));

        PaintableScreenshot.Delete(t.World, "Test", "capture");
        Assert.Null(PaintableScreenshot.Load(t.World, "Test", "capture"));
    }

    [Fact]
    public void PaintShowsOnlyInsideThePictureAndTheInkOfTheSurfaceIsKept()
    {
        // The 400 by 400 screen and a view 2 units high give 200 pixels per unit, with the world
        // origin at column 200. The picture is centred there, so its white half ends at that
        // column and the samples at 150 and 250 fall on either side.
        using var t = GameWorld.Create(new Engine.Hosting.HeadlessBackend(400, 400));
        var cam = t.World.CreateObject<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.OrthographicSize = 1;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // A picture whose left half is the white area and whose right half is transparent.
        var px = new byte[200 * 200 * 4];
        // Only columns 0 to 99 are written, all four channels at 255. The others keep the zeros of
        // a new array and so are fully transparent.
        for (int y = 0; y < 200; y++)
        for (int x = 0; x < 100; x++)
            px[(y * 200 + x) * 4] = px[(y * 200 + x) * 4 + 1] = px[(y * 200 + x) * 4 + 2] = px[(y * 200 + x) * 4 + 3] = 255;
        var go = t.World.CreateObject("Half");
        go.Layer = ColoringAssets.ColorObjectLayer;
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite("half", new Texture(new ImageData("half", 200, 200, px)));
        var p = go.AddComponent<Paintable>();
        Paint(t, p, Color.FromBytes(255, 0, 0, 255)); // the whole layer, past the picture's edge
        t.Frames(1);

        var shot = PaintableScreenshot.SaveTemp(t.World, Color.FromBytes(0, 0, 255, 255))!.Texture.Image;
        Assert.Equal((255, 0, 0, 255), Pixel(shot, 150, 200));  // inside the white area: the paint
        Assert.Equal((0, 0, 255, 255), Pixel(shot, 250, 200));  // past it: the background, no paint
    }

    /// <summary>
    /// The expected layer is the full texture size times the scale: 256 by 128 at scale 2 gives 512
    /// by 256. The sprite covers only a 128 by 64 part, so a layer sized from the sprite would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(256, 128, 2, 512, 256)]
    [InlineData(64, 64, 1, 64, 64)]
    public void TheLayerIsTheWholeTextureTimesItsScale(int w, int h, int scale, int lw, int lh)
    {
        using var t = GameWorld.Create();
        var texture = new Texture("atlas", w, h, Color.White);
        var go = t.World.CreateObject("Cut");
        // A sprite cut from part of the texture still gets a layer of the whole texture.
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite("cut", texture, new Rect(0, 0, w / 2f, h / 2f));
        var p = go.AddComponent<Paintable>();
        p.texScale = scale;
        p.Setup();
        // TexWidth and TexHeight stay in texture pixels; only the buffer is multiplied by the
        // scale.
        Assert.Equal((w, h), (p.TexWidth, p.TexHeight));
        Assert.Equal((lw, lh), (p.Buffer!.Width, p.Buffer.Height));
    }
}
