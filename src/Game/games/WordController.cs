using Engine;

/// <summary>The word game's letter controller; here only its progress flags, which every navigation entry resets.</summary>
public partial class WordController : Behaviour
{
    static WordController() => Quillby.StaticState.Register(() =>
    {
        successGame = false;
        count = 0;
        touchControl = false;
        currentLetterNo = 0;
    });

    /// <summary>The word has been spelled.</summary>
    public static bool successGame;

    /// <summary>Letters placed so far.</summary>
    public static int count;

    /// <summary>A letter is held by the pointer.</summary>
    public static bool touchControl;

    /// <summary>The number of the next letter to place, in reading order.</summary>
    public static int currentLetterNo;
}
