using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Quillby.Scenes;

/// <summary>
/// The video scene's start, its final victory once the video and the sentence's voice-over have both ended, and its
/// buttons: replay, next (the item list), back (the same word again).
/// </summary>
public partial class VideoControl : Behaviour
{
    public const string FadeInState = "transition_in 1";

    static VideoControl() => Quillby.StaticState.Register(() => Instance = null);

    public static VideoControl? Instance { get; protected set; }

    /// <summary>Guard of the next and next-word buttons while a curtain load runs.</summary>
    public static bool isPressed
    {
        get => Road.IsHeld(SceneNames.VideoPlay);
        set => Road.Hold(SceneNames.VideoPlay, value);
    }

    /// <summary>The video has been started by the hand-over from the sentence game.</summary>
    public bool checkSound;

    /// <summary>The final victory is still to come.</summary>
    public bool playAudio = true;

    /// <summary>The panel that shows the video; shown at the hand-over.</summary>
    public GameObject? VideoPanel;

    /// <summary>The surface the video is drawn into.</summary>
    public Texture? renderTexture;

    /// <summary>One per category button number.</summary>
    public Template[] subCategoryVideos = [];

    /// <summary>Fade overlay; its first child's animator has the state "transition_in 1".</summary>
    public GameObject? TransitionFade;

    /// <summary>The video's picture, and the item's picture that stands in when the item has no clip of its own.</summary>
    public GameObject? VideoImage, ItemPicture;

    bool leaving;

    protected override void Awake()
    {
        HomeScreen.Instance?.ShowBannerAd();
        Instance = this;
        var n = SelectionScreenHandler.sNo;
        if (n >= 0 && n < subCategoryVideos.Length) World.Instantiate(subCategoryVideos[n]);
        else if (subCategoryVideos.Length > 0) World.Log.Error($"no category objects for button number {n}");
        PlayAudio();
        // Transparent until the first frame arrives, so the panel's own screen colour shows through.
        if (renderTexture != null)
        {
            Array.Clear(renderTexture.Image.Pixels);
            renderTexture.MarkChanged();
        }
        isPressed = false;
    }

    protected override void Start()
    {
        bool clip = VideoHandlerFinal.Instance?.HasClip ?? false;
        VideoImage?.SetActive(clip);
        ItemPicture?.SetActive(!clip);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The item's sentence voice-over becomes the one the hand-over plays.</summary>
    public void PlayAudio()
    {
        var db = TextController.Database;
        if (db == null) return;
        var item = SubSelectionControl.selectedItem;
        db.currentSentence = db.SentenceClip(item);
        if (db.currentSentence == null && !string.IsNullOrEmpty(item)) World.Log.Error($"no sentence voice-over for \"{item}\"");
    }

    protected override void Update()
    {
        if (World.Input.BackPressed)
        {
            OnBackButton();
            return;
        }
        if (!playAudio || !checkSound || leaving || !TextController.successSentence || MatchText.VideoStartPending) return;
        if (AudioHandler.Instance?.soundsAudioSource is { IsPlaying: true }) return;
        if (VideoHandlerFinal.Instance?.Videos is { IsPlaying: true }) return;
        playAudio = false;
        World.Log.Info("Final victory");
        AudioHandler.Instance?.PlayVictory(TextController.Database?.Victory);
        if (TextController.Instance?.Victory_Effect is { } effect) World.Destroy(World.Instantiate(effect), MatchText.EffectSeconds);
    }

    /// <summary>Replay: the video and its sentence again from the start.</summary>
    public void OnReset()
    {
        var audio = AudioHandler.Instance;
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
        audio?.PlaySound(TextController.Database?.BackSound, false);
        MatchText.CancelVideoStart(); // replayed before the hand-over's own start: that one would cut in later
        MatchText.VideoStart();
        // Replay means from the start, so the picture and the voice stay together.
        if (VideoHandlerFinal.Instance?.Videos is { IsPlaying: true } player) player.Time = 0;
        VideoHandlerFinal.Instance?.PlayVideo(null);
        if (ItemPicture is { ActiveSelf: true } picture)
        {
            picture.SetActive(false);
            picture.SetActive(true);
        }
        CancelDelayedCalls();
    }

    /// <summary>Next: back to the category's items, through the curtain, once.</summary>
    public void OnNextButton()
    {
        HomeScreen.Instance?.HideBannerAd();
        GameFlags.Clear();
        var audio = AudioHandler.Instance;
        audio?.PlaySound(TextController.Database?.BackSound, false);
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
        MatchText.CancelVideoStart();
        if (HomeScreen.Instance != null) HomeScreen.Instance.showAdBool = true;
        Road.Leave(this, Trigger.Next, Leave);
    }

    /// <summary>Back (the back key): the same word's spelling game at once, without the curtain.</summary>
    public void OnBackButton()
    {
        if (leaving) return; // a curtain is already on its way
        Leave();
        GameFlags.Clear();
        MatchText.CancelVideoStart();
        var audio = AudioHandler.Instance;
        audio?.soundsAudioSource?.Stop();
        Road.Leave(this, Trigger.BackKey);
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
    }

    /// <summary>A way out has started: the back key and the final victory stand down.</summary>
    public void Leave() => leaving = true;

    /// <summary>The item list at once, without the curtain.</summary>
    public void OpenScene() => World.Scenes.Load(SceneNames.SubSelection);

    /// <summary>Covers the screen with the fade overlay.</summary>
    public void Transition()
    {
        if (TransitionFade == null) return;
        TransitionFade.SetActive(true);
        if (TransitionFade.Transform.ChildCount == 0) return;
        var fade = TransitionFade.Transform.GetChild(0).GameObject;
        fade.SetActive(true);
        fade.GetComponent<Animator>()?.Play(FadeInState);
    }
}
