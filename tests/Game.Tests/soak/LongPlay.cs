using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Input;
using Engine.UI;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.soak;

/// <summary>
/// A child's long play, driven in C# against one world: moves between the screens through the curtain and the back
/// key, whole word games (spelling, the sentence, the video watched or left), and random taps between them, chosen
/// by a seeded generator. Headless, with a clock that steps finely while a finger moves and coarsely while the
/// child waits. After every scene load, once the screen is up, it counts the world's objects, routines, tweens and
/// (after the warm-up) the engine's list sizes; on each screen reached the same way as the first time it reads the
/// managed memory after a full collection.
/// </summary>
public sealed class LongPlay : IDisposable
{
    /// <summary>Game seconds after a load at which the screen counts as up: the curtain has opened and settled.</summary>
    public const double SampleDelay = 2.0;

    const int MaxFailures = 40;

    readonly SoakOptions options;
    readonly Random rng;
    readonly SoakBackend backend = new();
    readonly TestWorld t;
    readonly Action<string> note;
    readonly HashSet<string> baseKept = new(), notOverlays = new();
    readonly Registries registries = new();
    string previousScene = "", arrivedFrom = "";
    bool loadPending, arrivedByCurtain, arriving;
    double loadedAt;
    int failures;

    public LongPlay(SoakOptions options, Action<string> note)
    {
        this.options = options;
        this.note = note;
        rng = new Random(options.Seed);
        Memory = new List<MemorySample>(options.Moves + options.Games + 256); // never more than one a load
        t = GameWorld.Create(backend);
        World.Log.Written += OnLog;
        World.Scenes.SceneLoaded += OnLoaded;
    }

    public World World => t.World;

    public int Moves { get; private set; }
    public int Games { get; private set; }
    public int Loads { get; private set; }
    public int Watched { get; private set; }
    public int Left { get; private set; }
    public int Taps { get; private set; }
    public int ButtonTaps { get; private set; }
    public int BackPresses { get; private set; }
    public int WrongDrops { get; private set; }
    public int GamesAbandoned { get; private set; }
    public long FramesRun { get; private set; }

    /// <summary>The screens, in the order figures are given.</summary>
    public static readonly string[] Screens =
        [SceneNames.Home, SceneNames.Selection, SceneNames.SubSelection, SceneNames.GamePlay, SceneNames.VideoPlay, SceneNames.Splash];

    /// <summary>
    /// Where managed memory is read, per screen: what it showed and where it came from the first time it was reached
    /// from another screen (home from the categories, the categories fresh from home, one category, one word, one
    /// sentence); every later arrival the same way is read again.
    /// </summary>
    readonly (string What, string From)?[] memoryStates = new (string, string)?[Screens.Length + 1];

    public StateTable States { get; } = new();

    // For finding a leak by hand: QUILLBY_SOAK_CENSUS=200,2000 prints what grew, by type, between home screens at those loads.
    int[]? censusAt = Environment.GetEnvironmentVariable("QUILLBY_SOAK_CENSUS")?.Split(',').Select(int.Parse).ToArray();
    int censusDone;
    Dictionary<string, (int Count, long Bytes)>? census;
    public List<MemorySample> Memory { get; }
    public List<string> Errors { get; } = new();
    public int[] Arrivals { get; } = new int[Screens.Length + 1];

    bool finalVictory;

    void OnLog(LogLine line)
    {
        if (line.Kind == LogKind.Error)
        {
            lock (Errors) if (Errors.Count < 50) Errors.Add(line.Text);
        }
        else if (line.Text == "Final victory") finalVictory = true;
        if (line.Text.StartsWith("New safe area", StringComparison.Ordinal)) return;
        recent.Enqueue(line.Text);
        if (recent.Count > 40) recent.Dequeue();
    }

    readonly Queue<string> recent = new();

    void OnLoaded(Engine.Scenes.Scene scene)
    {
        arrivedFrom = previousScene;
        previousScene = scene.Name;
        Loads++;
        arrivedByCurtain = CurtainRunning;
        // The splash's hand-over and the won word's way to its sentence are not the child's moves.
        bool move = arrivedFrom is not ("" or SceneNames.Splash)
            && !(arrivedFrom == SceneNames.GamePlay && scene.Name == SceneNames.VideoPlay && !arrivedByCurtain);
        if (move) Moves++;
        loadPending = true;
        loadedAt = World.Clock.TimeAsDouble;
    }

    string Scene => World.Scenes.ActiveScene.Name;

    static bool CurtainRunning => HomeScreen.Instance?.touchBlockpanel is { ActiveSelf: true };

