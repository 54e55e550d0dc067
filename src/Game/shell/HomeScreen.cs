using Engine;
using Engine.Animation;
using Engine.Routines;
using Engine.UI;
using KidsAppPlugin.Scripts;
using NimbraPlugin;
using Quillby.Scenes;
using Quillby.UI;

/// <summary>
/// The long-lived object every move between screens goes through: it shuts the curtain over the old screen, loads
/// the next one behind it and opens the curtain again, while a touch blocker swallows every tap. It also spaces the
/// interstitials, keeps the banner to the play scenes and counts towards the rating prompts.
/// </summary>
public class HomeScreen : Behaviour, ICurtain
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

    /// <summary>The home-screen object with its curtain canvas: a touch blocker and two drapes that meet in the middle.</summary>
    public static HomeScreen CreateObject(World world)
    {
        var root = world.CreateObject("HomeScreen");
        var canvas = ScreenKit.Canvas(world, "CurtainCanvas", 1000, root.Transform);
        canvas.OverrideSorting = true;

        var (animator, curtain) = Curtain.Build(world, canvas.Transform);

        var block = ScreenKit.Blocker(world, canvas.Transform, "TouchBlock", 0);

        var home = root.AddComponent<HomeScreen>();
        home.transition = animator;
        home.Transition = curtain;
        home.touchBlockpanel = block;
        return home;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        Road.Curtain = this;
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
        if (Instance != this) return;
        Instance = null;
        if (Road.Curtain == this) Road.Curtain = null;
    }

    /// <summary>The play button's way out: the play sound, a fresh word game, then the curtain.</summary>
    public void OpenScene(string name)
    {
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.PlayButton, false);
        GameFlags.Clear();
        StartRoutine(LoadScene(name));
    }

    /// <summary>Run by a screen on its own object: the load itself runs here, on the object that survives it.</summary>
    public IEnumerable<Wait> SceneTransitionIn(string sceneNo)
    {
        StartRoutine(LoadScene(sceneNo));
        yield return Wait.NextFrame;
    }

    /// <summary>How a screen leaves through the curtain: the load runs here, the screen waits a frame on its own object.</summary>
    public void Close(Behaviour screen, string scene) => screen.StartRoutine(SceneTransitionIn(scene));

    public void SceneChanger(string sceneNo) => StartRoutine(LoadScene(sceneNo));

    /// <summary>The curtain routine: close, load, reveal, settle.</summary>
    public IEnumerable<Wait> LoadScene(string sceneName)
    {
        touchBlockpanel?.SetActive(true);
        Transition?.SetActive(true);
        transition?.Play("Close");
        // The next screen's pictures and sounds are decoded while the curtain closes, so the load itself is quick.
        var preload = Road.Preload(World, sceneName);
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
        if (World.Scenes.ActiveScene.Name == SceneNames.SubSelection && rateusCounter > 4)
        {
            World.Log.Info("Showing custom rate us");
            StartRatingDialog();
            rateusCounter = 0;
        }
    }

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
        if (scene != SceneNames.GamePlay && scene != SceneNames.VideoPlay) return;
        World.Log.Info("ShowingBannerAd");
        AdsHandler.Instance?.ShowBannerAd();
    }

    public void HideBannerAd() => AdsHandler.Instance?.HideBannerAd();

    /// <summary>Leaves the video scene for the word game at once: no curtain, all game flags cleared.</summary>
    public void OnBackButtonGamePlay()
    {
        var audio = AudioHandler.Instance;
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
        GameFlags.Clear();
        audio?.soundsAudioSource?.Stop();
        World.Scenes.Load(SceneNames.GamePlay);
    }

    public void OnBackButtonOpenSubSelection()
    {
        GameFlags.Clear();
        World.Scenes.Load(SceneNames.SubSelection);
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
