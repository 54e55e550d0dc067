using Engine;
using Engine.Content;
using Engine.UI;
using Quillby.Scenes;

/// <summary>The screen where a child picks an item of the chosen category, from that category's item panel.</summary>
public partial class SubSelectionControl : Behaviour
{
    static SubSelectionControl() => Quillby.StaticState.Register(() =>
    {
        selectedItem = "";
        Instance = null;
    });

    /// <summary>The item picked last: the word of the word game and the key of its sentence, clips and video.</summary>
    public static string selectedItem = "";

    /// <summary>Guard of the item play buttons and of the back button while a curtain load runs.</summary>
    public static bool isPressed
    {
        get => Road.IsHeld(SceneNames.SubSelection);
        set => Road.Hold(SceneNames.SubSelection, value);
    }

    public static SubSelectionControl? Instance { get; private set; }

    /// <summary>Where the category's item panel is placed.</summary>
    public GameObject? SubSelectionPanel;

    /// <summary>The item panel copied for this visit.</summary>
    public GameObject? currentCategoryTemplate;

    protected override void Start()
    {
        HomeScreen.Instance?.HideBannerAd();
        Instance = this;
        PlacePanel();
        HomeScreen.Instance?.PeriodicRatingPrompt();
        isPressed = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void PlacePanel()
    {
        var path = ContentTemplates.PanelPrefix + SelectionScreenHandler.currentCategory;
        var template = World.Resources.Load<Template>(path); // a missing panel is one error line; the back button still works
        if (template == null || SubSelectionPanel == null) return;
        currentCategoryTemplate = World.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, SubSelectionPanel.Transform);
        currentCategoryTemplate.Transform.LocalScale = System.Numerics.Vector3.One;
        var rect = currentCategoryTemplate.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
        }
    }

    protected override void Update()
    {
        if (World.Input.BackPressed) OnBackButton();
    }

    /// <summary>Picks the item whose button is <paramref name="item"/>; the same button's play action changes the scene.</summary>
    public void OnClickSubCategory(GameObject item)
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.LevelSound, false);
        selectedItem = item.Name;
        World.Log.Info(item.Name + "Is selected");
        if (GameTime.Instance != null) GameTime.Instance.TimerCount--;
        GameFlags.Clear();
        AnalyticsHandler.SubSelectionCategory(item.Name);
    }

    public void OnBackButton()
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.BackSound, false);
        Road.Leave(this, Trigger.Back, () => World.Log.Info("Back button pressed on the item screen"));
    }

    public void GamePlay() => World.Scenes.Load(SceneNames.GamePlay);

    /// <summary>An activity's card: on to it through the road, once, with the category and the last item kept.</summary>
    public void OpenCard(Move move)
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.LevelSound, false);
        World.Log.Info(move.To + " selected");
        Road.Take(this, move);
    }
}
