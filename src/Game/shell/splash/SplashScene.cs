using Engine;
using Engine.Graphics;
using Engine.Scenes;
using Engine.Video;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>The first scene: the maker's intro on the camera, and the services that start with the app.</summary>
public sealed class SplashScene : SceneDefinition
{
    /// <summary>The intro's own border colour: around the picture the screen carries it on, on any screen shape.</summary>
    public static readonly Color Backdrop = Color.FromBytes(255, 224, 188);

    public override string Name => SceneNames.Splash;

    public override void Build(World world)
    {
        var cam = ScreenKit.Camera(world, background: null, Backdrop);
        var video = cam.GameObject.AddComponent<VideoPlayer>();
        video.TargetCamera = cam;
        video.LetterboxColor = Backdrop;
        world.CreateObject<SplashScreen>("SplashScreen");
        world.CreateObject<Tumbletot_MoreAppsHandler>("TumbletotMoreAppsHandler");
        NimbraPlugin.PluginManager.CreateObject(world);
        KidsAppPlugin.Scripts.AdsHandler.CreateObject(world); // banners and interstitials on, with the sample ad unit ids
    }
}
