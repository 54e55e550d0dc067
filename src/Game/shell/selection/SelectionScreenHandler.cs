using System.Numerics;
using Engine;
using Library.Extensions;
using Engine.Animation;
using Engine.Content;
using Engine.UI;
using Quillby.Scenes;

/// <summary>
/// The category list: picking a category remembers it and the list's scroll position and moves on to its items.
/// The screen also opens the promotional popups and the settings panel.
/// </summary>
public class SelectionScreenHandler : Behaviour
{
    public const float GlideDelay = 1f, GlideSeconds = 4f;

    static SelectionScreenHandler() => Quillby.StaticState.Register(() =>
    {
        currentCategory = "";
        sNo = 0;
        Instance = null;
    });

    public static string currentCategory = "";
    public static int sNo;

    /// <summary>Guard of the category buttons, the cards and the home button while a curtain load runs.</summary>
    public static bool isPressed
    {
        get => Road.IsHeld(SceneNames.Selection);
        set => Road.Hold(SceneNames.Selection, value);
    }

    public static SelectionScreenHandler? Instance { get; private set; }

    /// <summary>The scroll list's content, whose anchored position is remembered.</summary>
    public RectTransform? scrollContentRect;

    /// <summary>The rect that glides to the start of the list on a fresh visit.</summary>
    public RectTransform? scrollC;

    public Template? ColoringMoreApp, StoryMoreApp, ToddlerMoreApp, PellarooMoreApp;
    public GameObject? TouchBlock;
    public GameObject? currentSelectedMoreApp;

    protected override void Start()
    {
        Instance = this;
        if (World.Scenes.ActiveScene.Name == SceneNames.Selection)
        {
            if (Vector2.Distance(AppDataHandler.SCROLL_POS, Vector2.Zero) < 0.00001f)
                this.Invoke(ScrollPos, GlideDelay);
            else if (scrollContentRect != null)
                scrollContentRect.AnchoredPosition = AppDataHandler.SCROLL_POS;
        }
        isPressed = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>On a fresh visit the list glides from where it starts to its beginning.</summary>
    public void ScrollPos() => scrollC?.DOAnchorPosX(0, GlideSeconds).SetLink(scrollC.GameObject);

    public void OpenSubSelection(string name)
    {
        World.Log.Info("Category selected " + name);
        AnalyticsHandler.SelectionCategory(name);
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.LevelSound, false);
        currentCategory = name;
        if (scrollContentRect != null) AppDataHandler.SCROLL_POS = scrollContentRect.AnchoredPosition;
        Road.Leave(this, Trigger.Category);
    }

    /// <summary>A card after the categories (the coloring screen's): the list is remembered as for a category, and the road leads on.</summary>
    public void OpenCard(Move move)
    {
        World.Log.Info(move.To + " selected");
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.LevelSound, false);
        if (scrollContentRect != null) AppDataHandler.SCROLL_POS = scrollContentRect.AnchoredPosition;
        Road.Take(this, move);
    }

    /// <summary>The only writer of <see cref="sNo"/>: the category button's number.</summary>
    public void Delay(int no) => sNo = no;

    public void ShowMoreApp(string MoreAppName)
    {
        TouchBlock?.SetActive(true);
        var template = MoreAppName switch
        {
            "Coloring" => ColoringMoreApp,
            "Stories" => StoryMoreApp,
            "Toddlers" => ToddlerMoreApp,
            _ => PellarooMoreApp,
        };
        if (template == null)
        {
            World.Log.Error($"no popup for \"{MoreAppName}\" on this screen");
            return;
        }
        currentSelectedMoreApp = World.Instantiate(template, Vector3.Zero, System.Numerics.Quaternion.Identity);
    }

    public void RemoveMoreAppPopUp()
    {
        if (currentSelectedMoreApp != null)
        {
            World.Destroy(currentSelectedMoreApp);
            currentSelectedMoreApp = null;
        }
        TouchBlock?.SetActive(false);
    }

    public void OnSettingClick()
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.SettingSound, false);
        if (Settings.Instance != null) Settings.Instance.settingsPanel = false;
    }
}
