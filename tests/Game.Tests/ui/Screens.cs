using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.UI;
using Quillby;
using TestSupport;

namespace Game.Tests.ui;

/// <summary>Worlds on screens of a chosen size, and the few scene pieces the fitting behaviours measure.</summary>
static class Screens
{
    public static TestWorld Create(int width, int height, Rect? safeArea = null)
    {
        StaticState.ResetAll();
        return new TestWorld(new HeadlessBackend(width, height, safeArea), assetsPath: GameWorld.AssetsPath);
    }

    /// <summary>Changes what the device reports as its safe area, from the next frame on.</summary>
    public static void SetSafeArea(this TestWorld t, Rect safeArea) => ((HeadlessBackend)t.World.Backend).Screen.SafeArea = safeArea;

    public static Camera MainCamera(World world, float orthographicSize = 5)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    /// <summary>A sprite of the given size in world units.</summary>
    public static SpriteRenderer SpriteObject(World world, string name, float width, float height)
    {
        var texture = new Texture(name, (int)(width * 100), (int)(height * 100), Color.White);
        var renderer = world.CreateObject<SpriteRenderer>(name);
        renderer.Sprite = new Sprite(name, texture);
        return renderer;
    }

    /// <summary>An overlay canvas of one pixel per unit over the whole screen.</summary>
    public static Canvas OverlayCanvas(World world) => world.CreateObject<Canvas>("Canvas");

    /// <summary>A rect under <paramref name="parent"/>, its anchors and size delta given.</summary>
    public static RectTransform RectUnder(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        var rect = parent.World.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, sizeDelta);
        return rect;
    }
}
