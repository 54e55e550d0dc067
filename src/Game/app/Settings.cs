using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;
using Quillby.Scenes;

/// <summary>
/// Behind the home screen's play button and the menu screens' settings panel: music on and off, the way home, and
/// the back key. The panel is the first child of this object.
/// </summary>
public partial class Settings : Behaviour
{
    static Settings() => Quillby.StaticState.Register(() => Instance = null);

    public static Settings? Instance { get; private set; }

    /// <summary>The music button; its image shows the music state.</summary>
    public GameObject? Music;

    public Sprite? bgOn_Sprite, bgOff_Sprite;

    /// <summary>True: the back key leads home. False: the panel is open and the back key closes it first.</summary>
    public bool settingsPanel = true;

    protected override void Start()
    {
        Instance = this;
        ShowMusicState(Music, World.Settings.GetInt(AudioHandler.BgMusicKey, 1) != 0);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!World.Input.BackPressed) return;
        var panelAnimator = PanelAnimator;
        if (panelAnimator == null || !panelAnimator.GameObject.ActiveInHierarchy || settingsPanel)
        {
            // Home is as far back as the child can go: the key does nothing more there.
            if (World.Scenes.ActiveScene.Name != SceneNames.Home) OnHomeButtonClick();
        }
        else
        {
            panelAnimator.Play("SettingsPanelOut");
            settingsPanel = true;
        }
    }

    Animator? PanelAnimator => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;

    public void onPlayButtonClick() => HomeScreen.Instance?.OpenScene(SceneNames.Selection);

    public void OnHomeButtonClick()
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.BackSound, false);
        AppDataHandler.SCROLL_POS = Vector2.Zero;
        if (SelectionScreenHandler.isPressed) return;
        World.Log.Info("Home button pressed");
        SelectionScreenHandler.isPressed = true;
        HomeScreen.LeaveThroughCurtain(this, SceneNames.Home);
    }

    /// <summary>Toggles the music and the button's image; the store is saved with the next scene load.</summary>
    public void BgMusic(GameObject obj)
    {
        var on = World.Settings.GetInt(AudioHandler.BgMusicKey, 1) != 0;
        var music = AudioHandler.Instance?.bgAudioSource;
        if (music != null) music.Mute = on;
        World.Settings.SetInt(AudioHandler.BgMusicKey, on ? 0 : 1);
        ShowMusicState(obj, !on);
    }

    public void OnSettingClick()
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.SettingSound, false);
        settingsPanel = true;
    }

    public void OnSettingsBack() => AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.BackSound, false);

    public bool IsSettingPanelOpen() => settingsPanel;

    void ShowMusicState(GameObject? button, bool on)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.Sprite = on ? bgOn_Sprite : bgOff_Sprite;
    }
}
