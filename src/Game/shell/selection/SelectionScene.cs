using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin;

namespace Quillby.Scenes;

/// <summary>
/// The category list: big picture cards on a list that scrolls sideways and glides in on a fresh visit; home and
/// settings in the corners; the maker's other apps as small cards that open their popups.
/// </summary>
public sealed class SelectionScene : SceneDefinition
{
    public const float CardSide = 400, CardGap = 70, LabelHeight = 80;


    /// <summary>The promoted apps, by the names the popups are opened with, in the order of their cards.</summary>
    public static readonly string[] PromotedApps = ["Coloring", "Stories", "Toddlers", "Pellaroo"];

    /// <summary>The number of each promoted app's popup and package setting (1 Pellaroo, 2 Coloring, 3 Toddlers, 4 Stories).</summary>
    public static int PromotedAppNumber(string app) => app switch
    {
        "Pellaroo" => 1,
        "Coloring" => 2,
        "Toddlers" => 3,
        "Stories" => 4,
        _ => 0,
    };

    public override string Name => SceneNames.Selection;

    public override IEnumerable<string> Preload(World world) =>
        [ScreenKit.BackgroundsFolder + "selection", ContentCheck.CategoryPictures, "Pictures/Apps/", ColoringCardPicture];

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "selection", Color.FromBytes(200, 185, 245));
        ScreenKit.Services(world, homeScene: false);

        var canvas = ScreenKit.Canvas(world, "Canvas");
        var handler = world.CreateObject<SelectionScreenHandler>("SelectionScreenHandler");
        var settings = world.CreateObject<Settings>("Settings");
        settings.bgOn_Sprite = world.Resources.LoadSprite(ScreenKit.ButtonsFolder + "music_on");
        settings.bgOff_Sprite = world.Resources.LoadSprite(ScreenKit.ButtonsFolder + "music_off");

        BuildList(world, canvas.Transform, handler);

        var area = ScreenKit.SafeArea(world, canvas.Transform);
        ScreenKit.CornerButtonAt(world, area, "HomeButton", "home", new(0, 1), 0, settings.OnHomeButtonClick);
        ScreenKit.CornerButtonAt(world, area, "SettingsButton", "settings", new(1, 1), 0, () =>
        {
            handler.OnSettingClick();
            ScreenKit.OpenSettingsPanel(settings);
        });
        var popupsHandler = world.CreateObject<AnimatedMoreAppsHandler>("AnimatedMoreAppsHandler");
        BuildPromotions(world, area, popupsHandler);
        NimbraPlugin.MoreApps.MoreAppsVideo.Create(world, area.Transform);

        var card = ScreenKit.SettingsPanel(world, settings, canvas.Transform, () =>
        {
            settings.OnSettingsBack();
            ScreenKit.CloseSettingsPanel(settings);
            settings.settingsPanel = true;
        });
        HomeScene.SettingsRows(world, settings, card);

        // Popups sit on a canvas of their own above the screen; the blocker under them swallows stray taps.
        var popups = ScreenKit.Canvas(world, "PopupCanvas", 50);
        handler.TouchBlock = popupsHandler.TouchBlock = ScreenKit.Blocker(world, popups.Transform, "TouchBlock", 0.45f);
        // Either handler may have opened the popup; closing closes whichever it is.
        void Close()
        {
            popupsHandler.CancelButtonClick();
            handler.RemoveMoreAppPopUp();
        }
        handler.TouchBlock.AddComponent<Button>().OnClick.AddListener(Close);
        handler.TouchBlock.SetActive(false);
        handler.ColoringMoreApp = popupsHandler.ColoringMoreApp = PromotionPopup.Template(world, "Coloring", "Pictures to color in", Close, popupsHandler.OnMoreAppClicked);
        handler.StoryMoreApp = popupsHandler.StoryMoreApp = PromotionPopup.Template(world, "Stories", "Stories to read together", Close, popupsHandler.OnMoreAppClicked);
        handler.ToddlerMoreApp = popupsHandler.ToddlerMoreApp = PromotionPopup.Template(world, "Toddlers", "First games for toddlers", Close, popupsHandler.OnMoreAppClicked);
        handler.PellarooMoreApp = popupsHandler.PellarooMoreApp = PromotionPopup.Template(world, "Pellaroo", "More games from Pellaroo", Close, popupsHandler.OnMoreAppClicked);
    }

    static void BuildList(World world, Transform canvas, SelectionScreenHandler handler)
    {
        var view = world.CreateObject("CategoryList", canvas).AddComponent<RectTransform>();
        view.Set(new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new Vector2(0, -10), new Vector2(0, CardSide + LabelHeight + 60));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        view.GameObject.AddComponent<RectMask2D>();
        // The whole strip takes drags, also between the cards.
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0);

        var words = ContentRules.LoadWords(world);
        var categories = (words?.wordGamesData ?? []).Where(e => e != null && !string.IsNullOrEmpty(e.category))
            .Select(e => e.category).Distinct().ToList();

        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // The categories, then the coloring card.
        var width = CardGap + (categories.Count + 1) * (CardSide + CardGap);
        content.Set(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new Vector2(width, 0));
        content.GameObject.AddComponent<StartAtEnd>();
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = CardGap;
        layout.Padding = new Padding(CardGap, CardGap, 20, 20);
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        scroll.Content = content;
        handler.scrollContentRect = content;
        handler.scrollC = content;

        for (int i = 0; i < categories.Count; i++)
        {
            var name = categories[i];
            var number = i;
            Card(world, content.Transform, name, ContentCheck.CategoryPictures + name, () =>
            {
                handler.Delay(number);
                handler.OpenSubSelection(name);
            });
        }
        // The last card: the coloring screen, through the curtain like a category.
        Card(world, content.Transform, ColoringCardName, ColoringCardPicture, handler.OpenColoring);
    }

    public const string ColoringCardName = "Colouring";

    /// <summary>A picture card with its name under it, pressed as a button.</summary>
    static void Card(World world, Transform content, string name, string picturePath, Action open)
    {
        var cardRoot = world.CreateObject(name, content).AddComponent<RectTransform>();
        cardRoot.SizeDelta = new Vector2(CardSide, CardSide + LabelHeight);
        var picture = world.CreateObject<Image>("Picture", cardRoot.Transform);
        picture.Sprite = world.Resources.LoadSprite(picturePath);
        picture.PreserveAspect = true;
        picture.RectTransform.Stretch(0, LabelHeight, 0, 0);
        var label = ScreenKit.Label(world, cardRoot.Transform, "Text", name, 58, ScreenKit.Ink);
        label.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new Vector2(0, LabelHeight));
        var button = cardRoot.GameObject.AddComponent<Button>();
        button.TargetGraphic = picture;
        button.Colors = ScreenKit.PressTint;
        cardRoot.GameObject.AddComponent<PressBounce>();
        button.OnClick.AddListener(open);
    }

    /// <summary>The coloring card's picture.</summary>
    public const string ColoringCardPicture = "Coloring/Card";

    /// <summary>
    /// A card for each promoted app whose popup can send the parent to its store page; an app whose package the
    /// release does not name gets none, and the cards left close up in the corner.
    /// </summary>
    static void BuildPromotions(World world, RectTransform area, AnimatedMoreAppsHandler popups)
    {
        const float side = 120, gap = 20;
        var apps = PromotedApps.Where(app => ScrollableMoreAppsHandler.StorePage(NimbraPluginConfig.PromotedAppPackage(PromotedAppNumber(app)), "").Length > 0).ToArray();
        if (apps.Length == 0) return;
        var strip = world.CreateObject("MoreApps", area.Transform).AddComponent<RectTransform>();
        strip.Set(new(1, 0), new(1, 0), new(1, 0), new Vector2(-ScreenKit.CornerMargin, ScreenKit.CornerMargin),
            new Vector2(apps.Length * (side + gap) - gap, side));
        for (int i = 0; i < apps.Length; i++)
        {
            var app = apps[i];
            var image = world.CreateObject<Image>(app + "MoreAppButton", strip.Transform);
            image.Sprite = world.Resources.LoadSprite("Pictures/Apps/" + app);
            image.PreserveAspect = true;
            image.RectTransform.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(i * (side + gap), 0), new Vector2(side, side));
            var b = image.GameObject.AddComponent<Button>();
            b.TargetGraphic = image;
            b.Colors = ScreenKit.PressTint;
            image.GameObject.AddComponent<PressBounce>();
            var number = PromotedAppNumber(app);
            b.OnClick.AddListener(() => popups.MoreAppsHandler(number));
        }
    }
}

