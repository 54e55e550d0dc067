namespace Quillby.Scenes;

/// <summary>
/// The games' progress flags, kept in statics between scenes: the letters placed, the word spelled, the blanks
/// filled, and their like. Every way into or out of a game clears them all at once here; each game registers how to
/// clear its own when its class is first used, so the flags of a game not played yet are as they start.
/// </summary>
public static class GameFlags
{
    static readonly List<Action> clears = new();

    public static void Register(Action clear)
    {
        lock (clears) clears.Add(clear);
    }

    public static void Clear()
    {
        Action[] all;
        lock (clears) all = clears.ToArray();
        foreach (var clear in all) clear();
    }
}
