using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin;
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

    /// <summary>
    /// The panel's rows: the music switch, the two rating buttons and the terms and privacy links. A button or link
    /// whose address the release does not set is left out, and the rows close up under the title: the card is laid
    /// out as a column and sized to what it holds, also when the ad privacy choices remove themselves.
    /// </summary>
    internal static void SettingsRows(World world, Settings settings, RectTransform card)
    {
        card.SizeDelta = new Vector2(860, card.SizeDelta.Y);
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(0, 0, 30, 40);
        column.Spacing = 30;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        if (card.Transform.Find("CloseButton") is { } closeButton) closeButton.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        if (card.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == "Title") is { } heading)
            LocalizedText.Keep(heading, "settings.title");

        var musicRow = Row(world, card, "MusicRow", 140, 0);
        var caption = LocalizedText.Keep(ScreenKit.Label(world, musicRow.Transform, "MusicLabel", "Music", 56, ScreenKit.Ink), "settings.music");
        caption.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0.5f), new Vector2(-30, 0), new Vector2(300, 120));
        var toggle = ScreenKit.RoundButton(world, musicRow.Transform, "PanelMusicButton", "music_on", 140, null);
        toggle.GetComponent<RectTransform>()!.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new Vector2(30, 0), new Vector2(140, 140));
        toggle.OnClick.AddListener(() =>
        {
            settings.BgMusic(toggle.GameObject);
            // Both music buttons show the same state.
            if (settings.Music != null && settings.Music != toggle.GameObject)
                settings.Music.GetComponent<Image>()!.Sprite = toggle.GetComponent<Image>()!.Sprite;
        });
        toggle.GameObject.AddComponent<MusicStateImage>().Bind(settings);

        // The star panel leads to the store page or to the feedback form; the store button to the store page only.
        bool rating = NimbraPlugin.UI.Feedback.RateUs.LeadsAnywhere, storePage = NimbraPluginConfig.AppLink.Length > 0;
        if (rating || storePage)
        {
            var buttons = Row(world, card, "RatingRow", PillSize.Y, 40);
            if (rating)
            {
                var rate = ScreenKit.Pill(world, buttons.Transform, "RateUsButton", "Rate Quillby", Vector2.Zero, PillSize, Color.FromBytes(255, 180, 71), settings.OnRateUsButtonClicked);
                LocalizedText.Keep(rate.GetComponentInChildren<Text>(includeInactive: true)!, "settings.rate");
            }
            if (storePage)
            {
                var store = ScreenKit.Pill(world, buttons.Transform, "RateButton", "Store page", Vector2.Zero, PillSize, Color.FromBytes(92, 170, 235), settings.OnRateUs);
                LocalizedText.Keep(store.GetComponentInChildren<Text>(includeInactive: true)!, "settings.storePage");
            }
        }

        bool terms = NimbraPluginConfig.TermsUrl.Length > 0, privacy = NimbraPluginConfig.PrivacyUrl.Length > 0;
        if (terms || privacy)
        {
            var links = Row(world, card, "LinksRow", 70, 20);
            if (terms) settings.TermsOfService = LocalizedText.Keep(LinkText(world, links, "TermsOfService", "Terms of Service"), "settings.terms");
            if (privacy) settings.PrivacyPolicy = LocalizedText.Keep(LinkText(world, links, "PrivacyPolicy", "Privacy Policy"), "settings.privacy");
        }

        // The consent SDK's privacy options, for a parent to change their answer; it removes itself where none apply.
        var choices = LocalizedText.Keep(LinkText(world, card, "PrivacyOptionsButton", "Ad privacy choices"), "settings.privacyChoices");
        choices.GameObject.AddComponent<Button>().TargetGraphic = choices;
        choices.GameObject.AddComponent<KidsAppPlugin.Scripts.PrivacyOptionsButton>();
    }

    /// <summary>A row of the panel's column, as wide as the card; with a spacing, its children sit side by side in its middle.</summary>
    static RectTransform Row(World world, RectTransform card, string name, float height, float spacing)
    {
        var row = world.CreateObject(name, card.Transform).AddComponent<RectTransform>();
        row.SizeDelta = new Vector2(card.SizeDelta.X, height);
        if (spacing <= 0) return row;
        var line = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        line.Spacing = spacing;
        line.ChildAlignment = TextAnchor.MiddleCenter;
        line.ChildControlWidth = line.ChildControlHeight = false;
        line.ChildForceExpandWidth = line.ChildForceExpandHeight = false;
        return row;
    }

    static readonly Vector2 PillSize = new(340, 110);

    /// <summary>A line that the settings turn into a link to its page.</summary>
    static Text LinkText(World world, RectTransform parent, string name, string caption)
    {
        var text = ScreenKit.Label(world, parent.Transform, name, caption, 40, ScreenKit.Ink, FontStyle.Normal);
        text.RectTransform.SizeDelta = new Vector2(360, 70);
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
