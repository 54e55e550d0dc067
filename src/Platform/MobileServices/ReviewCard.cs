/*
 * Builds the rating prompt's widgets and turns what the player does with them into a single
 * outcome for the request. Show lays out a canvas of its own, adds this behaviour to the canvas
 * object and points the stars, both buttons and the back key at it. Choose records a rating;
 * Submit and NotNow both end in Close, which destroys the canvas object and passes the result to
 * InAppReview.Settle. The request's Outcome is the state shared with the owner: the card can be
 * closed only while it is Pending, and Settle moves it on.
 */
using System.Numerics;
using Engine;
using Engine.Fonts;
using Engine.Graphics;
using Engine.UI;

namespace Platform.MobileServices;

/// <summary>
/// The store's review card as the system draws it over an app: plain white, the system's grey and green, not the
/// game's look. It sits above every canvas and survives scene loads, as a system sheet would.
/// </summary>
internal sealed class ReviewCard : Behaviour
{
    public const string ObjectName = "InAppReview";
    const int CanvasOrder = 30000;

    static readonly Color TextDark = Color.FromBytes(32, 33, 36);
    static readonly Color TextGrey = Color.FromBytes(95, 99, 104);
    static readonly Color StarEmpty = Color.FromBytes(218, 220, 224);
    static readonly Color Accent = Color.FromBytes(1, 135, 95);
    static readonly Color Disabled = Color.FromBytes(189, 193, 198);

    InAppReview owner = null!;
    readonly Image[] stars = new Image[5];
    Button submit = null!;
    Text submitLabel = null!;
    /// <summary>
    /// 0 until a star is chosen, then 1 to 5; Submit relies on 0 meaning no rating yet.
    /// </summary>
    int chosen;
    /// <summary>
    /// Kept so that OnDestroy can take the handler off again; null until the last step of Show.
    /// </summary>
    IDisposable? backKey;

    public ReviewRequest Request { get; private set; } = null!;

