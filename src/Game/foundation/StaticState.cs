namespace Quillby;

/// <summary>
/// The game's static state (instances, cross-scene fields, guard flags) lives in statics by design; every holder
/// registers how to reset it here so that each test and each fresh world starts clean.
/// </summary>
public static class StaticState
{
    static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
