using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scenes;
using Engine.UI;
using Engine.Video;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// The word game: the row of letter shadows in the upper middle, the scatter spots below it, back and reset in the
/// corners, the category's other words as a strip along the top, and confetti for the end.
/// </summary>
public sealed class GamePlayScene : SceneDefinition
{
    /// <summary>One shadow cell in row units; the row is scaled so a placed letter covers its shadow.</summary>
    public const float Cell = 100f;

    /// <summary>The row's scale for long words: the placed letters' 0.8 times the short words' 2.2.</summary>
    public const float LongRowScale = 1.76f;

    /// <summary>Letters at scale 1 match a short word's shadows (2.2 cells of a hundredth of a unit) under this parent scale.</summary>
    public const float LetterParentScale = 2.2f * Cell / 100f / 2.56f;

    public override string Name => SceneNames.GamePlay;

    public override IEnumerable<string> Preload(World world)
    {
        var category = SelectionScreenHandler.currentCategory;
        yield return ScreenKit.BackgroundsFolder + "word_game";
        yield return ContentCheck.CategoryPictures + category;
        yield return ConfettiRain.Folder + "/";
        yield return "UI/star_burst";
        foreach (var c in SubSelectionControl.selectedItem.Distinct())
        {
            yield return "Letters/" + c;
            yield return LetterShadow.ShadowsFolder + c;
        }
        foreach (var item in ContentRules.WordOrder(ContentRules.LoadWords(world), category)) yield return ContentCheck.WordPictures + item;
    }

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "word_game", Color.FromBytes(255, 225, 190));
        RunServices.Ensure(world);
        var item = SubSelectionControl.selectedItem;
        var words = ContentRules.LoadWords(world);
        var category = SelectionScreenHandler.currentCategory;

        var row = BuildRow(world, item);
        var letters = world.CreateObject("AlphabetColor");
        letters.Transform.LocalScale = new Vector3(LetterParentScale, LetterParentScale, 1);

        // Where the letters rest before they are dragged; the game lays them out in the play area of the screen.
        var spots = world.CreateObject("Spots");
        var dummies = new GameObject[GameHandler.MaxSpots];
        for (int i = 0; i < dummies.Length; i++) dummies[i] = world.CreateObject("Spot" + (i + 1), spots.Transform);
        var picture = BuildPicture(world, item);

        var confetti = world.CreateObject<ConfettiRain>("Confetti");
        confetti.GameObject.SetActive(false);

        var videos = world.CreateObject<VideoDatabaseFinal>("VideoDatabaseFinal");
        videos.GameObject.AddComponent<VideoPlayer>().RenderMode = VideoRenderMode.None;
        videos.VideosFinal = world.Resources.LoadAll<VideoClip>(ContentCheck.Videos.TrimEnd('/')).ToArray();

        var canvas = ScreenKit.Canvas(world, "Canvas");
        var area = ScreenKit.SafeArea(world, canvas.Transform);
        var handler = world.CreateObject<GameHandler>("GameHandler");
        var back = ScreenKit.CornerButtonAt(world, area, "BackButton", "back", new(0, 1), 0, handler.BackButtonClick);
        var reset = ScreenKit.CornerButtonAt(world, area, "ResetButton", "replay", new(1, 1), 0, handler.ResetButtonClick);
        var strip = BuildStrip(world, area, words, category, item);

        handler.AlphabetPanel = row;
        handler.Alphabet = ShadowTemplate;
        handler.AlphabetColor = letters;
        handler.LetterDummy = dummies;
        handler.Confetti = confetti.GameObject;
        handler.BackButton = back.GameObject;
        handler.subCategoryVideos = CategoryBadges(words);
        handler.WordCanvas = row.Transform.Parent!.GameObject;
        handler.Picture = picture;
        handler.Hint = handler.GameObject.AddComponent<SpellingHint>();
        handler.KeepClear = [back.GetComponent<RectTransform>(), reset.GetComponent<RectTransform>(), strip];
    }

    /// <summary>The word's picture, in the world among the letters (under them), with a box to be tapped.</summary>
    static WordPicture? BuildPicture(World world, string item)
    {
        var sprite = world.Resources.TryLoadSprite(ContentCheck.WordPictures + item);
        if (sprite == null)
        {
            // The content check names every word without its picture; here the game plays on without one.
            if (item.Length > 0) world.Log.Info($"no picture \"{ContentCheck.WordPictures}{item}\"; the word game shows none");
            return null;
        }
        var picture = world.CreateObject<SpriteRenderer>("WordPicture");
        picture.Sprite = sprite;
        picture.SortingOrder = -5; // over the row's canvas, under the letters
        var box = picture.GameObject.AddComponent<BoxCollider2D>();
        box.Size = sprite.Size * 0.9f; // the card inside the picture's transparent corners
        box.IsTrigger = true;
        return picture.GameObject.AddComponent<WordPicture>();
    }

    /// <summary>The row of shadows on a canvas in the world, so the shadows sit among the letters and have colliders.</summary>
    static GameObject BuildRow(World world, string item)
    {
        var canvas = world.CreateObject<Canvas>("WordCanvas");
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = -10; // over the background, under the letters
        canvas.RectTransform.SizeDelta = new Vector2(1920, 1080);
        canvas.Transform.Position = new Vector3(0, 1.3f, 0);
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);

        var panel = world.CreateObject("AlphabetPanel", canvas.Transform).AddComponent<RectTransform>();
        panel.SizeDelta = new Vector2(Cell * 12, Cell);
        panel.Transform.LocalScale = new Vector3(LongRowScale, LongRowScale, 1);
        var layout = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 10;
        panel.GameObject.AddComponent<WordSizeHandler>();
        return panel.GameObject;
    }

    /// <summary>One shadow: the letter's silhouette, hidden until the letters leave it, with a circle to land on.</summary>
    static readonly Template ShadowTemplate = new("Alphabet", w =>
    {
        var image = w.CreateObject<Image>("Alphabet");
        image.RectTransform.SizeDelta = new Vector2(Cell, Cell);
        image.PreserveAspect = true;
        image.RaycastTarget = false; // the letters above it take the pointer
        image.Color = WordController.ShadowColor.WithAlpha(0);
        image.GameObject.AddComponent<LetterShadow>();
        image.GameObject.AddComponent<PlacedLetterVoice>().Enabled = false; // until its letter is placed
        image.GameObject.AddComponent<CircleCollider2D>().Radius = Cell * 0.3f;
        return image.GameObject;
    });

    /// <summary>The category's words as small cards along the top; another one restarts the game with it.</summary>
    static RectTransform? BuildStrip(World world, RectTransform area, WordGameData? words, string category, string item)
    {
        var order = ContentRules.WordOrder(words, category);
        if (order.Count == 0) return null;
        var strip = world.CreateObject("ItemStrip", area.Transform).AddComponent<RectTransform>();
        // Between the category's badge on the left and the reset button on the right.
        var left = ScreenKit.CornerMargin + ScreenKit.CornerButton + 24 + 120 + 24;
        var right = ScreenKit.CornerMargin + ScreenKit.CornerButton + 24;
        strip.Set(new(0, 1), new(1, 1), new(0.5f, 1), new Vector2((left - right) / 2, -ScreenKit.CornerMargin - 20),
            new Vector2(-(left + right), StripFit.MaxSide * 1.18f));
        var control = strip.GameObject.AddComponent<GamePlaySubSelectionScreenControl>();
        strip.GameObject.AddComponent<StripFit>().Current = item;
        foreach (var name in order)
        {
            var card = world.CreateObject<Image>(name, strip.Transform);
            card.PreserveAspect = true;
            if (world.Resources.Exists(ContentCheck.WordPictures + name)) card.Sprite = world.Resources.LoadSprite(ContentCheck.WordPictures + name);
            card.Color = name == item ? Color.White : Color.White.WithAlpha(0.75f);
            var b = card.GameObject.AddComponent<Button>();
            b.TargetGraphic = card;
            b.Colors = ScreenKit.PressTint;
            card.GameObject.AddComponent<PressBounce>();
            var go = card.GameObject;
            b.OnClick.AddListener(() => control.OpenSubSelection(go));
        }
        return strip;
    }

    /// <summary>One small badge per category, by its button number: the category's card beside the back button.</summary>
    static Template?[] CategoryBadges(WordGameData? words)
    {
        var categories = (words?.wordGamesData ?? []).Where(e => e != null && !string.IsNullOrEmpty(e.category))
            .Select(e => e.category).Distinct().ToList();
        return categories.Select(c => (Template?)new Template("CategoryBadge_" + c, w =>
        {
            var canvas = ScreenKit.Canvas(w, "CategoryBadge", 1);
            var area = ScreenKit.SafeArea(w, canvas.Transform);
            var badge = w.CreateObject<Image>("CategoryPicture", area.Transform);
            badge.PreserveAspect = true;
            badge.RaycastTarget = false;
            if (w.Resources.Exists(ContentCheck.CategoryPictures + c)) badge.Sprite = w.Resources.LoadSprite(ContentCheck.CategoryPictures + c);
            badge.RectTransform.SizeDelta = new Vector2(120, 120);
            badge.RectTransform.At(new(0, 1), new(ScreenKit.CornerMargin + ScreenKit.CornerButton + 24, -ScreenKit.CornerMargin - 15));
            return canvas.GameObject;
        })).ToArray();
    }
}
