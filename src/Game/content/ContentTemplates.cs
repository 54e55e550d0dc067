using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;

/// <summary>
/// The shipped object templates the play scenes copy by path: letters and their shadows, item panels, the star burst,
/// sentence tiles and floating words. They stay plain so the games add their own behaviours to the copies.
/// </summary>
public static class ContentTemplates
{
    public const string LetterPrefix = "AlphabetColor/";
    public const string ShadowPrefix = "AlphabetShadow/";
    public const string PanelPrefix = "SubCategorySelection/";
    public const string StarEffect = "star_effect";
    public const string TilePrefix = "sentence/";
    public const string FloatPrefix = "sentenceFloat/";

    public const float StarSeconds = 0.6f;
    const float LetterWidth = 34f, TilePadding = 40f, TileHeight = 90f;
    const float HoverHeight = 12f, HoverSeconds = 1.5f; // canvas units: the bubbles live on a canvas

    public static void Register(World world)
    {
        var res = world.Resources;
        for (char c = 'a'; c <= 'z'; c++)
        {
            var letter = c.ToString();
            res.RegisterTemplate(LetterPrefix + letter, w => Letter(w, letter));
            res.RegisterTemplate(ShadowPrefix + letter, w => Picture(w, letter, "Letters/Shadows/" + letter));
        }

        var words = ContentRules.LoadWords(world);
        foreach (var entry in words?.wordGamesData ?? [])
        {
            if (entry == null || string.IsNullOrEmpty(entry.category)) continue;
            var category = entry.category;
            res.RegisterTemplate(PanelPrefix + category, w => ItemPanel(w, words!, category));
        }

        res.RegisterTemplate(StarEffect, Star);

        foreach (var n in TileLengths(ContentRules.LoadSentences(world)))
        {
            res.RegisterTemplate(TilePrefix + n, w => Tile(w, n));
            res.RegisterTemplate(FloatPrefix + n, w => FloatingWord(w, n));
        }
    }

    /// <summary>1 to the longest piece of any sentence, plus any shorter tile a piece needs (a lone "!" needs 0).</summary>
    public static SortedSet<int> TileLengths(TextGameData? sentences)
    {
        var lengths = new SortedSet<int>();
        int longest = 0;
        foreach (var entry in sentences?.textGamesData ?? [])
        foreach (var sentence in entry?.subCategory ?? [])
        {
            if (sentence == null) continue;
            foreach (var piece in ContentRules.SplitSentence(sentence))
            {
                longest = Math.Max(longest, piece.Length);
                lengths.Add(new SentencePiece(piece, null).TileLength);
            }
        }
        for (int n = 1; n <= longest; n++) lengths.Add(n);
        return lengths;
    }

    static readonly Engine.Graphics.Color LabelInk = Engine.Graphics.Color.FromBytes(62, 48, 80);

    static GameObject Picture(World world, string name, string picture)
    {
        var r = world.CreateObject<SpriteRenderer>(name);
        r.Sprite = world.Resources.LoadSprite(picture);
        return r.GameObject;
    }

    /// <summary>A letter's scale as the template makes it: what long words keep; shorter words set 1.</summary>
    public const float LetterScale = 0.8f;

    static GameObject Letter(World world, string letter)
    {
        var root = Picture(world, letter, "Letters/" + letter);
        root.Transform.LocalScale = new Vector3(LetterScale, LetterScale, 1);
        var size = root.GetComponent<SpriteRenderer>()!.Sprite!.Size;
        root.AddComponent<SortingGroup>();
        // Colliders stay off until the word game starts, so a letter cannot be grabbed while it is laid out. The box
        // is the trigger and sits inside the circle, so the moment it reaches a shadow the two circles touch too.
        var box = root.AddComponent<BoxCollider2D>();
        box.Size = size * 0.45f;
        box.IsTrigger = true;
        box.Enabled = false;
        var circle = root.AddComponent<CircleCollider2D>();
        circle.Radius = MathF.Min(size.X, size.Y) * 0.35f;
        circle.Enabled = false;

        // The figure is the letter come alive: shown while held and once placed, hidden at rest.
        var figure = world.CreateObject<SpriteRenderer>("Figure", root.Transform);
        figure.Sprite = world.Resources.LoadSprite("Letters/" + letter);
        figure.GameObject.AddComponent<Animator>().Controller = FigureController;
        figure.GameObject.SetActive(false);

        root.AddComponent<TouchHandler>();
        root.AddComponent<WordController>();
        return root;
    }

