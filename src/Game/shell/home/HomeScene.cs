using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>The home screen: Quillby the hedgehog, a big play button, and music and settings in the corner.</summary>
public sealed class HomeScene : SceneDefinition
{
    public override string Name => SceneNames.Home;

    public override IEnumerable<string> Preload(World world) =>
    [
        ScreenKit.BackgroundsFolder + "home", "Pictures/Apps/Quillby", ScreenKit.ButtonsFolder, "UI/curtain",
        ContentCheck.Music, "Audio/",
    ];

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "home", Color.FromBytes(150, 205, 245));
        RunServices.Ensure(world, homeScene: true);

        var canvas = ScreenKit.Canvas(world, "Canvas");
        var settings = Settings.CreateObject(world);

        var title = ScreenKit.Title(world, canvas.Transform, "Quillby", 140, Color.FromBytes(255, 140, 60));
        title.Transform.Parent!.GetComponent<RectTransform>()!.At(new(0.5f, 1), new(0, -115));

        var mascot = world.CreateObject<Image>("Quillby", canvas.Transform);
        mascot.Sprite = world.Resources.LoadSprite("Pictures/Apps/Quillby");
        mascot.PreserveAspect = true;
        mascot.RaycastTarget = false;
        mascot.RectTransform.SizeDelta = new Vector2(300, 300);
        mascot.RectTransform.At(new(0.5f, 0.5f), new(0, 40));
        mascot.Transform.DOLocalRotate(new Vector3(0, 0, 4), 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(mascot.GameObject);

        var play = ScreenKit.RoundButton(world, canvas.Transform, "PlayButton", "play", 230, settings.onPlayButtonClick);
        play.GetComponent<RectTransform>()!.At(new(0.5f, 0.5f), new(0, -290));
        // A slow breath on the play button says "tap me" without words.
        play.Transform.DOScale(1.07f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(play.GameObject);
        play.GetComponent<PressBounce>()!.Enabled = false; // the breath already moves it

        var area = ScreenKit.SafeArea(world, canvas.Transform);
        var music = ScreenKit.CornerButtonAt(world, area, "MusicButton", "music_on", new(1, 1), 1, null);
        music.OnClick.AddListener(() => settings.BgMusic(music.GameObject));
        settings.Music = music.GameObject;
        ScreenKit.CornerButtonAt(world, area, "SettingsButton", "settings", new(1, 1), 0, () =>
        {
            settings.OnSettingClick();
            SettingsPanel.Open(settings);
        });

        SettingsPanel.Build(world, settings, canvas.Transform, () =>
        {
            settings.OnSettingsBack();
            SettingsPanel.Close(settings);
        });

        AppsStrip(world, area);

        // The thumbnail catalogue's thumb and bottom strip are offered to the home screen only when a release asks.
        if (world.Deployment.GetBool(NimbraPlugin.NimbraPluginConfig.Keys.PromotionThumb, false))
            world.CreateObject<ShowPromotionThumb>("PromotionThumb").canvas = canvas;
    }

    public const float StripIcon = 140, StripGap = 24;

    /// <summary>Room left free left of the screen's middle for the breathing play button.</summary>
    const float StripClearance = 180;

    /// <summary>
    /// The maker's other apps along the bottom left, drifting by like a ticker once the catalogue is ready; hidden
    /// until then, and for good with no catalogue host. Each icon asks the parental gate.
    /// </summary>
    static void AppsStrip(World world, RectTransform area)
    {
        world.CreateObject<MoreAppsHandler>("MoreAppsHandler");
        // The icons parade along the bottom, from the left edge to just before the play button, like the clouds.
        var panel = world.CreateObject<Image>("MoreAppsPanel", area.Transform);
        panel.Color = Color.White.WithAlpha(0);
        panel.RaycastTarget = false;
        panel.RectTransform.Set(new(0, 0), new(0.5f, 0), new(0, 0), new Vector2(ScreenKit.CornerMargin, ScreenKit.CornerMargin),
            new Vector2(-ScreenKit.CornerMargin - StripClearance, StripIcon + 2 * StripGap));
        var view = world.CreateObject("Scroll View", panel.Transform).AddComponent<RectTransform>();
        view.Stretch(StripGap, StripGap, StripGap, StripGap);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Unrestricted;
        view.GameObject.AddComponent<RectMask2D>();
        var content = ScreenKit.StripContent(world, view, 0, StripGap, TextAnchor.MiddleLeft);
        scroll.Content = content;
        view.GameObject.AddComponent<ScrollSnap>().step = StripIcon + StripGap;
        view.GameObject.AddComponent<DriftAcross>().Bind(content, view, StripIcon, StripGap);
        view.GameObject.AddComponent<AutomaticScroll>().content = content;

        var strip = world.CreateObject<MoreAppsScrollHandler>("MoreAppsScrollHandler");
        strip.moreAppPanel = panel.GameObject;
        strip.contentTransform = content.Transform;
        strip.moreAppTemplate = AppIcon.Template("MoreApp", StripIcon);
        panel.GameObject.SetActive(false); // the drift starts from where the filled strip appears
    }
}
