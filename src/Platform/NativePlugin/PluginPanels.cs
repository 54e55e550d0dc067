/*
 * Builds alert cards and a web view from engine UI objects under one shared canvas, which Root
 * creates when first needed and again if it has been destroyed. Each ShowAlert call makes a new
 * card that its own buttons destroy. The web view is built once, then hidden and shown again, with
 * ShowBrowser replacing its rows each time. Rows go through a PageColumn, which sets their
 * heights, while alerts rely on layout groups. Results leave only through the callbacks passed in.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;

namespace Platform.NativePlugin;

/// <summary>
/// What the plug-in draws: alert cards and the web view, on a canvas of its own above everything the game draws.
/// Main thread only.
/// </summary>
internal sealed class PluginPanels(World world)
{
    public const int SortingOrder = 2000;
    public const string CanvasName = "NativePluginCanvas", AlertName = "NativeAlert", WebViewName = "NativeWebView";

    static readonly Color Ink = Color.FromBytes(62, 48, 80);
    static readonly Color Cream = Color.FromBytes(255, 250, 240);
    static readonly Color Dim = Color.FromBytes(40, 30, 60);
    static readonly Color LinkInk = Color.FromBytes(70, 60, 170);
    static readonly Color LinkChip = Color.FromBytes(236, 230, 250);
    static readonly Color Close = Color.FromBytes(235, 110, 95);
    static readonly Color[] ButtonColors =
    [
        Color.FromBytes(70, 165, 150), Color.FromBytes(235, 120, 95), Color.FromBytes(95, 135, 215), Color.FromBytes(230, 165, 50),
    ];

    Canvas? canvas;
    GameObject? browser;
    /// <summary>
    /// Buttons destroy their card without touching this list; destroyed entries are dropped when
    /// OpenAlerts is read.
    /// </summary>
    readonly List<GameObject> alerts = new();

    public int OpenAlerts
    {
        get
        {
            alerts.RemoveAll(a => a.IsDestroyed);
            return alerts.Count;
        }
    }

    IDisposable? backKey;

    /// <summary>
    /// Both ShowAlert and BuildBrowser come through here, so the back handler is in place before
    /// any panel can show. It is added once and outlives a destroyed canvas, which is why it looks
    /// at the fields anew on each press.
    /// </summary>
    Transform Root()
    {
        // The back key closes the web view; under an alert, which wants an answer, it does nothing to the game.
        backKey ??= world.Input.AddBackHandler(() =>
        {
            if (OpenAlerts > 0) return true;
            // The pattern covers a view never built, destroyed or hidden; in each case the key is
            // left unhandled.
            if (browser is not { IsDestroyed: false, ActiveInHierarchy: true } || closeBrowser == null) return false;
            closeBrowser();
            return true;
        });
        if (canvas == null || canvas.IsDestroyed)
        {
            canvas = SystemCanvas.Create(world, CanvasName, SortingOrder);
        }
        return canvas.Transform;
    }

    /// <summary>
    /// Links call openLink and leave the card up, while a button destroys it and then passes its
    /// label, not its index, to tapped. An empty message gets no label, so the column leaves no gap
    /// for it.
    /// </summary>
    public void ShowAlert(string title, string message, string[] buttons, (string Label, string Url)[] links,
        Action<string> openLink, Action<string> tapped)
    {
        var root = Stretched(AlertName, Root());
        alerts.Add(root.GameObject);
        Blocker(root.Transform, 0.45f);

        var card = Rounded("Card", root.Transform, 40, Cream);
        // The height of 0 is only a start: the fitter below sets it from the column's contents,
        // while the width stays 1100.
        card.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 0));
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(60, 60, 50, 50);
        column.Spacing = 26;
        column.ChildForceExpandHeight = false;
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        Label(card.Transform, "Title", title, 62, Ink, FontStyle.Bold, TextAnchor.MiddleCenter);
        if (message.Length > 0) Label(card.Transform, "Message", message, 44, Ink.WithAlpha(0.85f), FontStyle.Normal, TextAnchor.MiddleCenter);
        foreach (var (label, url) in links) LinkChipFor(card.Transform, label, () => openLink(url));

        var row = world.CreateObject("Buttons", card.Transform).AddComponent<RectTransform>();
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 30;
        for (int i = 0; i < buttons.Length; i++)
        {
            // A local of this pass, because the click handler runs long after the loop; capturing
            // i instead would give its final value, past the end of the array.
            var label = buttons[i];
            // Colours repeat when there are more buttons than colours: with four colours, the
            // fifth button (i = 4) takes the first again.
            var b = Rounded("AlertButton" + i, row.Transform, 50, ButtonColors[i % ButtonColors.Length]);
            var text = Label(b.Transform, "Label", label, 46, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
            text.RectTransform.Stretch(16, 0, 16, 0);
            var button = b.GameObject.AddComponent<Button>();
            button.TargetGraphic = b;
            button.Colors = Press;
            button.OnClick.AddListener(() =>
            {
                if (root.GameObject.IsDestroyed) return; // a second tap in the same frame
                world.Destroy(root.GameObject);
                tapped(label);
            });
        }

        card.Transform.LocalScale = new Vector3(0.85f);
        // Grows from 0.85 to full size, going slightly past it on the way. The link ends the tween
        // with the card, which a quick tap may destroy within the quarter second.
        card.Transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack).SetLink(card.GameObject);
    }

    Action? closeBrowser;
    /// <summary>
    /// The rows of the web view now shown, set by ShowBrowser; PageLinkChip needs it set before it
    /// is called.
    /// </summary>
    PageColumn? column;

    public int PageLayouts => column?.Passes ?? 0;

    /// <summary>
    /// Shows a page, or a note in its place when status is given or page is null. The title comes
    /// from the page even then, and is empty without one.
    /// </summary>
    public void ShowBrowser(ReadablePage? page, string? status, Action<Uri> linkTapped, Action closeTapped)
    {
        closeBrowser = closeTapped;
        if (browser == null || browser.IsDestroyed) browser = BuildBrowser(closeTapped);
        browser.SetActive(true);
        browser.Transform.SetAsLastSibling();
        // These paths must match the object names given in BuildBrowser; renaming one there makes
        // Find fail here.
        var title = browser.Transform.Find("Card/TitleBar/Title")!.GameObject.GetComponent<Text>()!;
        title.Value = page?.Title ?? "";
        var content = browser.Transform.Find("Card/Page/Content")!;
        // Counts down because removing a child shifts those after it. The old rows go at once, so
        // they never share the content with the new ones.
        for (int i = content.ChildCount - 1; i >= 0; i--) world.DestroyImmediate(content.GetChild(i).GameObject);
        // Puts a reused view back at the top of the page, wherever the last one was scrolled to.
        content.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        column = content.GetComponent<PageColumn>()!;
        // The column keeps its own list of rows, so destroying the objects does not empty it.
        column.Clear();

        if (page == null || status != null)
        {
            var note = Label(content, "Status", status == "Loading" ? "Loading…" : status ?? "", 46, Ink.WithAlpha(0.7f), FontStyle.Normal, TextAnchor.MiddleCenter);
            column.Add(note.RectTransform, note, minHeight: 200);
            return;
        }
        int n = 0;
        foreach (var block in page.Blocks)
        {
            // Only links take a number, so the names run Link0, Link1 and on, whatever paragraphs
            // lie between.
            if (block.Link is { } link) PageLinkChip(content, block.Text, () => linkTapped(link), "Link" + n++);
            else
            {
                var text = block.Heading
                    ? Label(content, "Heading", block.Text, 50, Ink, FontStyle.Bold, TextAnchor.UpperLeft)
                    : Label(content, "Paragraph", block.Text, 42, Ink, FontStyle.Normal, TextAnchor.UpperLeft);
                column.Add(text.RectTransform, text);
            }
        }
    }

    // A link on the page: a chip the column sizes round its words.
    void PageLinkChip(Transform content, string label, Action tapped, string name)
    {
        const float across = 30, down = 16;
        var chip = Rounded(name, content, 24, LinkChip);
        var text = Label(chip.Transform, "Label", label, 42, LinkInk, FontStyle.Bold, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(across, down, across, down);
        var button = chip.GameObject.AddComponent<Button>();
        button.TargetGraphic = chip;
        button.Colors = Press;
        button.OnClick.AddListener(tapped);
        // The text is inset by 16 above and below, so the row must be 2 * 16 = 32 higher than the
        // wrapped words.
        column!.Add(chip.RectTransform, text, extra: 2 * down);
    }

    /// <summary>
    /// The view is only switched off, so the next ShowBrowser can reuse it. Does nothing if it was
    /// never built or is destroyed.
    /// </summary>
    public void HideBrowser()
    {
        if (browser != null && !browser.IsDestroyed) browser.SetActive(false);
    }

    /// <summary>
    /// Builds the empty frame, with title and rows left to ShowBrowser. The bar is 150 high, the
    /// line lies right under it, and the page area starts at 160, clear of both.
    /// </summary>
    GameObject BuildBrowser(Action closeTapped)
    {
        var root = Stretched(WebViewName, Root());
        Blocker(root.Transform, 0.55f);
        var card = Rounded("Card", root.Transform, 40, Cream);
        card.RectTransform.Stretch(70, 50, 70, 50);

        var bar = world.CreateObject("TitleBar", card.Transform).AddComponent<RectTransform>();
        bar.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        var title = Label(bar.Transform, "Title", "", 54, Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
        // The 190 on the right keeps the title off the close button: 110 for the button, 40 for
        // its margin and 40 between them.
        title.RectTransform.Stretch(60, 10, 190, 10);
        // Clips a long title, which wraps to more lines than the bar can hold.
        bar.GameObject.AddComponent<RectMask2D>();

        var close = world.CreateObject<Image>("CloseButton", bar.Transform);
        close.Sprite = new Sprite("circle110", ShapeTextures.Circle(110));
        close.Color = Close;
        close.RectTransform.Set(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new Vector2(-40, 0), new Vector2(110, 110));
        Label(close.Transform, "Label", "×", 84, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter).RectTransform.Stretch(0, 8, 0, 0);
        var button = close.GameObject.AddComponent<Button>();
        button.TargetGraphic = close;
        button.Colors = Press;
        button.OnClick.AddListener(closeTapped);

        var line = world.CreateObject<Image>("Line", card.Transform);
        line.Color = Ink.WithAlpha(0.15f);
        line.RectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new Vector2(0, -150), new Vector2(-80, 4));

        var view = world.CreateObject<Image>("Page", card.Transform);
        view.Color = Color.White.WithAlpha(0); // takes drags between the lines too
        view.RectTransform.Stretch(40, 30, 40, 160);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;

        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // Anchored and pivoted at the top, so the content grows downwards when PageColumn sets its
        // height after each layout pass.
        content.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var page = content.GameObject.AddComponent<PageColumn>();
        // Set before any row is added, because PageColumn.Add works the padding into each row's
        // width.
        page.Padding = new Padding(20, 20, 20, 40);
        page.Spacing = 24;
        scroll.Content = content;
        return root.GameObject;
    }

    /// <summary>
    /// The alert's link chip. It sizes itself through a layout group, since the card's column asks
    /// its children for their height; PageLinkChip leaves that to PageColumn.
    /// </summary>
    void LinkChipFor(Transform parent, string label, Action tapped, string name = "Link")
    {
        var chip = Rounded(name, parent, 24, LinkChip);
        var v = chip.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new Padding(30, 30, 16, 16);
        var text = Label(chip.Transform, "Label", label, 42, LinkInk, FontStyle.Bold, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        var button = chip.GameObject.AddComponent<Button>();
        button.TargetGraphic = chip;
        button.Colors = Press;
        button.OnClick.AddListener(tapped);
    }

    static readonly ColorBlock Press = new(Color.White, Color.White, Color.FromBytes(225, 225, 225), Color.FromBytes(200, 200, 200, 160));

    RectTransform Stretched(string name, Transform parent)
    {
        var rt = world.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Called before the card is made, so that the dimming lies behind it.
    /// </summary>
    void Blocker(Transform parent, float alpha)
    {
        var dim = world.CreateObject<Image>("Dim", parent);
        dim.Color = Dim.WithAlpha(alpha);
        dim.RectTransform.Stretch();
    }

    Image Rounded(string name, Transform parent, int radius, Color color)
    {
        var img = world.CreateObject<Image>(name, parent);
        img.Sprite = ShapeTextures.RoundedSprite(radius);
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    Text Label(Transform parent, string name, string value, float size, Color color, FontStyle style, TextAnchor alignment)
    {
        var t = world.CreateObject<Text>(name, parent);
        t.Value = value;
        t.RichText = false; // outside text: nothing in it may act as markup
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = color;
        t.Alignment = alignment;
        t.WrapMode = HorizontalWrapMode.Wrap;
        // Labels lie on top of buttons and chips; as raycast targets they would take the taps
        // meant for the image below.
        t.RaycastTarget = false;
        return t;
    }
}