    /// <summary>The figure wiggles while held, stands still once placed ("stop") and dances at the end ("play").</summary>
    static readonly AnimatorController FigureController = BuildFigureController();

    static AnimatorController BuildFigureController()
    {
        var wiggle = new AnimationClip("Wiggle", 0.9f, loop: true)
            .Add("", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InOutSine), new(0.45f, 1.08f, Ease.InOutSine), new(0.9f, 1))
            .Add("", AnimatedProperty.LocalScaleY, new(0, 1, Ease.InOutSine), new(0.45f, 0.94f, Ease.InOutSine), new(0.9f, 1))
            .Add("", AnimatedProperty.LocalEulerZ, new(0, -4, Ease.InOutSine), new(0.45f, 4, Ease.InOutSine), new(0.9f, -4));
        var still = new AnimationClip("Still", 0)
            .Add("", AnimatedProperty.LocalScaleX, 1).Add("", AnimatedProperty.LocalScaleY, 1)
            .Add("", AnimatedProperty.LocalEulerZ, 0).Add("", AnimatedProperty.LocalPositionY, 0);
        var dance = new AnimationClip("Dance", 0.7f, loop: true)
            .Add("", AnimatedProperty.LocalPositionY, new(0, 0, Ease.OutQuad), new(0.35f, 0.35f, Ease.InQuad), new(0.7f, 0))
            .Add("", AnimatedProperty.LocalScaleY, new(0, 0.92f, Ease.OutQuad), new(0.2f, 1.06f), new(0.7f, 0.92f))
            .Add("", AnimatedProperty.LocalEulerZ, new(0, -6, Ease.InOutSine), new(0.35f, 6, Ease.InOutSine), new(0.7f, -6));
        var c = new AnimatorController("LetterFigure");
        c.AddState("Wiggle", wiggle);
        c.AddState("Still", still);
        c.AddState("Dance", dance);
        c.DefaultState = "Wiggle";
        c.AddAnyStateTransition("Still", "stop");
        c.AddAnyStateTransition("Dance", "play");
        return c;
    }

    static GameObject ItemPanel(World world, WordGameData words, string category)
    {
        var panel = world.CreateObject("SubCategorySelection_" + category).AddComponent<RectTransform>();
        panel.Stretch();
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = ItemPanelFit.Rows;
        grid.StartAxis = Axis.Horizontal;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Spacing = ItemPanelFit.Spacing;
        panel.GameObject.AddComponent<ItemPanelFit>();

        foreach (var item in ContentRules.WordOrder(words, category))
        {
            var cell = world.CreateObject(item, panel.Transform).AddComponent<RectTransform>();
            var picture = world.CreateObject<Image>("Picture", cell.Transform);
            picture.Sprite = world.Resources.LoadSprite("Pictures/Words/" + item);
            picture.PreserveAspect = true;
            picture.RectTransform.Stretch(0, ItemPanelFit.LabelHeight, 0, 0);
            var button = cell.GameObject.AddComponent<Button>();
            button.TargetGraphic = picture;
            // The item button picks its item, then plays on: both act on the screen that shows the panel.
            var play = cell.GameObject.AddComponent<ButtonController>();
            var go = cell.GameObject;
            button.OnClick.AddListener(() =>
            {
                SubSelectionControl.Instance?.OnClickSubCategory(go);
                play.OpenScene();
            });
            // Written as the letters of the word game show it: lower case, as beginning readers first learn it.
            var label = Label(world, cell.Transform, item, 50);
            label.Color = LabelInk;
            label.FontStyle = FontStyle.Bold;
            label.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new Vector2(0, ItemPanelFit.LabelHeight));
        }
        return panel.GameObject;
    }

    static GameObject Star(World world)
    {
        var star = world.CreateObject<SpriteRenderer>(StarEffect);
        star.Sprite = world.Resources.LoadSprite("UI/star_burst");
        star.SortingOrder = 20; // over the letters it celebrates
        star.Transform.LocalScale = new Vector3(0.4f);
        star.Transform.DOScale(1.4f, StarSeconds).SetEase(Ease.OutQuad).SetLink(star.GameObject);
        star.DOFade(0, StarSeconds).SetLink(star.GameObject);
        world.Destroy(star.GameObject, StarSeconds);
        return star.GameObject;
    }

    static float WidthFor(int letters) => TilePadding + LetterWidth * Math.Max(letters, 1);

    static GameObject Tile(World world, int letters)
    {
        var size = new Vector2(WidthFor(letters), TileHeight);
        var image = world.CreateObject<Image>(TilePrefix + letters);
        image.Sprite = world.Resources.LoadSprite("UI/tile_sentence");
        image.Type = ImageType.Sliced;
        image.RectTransform.SizeDelta = size;
        // Only blanks take drops: the sentence game switches this on for them.
        var box = image.GameObject.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Enabled = false;
        Label(world, image.Transform, "", 48).RectTransform.Stretch();
        return image.GameObject;
    }

    static GameObject FloatingWord(World world, int letters)
    {
        var size = new Vector2(WidthFor(letters), TileHeight);
        var root = world.CreateObject(FloatPrefix + letters).AddComponent<RectTransform>();
        root.SizeDelta = size;
        var rig = world.CreateObject("rig", root.Transform).AddComponent<RectTransform>();
        rig.SizeDelta = size;
        var bubble = world.CreateObject<Image>(letters.ToString(), rig.Transform);
        bubble.Sprite = world.Resources.LoadSprite("UI/word_bubble");
        bubble.Type = ImageType.Sliced;
        bubble.RectTransform.SizeDelta = size;
        bubble.GameObject.AddComponent<BoxCollider2D>().Size = size;
        var text = Label(world, bubble.Transform, "", 48);
        text.GameObject.Name = "text";
        text.RectTransform.Stretch();
        // The rig hovers, so the draggable part below it can be moved without fighting the tween; it moves by its
        // anchored position, which the layout pass keeps, not by its transform, which layout would overwrite.
        rig.DOAnchorPosY(rig.AnchoredPosition.Y + HoverHeight, HoverSeconds)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(rig.GameObject);
        return root.GameObject;
    }

    static Text Label(World world, Transform parent, string value, float size)
    {
        var label = world.CreateObject<Text>("Text", parent);
        label.Value = value;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>Sizes an item panel's square cells so that its items fill the panel in two rows, as large as fit.</summary>
public sealed class ItemPanelFit : Behaviour
{
    /// <summary>The rows the panel starts with, before it knows its size.</summary>
    public const int Rows = 2;
    public const float LabelHeight = 64;
    public static readonly Vector2 Spacing = new(36, 28);

    GridLayoutGroup? grid;
    RectTransform? rect;
    Vector2 fitted = new(-1, -1);

    protected override void Awake()
    {
        grid = GetComponent<GridLayoutGroup>();
        rect = GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        if (grid == null || rect == null) return;
        var size = rect.Rect.Size;
        if (size == fitted) return;
        fitted = size;
        // As many rows as make the pictures largest: two on a wide screen, three on a squarer one.
        int items = Transform.ChildCount, bestRows = Rows;
        float side = 0;
        for (int rows = 1; rows <= 4; rows++)
        {
            int columns = Math.Max(1, (items + rows - 1) / rows);
            var byWidth = (size.X - Spacing.X * (columns - 1)) / columns;
            var byHeight = (size.Y - Spacing.Y * (rows - 1)) / rows - LabelHeight;
            var fit = MathF.Min(MathF.Min(byWidth, byHeight), 360);
            if (fit > side + 1) (side, bestRows) = (fit, rows);
        }
        side = MathF.Max(40, side);
        grid.ConstraintCount = bestRows;
        grid.CellSize = new Vector2(side, side + LabelHeight);
    }
}