    // Frames -------------------------------------------------------------------------------------------------------

    void Frame()
    {
        World.RunFrame();
        FramesRun++;
        if (loadPending && !arriving) Arrive();
    }

    /// <summary>Waits with coarse steps until the screen just loaded is up, then samples it; again if another load came.</summary>
    void Arrive()
    {
        arriving = true;
        var step = backend.Clock.Step;
        backend.Clock.Step = SteppedTimer.Coarse;
        try
        {
            while (loadPending)
            {
                loadPending = false;
                while (!loadPending && World.Clock.TimeAsDouble - loadedAt < SampleDelay)
                {
                    World.RunFrame();
                    FramesRun++;
                }
                if (!loadPending) Sample();
            }
        }
        finally
        {
            backend.Clock.Step = step;
            arriving = false;
        }
    }

    void Wait(double seconds)
    {
        var until = World.Clock.TimeAsDouble + seconds;
        var step = backend.Clock.Step;
        backend.Clock.Step = SteppedTimer.Coarse;
        try { while (World.Clock.TimeAsDouble + 1e-9 < until) Frame(); }
        finally { backend.Clock.Step = step; }
    }

    bool WaitUntil(Func<bool> condition, double seconds)
    {
        var until = World.Clock.TimeAsDouble + seconds;
        var step = backend.Clock.Step;
        backend.Clock.Step = SteppedTimer.Coarse;
        try
        {
            while (!condition())
            {
                if (World.Clock.TimeAsDouble > until) return false;
                Frame();
            }
            return true;
        }
        finally { backend.Clock.Step = step; }
    }

    // Samples ------------------------------------------------------------------------------------------------------

    /// <summary>The world's counts now: objects of the active and the kept scene (inactive ones too), routines, tweens.</summary>
    public ScreenCounts Count()
    {
        int objects = 0, kept = 0;
        foreach (var go in World.AllObjects(includeInactive: true))
        {
            if (go.Scene == World.Scenes.KeptScene) kept++;
            else objects++;
        }
        return new ScreenCounts(objects, kept, World.Routines.RunningCount, World.Tweens.ActiveCount);
    }

    /// <summary>What the screen shows: the category, the item, or whether the category list starts afresh.</summary>
    string What() => Scene switch
    {
        SceneNames.SubSelection => SelectionScreenHandler.currentCategory,
        SceneNames.GamePlay or SceneNames.VideoPlay => SelectionScreenHandler.currentCategory + "/" + SubSelectionControl.selectedItem,
        SceneNames.Selection => AppDataHandler.SCROLL_POS == Vector2.Zero ? "fresh" : "scrolled",
        _ => "",
    };

    /// <summary>
    /// What makes two visits of a screen the same state: the screen and what it shows, the screen before and whether
    /// the curtain brought it, which long-lived overlays (adverts, grown-ups' dialogs) are open and which long-lived
    /// routines (an advert loading) run.
    /// </summary>
    string StateKey(string scene, string what) =>
        $"{scene} [{what}] from {arrivedFrom}{(arrivedByCurtain ? " by curtain" : " at once")}{Overlays(forKey: true)}{SoakDiagnostics.KeptRoutines(World)}";

    /// <summary>Names of active kept objects the start did not have: the overlays open now, sorted, or "".</summary>
    string Overlays(bool forKey = false)
    {
        SortedSet<string>? extra = null;
        var known = forKey ? baseKept : notOverlays;
        foreach (var go in World.AllObjects())
            if (go.Scene == World.Scenes.KeptScene && !known.Contains(go.Name)) (extra ??= new(StringComparer.Ordinal)).Add(go.Name);
        return extra == null ? "" : " with " + string.Join(",", extra);
    }

    void Sample()
    {
        var counts = Count();
        var scene = Scene;
        int screen = Array.IndexOf(Screens, scene);
        if (screen < 0) screen = Screens.Length;
        Arrivals[screen]++;
        var what = What();
        var key = StateKey(scene, what);
        int slot = States.Visit(key, screen, Loads, counts, warm: Loads >= WarmUpLoads, () => SoakDiagnostics.Describe(World));
        // Services made on first use (the review card, the consent form) exist once the warm-up is over.
        if (Loads >= WarmUpLoads) States.Registries(slot, key, Loads, registries.Read(World), registries.Differences);
        if (memoryStates[screen] == null && arrivedFrom is not ("" or SceneNames.Splash)) memoryStates[screen] = (what, arrivedFrom);
        if (memoryStates[screen] == (what, arrivedFrom))
        {
            Memory.Add(new MemorySample(Loads, screen, slot, FullCollection()));
            if (censusAt != null && scene == SceneNames.Home && Loads >= censusAt[censusDone])
            {
                var now = HeapCensus.Take(World);
                if (census != null) note($"census at load {Loads}:\n" + HeapCensus.Growth(census, now));
                note($"largest arrays at load {Loads}:\n" + string.Join("\n", HeapCensus.Big.Take(12)));
                census = now;
                if (++censusDone >= censusAt.Length) censusAt = null;
            }
        }
        // The test world keeps every log line for assertions; the soak reads its own and must not grow by them.
        lock (t.Lines) t.Lines.Clear();
    }