/// <summary>The popup of one of the maker's other apps: its card, its name and a line about it, and a close button.</summary>
public static class PromotionPopup
{
    public static Template Template(World world, string app, string line, Action onClose, Action openStore) =>
        new("MoreAppPopup_" + app, w =>
        {
            var canvas = ScreenKit.Canvas(w, app + "MoreAppPopup", 60);
            var card = w.CreateObject<Image>("Card", canvas.Transform);
            card.Sprite = ShapeTextures.RoundedSprite(40);
            card.Type = ImageType.Sliced;
            card.Color = ScreenKit.Cream;
            card.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 640));
            var picture = w.CreateObject<Image>("Picture", card.Transform);
            picture.Sprite = w.Resources.LoadSprite("Pictures/Apps/" + app);
            picture.PreserveAspect = true;
            picture.RectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -50), new Vector2(320, 320));
            var title = ScreenKit.Label(w, card.Transform, "Title", app, 72, ScreenKit.Ink);
            title.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 150), new Vector2(0, 90));
            var about = ScreenKit.Label(w, card.Transform, "About", line, 40, ScreenKit.Ink.WithAlpha(0.8f), FontStyle.Normal);
            // The store button is there only when the release names the app's package and a store.
            var hasStore = ScrollableMoreAppsHandler.StorePage(NimbraPluginConfig.PromotedAppPackage(SelectionScene.PromotedAppNumber(app)), "").Length > 0;
            if (hasStore)
            {
                title.RectTransform.AnchoredPosition = new Vector2(0, 230);
                about.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 160), new Vector2(-60, 70));
                ScreenKit.Pill(w, card.Transform, "StoreButton", "Get it", new Vector2(0, -300), new Vector2(300, 100),
                    Color.FromBytes(92, 190, 120), openStore);
                card.RectTransform.SizeDelta = new Vector2(820, 760);
            }
            else about.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 70), new Vector2(-60, 70));
            var close = ScreenKit.RoundButton(w, card.Transform, "CloseButton", "close", 110, onClose);
            close.GetComponent<RectTransform>()!.Set(new(1, 1), new(1, 1), new(0.5f, 0.5f), new Vector2(-20, -20), new Vector2(110, 110));
            card.Transform.LocalScale = new Vector3(0.7f);
            card.Transform.DOScale(1f, 0.3f).SetEase(Engine.Animation.Ease.OutBack).SetLink(card.GameObject);
            return canvas.GameObject;
        });
}

/// <summary>
/// Puts the category list at its far end when the screen is built, so that on a fresh visit it glides back across
/// every category to the first; a remembered position set on the screen's first frame replaces it.
/// </summary>
public sealed class StartAtEnd : Behaviour
{
    protected override void Awake()
    {
        var content = GetComponent<RectTransform>();
        var view = Transform.Parent?.GetComponent<RectTransform>();
        if (content == null || view == null) return;
        World.UI.LayoutAll(); // the real sizes, before the first frame is drawn
        content.AnchoredPosition = content.AnchoredPosition with { X = MathF.Min(0, view.Rect.Width - content.Rect.Width) };
    }
}
