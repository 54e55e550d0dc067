/*
 * Draws the consent and privacy forms and turns taps into calls on the ConsentInfo that opened
 * them. Show builds the canvas, the card and the first page, then hooks the back key; from there
 * the page methods empty the card and refill it through Label and Row. Choices go to the owner's
 * Answer, which stores them, closes the form and queues the Dismissed callback, so nothing is
 * saved here. The owner allows one open form at a time.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;

namespace Platform.Consent;

/// <summary>
/// The consent service's form, drawn over the app on a canvas of its own that survives scene loads: one cream card
/// for the parent saying what the choice is, with plain buttons. It wants an answer: the back key does nothing to the
/// game under the consent form, and closes the privacy options form with the choice unchanged.
/// </summary>
internal sealed class ConsentForm : Behaviour
{
    public const string CanvasName = "ConsentFormCanvas";
    /// <summary>
    /// Higher than the test ads' canvases (25000 and 25010), so a form covers an ad that is already
    /// up.
    /// </summary>
    const int CanvasOrder = 26000;

    static readonly Color Ink = Color.FromBytes(62, 48, 80);
    static readonly Color Cream = Color.FromBytes(255, 250, 240);
    static readonly Color Dim = Color.FromBytes(40, 30, 60);
    static readonly Color Agree = Color.FromBytes(70, 165, 150);
    static readonly Color Other = Color.FromBytes(95, 135, 215);
    static readonly Color Quiet = Color.FromBytes(150, 140, 160);
    static readonly ColorBlock Press = new(Color.White, Color.White, Color.FromBytes(225, 225, 225), Color.FromBytes(200, 200, 200, 160));

    const string Explanation =
        "The ads are chosen for young children and never use personal information about your child. " +
        "You decide whether our ad partner may also store and read data on this device to count and measure the ads.";

    /// <summary>
    /// Filled in by Show just after AddComponent; the page methods need both this and the card, so
    /// no page may be built earlier.
    /// </summary>
    ConsentInfo owner = null!;
    Transform card = null!;
    IDisposable? backKey;

    public string Kind { get; private set; } = "";

    /// <summary>
    /// Kept here but run by ConsentInfo.Answer once the form has closed. Close alone, as
    /// ConsentInfo.Reset calls it, drops it without running it.
    /// </summary>
    public Action<ConsentError?> Dismissed { get; private set; } = null!;

    /// <summary>
    /// Turns false as soon as Close starts, before the objects are gone, and also when the canvas
    /// is destroyed by other means.
    /// </summary>
    public bool IsOpen => !IsDestroyed && !closed;

    bool closed;

    public static ConsentForm Show(World world, ConsentInfo owner, string kind, Action<ConsentError?> dismissed)
    {
        var canvas = SystemCanvas.Create(world, CanvasName, CanvasOrder);

        // Created before the card, so it is drawn beneath it and the card's buttons stay
        // reachable.
        var dim = world.CreateObject<Image>("ConsentDim", canvas.Transform);
        dim.Color = Dim.WithAlpha(0.55f); // takes every tap: the app waits for the answer
        dim.RectTransform.Stretch();

        // Sits on the canvas object itself, so destroying this component's GameObject takes the
        // dim and the card with it.
        var self = canvas.GameObject.AddComponent<ConsentForm>();
        self.owner = owner;
        self.Kind = kind;
        self.Dismissed = dismissed;
        var card = Rounded(world, "ConsentCard", canvas.Transform, 40, Cream);
        // The width is fixed and the height starts at 0; the size fitter below grows it to the
        // page's content. With 70 of padding on each side, 1400 leaves 1260 for text.
        card.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 0));
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(70, 70, 56, 56);
        column.Spacing = 28;
        column.ChildForceExpandHeight = false;
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        self.card = card.Transform;
        // Needs owner and card set: each page clears the card first, and the privacy page reads
        // the owner's choice. Any kind other than "privacy" gets the consent pages.
        if (kind == "privacy") self.PrivacyPage(); else self.FirstPage();

        // Returning true uses up the key press. On the privacy form it also answers None, which
        // closes the form and leaves the stored choice alone.
        self.backKey = world.Input.AddBackHandler(() =>
        {
            if (!self.IsOpen) return false;
            if (self.Kind == "privacy") owner.Answer(ConsentChoice.None);
            return true;
        });
        card.Transform.LocalScale = new Vector3(0.9f);
        // Linked to the card so the animation ends with it if the form is answered within the 0.2
        // seconds.
        card.Transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack).SetLink(card.GameObject);
        return self;
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        backKey?.Dispose();
        if (!IsDestroyed) World.Destroy(GameObject);
    }

    /// <summary>
    /// Covers a canvas destroyed without Close, which would leave the back handler registered.
    /// After a normal Close this disposes the handle a second time, so the handle must accept that.
    /// </summary>
    protected override void OnDestroy() => backKey?.Dispose();

    void FirstPage()
    {
        Clear();
        Label("ConsentTitle", "Ads in this app", 60, FontStyle.Bold);
        Label("ConsentText", "This app is free because it shows ads. " + Explanation, 40, FontStyle.Normal);
        Label("ConsentHint", "You can change this later in the privacy options.", 34, FontStyle.Normal, 0.7f);
        // Agree answers at once, while Manage options just swaps the page: nothing is stored and
        // the form stays open.
        Row(("ConsentAgree", "Agree", Agree, () => owner.Answer(ConsentChoice.AcceptAll)),
            ("ConsentManageOptions", "Manage options", Other, ManagePage));
    }

    void ManagePage()
    {
        Clear();
        Label("ConsentTitle", "Manage options", 60, FontStyle.Bold);
        Label("ConsentText",
            "Necessary only: ads are shown, and nothing is stored on this device to measure them.\n" +
            "Accept all: our ad partner may store and read data on this device to count and measure the ads.\n" +
            "Either way the ads never use personal information about your child.", 40, FontStyle.Normal);
        Row(("ConsentNecessaryOnly", "Necessary only", Other, () => owner.Answer(ConsentChoice.NecessaryOnly)),
            ("ConsentAcceptAll", "Accept all", Agree, () => owner.Answer(ConsentChoice.AcceptAll)),
            ("ConsentBack", "Back", Quiet, FirstPage));
    }

    void PrivacyPage()
    {
        Clear();
        // Read once as the page is built, which is enough because each answer closes the form. An
        // empty or unrecognised stored value reads as None and shows "not chosen yet".
        var now = owner.Choice switch
        {
            ConsentChoice.AcceptAll => "Accept all",
            ConsentChoice.NecessaryOnly => "Necessary only",
            _ => "not chosen yet",
        };
        Label("ConsentTitle", "Privacy options", 60, FontStyle.Bold);
        Label("ConsentText", Explanation, 40, FontStyle.Normal);
        Label("ConsentCurrent", "Your choice now: " + now, 40, FontStyle.Bold);
        // Close passes None, which the owner treats as a dismissal: a stored "Accept all" is still
        // "Accept all" afterwards.
        Row(("ConsentNecessaryOnly", "Necessary only", Other, () => owner.Answer(ConsentChoice.NecessaryOnly)),
            ("ConsentAcceptAll", "Accept all", Agree, () => owner.Answer(ConsentChoice.AcceptAll)),
            ("ConsentClose", "Close", Quiet, () => owner.Answer(ConsentChoice.None)));
    }

    void Clear()
    {
        // Hidden now, gone at the frame's end: the page may change from a tap on one of its own buttons.
        for (int i = card.ChildCount - 1; i >= 0; i--)
        {
            var child = card.GetChild(i).GameObject;
            child.SetActive(false);
            World.Destroy(child);
        }
    }

    /// <summary>
    /// Adds to the end of the card's column, so the order of calls in a page method is the order
    /// from top to bottom.
    /// </summary>
    void Label(string name, string value, float size, FontStyle style, float alpha = 1f)
    {
        var t = World.CreateObject<Text>(name, card);
        t.Value = value;
        t.RichText = false;
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = Ink.WithAlpha(alpha);
        t.Alignment = TextAnchor.MiddleCenter;
        t.WrapMode = HorizontalWrapMode.Wrap;
        t.RaycastTarget = false;
    }

    void Row(params (string Name, string Caption, Color Color, Action Tapped)[] buttons)
    {
        var row = World.CreateObject("ConsentButtons", card).AddComponent<RectTransform>();
        // Gives the column a height to reserve for the row, which the card's fitted height then
        // includes.
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 30;
        foreach (var (name, caption, color, tapped) in buttons)
        {
            var b = Rounded(World, name, row.Transform, 50, color);
            var text = World.CreateObject<Text>("Label", b.Transform);
            text.Value = caption;
            text.FontSize = 44;
            text.FontStyle = FontStyle.Bold;
            text.WrapMode = HorizontalWrapMode.Overflow;
            text.Color = Color.White;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            text.RectTransform.Stretch(16, 0, 16, 0);
            var button = b.GameObject.AddComponent<Button>();
            button.TargetGraphic = b;
            button.Colors = Press;
            // A tap that arrives after closing is ignored. Answer checks this for itself, but the
            // page switches do not and would rebuild on a card being destroyed.
            button.OnClick.AddListener(() =>
            {
                if (IsOpen) tapped();
            });
        }
    }

    static Image Rounded(World world, string name, Transform parent, int radius, Color color)
    {
        var img = world.CreateObject<Image>(name, parent);
        img.Sprite = ShapeTextures.RoundedSprite(radius);
        // Slicing keeps the corners in shape when the sprite is stretched, so one helper serves
        // both the tall card and the wide buttons.
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }
}
