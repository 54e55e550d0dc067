using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;
using Library.Extensions;
using Quillby.Scenes;

/// <summary>
/// The sentence game: lays the item's sentence out as tiles with its marked words blanked, floats those words about
/// and, once every blank is filled, hands the scene over to the item's video through the circle wipe.
/// </summary>
public class TextController : Behaviour
{
    public const float ConnectDelay = 0.2f, HandOverDelay = 2f, FloatScale = 1.2f, TileDepth = 50f;
    public const string FadeOutState = "transition_out 1";
    public static readonly Color BlankTint = Color.FromBytes(0xA2, 0xA2, 0xA2);

    static TextController() => Quillby.StaticState.Register(() =>
    {
        Instance = null;
        successSentence = false;
    });

    public static TextController? Instance { get; private set; }

    /// <summary>Every blank is filled.</summary>
    public static bool successSentence;

    public string currentSentence = "";
    public TextGameData? wordSentObj;
    public TextDatabase? wordGameTextObj;
    public string[] splitSentence = [];

    public GameObject? PanelText, FloatingText;
    public GameObject[] RandomPos = [];
    public int[] randomNumbers = [];

    public readonly List<GameObject> SentenceList = new();
    public readonly List<GameObject> WordShadowList = new();
    public readonly List<GameObject> FloatingList = new();
    public readonly List<string> WordsList = new();

    /// <summary>The match test may run.</summary>
    public bool connect;

    public GameObject? TransitionFade;
    public Template? Victory_Effect, StarPuffEffect;
    public GameObject? Bg, ResetButton;

    /// <summary>How a blank looks until it is filled, and the tile it becomes.</summary>
    public Sprite? BlankSprite, TileSprite;

    /// <summary>How the floating words hover: an animator on each one's rig, off while the word is held.</summary>
    public AnimatorController? HoverController;

    readonly List<BoxCollider2D?> blankBoxes = new();
    readonly List<RectTransform?> floatingRects = new();
    bool handedOver, completed;

    /// <summary>The clips, also before the long-lived database has had its first frame (a scene opened on its own).</summary>
    public static AudioDatabase? Database =>
        AudioDatabase.Instance ?? AudioHandler.Instance?.GetComponent<AudioDatabase>();

    public BoxCollider2D? BlankBox(int i) => i < blankBoxes.Count ? blankBoxes[i] : null;

    protected override void Awake()
    {
        Instance = this;
        successSentence = false;
        MatchText.count = 0; // a count left over from an earlier visit would end this sentence early, or never
        if (TransitionFade != null)
        {
            TransitionFade.SetActive(true);
            if (TransitionFade.Transform.ChildCount > 0)
            {
                var fade = TransitionFade.Transform.GetChild(0).GameObject;
                fade.SetActive(true);
                fade.GetComponent<Animator>()?.Play(FadeOutState);
            }
        }

        var item = SubSelectionControl.selectedItem;
        var category = SelectionScreenHandler.currentCategory;
        if (string.IsNullOrEmpty(item))
        {
            World.Log.Error("the sentence game has no item: open it from a spelled word; the back button leads to the word game");
            return;
        }

        wordSentObj = ContentRules.LoadSentences(World);
        var sentence = ContentRules.SentenceOf(wordSentObj, category, item);
        var db = Database;
        if (db != null) db.currentWordSound = db.WordClip(item);
        wordGameTextObj = ContentRules.LoadBlanks(World);
        randomNumbers = World.Random.Permutation(RandomPos.Length);

        if (sentence == null)
        {
            World.Log.Error($"no sentence for \"{item}\" in {category}; going on to its video");
            currentSentence = "";
        }
        else
        {
            currentSentence = sentence;
            Build(sentence);
        }
        CallLater(Connect, ConnectDelay);
    }

