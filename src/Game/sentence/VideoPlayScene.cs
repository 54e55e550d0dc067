using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using Engine.Video;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// The sentence game, then the item's video. The sentence sits on a board under the item's picture, its blanks
/// waiting for the words that hover below; once they are all in, confetti, a circle wipe, and the framed video with
/// the sentence read aloud and written beneath, replay on one side and the next word on the other.
/// </summary>
public sealed class VideoPlayScene : SceneDefinition
{
    public const int SpotCount = 5;
    public const float PictureSide = 190, RowTop = 272, RowScale = 1.25f, WordScale = 1.2f;

    /// <summary>Where the floating words hover, as fractions of the area below the sentence: two staggered rows.</summary>
    public static readonly Vector2[] Spots = [new(0.18f, 0.74f), new(0.5f, 0.8f), new(0.82f, 0.74f), new(0.33f, 0.24f), new(0.67f, 0.24f)];

    static readonly Color Backdrop = Color.FromBytes(255, 226, 236);
    static readonly Color Screen = Color.FromBytes(253, 240, 228); // the videos' own paper colour
    static readonly Color FadeColour = Color.FromBytes(255, 246, 250);
    static readonly Color WipeColour = Color.FromBytes(255, 196, 92);

    public override string Name => SceneNames.VideoPlay;

    public override void Build(World world)
    {
        var cam = ScreenKit.Camera(world, "video", Backdrop);
        RunServices.Ensure(world);
        var item = SubSelectionControl.selectedItem;

        var video = world.CreateObject<VideoPlayer>("VideoHandlerFinal");
        // The lessons' own size; the player gives it the clip's size when it prepares. Drawn smoothed where it is enlarged.
        var renderTexture = new Texture("VideoTexture", (int)VideoPanelFit.LessonSize.X, (int)VideoPanelFit.LessonSize.Y, Color.Clear) { Filter = FilterMode.Bilinear };
        video.RenderMode = VideoRenderMode.RenderTexture;
        video.TargetTexture = renderTexture;
        video.IsLooping = false;
        video.GameObject.AddComponent<VideoHandlerFinal>();

        var fade = FadeOverlay(world);
        var text = world.CreateObject<TextController>("TextController");
        var reader = text.GameObject.AddComponent<SentenceReader>();
        text.GameObject.AddComponent<SentenceHint>();
        var control = world.CreateObject<VideoControl>("VideoControl");
        var next = world.CreateObject<CheckNextButton>("CheckNextButton");

        // The sentence game, on a canvas in front of the camera so words, blanks and star bursts share its space.
        var canvas = ScreenKit.Canvas(world, "Canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var bg = world.CreateObject("Bg", canvas.Transform).AddComponent<RectTransform>();
        bg.Stretch();
        // What a child touches stays inside the safe area, clear of notches.
        var play = ScreenKit.SafeArea(world, bg.Transform);
        play.GameObject.Name = "PlayArea";
        var picture = ItemPicture(world, play.Transform, item);
        var row = SentenceRow(world, play.Transform);
        var (floating, spots) = WordArea(world, play.Transform, bg.Transform, row.GetComponent<SentenceRow>()!);
        var sentenceArea = ScreenKit.SafeArea(world, bg.Transform);
        ScreenKit.CornerButtonAt(world, sentenceArea, "BackButton", "back", new(0, 1), 0, text.OnBackButton);

        // The video panel over the sentence, and the circle wipe over both: it opens onto the video.
        var wipeCanvas = ScreenKit.Canvas(world, "WipeCanvas", 30);
        var wipeRoot = world.CreateObject("TransitionControl", wipeCanvas.Transform).AddComponent<RectTransform>();
        wipeRoot.Stretch();
        wipeRoot.GameObject.AddComponent<TransitionControl>();
        var iris = world.CreateObject<IrisWipe>("CircleWipe", wipeRoot.Transform);
        iris.Color = WipeColour;
        iris.RectTransform.Stretch();
        iris.GameObject.SetActive(false);

        var videoCanvas = ScreenKit.Canvas(world, "VideoCanvas", 20);
        var panel = VideoPanel(world, videoCanvas.Transform, control, next, renderTexture, item, out var reset);

        text.PanelText = row;
        text.FloatingText = floating;
        text.RandomPos = spots;
        text.TransitionFade = fade;
        text.Victory_Effect = SentenceConfetti.Template("Victory_Effect");
        text.StarPuffEffect = world.Resources.Load<Template>(ContentTemplates.StarEffect);
        text.Bg = bg.GameObject;
        text.ResetButton = reset;
        text.BlankSprite = world.Resources.LoadSprite("UI/tile_blank");
        text.TileSprite = world.Resources.LoadSprite("UI/tile_sentence");
        text.HoverController = HoverController();
        reader.Picture = picture;

        control.VideoPanel = panel;
        control.renderTexture = renderTexture;
        control.TransitionFade = fade;
        control.subCategoryVideos = CategoryTemplates(world);
    }

    static GameObject ItemPicture(World world, Transform parent, string item)
    {
        var picture = world.CreateObject<Image>("WordPicture", parent);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.RectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new Vector2(0, -36 - PictureSide / 2), new Vector2(PictureSide, PictureSide));
        if (world.Resources.Exists(ContentCheck.WordPictures + item)) picture.Sprite = world.Resources.LoadSprite(ContentCheck.WordPictures + item);
        else picture.Enabled = false;
        var breathe = picture.GameObject.AddComponent<Breathe>();
        breathe.Scale = 1.04f;
        breathe.Degrees = 2.5f;
        return picture.GameObject;
    }

