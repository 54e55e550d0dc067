using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Engine.Physics;
using Library.Extensions;
using Quillby.Scenes;

/// <summary>
/// On every draggable letter: the placement test (a letter lands only on the next shadow to fill, in reading order)
/// and the victory test once every shadow is filled.
/// </summary>
public partial class WordController : Behaviour, ITriggerEnter2DHandler
{
    static WordController()
    {
        Quillby.StaticState.Register(() =>
        {
            ClearFlags();
            Instance = null;
        });
        GameFlags.Register(ClearFlags);
    }

    static void ClearFlags()
    {
        successGame = false;
        count = 0;
        touchControl = false;
        currentLetterNo = 0;
    }

    /// <summary>The word has been spelled.</summary>
    public static bool successGame;

    /// <summary>Letters placed so far; also the position of the next shadow to fill.</summary>
    public static int count;

    /// <summary>The letter being dragged has just been placed and must stop following the pointer.</summary>
    public static bool touchControl;

    /// <summary>Reset by the item screen; not otherwise used.</summary>
    public static int currentLetterNo;

    public static WordController? Instance { get; private set; }

    public Template? starEffect;
    public Color zm;

    public static readonly Color Highlight = Color.FromBytes(0xE3, 0xAC, 0xAC); // #E3ACAC
    public static readonly Color ShadowColor = Color.FromBytes(0xD9, 0xD9, 0xD9); // #D9D9D9

    protected override void Start()
    {
        Instance = this;
        starEffect = World.Resources.Load<Template>(ContentTemplates.StarEffect);
        count = 0;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>True for a word of 7 letters or more, which is shown smaller.</summary>
    internal static bool IsLong(string item) => item.Length >= 7;

    public void OnTriggerEnter2D(Collider2D other)
    {
        var game = GameHandler.Instance;
        if (!GameHandler.check || successGame || game?.AlphabetPanel == null) return;
        var mine = GetComponent<CircleCollider2D>();
        var word = game.word;
        var shadows = game.LetterShadowList; // placing changes only the list of unfilled ones
        for (int i = 0; i < shadows.Count; i++)
        {
            var shadow = shadows[i];
            if (shadow == null || shadow.Name != Name) continue;
            var panel = game.AlphabetPanel.Transform;
            if (count >= panel.ChildCount || panel.GetChild(count) != shadow.Transform) continue;
            var theirs = shadow.GetComponent<CircleCollider2D>();
            if (mine == null || theirs == null || !mine.IsTouching(theirs)) continue;
            if (count >= word.Length || Name != word[count].ToString()) continue;
            Place(shadow, mine, theirs);
        }
    }

    void Place(GameObject shadow, CircleCollider2D mine, CircleCollider2D theirs)
    {
        var game = GameHandler.Instance!;
        var figure = Transform.GetChild(0).GameObject;
        figure.SetActive(true);
        Transform.DORotate(Vector3.Zero, 0.2f).SetLink(GameObject);
        GetComponent<SpriteRenderer>()!.Enabled = false;

        LetterShadow.Of(shadow)?.SetColor(Color.White.WithAlpha(0));

        touchControl = true;
        World.Log.Info("touchControl " + touchControl);

        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.LetterClip(Name), false);
        World.Log.Info(Name + "                          placed");
        count++;

        Transform.Position = new Vector3(shadow.Transform.Position.X, shadow.Transform.Position.Y, 0);
        figure.GetComponent<Animator>()?.SetTrigger("stop");
        var placed = IsLong(SubSelectionControl.selectedItem) ? 0.8f : 1f;
        Transform.DOScale(new Vector3(placed, placed, 1), 1f).SetLink(GameObject);

        mine.Enabled = false;
        var box = GetComponent<BoxCollider2D>();
        if (box != null) box.Enabled = false;
        theirs.Enabled = false;

        var group = GetComponent<SortingGroup>();
        if (group != null) { group.SortingLayerName = "Default"; group.SortingOrder = 0; }

        if (starEffect != null) World.Instantiate(starEffect, shadow.Transform.Position with { Z = 0 }, Quaternion.Identity);
        Transform.Rotation = Quaternion.Identity;
        game.LetterListColor.Remove(shadow);
        shadow.GetComponent<PlacedLetterVoice>()?.Hold(GameObject);
        game.Hint?.LetterPlaced();
    }

    protected override void LateUpdate()
    {
        var game = GameHandler.Instance;
        if (successGame || !GameHandler.check || game == null || count != game.LetterShadowList.Count) return;
        foreach (var shadow in game.LetterShadowList)
            if (LetterShadow.Of(shadow) is { } s) s.SetColor(s.Color.WithAlpha(0));
        successGame = true;
        StartRoutine(CheerInTurn());
        foreach (var letter in game.LetterList)
        {
            if (letter == null) continue;
            letter.Transform.GetChild(0).GameObject.GetComponent<Animator>()?.SetTrigger("play");
            var group = letter.GetComponent<SortingGroup>();
            if (group != null) group.SortingLayerName = "Default";
        }
    }

    /// <summary>Says the word: every word clip named as the item, on the word player; the last one is heard.</summary>
    public void PlayWordSound()
    {
        var db = AudioDatabase.Instance;
        if (db == null) return;
        foreach (var clip in ContentRules.AllNamed(db.WordsSound, c => c.Name, SubSelectionControl.selectedItem))
            AudioHandler.Instance?.PlayWord(clip);
    }
}