    // The canvas is placed in front of the camera by the first layout, so world depths are set once it stands there.
    protected override void Start()
    {
        foreach (var tile in SentenceList) UiPlace.SetDepth(tile.Transform, TileDepth);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void Build(string sentence)
    {
        splitSentence = ContentRules.SplitSentence(sentence);
        foreach (var piece in ContentRules.LayOut(sentence, wordGameTextObj))
        {
            World.Log.Info($"{piece.Text.Length} {piece.Text}");
            var tile = Copy(ContentTemplates.TilePrefix + piece.TileLength, PanelText);
            if (tile == null) continue;
            tile.Transform.LocalScale = Vector3.One;
            var text = TileText(tile);
            if (text != null) text.Value = piece.Text;
            SentenceList.Add(tile);
            if (piece.Blank is { } word) MakeBlank(tile, text, word);
        }
    }

    GameObject? Copy(string path, GameObject? parent)
    {
        var template = World.Resources.Load<Template>(path); // a missing one is one error line; the sentence goes on without it
        return template == null ? null : World.Instantiate(template, parent?.Transform);
    }

    static Text? TileText(GameObject tile) =>
        tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;

    void MakeBlank(GameObject tile, Text? text, string word)
    {
        // Without its floating word a blank could never be filled: such a word stays a plain tile.
        var floating = Copy(ContentTemplates.FloatPrefix + word.Length, FloatingText);
        if (floating == null) return;

        var image = tile.GetComponent<Image>();
        if (image != null)
        {
            if (BlankSprite != null) image.Sprite = BlankSprite;
            image.Color = BlankTint;
        }
        if (text != null) text.Enabled = false; // the word shows once the child has put it there
        tile.Name = word;
        var box = tile.GetComponent<BoxCollider2D>();
        if (box != null) box.Enabled = true;
        WordsList.Add(word);
        WordShadowList.Add(tile);
        blankBoxes.Add(box);

        floating.Transform.LocalScale = new Vector3(FloatScale, FloatScale, 1);
        var rect = floating.GetComponent<RectTransform>();
        if (rect != null) UiPlace.MoveTo(rect, Vector3.Zero);
        var rigPath = "rig/" + word.Length;
        var label = floating.Transform.Find(rigPath + "/text")?.GameObject.GetComponent<Text>();
        if (label != null) label.Value = word;
        var part = floating.Transform.Find(rigPath)?.GameObject;
        if (part != null)
        {
            part.Name = word;
            Hover(part.Transform.Parent!.GameObject); // first: the word's behaviours look for it when they are made
            part.AddComponent<TouchHandlerText>();
            part.AddComponent<MatchText>();
        }
        floating.Name = word;
        FloatingList.Add(floating);
        floatingRects.Add(rect);
    }

    // The rig hovers by an animator of its own, which holding a word switches off and letting go switches on.
    void Hover(GameObject rig)
    {
        if (HoverController == null) return;
        rig.GetComponent<RectTransform>()?.DOKill(); // the template's own bob would fight the animator
        var animator = rig.AddComponent<Animator>();
        animator.KeepStateOnDisable = true;
        animator.Controller = HoverController;
        animator.Play(HoverController.DefaultState!, World.Random.Value); // out of step with each other
    }

    public void Connect()
    {
        connect = true;
        // Nothing to fill (no sentence, or none of its words can be blanked): straight on to the video.
        if (WordShadowList.Count == 0) Complete(celebrate: false);
    }

    protected override void Update()
    {
        for (int k = 0; k < floatingRects.Count; k++)
        {
            var rect = floatingRects[k];
            if (rect == null || RandomPos.Length == 0) continue;
            var spot = RandomPos[randomNumbers[k % randomNumbers.Length]];
            if (spot == null) continue;
            var p = spot.Transform.Position;
            UiPlace.MoveTo(rect, new Vector3(p.X, p.Y, 0));
        }
    }

    /// <summary>Every blank is filled (the match test has set <see cref="successSentence"/>): the hand-over follows.</summary>
    public void SentenceComplete() => Complete(celebrate: true);

    void Complete(bool celebrate)
    {
        if (completed) return;
        completed = true;
        if (!celebrate)
        {
            successSentence = true;
            TransitionControlCircle();
            MatchText.ScheduleVideoStart(this, TransitionControl.WipeSeconds);
            return;
        }
        CallLater(TransitionControlCircle, HandOverDelay);
    }

    /// <summary>The hand-over: the video panel and its circle wipe in place of the sentence.</summary>
    public void TransitionControlCircle()
    {
        if (handedOver) return;
        handedOver = true;
        HomeScreen.Instance?.HideBannerAd();
        VideoControl.Instance?.VideoPanel?.SetActive(true);
        var wipe = TransitionControl.Instance ?? World.FindObjectOfType<TransitionControl>();
        if (wipe != null) wipe.StartRoutine(wipe.TransitionCircle());
        else
        {
            World.Log.Error("no circle wipe in the scene; the video starts at once");
            if (VideoControl.Instance != null) VideoControl.Instance.checkSound = true;
            VideoHandlerFinal.Instance?.PlayVideo(null);
        }
        Bg?.SetActive(false);
        ResetButton?.SetActive(true);
    }

    /// <summary>The sentence's back button: the same word's spelling game again, through the curtain.</summary>
    public void OnBackButton()
    {
        AudioHandler.Instance?.PlaySound(Database?.BackSound, false);
        GameFlags.Clear();
        MatchText.CancelVideoStart();
        VideoControl.Instance?.Leave();
        Road.Leave(this, Trigger.SentenceBack);
    }
}
