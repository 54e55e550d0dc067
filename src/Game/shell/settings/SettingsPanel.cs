using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;
using NimbraPlugin;
using NimbraPlugin.Localization;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// The settings panel of the home and category screens: the modal card the grown-ups' dialogs use, sliding in and
/// out, as the first child of its <see cref="Settings"/> object, with the music switch, the rating buttons, the
/// terms and privacy links, and behind the parental gate the sound switches and the lock (<see cref="GrownUpsPage"/>).
/// </summary>
public static class SettingsPanel
{
    /// <summary>The panel under <paramref name="owner"/>, hidden, and its card.</summary>
    public static RectTransform Build(World world, Settings owner, Transform canvas, Action close)
    {
        owner.Transform.SetParent(canvas, worldPositionStays: false);
        owner.GameObject.AddComponent<RectTransform>().Stretch();
        var (panel, dim, card) = Modal.Card(world, "SettingsPanel", owner.Transform, new Vector2(760, 420), 0.45f);
        dim.GameObject.AddComponent<Button>().OnClick.AddListener(close);
        var title = ScreenKit.Label(world, card.Transform, "Title", "Settings", 72, ScreenKit.Ink);
        title.RectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new Vector2(0, -30), new Vector2(0, 100));
        Modal.CloseButton(world, card, close);

        var anim = panel.GameObject.AddComponent<Animator>();
        var shown = new AnimationClip("SettingsPanelIn", 0.35f)
            .Add("Card", AnimatedProperty.LocalScaleX, new(0, 0.6f, Ease.OutBack), new(0.35f, 1))
            .Add("Card", AnimatedProperty.LocalScaleY, new(0, 0.6f, Ease.OutBack), new(0.35f, 1))
            .Add("Dim", AnimatedProperty.ColorA, new(0, 0), new(0.2f, 0.45f))
            .Add("", AnimatedProperty.Active, 1);
        var hidden = new AnimationClip("SettingsPanelOut", 0.25f)
            .Add("Card", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InQuad), new(0.25f, 0.6f))
            .Add("Card", AnimatedProperty.LocalScaleY, new(0, 1, Ease.InQuad), new(0.25f, 0.6f))
            .Add("Dim", AnimatedProperty.ColorA, new(0, 0.45f), new(0.25f, 0))
            .Add("", AnimatedProperty.Active, new(0, 1), new(0.25f, 0));
        var c = new AnimatorController("SettingsPanel");
        c.AddState("SettingsPanelIn", shown);
        c.AddState("SettingsPanelOut", hidden);
        c.DefaultState = "SettingsPanelIn";
        anim.Controller = c;
        panel.GameObject.SetActive(false);
        Rows(world, owner, card);
        return card;
    }

    /// <summary>Shows the settings panel (the first child of <paramref name="owner"/>) with its entry animation.</summary>
    public static void Open(Settings owner)
    {
        var panel = owner.Transform.GetChild(0).GameObject;
        panel.Transform.Find("Card")?.GameObject.GetComponent<GrownUpsPage>()?.Hide();
        panel.SetActive(true);
        panel.GetComponent<Animator>()?.Play("SettingsPanelIn");
    }

    public static void Close(Settings owner)
    {
        var panel = owner.Transform.GetChild(0).GameObject;
        if (panel.ActiveSelf) panel.GetComponent<Animator>()?.Play("SettingsPanelOut");
    }

    /// <summary>
    /// The panel's rows: the music switch, the way to the grown-ups' page, the two rating buttons and the terms and
    /// privacy links, then the grown-ups' page's rows, hidden until the gate is passed. A button or link
    /// whose address the release does not set is left out, and the rows close up under the title: the card is laid
    /// out as a column and sized to what it holds, also when the ad privacy choices remove themselves.
    /// </summary>
    static void Rows(World world, Settings settings, RectTransform card)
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

        // Each sound on its own and the lock, behind the parental gate: a child can switch the music, not the rest.
        var grownUps = Row(world, card, "GrownUpsRow", PillSize.Y, 40);
        var open = ScreenKit.Pill(world, grownUps.Transform, "GrownUpsButton", "Sound and lock", Vector2.Zero, new Vector2(480, PillSize.Y), Color.FromBytes(150, 120, 200), null);
        LocalizedText.Keep(open.GetComponentInChildren<Text>(includeInactive: true)!, "settings.grownUps");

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

        var page = GrownUpsPage.Build(world, card);
        open.OnClick.AddListener(() => settings.AskParent(page.Show));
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
