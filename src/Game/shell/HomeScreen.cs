using Engine;
using Engine.Animation;
using Engine.Routines;
using Engine.UI;
using KidsAppPlugin.Scripts;
using NimbraPlugin;

/// <summary>
/// The long-lived object every move between screens goes through: it shuts the curtain over the old screen, loads
/// the next one behind it and opens the curtain again, while a touch blocker swallows every tap. It also spaces the
/// interstitials, keeps the banner to the play scenes and counts towards the rating prompts.
/// </summary>
public class HomeScreen : Behaviour
{
    public const string RateUsNativeKey = "Rate Us Native";
    public const string RateUsDoneKey = "Rate Us Done";
    public const float CloseSeconds = 1.3f, RevealSeconds = 1.3f, SettleSeconds = 0.25f;

    static HomeScreen() => Quillby.StaticState.Register(() =>
    {
        Instance = null;
        rateusCounter = 0;
    });

    public static HomeScreen? Instance { get; private set; }

    /// <summary>Word games started since the last custom rating dialog.</summary>
    public static int rateusCounter;

    /// <summary>The curtain's animator, with the states "Close" and "Reveal".</summary>
    public Animator? transition;

    /// <summary>The curtain itself, shown only while a load runs.</summary>
    public GameObject? Transition;

    public GameObject? touchBlockpanel;

    public Canvas? _canvas;
    public int _lastInterstitialAdTime;
    public bool showAdBool;
    public int rateUsCounter;
    public int nativeRateUsCounter;

