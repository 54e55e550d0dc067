using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin;
using Quillby.UI;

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
        [ScreenKit.BackgroundsFolder + "selection", ContentCheck.CategoryPictures, "Pictures/Apps/", .. Road.Cards(SceneNames.Selection).Select(m => m.Card!.Picture)];

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "selection", Color.FromBytes(200, 185, 245));
        RunServices.Ensure(world);

        var canvas = ScreenKit.Canvas(world, "Canvas");
        var handler = world.CreateObject<SelectionScreenHandler>("SelectionScreenHandler");
        var settings = Settings.CreateObject(world);

        BuildList(world, canvas.Transform, handler);

        var area = ScreenKit.SafeArea(world, canvas.Transform);
        ScreenKit.CornerButtonAt(world, area, "HomeButton", "home", new(0, 1), 0, settings.OnHomeButtonClick);
        ScreenKit.CornerButtonAt(world, area, "SettingsButton", "settings", new(1, 1), 0, () =>
        {
            handler.OnSettingClick();
            SettingsPanel.Open(settings);
        });
        var popupsHandler = world.CreateObject<AnimatedMoreAppsHandler>("AnimatedMoreAppsHandler");
        BuildPromotions(world, area, popupsHandler);
        NimbraPlugin.MoreApps.MoreAppsVideo.Create(world, area.Transform);

        SettingsPanel.Build(world, settings, canvas.Transform, () =>
        {
            settings.OnSettingsBack();
            SettingsPanel.Close(settings);
            settings.settingsPanel = true;
        });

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

        var cards = Road.Cards(SceneNames.Selection).ToList();
        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // The categories, then the cards of the activities that start here (the coloring screen's).
        var width = CardGap + (categories.Count + cards.Count) * (CardSide + CardGap);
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
        foreach (var move in cards) Card(world, content.Transform, move.Card!.Name, move.Card.Picture, () => handler.OpenCard(move));
    }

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
