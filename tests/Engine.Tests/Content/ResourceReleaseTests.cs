using System.Runtime.CompilerServices;
using Engine.Content;
using Engine.Graphics;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>What a scene change lets go of, and pictures that give up their pixels once a GPU has them.</summary>
public class ResourceReleaseTests
{
    static TestWorld WithPictures(out string folder)
    {
        string res = "";
        var t = new TestWorld(prepareAssets: assets =>
        {
            res = Path.Combine(assets, "Resources");
            Directory.CreateDirectory(res);
            foreach (var (name, red) in new[] { ("Kept", (byte)200), ("Dropped", (byte)90) })
                File.WriteAllBytes(Path.Combine(res, name + ".png"),
                    new ImageData(name, 2, 2, Enumerable.Range(0, 16).Select(i => i % 4 == 0 ? red : (byte)255).ToArray()).EncodePng());
            File.WriteAllText(Path.Combine(res, "Broken.png"), "not a png");
        });
        folder = res;
        return t;
    }

    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // Out of line, so no hidden local keeps the sprite alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<Sprite> LoadAndForget(ResourceStore r) => new(r.LoadSprite("Dropped"));

    [Fact]
    public void AfterAReleaseWhatIsHeldIsHandedOutAgainWhatIsNotIsLoadedAfreshAndAFailureStaysReportedOnce()
    {
        using var t = WithPictures(out _);
        var r = t.World.Resources;
        var kept = r.LoadSprite("Kept");
        var dropped = LoadAndForget(r);
        Assert.Null(r.TryLoadSprite("Broken"));
        Assert.Single(t.Errors);

        r.ReleaseUnreferenced();
        Collect();
        Assert.Same(kept, r.LoadSprite("Kept"));
        Assert.False(dropped.TryGetTarget(out _)); // nothing held it, so it went
        Assert.Equal("Dropped", r.LoadSprite("Dropped").Name);
        Assert.Null(r.TryLoadSprite("Broken"));
        Assert.Single(t.Errors); // not read, and reported, again
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<ImageData> DropPixelsOf(Texture texture)
    {
        var image = new WeakReference<ImageData>(texture.Image);
        Assert.True(texture.DropPixels());
        return image;
    }

    [Fact]
    public void DroppedPixelsAreFreedWhileTheTextureLives()
    {
        // The way back to the file must not hold on to the first decode: the memory is the point of dropping.
        using var t = WithPictures(out _);
        var texture = t.World.Resources.LoadSprite("Kept").Texture;
        t.World.Resources.ReleaseUnreferenced();
        var image = DropPixelsOf(texture);
        Collect();
        Assert.False(image.TryGetTarget(out _));
        Assert.Equal(200, texture.Image.Pixels[0]);
    }

    [Fact]
    public void APictureFromAFileDropsItsPixelsAndReadsThemAgainUnlessItWasWrittenTo()
    {
        using var t = WithPictures(out var folder);
        var r = t.World.Resources;
        var texture = r.LoadSprite("Kept").Texture;
        var pixels = texture.Image.Pixels.ToArray();
        Assert.True(texture.DropPixels());
        Assert.False(texture.HasPixels);
        Assert.Equal((2, 2, "Kept"), (texture.Width, texture.Height, texture.Name)); // known without the pixels
        Assert.Equal(pixels, texture.Image.Pixels);
        Assert.True(texture.HasPixels);

        // Written to: its pixels are its own now, and stay.
        texture.Image.Pixels[0] = 1;
        texture.MarkChanged();
        Assert.False(texture.DropPixels());
        Assert.False(new Texture("made", 2, 2, Color.White).DropPixels()); // nothing to read them from

        // A file that went away since: blank at the same size, one error line.
        var other = r.LoadSprite("Dropped").Texture;
        Assert.True(other.DropPixels());
        File.Delete(Path.Combine(folder, "Dropped.png"));
        Assert.Equal((2, 2), (other.Image.Width, other.Image.Height));
        Assert.All(other.Image.Pixels, b => Assert.Equal(0, b));
        Assert.Contains(t.Errors, e => e.Contains("Dropped.png cannot be read again"));
    }
}
