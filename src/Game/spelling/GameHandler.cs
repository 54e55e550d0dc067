/*
 * Runs one round of spelling, from scene load to the way out. Awake clears the shared flags and
 * sets up camera and badge; Start makes a shadow per character and starts LetterRoutine, which
 * lays the coloured letters on the shadows, scatters them with GenerateLetters and opens play with
 * StartGame. From then on Update watches WordController.successGame and schedules Transition once
 * after a win. Back and reset clear the flags and drop that pending move before they call
 * Road.Leave.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Engine.Physics;
using Engine.Routines;
using Library.Extensions;
using Quillby.Scenes;

/// <summary>
/// The word game: lays the item out as a row of shadows with a coloured letter on each, tumbles the letters away to
/// scattered spots, lets the child drag them back in reading order, and moves on to the sentence and video.
/// </summary>
public partial class GameHandler : Behaviour
{
    /// <summary>
    /// Seconds, tied to the tween lengths below: the letters fade in over 1 s, so 1.5 leaves the
    /// finished word in view for half a second. The 0.5 s move is over before StartDelay ends,
    /// while the 1 s turn still has 0.2 s to run.
    /// </summary>
    public const float ScatterDelay = 1.5f, StartDelay = 0.8f, VideoDelay = 4f;
    public const float LongWordCameraSize = 7.2f;

    static GameHandler()
    {
        Quillby.StaticState.Register(() =>
        {
            check = false;
            Instance = null;
        });
        GameFlags.Register(() => check = false);
    }

    /// <summary>Letters may be placed.</summary>
    public static bool check;

    /// <summary>Guard of the back and reset buttons while a curtain load runs.</summary>
    public static bool isPressed
    {
        get => Road.IsHeld(SceneNames.GamePlay);
        set => Road.Hold(SceneNames.GamePlay, value);
    }

    public static GameHandler? Instance { get; private set; }

    public char[] word = [];
    public GameObject? AlphabetPanel;
    public Template? Alphabet;
    public GameObject? AlphabetColor;
    public List<GameObject> LetterShadowList = new();
    /// <summary>
    /// Start fills this with the same shadow objects as LetterShadowList; the coloured letters go
    /// into LetterList.
    /// </summary>
    public List<GameObject> LetterListColor = new();
    public List<GameObject> LetterList = new();
    public GameObject[] LetterDummy = [];
    public int[] randomNumbers = [];
    public GameObject? Confetti;
    public GameObject? BackButton;
    /// <summary>
    /// Badge templates indexed by category number, SelectionScreenHandler.sNo; a null entry or a
    /// number out of range is logged and leaves the game without a badge.
    /// </summary>
    public Template?[] subCategoryVideos = [];

    bool leaving;
    Engine.Routines.Routine? handOver;

    protected override void Awake()
    {
        GameFlags.Clear(); // a fresh game, however the child came
        var item = SubSelectionControl.selectedItem;
        // The size is half the view's height, so a word of seven units or more is shown in a view
        // 14.4 units high; shorter words keep the scene's own size.
        if (WordSizeHandler.Units(item) > 6 && World.Graphics.MainCamera is { } cam) cam.OrthographicSize = LongWordCameraSize;
        var n = SelectionScreenHandler.sNo;
        if (n >= 0 && n < subCategoryVideos.Length && subCategoryVideos[n] is { } perCategory) badge = World.Instantiate(perCategory);
        else World.Log.Error($"no per-category object for category number {n}");
        isPressed = false;
    }

    protected override void Start()
    {
        World.Input.MultiTouchEnabled = false;
        Instance = this;
        var item = SubSelectionControl.selectedItem;
        word = item.ToCharArray();
        if (AudioDatabase.Instance is { } db) db.currentWordSound = db.WordClip(item);
        if (word.Length == 0) World.Log.Error("the word game opened without a word; only the way back is offered");
        Arrange();

        foreach (var c in word)
        {
            // Without the template or the panel no shadows are made, and LetterRoutine, bounded by
            // the shadow count, then makes no letters either.
            if (Alphabet == null || AlphabetPanel == null) break;
            var shadow = World.Instantiate(Alphabet, AlphabetPanel.Transform);
            shadow.Transform.LocalScale = Vector3.One;
            shadow.Name = c.ToString();
            if (LetterShadow.Of(shadow) is { } s) s.text = c.ToString();
            LetterShadowList.Add(shadow);
            LetterListColor.Add(shadow);
        }

        randomNumbers = World.Random.Permutation(LetterDummy.Length);
        HomeScreen.rateusCounter++;
        World.Log.Info("+++++++++++++Homescreen rate us " + HomeScreen.rateusCounter);
        StartRoutine(LetterRoutine());
        Picture?.Introduce();
    }

    protected override void OnDestroy()
    {
        // The next scene's handler may already have put itself here, so only the current holder
        // clears the reference.
        if (Instance == this) Instance = null;
    }

    IEnumerable<Wait> LetterRoutine()
    {
        yield return Wait.EndOfFrame; // the row has been laid out by then
        var longWord = word.Length > 6;
        for (int k = 0; k < word.Length && k < LetterShadowList.Count; k++)
        {
            var letter = word[k].ToString();
            var template = World.Resources.Load<Template>(ContentTemplates.LetterPrefix + letter);
            // A skipped letter keeps its shadow but leaves LetterList shorter, so from there on an
            // index in LetterList no longer matches one in word.
            if (template == null || AlphabetColor == null) continue;
            var copy = World.Instantiate(template, AlphabetColor.Transform);
            var at = LetterShadowList[k].Transform.Position;
            copy.Transform.Position = new Vector3(at.X, at.Y, 0);
            if (!longWord) copy.Transform.LocalScale = Vector3.One;
            copy.Name = letter;
            LetterList.Add(copy);
            if (copy.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.Color = sprite.Color.WithAlpha(0);
                sprite.DOFade(1, 1f).SetLink(copy);
            }
        }
        yield return Wait.Seconds(ScatterDelay);
        GenerateLetters();
        yield return Wait.Seconds(StartDelay);
        StartGame();
    }

    /// <summary>The letters tumble to their spots, and the shadows come up where they were.</summary>
    public void GenerateLetters()
    {
        for (int k = 0; k < LetterList.Count; k++)
        {
            var letter = LetterList[k].Transform;
            letter.DORotate(new Vector3(0, 0, World.Random.Range(-25, 25)), 1f).SetLink(letter.GameObject);
            // With no spots randomNumbers is empty too, and the modulo below would divide by zero;
            // the letter then tilts where it is.
            if (LetterDummy.Length == 0) continue;
            // The shuffled order gives each letter its own spot while there are enough. With 8
            // spots, letters 0 to 7 all differ and letter 8 wraps round to share letter 0's spot.
            var spot = LetterDummy[randomNumbers[k % randomNumbers.Length]].Transform.Position;
            letter.DOMove(new Vector3(spot.X, spot.Y, 0), 0.5f).SetLink(letter.GameObject);
        }
        foreach (var shadow in LetterShadowList)
            if (shadow.GetComponent<Engine.UI.Image>() is { } image) image.DOFade(1, 1f).SetLink(shadow);
        if (Layout != null) Picture?.MoveAside(Layout.Picture, Layout.PictureSide);
    }

    public void StartGame()
    {
        HomeScreen.Instance?.ShowBannerAd();
        foreach (var letter in LetterList)
        {
            // LetterTemplates makes both colliders disabled; they come on only now, so no letter
            // can be grabbed during the layout or the scatter.
            if (letter.GetComponent<CircleCollider2D>() is { } circle) circle.Enabled = true;
            if (letter.GetComponent<BoxCollider2D>() is { } box) box.Enabled = true;
        }
        check = true;
        HomeScreen.Instance?.PeriodicRatingPrompt();
    }

    protected override void Update()
    {
        // Handled before the win check: going back clears the win, so the same frame does not go
        // on to schedule the video. This input still works after the win has hidden the on-screen
        // button.
        if (World.Input.BackPressed) BackButtonClick();
        if (!WordController.successGame) return;
        Confetti?.SetActive(true);
        BackButton?.SetActive(false);
        if (leaving) return;
        // The win stays set over many frames; this flag lets only the first of them start the
        // delayed move.
        leaving = true;
        handOver = this.Invoke(Transition, VideoDelay);
    }

    /// <summary>On to the sentence and the video, at once.</summary>
    public void Transition()
    {
        HomeScreen.Instance?.HideBannerAd();
        Road.Leave(this, Trigger.Spelled);
    }

    public void BackButtonClick()
    {
        HomeScreen.Instance?.HideBannerAd();
        if (HomeScreen.Instance != null) HomeScreen.Instance.showAdBool = true;
        var audio = AudioHandler.Instance;
        audio?.PlaySound(AudioDatabase.Instance?.BackSound, false);
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
        if (HomeScreen.Instance != null) HomeScreen.Instance.rateUsCounter++;
        // The win is cleared and the pending move dropped before leaving, so neither can act while
        // the road is under way.
        Clear();
        DropHandOver();
        Road.Leave(this, Trigger.Back);
    }

    /// <summary>
    /// Leaves in the same order as BackButtonClick, but touches neither showAdBool nor
    /// rateUsCounter, as the child stays in the game.
    /// </summary>
    public void ResetButtonClick()
    {
        HomeScreen.Instance?.HideBannerAd();
        var audio = AudioHandler.Instance;
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
        Clear();
        DropHandOver();
        audio?.PlaySound(AudioDatabase.Instance?.BackSound, false);
        Road.Leave(this, Trigger.Reset);
    }

    // One press, one road: a way out taken after the win wins over the pending move on to the video, which would
    // otherwise load under the closing curtain.
    void DropHandOver()
    {
        StopRoutine(handOver);
        handOver = null;
    }

    /// <summary>Ends the game in play: no more letters placed, none counted, the word not spelled.</summary>
    public static void Clear() => GameFlags.Clear();
}