    /// <summary>
    /// RequestReview calls this only after WhyNot has found no objection, and keeps the returned
    /// card to answer Current. The request must still be Pending, or Close would ignore the
    /// buttons.
    /// </summary>
    public static ReviewCard Show(World world, InAppReview owner, ReviewRequest request)
    {
        var canvas = SystemCanvas.Create(world, ObjectName, CanvasOrder);

        var scrim = world.CreateObject<Image>("ReviewScrim", canvas.Transform);
        scrim.Color = new Color(0, 0, 0, 0.45f); // takes every tap: the game waits under the card
        scrim.RectTransform.Stretch();

        var card = world.CreateObject<Image>("ReviewCard", canvas.Transform);
        card.Sprite = ShapeTextures.RoundedSprite(28);
        card.Type = ImageType.Sliced;
        card.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 460));

        var name = owner.AppName;
        var icon = world.CreateObject<Image>("ReviewAppIcon", card.Transform);
        icon.Sprite = ShapeTextures.RoundedSprite(22);
        icon.Type = ImageType.Sliced;
        icon.Color = Color.FromBytes(124, 92, 196);
        icon.RaycastTarget = false;
        icon.RectTransform.Set(new(0, 1), new(0, 1), new(0, 1), new Vector2(48, -44), new Vector2(104, 104));
        var letter = Label(world, icon.Transform, "Letter", name.Length > 0 ? name[..1].ToUpperInvariant() : "?", 60, Color.White, FontStyle.Bold);
        letter.RectTransform.Stretch();

        var title = Label(world, card.Transform, "ReviewAppName", name, 40, TextDark, FontStyle.Bold);
        title.Alignment = TextAnchor.MiddleLeft;
        title.RectTransform.Set(new(0, 1), new(0, 1), new(0, 1), new Vector2(180, -44), new Vector2(540, 56));
        var subtitle = Label(world, card.Transform, "ReviewSubtitle", "Rate this app", 28, TextGrey, FontStyle.Normal);
        subtitle.Alignment = TextAnchor.MiddleLeft;
        subtitle.RectTransform.Set(new(0, 1), new(0, 1), new(0, 1), new Vector2(180, -100), new Vector2(540, 44));
        var prompt = Label(world, card.Transform, "ReviewPrompt", "Tell others what you think", 30, TextGrey, FontStyle.Normal);
        prompt.RectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -166), new Vector2(680, 48));

        // Added before the stars and buttons are made, because their click handlers capture self.
        // It sits on the canvas object, the parent of scrim and card, so Close has one object to
        // destroy.
        var self = canvas.GameObject.AddComponent<ReviewCard>();
        self.owner = owner;
        self.Request = request;

        var starSprite = new Sprite("review-star", ShapeTextures.Star(128));
        for (int i = 0; i < 5; i++)
        {
            // A copy for each turn of the loop: the handlers would otherwise share i, which is 5
            // once the loop ends, and every star would give the top rating.
            int n = i + 1;
            var star = world.CreateObject<Image>($"ReviewStar{n}", card.Transform);
            star.Sprite = starSprite;
            star.Color = StarEmpty;
            // Centres fall at x = -208, -104, 0, 104 and 208; with stars 84 wide that leaves gaps
            // of 20.
            star.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2((i - 2) * 104, -40), new Vector2(84, 84));
            var b = star.GameObject.AddComponent<Button>();
            b.TargetGraphic = star;
            b.Colors = new ColorBlock(Color.White, Color.White, Color.FromBytes(210, 210, 210), Color.White, 0);
            b.OnClick.AddListener(() => self.Choose(n));
            self.stars[i] = star;
        }

        TextButton(world, card.Transform, "ReviewNotNow", "Not now", new Vector2(-250, 30), self.NotNow);
        self.submit = TextButton(world, card.Transform, "ReviewSubmit", "Submit", new Vector2(-56, 30), self.Submit);
        self.submitLabel = self.submit.GetComponentInChildren<Text>()!;
        self.submit.Interactable = false;
        self.submitLabel.Color = Disabled;
        // The system's back dismisses a sheet, and the press goes no further than the card.
        self.backKey = world.Input.AddBackHandler(() =>
        {
            self.NotNow();
            return true;
        });
        return self;
    }

    /// <summary>Gives <paramref name="n"/> stars, as tapping the n-th star does.</summary>
    public void Choose(int n)
    {
        // Clamped because callers other than the stars may pass any number: 0 becomes 1 and 9
        // becomes 5.
        chosen = Math.Clamp(n, 1, 5);
        // Repaints all five, so a lower choice also clears stars: going from 4 to 2 leaves only
        // indexes 0 and 1 in the accent colour.
        for (int i = 0; i < 5; i++) stars[i].Color = i < chosen ? Accent : StarEmpty;
        submit.Interactable = true;
        submitLabel.Color = Accent;
    }

    public void Submit()
    {
        // The button is disabled until a star is chosen, but this method can also be called
        // directly.
        if (chosen == 0) return;
        Close(ReviewOutcome.Submitted);
    }

    /// <summary>
    /// Stars already chosen do not count here: Settle stores 0 for anything but a submitted rating.
    /// </summary>
    public void NotNow() => Close(ReviewOutcome.Dismissed);

    protected override void OnDestroy() => backKey?.Dispose();

    void Close(ReviewOutcome outcome)
    {
        // The first answer wins; a later tap or back press finds the outcome already set and does
        // nothing, so Settle runs once per request.
        if (Request.Outcome != ReviewOutcome.Pending) return;
        World.Destroy(GameObject);
        // Comes after Destroy because Settle raises Finished, whose handlers should find the card
        // already on its way out.
        owner.Settle(Request, outcome, chosen);
    }

    static Text Label(World world, Transform parent, string name, string value, float size, Color color, FontStyle style)
    {
        var t = world.CreateObject<Text>(name, parent);
        t.Value = value;
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RichText = false; // the app's name is shown as it stands
        // Captions are stretched over their buttons, so they must not be tap targets themselves.
        t.RaycastTarget = false;
        return t;
    }

    // Flat text buttons at the card's bottom right, as the system's dialogs have them.
    static Button TextButton(World world, Transform card, string name, string caption, Vector2 fromBottomRight, Action onClick)
    {
        var hit = world.CreateObject<Image>(name, card);
        hit.Sprite = ShapeTextures.RoundedSprite(20);
        hit.Type = ImageType.Sliced;
        hit.Color = Accent; // seen only through the tints: a faint wash under the pointer
        hit.RectTransform.Set(new(1, 0), new(1, 0), new(1, 0), fromBottomRight, new Vector2(180, 76));
        var label = Label(world, hit.Transform, "Text", caption, 32, Accent, FontStyle.Bold);
        label.RectTransform.Stretch();
        var b = hit.GameObject.AddComponent<Button>();
        // The tints act on this background and not on the caption, so Show and Choose recolour the
        // Submit caption by hand.
        b.TargetGraphic = hit;
        b.Colors = new ColorBlock(Color.Clear, new Color(1, 1, 1, 0.06f), new Color(1, 1, 1, 0.14f), Color.Clear, 0);
        b.OnClick.AddListener(onClick);
        return b;
    }
}
