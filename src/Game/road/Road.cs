using Engine;

namespace Quillby.Scenes;

/// <summary>How a move changes the scene: through the home screen's curtain, or at once.</summary>
public enum Way { Curtain, Direct }

/// <summary>A card that offers a move on the screen it leaves: an activity's entry, which that screen builds from the table.</summary>
public sealed record Card(string Name, string Picture);

/// <summary>
/// One way off a screen: the screen, what sets it off, whether the screen's guard flag lets it start only once
/// (a second tap while the curtain closes does nothing), curtain or direct, and the scene it leads to.
/// </summary>
public sealed record Move(string From, string Trigger, bool Guarded, Way Way, string To)
{
    /// <summary>The card the screen shows for this move; none where the screen has a control of its own.</summary>
    public Card? Card { get; init; }
}

/// <summary>What sets a move off, as the table names it.</summary>
public static class Trigger
{
    public const string IntroEnds = "intro ends";
    public const string IntroEndsPartnerReady = "intro ends, partner catalogue ready";
    public const string Play = "play button";
    public const string Category = "category button";
    public const string Home = "home button or back key";
    public const string Item = "item play button";
    public const string Back = "back button or back key";
    public const string Reset = "reset button";
    public const string Spelled = "word spelled, 4 s later";
    public const string StripItem = "another item in the strip";
    public const string SentenceBack = "sentence back button";
    public const string BackKey = "back key";
    public const string Next = "next button";
    public const string NextWord = "next-word button";
    public const string ColoringCard = "Colouring card";
}

/// <summary>The curtain a move goes through; the long-lived home-screen object runs it.</summary>
public interface ICurtain
{
    /// <summary>Shuts the curtain over the screen, loads <paramref name="scene"/> behind it and opens it again.</summary>
    void Close(Behaviour screen, string scene);
}

/// <summary>
/// The child's road through the screens, as one table: every way off a screen is a row, and the screens read it to
/// leave. A new activity is a row or two here (its entry, with the card its neighbour shows, and its way back); the
/// screens around it do not change.
/// </summary>
public static class Road
{
    /// <summary>A destination that reloads the screen the move leaves.</summary>
    public const string SameScene = "(the same scene again)";

    public static readonly IReadOnlyList<Move> Moves =
    [
        new(SceneNames.Splash, Trigger.IntroEndsPartnerReady, false, Way.Direct, SceneNames.PartnerApps),
        new(SceneNames.Splash, Trigger.IntroEnds, false, Way.Direct, SceneNames.Home),
        new(SceneNames.Home, Trigger.Play, false, Way.Curtain, SceneNames.Selection),
        new(SceneNames.Selection, Trigger.Category, true, Way.Curtain, SceneNames.SubSelection),
        new(SceneNames.Selection, Trigger.Home, true, Way.Curtain, SceneNames.Home),
        new(SceneNames.Selection, Trigger.ColoringCard, true, Way.Curtain, SceneNames.Coloring) { Card = new("Colouring", "Coloring/Card") },
        new(SceneNames.SubSelection, Trigger.Item, true, Way.Curtain, SceneNames.GamePlay),
        new(SceneNames.SubSelection, Trigger.Back, true, Way.Curtain, SceneNames.Selection),
        new(SceneNames.GamePlay, Trigger.Back, true, Way.Curtain, SceneNames.SubSelection),
        new(SceneNames.GamePlay, Trigger.Reset, true, Way.Curtain, SameScene),
        new(SceneNames.GamePlay, Trigger.Spelled, false, Way.Direct, SceneNames.VideoPlay),
        new(SceneNames.GamePlay, Trigger.StripItem, false, Way.Direct, SameScene),
        new(SceneNames.VideoPlay, Trigger.SentenceBack, false, Way.Curtain, SceneNames.GamePlay),
        new(SceneNames.VideoPlay, Trigger.BackKey, false, Way.Direct, SceneNames.GamePlay),
        new(SceneNames.VideoPlay, Trigger.Next, true, Way.Curtain, SceneNames.SubSelection),
        new(SceneNames.VideoPlay, Trigger.NextWord, true, Way.Curtain, SceneNames.GamePlay),
        new(SceneNames.Coloring, Trigger.Back, true, Way.Curtain, SceneNames.Selection),
    ];

    static readonly HashSet<string> held = new(StringComparer.Ordinal);

    static Road() => Quillby.StaticState.Register(() =>
    {
        lock (held) held.Clear();
        Curtain = null;
    });

    /// <summary>The curtain in use; the home-screen object sets itself here while it lives.</summary>
    public static ICurtain? Curtain { get; set; }

    /// <summary>The row for <paramref name="trigger"/> on <paramref name="screen"/>, or none.</summary>
    public static Move? Find(string screen, string trigger) =>
        Moves.FirstOrDefault(m => m.From == screen && m.Trigger == trigger);

    /// <summary>The moves off <paramref name="screen"/> that it offers as cards, in the table's order.</summary>
    public static IEnumerable<Move> Cards(string screen) => Moves.Where(m => m.From == screen && m.Card != null);

    /// <summary>The guard flag of <paramref name="screen"/>: set while a guarded move off it is on its way.</summary>
    public static bool IsHeld(string screen)
    {
        lock (held) return held.Contains(screen);
    }

    /// <summary>Sets or clears the guard flag of <paramref name="screen"/>; a screen clears its own when it starts.</summary>
    public static void Hold(string screen, bool on)
    {
        lock (held)
        {
            if (on) held.Add(screen);
            else held.Remove(screen);
        }
    }

    /// <summary>
    /// Takes the move that <paramref name="trigger"/> sets off on the screen in view; false when none is taken (no
    /// such row, or the screen's guard is held).
    /// </summary>
    /// <param name="leaving">runs once the move is on its way, before the guard is set and the scene changes</param>
    public static bool Leave(Behaviour screen, string trigger, Action? leaving = null)
    {
        var from = screen.World.Scenes.ActiveScene.Name;
        if (Find(from, trigger) is { } move) return Take(screen, move, leaving);
        screen.World.Log.Error($"the road has no way off {from} by \"{trigger}\"; staying");
        return false;
    }

    /// <inheritdoc cref="Leave"/>
    public static bool Take(Behaviour screen, Move move, Action? leaving = null)
    {
        if (move.Guarded && IsHeld(move.From)) return false;
        leaving?.Invoke();
        if (move.Guarded) Hold(move.From, true);
        var world = screen.World;
        var to = move.To == SameScene ? world.Scenes.ActiveScene.Name : move.To;
        if (move.Way == Way.Direct) world.Scenes.Load(to);
        else if (Curtain is { } curtain) curtain.Close(screen, to);
        else
        {
            world.Log.Error($"no home-screen object for the curtain; loading {to} at once");
            world.Scenes.Load(to);
        }
        return true;
    }

    /// <summary>Starts decoding what <paramref name="scene"/> will load, off the main thread, so its load is quick.</summary>
    public static Engine.Content.PreloadOperation? Preload(World world, string scene) =>
        world.Scenes.GetDefinition(scene) is { } definition ? world.Resources.Preload(definition.Preload(world)) : null;
}
