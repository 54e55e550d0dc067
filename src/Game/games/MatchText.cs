using Engine;

/// <summary>The sentence game's blank matcher; here only its count, which navigation resets.</summary>
public partial class MatchText : Behaviour
{
    static MatchText() => Quillby.StaticState.Register(() => count = 0);

    /// <summary>Blanks filled so far.</summary>
    public static int count;
}
