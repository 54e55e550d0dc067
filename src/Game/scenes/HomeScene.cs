using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin.Localization;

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
        ScreenKit.Services(world, homeScene: true);

        var canvas = ScreenKit.Canvas(world, "Canvas");
        var settings = world.CreateObject<Settings>("Settings");
        settings.bgOn_Sprite = world.Resources.LoadSprite(ScreenKit.ButtonsFolder + "music_on");
        settings.bgOff_Sprite = world.Resources.LoadSprite(ScreenKit.ButtonsFolder + "music_off");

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
            ScreenKit.OpenSettingsPanel(settings);
        });

        var card = ScreenKit.SettingsPanel(world, settings, canvas.Transform, () =>
        {
            settings.OnSettingsBack();
            ScreenKit.CloseSettingsPanel(settings);
        });
        SettingsRows(world, settings, card);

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
        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        content.Set(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = StripGap;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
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

    /// <summary>The panel's rows: the music switch, the two rating buttons and the terms and privacy links.</summary>
    internal static void SettingsRows(World world, Settings settings, RectTransform card)
    {
        card.SizeDelta = new Vector2(860, 660);
        if (card.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == "Title") is { } heading)
            LocalizedText.Keep(heading, "settings.title");
        var caption = LocalizedText.Keep(ScreenKit.Label(world, card.Transform, "MusicLabel", "Music", 56, ScreenKit.Ink), "settings.music");
        caption.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0.5f), new Vector2(-30, 110), new Vector2(300, 120));
        var toggle = ScreenKit.RoundButton(world, card.Transform, "PanelMusicButton", "music_on", 140, null);
        toggle.GetComponent<RectTransform>()!.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new Vector2(30, 110), new Vector2(140, 140));
        toggle.OnClick.AddListener(() =>
        {
            settings.BgMusic(toggle.GameObject);
            // Both music buttons show the same state.
            if (settings.Music != null && settings.Music != toggle.GameObject)
                settings.Music.GetComponent<Image>()!.Sprite = toggle.GetComponent<Image>()!.Sprite;
        });
        toggle.GameObject.AddComponent<MusicStateImage>().Bind(settings);

        var rate = ScreenKit.Pill(world, card.Transform, "RateUsButton", "Rate Quillby", new Vector2(-190, -50), PillSize, Color.FromBytes(255, 180, 71), settings.OnRateUsButtonClicked);
        var store = ScreenKit.Pill(world, card.Transform, "RateButton", "Store page", new Vector2(190, -50), PillSize, Color.FromBytes(92, 170, 235), settings.OnRateUs);
        LocalizedText.Keep(rate.GetComponentInChildren<Text>(includeInactive: true)!, "settings.rate");
        LocalizedText.Keep(store.GetComponentInChildren<Text>(includeInactive: true)!, "settings.storePage");

        settings.TermsOfService = LocalizedText.Keep(LinkText(world, card, "TermsOfService", "Terms of Service", new Vector2(-190, -200)), "settings.terms");
        settings.PrivacyPolicy = LocalizedText.Keep(LinkText(world, card, "PrivacyPolicy", "Privacy Policy", new Vector2(190, -200)), "settings.privacy");

        // The consent SDK's privacy options, for a parent to change their answer; it removes itself where none apply.
        var choices = LocalizedText.Keep(LinkText(world, card, "PrivacyOptionsButton", "Ad privacy choices", new Vector2(0, -275)), "settings.privacyChoices");
        choices.GameObject.AddComponent<Button>().TargetGraphic = choices;
        choices.GameObject.AddComponent<KidsAppPlugin.Scripts.PrivacyOptionsButton>();
    }

    static readonly Vector2 PillSize = new(340, 110);

    /// <summary>A line that the settings turn into a link to its page, when the release names one.</summary>
    static Text LinkText(World world, RectTransform card, string name, string caption, Vector2 at)
    {
        var text = ScreenKit.Label(world, card.Transform, name, caption, 40, ScreenKit.Ink, FontStyle.Normal);
        text.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, new Vector2(360, 70));
        text.RaycastTarget = true;
        return text;
    }
}

/// <summary>
/// Sets the drift of its scroll view as a ticker when the filled strip appears: the content leaves on the left and
/// comes back from the right edge of the view. It sits before the drift on the object, so it is enabled first.
/// </summary>
public sealed class DriftAcross : Behaviour
{
    RectTransform? content, view;
    float item, gap;

    public void Bind(RectTransform c, RectTransform v, float itemWidth, float spacing) => (content, view, item, gap) = (c, v, itemWidth, spacing);

    protected override void OnEnable()
    {
        if (content == null || view == null || GetComponent<AutomaticScroll>() is not { } drift) return;
        // From the entries, not the layout: the row is laid out only after it appears.
        int n = content.Transform.ChildCount;
        drift.contentWidth = MathF.Max(1, n * (item + gap) - gap);
        drift.offset = view.Rect.Width - drift.contentWidth;
    }
}

/// <summary>
/// Asks the plug-in's thumbnail catalogue for its thumb and bottom strip on the home canvas, on the first frame: the
/// plug-in manager this screen may have made is awake by then.
/// </summary>
public sealed class ShowPromotionThumb : Behaviour
{
    public Canvas? canvas;

    protected override void Start()
    {
        if (NimbraPlugin.PluginManager.Instance?.MoreAppsThumb is not { } thumb) return;
        thumb.DisplayMoreAppsThumb(canvas, 1);
        thumb.DisplayMoreAppsThumbBottom(canvas);
    }
}

/// <summary>Shows the stored music state on a button that is not the settings' own music button.</summary>
public sealed class MusicStateImage : Behaviour
{
    Settings? settings;

    public void Bind(Settings s) => settings = s;

    protected override void OnEnable()
    {
        var image = GetComponent<Image>();
        if (image == null || settings == null) return;
        image.Sprite = World.Settings.GetInt(AudioHandler.BgMusicKey, 1) != 0 ? settings.bgOn_Sprite : settings.bgOff_Sprite;
    }
}
