using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;
using Quillby.Scenes;
using Quillby.UI;

/// <summary>
/// Behind the home screen's play button and the menu screens' settings panel: music on and off, the way home, and
/// the back key. The panel is the first child of this object.
/// </summary>
public partial class Settings : Behaviour, Engine.Input.IPointerClickHandler
{
    static Settings() => Quillby.StaticState.Register(() => Instance = null);

    public static Settings? Instance { get; private set; }

    /// <summary>The music button; its image shows the music state.</summary>
    public GameObject? Music;

    public Sprite? bgOn_Sprite, bgOff_Sprite;

    /// <summary>Texts whose links' identifiers are the addresses they open.</summary>
    public Text? TermsOfService, PrivacyPolicy;

    /// <summary>True: the back key leads home. False: the panel is open and the back key closes it first.</summary>
    public bool settingsPanel = true;

    /// <summary>A settings object with the two faces of the music button.</summary>
    public static Settings CreateObject(World world)
    {
        var settings = world.CreateObject<Settings>("Settings");
        settings.bgOn_Sprite = world.Resources.LoadSprite(ScreenKit.ButtonsFolder + "music_on");
        settings.bgOff_Sprite = world.Resources.LoadSprite(ScreenKit.ButtonsFolder + "music_off");
        return settings;
    }

    protected override void Start()
    {
        Instance = this;
        ShowMusicState(Music, AudioHandler.ChoicesIn(World).IsOn(SoundKind.Music));
        ShowLink(TermsOfService, NimbraPlugin.NimbraPluginConfig.TermsUrl);
        ShowLink(PrivacyPolicy, NimbraPlugin.NimbraPluginConfig.PrivacyUrl);
    }

    /// <summary>The text becomes a link to <paramref name="address"/>; without an address it stays plain and opens nothing.</summary>
    static void ShowLink(Text? text, string address)
    {
        if (text == null || address.Length == 0 || text.Value.StartsWith("<link", StringComparison.Ordinal)) return;
        text.Value = $"<link=\"{address.Replace("\"", "%22")}\"><color=#2E7DD7>{text.Value}</color></link>";
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!World.Input.BackPressed) return;
        var panelAnimator = PanelAnimator;
        var open = panelAnimator != null && panelAnimator.GameObject.ActiveInHierarchy;
        var home = World.Scenes.ActiveScene.Name == SceneNames.Home;
        if (open && (!settingsPanel || home))
        {
            panelAnimator!.Play("SettingsPanelOut");
            settingsPanel = true;
        }
        // Home is as far back as the child can go: there the key only closes the panel.
        else if (!home) OnHomeButtonClick();
    }

    Animator? PanelAnimator => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;

    /// <summary>The play button's way out: the play sound, a fresh word game, then the curtain.</summary>
    public void onPlayButtonClick() => Road.Leave(this, Trigger.Play, () =>
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.PlayButton, false);
        GameFlags.Clear();
    });

    public void OnHomeButtonClick()
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.BackSound, false);
        AppDataHandler.SCROLL_POS = Vector2.Zero;
        Road.Leave(this, Trigger.Home, () => World.Log.Info("Home button pressed"));
    }

    /// <summary>Toggles the music as it is heard now and the button's image; the store is saved with the next scene load.</summary>
    public void BgMusic(GameObject obj)
    {
        var choices = AudioHandler.ChoicesIn(World);
        var on = choices.IsOn(SoundKind.Music);
        choices.Set(SoundKind.Music, !on);
        ShowMusicState(obj, !on);
    }

    public void OnSettingClick()
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.SettingSound, false);
        settingsPanel = true;
    }

    public void OnSettingsBack() => AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.BackSound, false);

    public bool IsSettingPanelOpen() => settingsPanel;

    /// <summary>This app's store page, after the parental gate.</summary>
    public void OnRateUs() => AskParent(() => World.Urls.Open(NimbraPlugin.NimbraPluginConfig.AppLink));

    /// <summary>The app's own rating dialog, after the parental gate.</summary>
    public void OnRateUsButtonClicked() => AskParent(() =>
    {
        if (NimbraPlugin.PluginManager.Instance?.LovingTheGame is { } prompt) prompt.StartRoutine(prompt.TryShowDialog());
    });

    /// <summary>A tap on the terms or the privacy text: the link under the finger, after the parental gate.</summary>
    public void OnPointerClick(Engine.Input.PointerEventData e)
    {
        World.Log.Info("OnPointerClick =  " + e);
        foreach (var text in new[] { TermsOfService, PrivacyPolicy })
        {
            if (text?.FindLinkAt(World.Input.PointerPosition) is not { } link) continue;
            AskParent(() => World.Urls.Open(link));
        }
    }

    /// <summary>Every way out of the app asks a grown-up first: the sum of two numbers drawn now.</summary>
    internal void AskParent(Action passed)
    {
        var ui = NimbraPlugin.PluginManager.Instance?.UI;
        if (ui == null)
        {
            World.Log.Error("no parental gate: the plug-in manager is missing; nothing is opened");
            return;
        }
        int num1 = World.Random.Range(1, 5), num2 = World.Random.Range(1, 9);
        ui.showParentalDialog(num1, num2, ok =>
        {
            if (ok) passed();
        });
    }

    internal void ShowMusicState(GameObject? button, bool on)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.Sprite = on ? bgOn_Sprite : bgOff_Sprite;
    }
}
