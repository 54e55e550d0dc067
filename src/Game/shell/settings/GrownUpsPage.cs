using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using NimbraPlugin.Localization;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// The settings panel's second page, behind the parental gate: music, effects and voice each on or off, and the lock
/// for toddlers and schools. Its rows share the card's column with the first page's; one page shows at a time, and
/// the panel opens on the first again, so every visit asks a grown-up anew.
/// </summary>
public sealed class GrownUpsPage : Behaviour
{
    /// <summary>Stored 1 while the game is locked: full screen, and closing it asks a grown-up (read at start).</summary>
    public const string KioskKey = "kiosk";

    const float RowHeight = 92, NoteHeight = 56, KioskRowHeight = 124, LabelWidth = 560, MainSpacing = 30, PageSpacing = 12;

    readonly List<GameObject> rows = new();
    readonly Dictionary<SoundKind, Switch> sound = new();
    Switch? kiosk;
    readonly List<(Text Text, float Least)> wrapping = new();
    GameObject? mutedNote;
    VerticalLayoutGroup? column;

    public bool Showing { get; private set; }

    /// <summary>The page's rows at the end of <paramref name="card"/>'s column, hidden, and the page on the card.</summary>
    public static GrownUpsPage Build(World world, RectTransform card)
    {
        var page = card.GameObject.AddComponent<GrownUpsPage>();
        page.column = card.GetComponent<VerticalLayoutGroup>();
        page.SoundRow(world, card, SoundKind.Music, "Music", "settings.music");
        page.SoundRow(world, card, SoundKind.Effects, "Sound effects", "settings.effects");
        page.SoundRow(world, card, SoundKind.Voice, "Voice", "settings.voice");
        page.mutedNote = page.Note(world, card, "MutedNote", "Started muted: no sound this time.", "settings.muted");

        var kioskRow = page.Row(world, card, "KioskRow", KioskRowHeight);
        var label = page.Caption(world, kioskRow, "KioskLabel", "Lock the game: full screen, and closing it asks a grown-up", "settings.kiosk", 38, FontStyle.Normal);
        page.wrapping.Add((label, KioskRowHeight));
        page.kiosk = PlaceSwitch(Switch.Create(world, kioskRow.Transform, "KioskSwitch", false, page.SetKiosk));
        page.Note(world, card, "KioskNote", "Takes effect at once.", "settings.kioskNow");
        foreach (var row in page.rows) row.SetActive(false);
        return page;
    }

    /// <summary>Swaps the first page's rows for these, showing what is stored and heard now.</summary>
    public void Show()
    {
        var choices = AudioHandler.ChoicesIn(World);
        foreach (var (kind, s) in sound) s.Show(choices.IsOn(kind));
        kiosk?.Show(World.Settings.GetInt(KioskKey, 0) != 0);
        SetPage(grownUps: true);
        mutedNote?.SetActive(choices.StartedMuted);
        foreach (var (text, least) in wrapping) FitRow(text, least);
    }

    // Longer words take as many lines as the language needs; the row grows with them and the card with the row.
    static void FitRow(Text label, float least)
    {
        if (label.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } row) return;
        var height = MathF.Max(least, MathF.Ceiling(label.PreferredHeight) + 6);
        row.SizeDelta = new Vector2(row.SizeDelta.X, height);
        label.RectTransform.SizeDelta = new Vector2(label.RectTransform.SizeDelta.X, height);
    }

    /// <summary>Back to the first page, as the panel opens.</summary>
    public void Hide()
    {
        if (Showing) SetPage(grownUps: false);
    }

    void SetPage(bool grownUps)
    {
        Showing = grownUps;
        var card = Transform;
        for (int i = 0; i < card.ChildCount; i++)
        {
            var child = card.GetChild(i).GameObject;
            if (child.Name is "Title" or "CloseButton") continue;
            child.SetActive(rows.Contains(child) == grownUps);
        }
        if (column != null) column.Spacing = grownUps ? PageSpacing : MainSpacing;
    }

    void SoundRow(World world, RectTransform card, SoundKind kind, string caption, string id)
    {
        var row = Row(world, card, kind + "SwitchRow", RowHeight);
        wrapping.Add((Caption(world, row, kind + "SwitchLabel", caption, id, 50, FontStyle.Bold), RowHeight));
        sound[kind] = PlaceSwitch(Switch.Create(world, row.Transform, kind + "Switch", true, on => SetSound(kind, on)));
    }

    void SetSound(SoundKind kind, bool on)
    {
        AudioHandler.ChoicesIn(World).Set(kind, on);
        World.Log.Info($"{kind.ToString().ToLowerInvariant()} switched {(on ? "on" : "off")} by a grown-up");
        World.Settings.Save(); // a grown-up's choice outlives a crash
        if (kind == SoundKind.Music) Settings.Instance?.ShowMusicState(Settings.Instance.Music, on);
    }

    void SetKiosk(bool on)
    {
        World.Settings.SetInt(KioskKey, on ? 1 : 0);
        World.Log.Info($"the lock switched {(on ? "on" : "off")} by a grown-up: it takes effect at once");
        World.Settings.Save();
    }

    RectTransform Row(World world, RectTransform card, string name, float height)
    {
        var row = world.CreateObject(name, card.Transform).AddComponent<RectTransform>();
        row.SizeDelta = new Vector2(card.SizeDelta.X, height);
        rows.Add(row.GameObject);
        return row;
    }

    Text Caption(World world, RectTransform row, string name, string caption, string id, float size, FontStyle style)
    {
        var text = LocalizedText.Keep(ScreenKit.Label(world, row.Transform, name, caption, size, ScreenKit.Ink, style), id);
        text.Alignment = TextAnchor.MiddleLeft;
        text.WrapMode = HorizontalWrapMode.Wrap;
        text.RectTransform.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(50, 0), new Vector2(LabelWidth, row.SizeDelta.Y));
        return text;
    }

    // Switches line up at the right of the card, beside their captions.
    static Switch PlaceSwitch(Switch s)
    {
        s.GetComponent<RectTransform>()!.Set(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new Vector2(-50, 0), Switch.Size);
        return s;
    }

    GameObject Note(World world, RectTransform card, string name, string caption, string id)
    {
        var row = Row(world, card, name, NoteHeight);
        var text = LocalizedText.Keep(ScreenKit.Label(world, row.Transform, "Text", caption, 32, Color.FromBytes(110, 96, 128), FontStyle.Normal), id);
        text.Alignment = TextAnchor.MiddleLeft;
        text.WrapMode = HorizontalWrapMode.Wrap;
        text.RectTransform.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(50, 0), new Vector2(card.SizeDelta.X - 100, NoteHeight));
        wrapping.Add((text, NoteHeight));
        return row.GameObject;
    }
}