    static GameObject SentenceRow(World world, Transform parent)
    {
        var row = world.CreateObject("PanelText", parent).AddComponent<RectTransform>();
        row.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -RowTop), new Vector2(1400, 90));
        var layout = row.GameObject.AddComponent<SentenceRow>();
        // Big tiles for small readers where the screen is wide enough; the layout wraps in the row's own units.
        layout.MinScale = 1.05f;
        layout.MaxScale = RowScale;
        row.GameObject.AddComponent<LayoutElement>();
        row.GameObject.AddComponent<SentenceLength>();

        // The board behind the tiles: the row's first child, left out of its layout.
        var board = world.CreateObject<Image>("Board", row.Transform);
        board.Sprite = ShapeTextures.RoundedSprite(40);
        board.Type = ImageType.Sliced;
        board.Color = Color.White.WithAlpha(0.55f);
        board.RaycastTarget = false;
        board.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        layout.Board = board.RectTransform;
        return row.GameObject;
    }

    static (GameObject floating, GameObject[] spots) WordArea(World world, Transform play, Transform parent, SentenceRow row)
    {
        // Below the sentence's board, however many lines it takes, and above the banner, however tall it grows.
        var area = world.CreateObject("WordArea", play).AddComponent<RectTransform>();
        area.Stretch(60, 40, 60, 500);
        row.Below = area;
        var layout = area.GameObject.AddComponent<FloatingWordsLayout>();
        var spots = new GameObject[SpotCount];
        var rects = new RectTransform[SpotCount];
        for (int i = 0; i < SpotCount; i++)
        {
            var spot = world.CreateObject("Spot" + (i + 1), area.Transform).AddComponent<RectTransform>();
            spot.Set(Spots[i], Spots[i], new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            spots[i] = spot.GameObject;
            rects[i] = spot;
        }
        layout.Spots = rects;
        layout.Fractions = Spots;
        // After the row, so a word is drawn over the blanks it is dragged across.
        var floating = world.CreateObject("FloatingText", parent).AddComponent<RectTransform>();
        floating.Stretch();
        floating.Transform.LocalScale = new Vector3(WordScale, WordScale, 1);
        return (floating.GameObject, spots);
    }

    static AnimatorController HoverController()
    {
        const float low = -FloatingWordsLayout.HoverLow, high = FloatingWordsLayout.HoverHigh, tilt = FloatingWordsLayout.HoverTilt;
        var hover = new AnimationClip("Hover", 3f, loop: true)
            .Add("", AnimatedProperty.AnchoredPositionY, new(0, low, Ease.InOutSine), new(1.5f, high, Ease.InOutSine), new(3f, low))
            .Add("", AnimatedProperty.LocalEulerZ, new(0, -tilt, Ease.InOutSine), new(1.5f, tilt, Ease.InOutSine), new(3f, -tilt));
        var c = new AnimatorController("FloatingWord");
        c.AddState("Hover", hover);
        c.DefaultState = "Hover";
        return c;
    }

    /// <summary>The opening fade (and the closing one of the video's controls): a soft white over the whole screen.</summary>
    static GameObject FadeOverlay(World world)
    {
        var canvas = ScreenKit.Canvas(world, "FadeCanvas", 50);
        var root = world.CreateObject("TransitionFade", canvas.Transform).AddComponent<RectTransform>();
        root.Stretch();
        var fade = world.CreateObject<Image>("Fade", root.Transform);
        fade.Color = FadeColour;
        fade.RectTransform.Stretch();
        var outClip = new AnimationClip(TextController.FadeOutState, 0.7f)
            .Add("", AnimatedProperty.ColorA, new(0, 1, Ease.InQuad), new(0.7f, 0))
            .Add("", AnimatedProperty.Active, new(0, 1), new(0.7f, 0));
        var inClip = new AnimationClip(VideoControl.FadeInState, 0.7f)
            .Add("", AnimatedProperty.Active, 1)
            .Add("", AnimatedProperty.ColorA, new(0, 0, Ease.OutQuad), new(0.7f, 1));
        var c = new AnimatorController("TransitionFade");
        c.AddState(TextController.FadeOutState, outClip);
        c.AddState(VideoControl.FadeInState, inClip);
        c.DefaultState = TextController.FadeOutState;
        var animator = fade.GameObject.AddComponent<Animator>();
        animator.Controller = c;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    static GameObject VideoPanel(World world, Transform canvas, VideoControl control, CheckNextButton next, Texture renderTexture,
        string item, out GameObject reset)
    {
        var panel = world.CreateObject("VideoPanel", canvas).AddComponent<RectTransform>();
        panel.Stretch();
        var area = ScreenKit.SafeArea(world, panel.Transform);
        var fit = area.GameObject.AddComponent<VideoPanelFit>();

        var frame = world.CreateObject("VideoFrame", area.Transform).AddComponent<RectTransform>();
        var shadow = world.CreateObject<Image>("Shadow", frame.Transform);
        shadow.Sprite = ShapeTextures.RoundedSprite(40);
        shadow.Type = ImageType.Sliced;
        shadow.Color = ScreenKit.Ink.WithAlpha(0.16f);
        shadow.RaycastTarget = false;
        shadow.RectTransform.Stretch(8, -14, -8, 14); // down and a little to the right
        var card = world.CreateObject<Image>("Card", frame.Transform);
        card.Sprite = ShapeTextures.RoundedSprite(40);
        card.Type = ImageType.Sliced;
        card.Color = Color.White;
        card.RectTransform.Stretch();
        var screen = world.CreateObject<Image>("Screen", frame.Transform);
        screen.Color = Screen;
        screen.RectTransform.Stretch(VideoPanelFit.Border, VideoPanelFit.Border, VideoPanelFit.Border, VideoPanelFit.Border);
        var picture = StandInPicture(world, screen.Transform, item);
        var image = world.CreateObject<RawImage>("Video", screen.Transform);
        image.Texture = renderTexture;
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        frame.GameObject.AddComponent<PopIn>().Delay = 0.15f;

        var caption = ScreenKit.Label(world, area.Transform, "WordText", "", 68, ScreenKit.Ink, FontStyle.Normal);
        caption.RichText = true;
        var handler = caption.GameObject.AddComponent<TextHandler>();
        handler.WordText = caption;
        caption.GameObject.AddComponent<PopIn>().Delay = 0.4f;

        var replay = ScreenKit.RoundButton(world, area.Transform, "ResetButton", "replay", VideoPanelFit.SideButton, control.OnReset);
        replay.GameObject.AddComponent<PopIn>().Delay = 0.55f;
        replay.GameObject.SetActive(false);
        var nextWord = ScreenKit.RoundButton(world, area.Transform, "NextButton", "next_word", VideoPanelFit.SideButton, next.OnNextButton);
        nextWord.GameObject.AddComponent<PopIn>().Delay = 0.7f;
        var items = ScreenKit.CornerButtonAt(world, area, "ItemsButton", "items", new(1, 1), 0, control.OnNextButton);
        items.GameObject.AddComponent<PopIn>().Delay = 0.85f;

        fit.Frame = frame;
        fit.Caption = caption.RectTransform;
        fit.Replay = replay.GetComponent<RectTransform>();
        fit.NextWord = nextWord.GetComponent<RectTransform>();
        fit.Video = image;
        next.NextButton = nextWord.GameObject;
        control.VideoImage = image.GameObject;
        control.ItemPicture = picture;
        reset = replay.GameObject;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>For an item without a video of its own: its picture and its word, laid out as the videos lay them out.</summary>
    static GameObject StandInPicture(World world, Transform screen, string item)
    {
        var holder = world.CreateObject("ItemPicture", screen).AddComponent<RectTransform>();
        holder.Stretch();
        var picture = world.CreateObject<Image>("Picture", holder.Transform);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.RectTransform.Set(new(0.1f, 0.3f), new(0.9f, 0.94f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        if (world.Resources.Exists(ContentCheck.WordPictures + item)) picture.Sprite = world.Resources.LoadSprite(ContentCheck.WordPictures + item);
        else picture.Enabled = false;
        picture.GameObject.AddComponent<Breathe>();
        var word = ScreenKit.Label(world, holder.Transform, "Word", item, 120, ScreenKit.Ink);
        word.RectTransform.Set(new(0, 0.02f), new(1, 0.3f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        holder.GameObject.AddComponent<PopIn>().Delay = 0.5f;
        return holder.GameObject;
    }

    /// <summary>The category objects, one per category button number (the order of the category list).</summary>
    static Template[] CategoryTemplates(World world)
    {
        var words = ContentRules.LoadWords(world);
        return (words?.wordGamesData ?? []).Where(e => e != null && !string.IsNullOrEmpty(e.category))
            .Select(e => e.category).Distinct().Select(CategoryDecor.Template).ToArray();
    }
}