    public static long FullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // Input --------------------------------------------------------------------------------------------------------

    void Inject(PointerEventKind kind, Vector2 at) => World.Input.Inject(new PointerInput(kind, at));

    void TapAt(Vector2 at)
    {
        Inject(PointerEventKind.Down, at);
        Frame();
        Inject(PointerEventKind.Up, at);
        Frame();
    }

    void Back()
    {
        BackPresses++;
        World.Input.InjectBack();
        Frame();
    }

    static bool OnScreen(GameObject go, out Vector2 centre)
    {
        foreach (var c in go.Components)
            if (c is IScreenBounds b && b.TryGetScreenRect(out var rect))
            {
                centre = rect.Center;
                return true;
            }
        centre = default;
        return false;
    }

    bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < backend.ScreenWidth && p.Y < backend.ScreenHeight;

    /// <summary>Taps the first active object the path names, when it is on screen.</summary>
    bool Tap(string path)
    {
        var go = World.Find(path);
        if (go == null || !OnScreen(go, out var at) || !Inside(at)) return false;
        TapAt(at);
        return true;
    }

    void Drag(Vector2 from, Vector2 to, int steps)
    {
        Inject(PointerEventKind.Down, from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Inject(PointerEventKind.Move, Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Inject(PointerEventKind.Up, to);
        Frame();
    }

    /// <summary>A few taps anywhere: random points, or the centre of a random button on screen.</summary>
    void RandomTaps()
    {
        int n = rng.Next(0, 4);
        for (int i = 0; i < n && !loadPending; i++)
        {
            if (rng.Next(2) == 0)
            {
                TapAt(new Vector2(rng.Next(backend.ScreenWidth), rng.Next(backend.ScreenHeight)));
            }
            else
            {
                var buttons = new List<Vector2>();
                foreach (var go in World.AllObjects())
                    if (go.GetComponent<Button>() is { Enabled: true, Interactable: true } && OnScreen(go, out var c) && Inside(c)) buttons.Add(c);
                if (buttons.Count == 0) continue;
                ButtonTaps++;
                TapAt(buttons[rng.Next(buttons.Count)]);
            }
            Taps++;
            Wait(0.25);
        }
    }

    // The play -----------------------------------------------------------------------------------------------------

    /// <summary>Loads of the first tenth of the play (about 1.1 loads a move): services made on first use exist after it.</summary>
    public int WarmUpLoads => Math.Max(50, options.Moves / 9);

    bool WantGame => Games < options.Games && (Moves >= options.Moves || (long)Games * options.Moves <= (long)Moves * options.Games);

    bool Done => Moves >= options.Moves && Games >= options.Games;

    /// <summary>Plays until both counts are reached.</summary>
    public void Run()
    {
        World.Scenes.Load(0);
        if (!WaitUntil(() => Scene == SceneNames.Home && !loadPending, 15)) throw Stuck("the home screen never came");
        foreach (var go in World.AllObjects())
            if (go.Scene == World.Scenes.KeptScene) baseKept.Add(go.Name);
        // The test ads' layers come with the first advert and stay; the banner belongs to the play screens. They make
        // a state of their own, but there is nothing to close.
        notOverlays.UnionWith(baseKept);
        notOverlays.UnionWith(["TestAdBanners", "TestAdFullScreen", "TestBanner", "Paper", "Label"]);

        while (!Done)
        {
            int before = Loads;
            int gamesBefore = Games;
            RandomTaps();
            // A tap may have started the curtain: its load comes first.
            WaitUntil(() => !CurtainRunning && !loadPending, 6);
            if (Loads == before)
            {
                Dismiss();
                if (Loads == before) Act();
            }
            // A screen that no action could leave, or a game that never got played, is a fault of its own.
            if (Loads == before && Games == gamesBefore)
            {
                if (++failures > MaxFailures) throw Stuck($"no move for {failures} tries");
                Back(); // closes what covers the screen, or goes back
                Wait(0.5);
            }
            else failures = 0;
        }
        // The last screen is sampled like every other.
        if (loadPending) Arrive();
    }

    /// <summary>Whether a press at <paramref name="at"/> reaches <paramref name="target"/> (or a child of it) first.</summary>
    bool Reachable(GameObject target, Vector2 at)
    {
        var hit = World.Pointer.Raycast(at);
        if (hit == null) return true; // nothing of the interface above it: the colliders take the press
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == target) return true;
        return false;
    }

    string Hit(Vector2 at) => World.Pointer.Raycast(at)?.HierarchyPath ?? "nothing";

    /// <summary>
    /// Closes what a tap opened over the screen (an advert, its landing page, a grown-ups' dialog, the store's review
    /// card) by its close button, else by the back key, as a parent would; stops once the screen itself is leaving.
    /// </summary>
    void Dismiss()
    {
        for (int i = 0; i < 6 && Overlays().Length > 0 && !loadPending && !CurtainRunning; i++)
        {
            if (!TapClose()) Back();
            Wait(0.5);
        }
    }

    static readonly string[] CloseNames = ["TestAdClose", "ReviewNotNow", "NotNow", "CloseButton", "ConsentClose", "Close", "Later"];

    bool TapClose()
    {
        foreach (var name in CloseNames)
            foreach (var go in World.FindAll(name))
                if (go.Scene == World.Scenes.KeptScene && go.GetComponent<Button>() is { Enabled: true, Interactable: true }
                    && OnScreen(go, out var at) && Inside(at) && Reachable(go, at))
                {
                    TapAt(at);
                    return true;
                }
        return false;
    }

    Exception Stuck(string why)
    {
        var open = string.Join(", ", World.AllObjects().Where(g => g.Transform.Parent == null).Select(g => g.Name));
        return new InvalidOperationException($"soak stuck on {Scene} after {Loads} loads: {why}; roots: {open}; errors: {string.Join(" | ", Errors.Take(5))}");
    }

    /// <summary>One of the child's moves from this screen, or a whole game from the word game.</summary>
    void Act()
    {
        int roll = rng.Next(100);
        switch (Scene)
        {
            case SceneNames.Home:
                if (roll < 85) Navigate(() => Tap("PlayButton"));
                else Back(); // home is as far back as it goes: only a panel closes
                break;
            case SceneNames.Selection:
                if (WantGame ? roll < 85 : roll < 55) Navigate(PickCategory);
                else if (roll < 80) Navigate(() => Tap("HomeButton"));
                else Navigate(Back);
                break;
            case SceneNames.SubSelection:
                if (WantGame ? roll < 85 : roll < 45) Navigate(PickItem);
                else if (roll < 75) Navigate(() => Tap("BackButton"));
                else Navigate(Back);
                break;
            case SceneNames.GamePlay:
                if (WantGame) PlayGame();
                else if (roll < 35) Navigate(() => Tap("BackButton"));
                else if (roll < 70) Navigate(Back);
                else Navigate(() => Tap("ResetButton"));
                break;
            case SceneNames.VideoPlay:
                // Only a game leads here; should one be left half-way, the sentence's back button leaves it.
                if (roll < 50) Navigate(() => Tap("BackButton"));
                else Navigate(Back);
                break;
            default:
                Navigate(Back);
                break;
        }
    }

    /// <summary>Does something that should change the screen and waits for the load (and the new screen to be up).</summary>
    bool Navigate(Action act)
    {
        int before = Loads;
        act();
        return WaitUntil(() => Loads != before && !loadPending, 6);
    }

    void Navigate(Func<bool> act) => Navigate(() => { act(); });

    bool PickCategory()
    {
        var content = World.Find("CategoryList/Content");
        if (content == null) return false;
        // Now and then the list is swiped first.
        if (rng.Next(3) == 0 && OnScreen(World.Find("CategoryList")!, out var mid))
        {
            Drag(mid, mid + new Vector2(rng.Next(-500, 500), 0), 6);
            Wait(0.5);
        }
        var cards = new List<Vector2>();
        for (int i = 0; i < content.Transform.ChildCount; i++)
            if (OnScreen(content.Transform.GetChild(i).GameObject, out var c) && c.X > 40 && c.X < backend.ScreenWidth - 40) cards.Add(c);
        if (cards.Count == 0) return false;
        TapAt(cards[rng.Next(cards.Count)]);
        return true;
    }

    bool PickItem()
    {
        var panel = SubSelectionControl.Instance?.currentCategoryTemplate;
        if (panel == null || panel.Transform.ChildCount == 0) return false;
        var item = panel.Transform.GetChild(rng.Next(panel.Transform.ChildCount)).GameObject;
        if (!OnScreen(item, out var at) || !Inside(at)) return false;
        TapAt(at);
        return true;
    }

    /// <summary>
    /// A whole game from the word game: the letters dragged onto their shadows in order (now and then one dropped
    /// off its shadow first), the sentence's words onto their blanks, then the video watched to its end or left.
    /// </summary>
    void PlayGame()
    {
        Dismiss();
        // The flag alone can be left over from a word game left half-way; the letters' colliders say they can be taken.
        if (!WaitUntil(() => GameHandler.check && GameHandler.Instance is { } g && g.LetterList.Count > 0
                && g.LetterList.TrueForAll(l => l.GetComponent<Engine.Physics.CircleCollider2D>() is { Enabled: true }), 5)) { Abandon(); return; }
        var game = GameHandler.Instance!;
        var word = game.word;
        for (int k = 0; k < word.Length; k++)
        {
            if (Scene != SceneNames.GamePlay || k >= game.LetterList.Count || k >= game.LetterShadowList.Count) { Abandon(); return; }
            var letter = game.LetterList[k];
            if (!OnScreen(letter, out var from)) { Abandon(); return; }
            if (rng.Next(10) == 0)
            {
                WrongDrops++;
                Drag(from, from + new Vector2(rng.Next(-200, 200), rng.Next(60, 200)), 4);
                Wait(0.25);
                if (WordController.count > k) continue; // it went up far enough to land on its own shadow
                if (!OnScreen(letter, out from)) { Abandon(); return; }
            }
            if (!OnScreen(game.LetterShadowList[k], out var to)) { Abandon(); return; }
            if (!Reachable(letter, from))
            {
                // Something opened over the game (a rating dialog, an advert): closed first, as a parent would.
                Dismiss();
                if (Scene != SceneNames.GamePlay || !OnScreen(letter, out from) || !Reachable(letter, from))
                {
                    if (GamesAbandoned < 2) note($"letter {k} of {new string(word)} at {from} is covered by {Hit(from)}");
                    Abandon();
                    return;
                }
            }
            Drag(from, to, 6);
            if (!WaitUntil(() => WordController.count > k || WordController.successGame, 0.5))
            {
                if (GamesAbandoned < 2) note($"letter {k} of {new string(word)} dragged from {from} to {to} was not placed");
                Abandon();
                return;
            }
        }
        if (!WaitUntil(() => Scene == SceneNames.VideoPlay && !loadPending, 10)) { Abandon(); return; }

        var text = TextController.Instance;
        if (text == null || !WaitUntil(() => text.connect, 2)) { Abandon(); return; }
        for (int j = 0; j < text.WordsList.Count && j < text.WordShadowList.Count; j++)
        {
            var floating = text.FloatingList[j];
            var piece = floating.Transform.Find("rig/" + text.WordsList[j])?.GameObject;
            if (piece == null || !OnScreen(piece, out var from) || !OnScreen(text.WordShadowList[j], out var to)) { Abandon(); return; }
            int filled = MatchText.count;
            Drag(from, to, 6);
            if (!WaitUntil(() => MatchText.count > filled, 0.5)) { Abandon(); return; }
        }
        var control = VideoControl.Instance;
        if (control == null || !WaitUntil(() => control.checkSound, 6)) { Abandon(); return; }

        finalVictory = false;
        bool watch = rng.Next(100) < 60;
        if (watch)
        {
            if (!WaitUntil(() => finalVictory, 15)) { Abandon(); return; }
            Watched++;
            if (rng.Next(100) < 15)
            {
                Wait(0.5);
                Tap("ResetButton"); // replay: the video and its voice from the start
                Wait(rng.Next(1, 6) * 0.5);
            }
        }
        else
        {
            Left++;
            Wait(1.25 + rng.Next(0, 8) * 0.5); // the video's buttons have popped in by then
        }
        Games++;

        int roll = rng.Next(100);
        if (roll < 40) Navigate(() => Tap("NextButton"));
        else if (roll < 70) Navigate(() => Tap("ItemsButton"));
        else Navigate(Back);
    }

    public Dictionary<string, int> AbandonReasons { get; } = new();

    void Abandon([System.Runtime.CompilerServices.CallerLineNumber] int line = 0)
    {
        GamesAbandoned++;
        var why = $"line {line} on {Scene}";
        AbandonReasons[why] = AbandonReasons.GetValueOrDefault(why) + 1;
        if (GamesAbandoned <= 2) note($"game given up at {why}, after: {string.Join(" | ", recent.TakeLast(12))}");
    }

    public void Dispose()
    {
        World.Log.Written -= OnLog;
        t.Dispose();
    }
}