    int Now => (int)World.Clock.RealTime;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        _canvas = GameObject.GetComponentInChildren<Canvas>(includeInactive: true);
        showAdBool = false;
        _lastInterstitialAdTime = Now;
        rateUsCounter = 0;
        nativeRateUsCounter = World.Settings.GetInt(RateUsNativeKey, 0);
        World.Scenes.KeepAlive(GameObject);
        touchBlockpanel?.SetActive(false);
    }

    protected override void Start()
    {
        if (Instance == this) AnalyticsHandler.FireGameOpenEvent();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The play button's way out: the play sound, a fresh word game, then the curtain.</summary>
    public void OpenScene(string name)
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.PlayButton, false);
        WordController.successGame = false;
        WordController.count = 0;
        StartRoutine(LoadScene(name));
    }

    /// <summary>Run by a screen on its own object: the load itself runs here, on the object that survives it.</summary>
    public IEnumerable<Wait> SceneTransitionIn(string sceneNo)
    {
        StartRoutine(LoadScene(sceneNo));
        yield return Wait.NextFrame;
    }

    /// <summary>How a screen leaves through the curtain; without a home-screen object (a scene opened on its own) it loads at once.</summary>
    public static void LeaveThroughCurtain(Behaviour screen, string scene)
    {
        if (Instance == null)
        {
            screen.World.Log.Error($"no home-screen object for the curtain; loading {scene} at once");
            screen.World.Scenes.Load(scene);
            return;
        }
        screen.StartRoutine(Instance.SceneTransitionIn(scene));
    }

    public void SceneChanger(string sceneNo) => StartRoutine(LoadScene(sceneNo));

    /// <summary>The curtain routine: close, load, reveal, settle.</summary>
    public IEnumerable<Wait> LoadScene(string sceneName)
    {
        touchBlockpanel?.SetActive(true);
        Transition?.SetActive(true);
        transition?.Play("Close");
        // The next screen's pictures and sounds are decoded while the curtain closes, so the load itself is quick.
        var preload = Preload(World, sceneName);
        yield return Wait.Seconds(CloseSeconds);
        if (preload != null) yield return Wait.For(preload);

        World.Log.Info("Loading scene ===== " + sceneName);
        var load = World.Scenes.LoadAsync(sceneName);
        if (load == null)
            World.Log.Error($"scene \"{sceneName}\" is not in the build list; staying on {World.Scenes.ActiveScene.Name}");
        else
            yield return Wait.For(load);

        if (showAdBool)
        {
            ShowInterstitialAds();
            showAdBool = false;
        }
        if (_canvas != null) _canvas.WorldCamera = World.Graphics.MainCamera;
        transition?.Play("Reveal");
        yield return Wait.Seconds(RevealSeconds);

        Transition?.SetActive(false);
        yield return Wait.Seconds(SettleSeconds);

        touchBlockpanel?.SetActive(false);
        if (World.Scenes.ActiveScene.Name == Quillby.Scenes.SceneNames.SubSelection && rateusCounter > 4)
        {
            World.Log.Info("Showing custom rate us");
            StartRatingDialog();
            rateusCounter = 0;
        }
    }

    /// <summary>Starts decoding what <paramref name="sceneName"/> will load, off the main thread.</summary>
    public static Engine.Content.PreloadOperation? Preload(World world, string sceneName) =>
        world.Scenes.GetDefinition(sceneName) is { } scene ? world.Resources.Preload(scene.Preload(world)) : null;

    public void ShowInterstitialAds()
    {
        var ads = AdsHandler.Instance;
        if (ads != null && Now - _lastInterstitialAdTime >= ads.TimeBetweenInterstitialAdInSecs)
        {
            _lastInterstitialAdTime = Now;
            World.Log.Info("interstitial Ad Ready");
            ads.ShowInterstitialAd();
        }
        else
        {
            World.Log.Info("interstitial Not Shown");
        }
    }

    /// <summary>The banner only on the two play scenes, and only while online.</summary>
    public void ShowBannerAd()
    {
        HideBannerAd();
        if (!World.Network.IsReachable) return;
        var scene = World.Scenes.ActiveScene.Name;
        if (scene != Quillby.Scenes.SceneNames.GamePlay && scene != Quillby.Scenes.SceneNames.VideoPlay) return;
        World.Log.Info("ShowingBannerAd");
        AdsHandler.Instance?.ShowBannerAd();
    }

    public void HideBannerAd() => AdsHandler.Instance?.HideBannerAd();

    /// <summary>Leaves the video scene for the word game at once: no curtain, all game flags cleared.</summary>
    public void OnBackButtonGamePlay()
    {
        var audio = AudioHandler.Instance;
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
        ClearGameFlags();
        audio?.soundsAudioSource?.Stop();
        World.Scenes.Load(Quillby.Scenes.SceneNames.GamePlay);
    }

    public void OnBackButtonOpenSubSelection()
    {
        ClearGameFlags();
        World.Scenes.Load(Quillby.Scenes.SceneNames.SubSelection);
    }

    static void ClearGameFlags()
    {
        WordController.successGame = false;
        WordController.touchControl = false;
        GameHandler.check = false;
        WordController.count = 0;
    }

    /// <summary>
    /// The periodic rating prompt, at every fifth navigation count: the store's own review prompt the first three
    /// times, the app's rating dialog after that; never while an interstitial is due, never once a parent has rated.
    /// </summary>
    public void PeriodicRatingPrompt()
    {
        var c = rateUsCounter;
        if (c == 0 || c % 5 != 0 || World.Settings.GetInt(RateUsDoneKey, 0) == 1) return;
        World.Log.Info("Game Count  " + World.Settings.GetInt(RateUsNativeKey, 0));
        if (showAdBool) return;
        if (World.Settings.HasKey(RateUsNativeKey) && World.Settings.GetInt(RateUsNativeKey, 0) > 2)
        {
            StartRatingDialog();
        }
        else
        {
            nativeRateUsCounter++;
            World.Settings.SetInt(RateUsNativeKey, nativeRateUsCounter);
            World.Settings.Save();
            Platform.MobileServices.InAppReview.Of(World).RequestReview();
            World.Log.Info("Enter to show native popup");
        }
        rateUsCounter++;
    }

    void StartRatingDialog()
    {
        var prompt = PluginManager.Instance?.LovingTheGame;
        if (prompt == null) World.Log.Error("no rating prompt: the plug-in manager is missing");
        else prompt.StartRoutine(prompt.TryShowDialog());
    }
}
