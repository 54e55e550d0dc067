/*
 * Converts a disc-shaped sprite to a mesh and checks it twice: first as data, against the sprite's
 * own vertices, texture coordinates and triangles, then as a picture, by rendering the scene
 * object made from it into a small target. The disc matters because its outline differs from its
 * square texture, so corners can be tested for emptiness.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Hosting;
using SpriteColoring;
using TestSupport;

namespace Game.Tests.coloring;

public class SpriteToMeshTests
{
    /// <summary>A red disc of radius 28 on a transparent 64-pixel square, one unit wide.</summary>
    static Sprite Disc()
    {
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            // Distances are taken from pixel centres, hence the half, which keeps the disc
            // symmetric about the middle of the 64-pixel square.
            float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
            if (dx * dx + dy * dy > 28 * 28) continue;
            int i = (y * 64 + x) * 4;
            px[i] = 255;
            px[i + 3] = 255;
        }
        return new Sprite("disc", new Texture(new ImageData("disc", 64, 64, px)), pixelsPerUnit: 64);
    }

    [Fact]
    public void TheMeshIsTheSpritesOwnOutlineAndTheSceneObjectDrawsOnlyInsideIt()
    {
        using var t = GameWorld.Create(new HeadlessBackend(320, 320));
        var sprite = Disc();
        var converter = new SpriteToMesh();

        var mesh = converter.ConvertToMesh(sprite);
        Assert.Equal(sprite.Vertices.Count, mesh.VertexCount);
        Assert.True(mesh.VertexCount > 4); // an outline, not the sprite's rectangle
        Assert.All(mesh.Vertices, v => Assert.Equal(0, v.Z));
        Assert.Equal(sprite.Uv, mesh.Uv);
        Assert.Equal(sprite.Triangles.Select(i => (int)i), mesh.GetTriangles(0));

        var go = converter.ConvertToSceneObject(t.World, sprite);
        Assert.Equal("disc", go.Name);
        Assert.Null(go.Transform.Parent);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        var renderer = go.GetComponent<MeshRenderer>()!;
        Assert.Equal(Shader.UnlitTransparentName, renderer.Material!.Shader.Name);
        Assert.Same(sprite.Texture, renderer.Material.MainTexture);

        var target = t.World.Graphics.Device.CreateRenderTexture(64, 64);
        var camObject = t.World.CreateObject("Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObject.AddComponent<Camera>();
        camera.Enabled = false;
        // Half a unit above and below the centre makes the view one unit high, so the 64-pixel
        // sprite maps one to one onto the 64-pixel target.
        camera.OrthographicSize = 0.5f;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        camera.TargetTexture = target;
        camera.Render();
        var image = PaintableScreenshot.ReadBack(t.World, target, 64, 64);

        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 32, 32));
        // Row 8 lies 23.5 pixels from the centre, inside the radius of 28. The corner samples
        // below are 29.5 away on both axes, well outside it.
        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 32, 8));
        Assert.Equal(0, LayerPixels.At(image, 2, 2).A);   // outside the outline: nothing drawn
        Assert.Equal(0, LayerPixels.At(image, 61, 61).A);
        Assert.Empty(t.Errors);
    }
}
