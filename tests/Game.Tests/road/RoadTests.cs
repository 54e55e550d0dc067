/*
 * Checks the table of moves, Road.Moves, against the scenes and pictures of a created world, then
 * presses the real screens' buttons and looks at the state they leave behind. The progress flags
 * are static fields, so LeaveAGameHalfPlayed can dirty them without holding a scene object.
 * WaysInAndOut pairs a readable case name with the scene to start in and the press to make, and
 * Ways hands just the names to the theory, which looks the rest up again.
 */
using Engine;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.road;

/// <summary>The road's table is whole, and the screens that read it leave as it says.</summary>
public class RoadTests
{
    [Fact]
    public void Every_row_leads_from_and_to_a_scene_of_the_build_list_and_names_its_trigger_once()
    {
        using var t = GameWorld.Create();
        foreach (var move in Road.Moves)
        {
            Assert.True(t.World.Scenes.GetDefinition(move.From) != null, $"{move.From} is not a scene");
            // Road.SameScene stands in place of a scene name and has no definition of its own, so
            // it is let through for To but not for From.
            Assert.True(move.To == Road.SameScene || t.World.Scenes.GetDefinition(move.To) != null, $"{move.To} is not a scene");
            // The message is built even when the assertion holds, so the ?. in it is needed for
            // moves that have no card.
            Assert.True(move.Card == null || t.World.Resources.Exists(move.Card.Picture), $"no picture {move.Card?.Picture}");
        }
        // Two rows with the same scene and trigger collapse into one under Distinct: ten rows with
        // one repeat would give 10 against 9.
        Assert.Equal(Road.Moves.Count, Road.Moves.Select(m => (m.From, m.Trigger)).Distinct().Count());
    }

    [Fact]
    public void A_trigger_the_table_does_not_know_is_one_error_line_and_the_screen_stays()
    {
        using var t = GameWorld.Create();
        t.World.Scenes.Load(SceneNames.Home);
        t.Frames(2);
        var screen = t.World.FindObjectOfType<Settings>()!;
        Assert.False(Road.Leave(screen, Trigger.NextWord));
        // The long wait gives a wrongly started scene change time to finish before the active
        // scene is read.
        t.Frames(120);
        Assert.Equal(SceneNames.Home, t.World.Scenes.ActiveScene.Name);
        Assert.Contains(t.Errors, e => e.Contains("no way off Scene0_HomeScreen", StringComparison.Ordinal));
    }

    /// <summary>A game left half played: letters placed and one held, the word spelled, blanks filled.</summary>
    static void LeaveAGameHalfPlayed()
    {
        WordController.successGame = true;
        WordController.count = 3;
        WordController.touchControl = true;
        WordController.currentLetterNo = 2;
        GameHandler.check = true;
        MatchText.count = 2;
    }

    /// <summary>
    /// Each press finds its screen when it is run, not when the dictionary is built, because the
    /// screens exist only once their scene has loaded.
    /// </summary>
    static readonly Dictionary<string, (string Scene, Action<World> Take)> WaysInAndOut = new()
    {
        ["the home screen's play button"] = (SceneNames.Home, w => w.FindObjectOfType<Settings>()!.onPlayButtonClick()),
        ["an item picked"] = (SceneNames.SubSelection, w => SubSelectionControl.Instance!.OnClickSubCategory(w.Find("cat")!)),
        ["the word game's back button"] = (SceneNames.GamePlay, _ => GameHandler.Instance!.BackButtonClick()),
        ["the word game's reset button"] = (SceneNames.GamePlay, _ => GameHandler.Instance!.ResetButtonClick()),
        ["the sentence's back button"] = (SceneNames.VideoPlay, _ => TextController.Instance!.OnBackButton()),
        ["the video's next button"] = (SceneNames.VideoPlay, _ => VideoControl.Instance!.OnNextButton()),
        ["the video's back key"] = (SceneNames.VideoPlay, _ => VideoControl.Instance!.OnBackButton()),
        ["the next-word button"] = (SceneNames.VideoPlay, w => w.FindObjectOfType<CheckNextButton>()!.OnNextButton()),
    };

    public static TheoryData<string> Ways => new(WaysInAndOut.Keys);

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_way_into_or_out_of_a_game_clears_all_its_progress_flags(string way)
    {
        var (scene, take) = WaysInAndOut[way];
        using var t = GameWorld.Create();
        SelectionScreenHandler.currentCategory = "Animals";
        SubSelectionControl.selectedItem = "cat";
        t.World.Scenes.Load(scene);
        t.Frames(10);
        // Dirtied only after the scene has loaded and run ten frames, so the load itself cannot be
        // what clears the flags.
        LeaveAGameHalfPlayed();
        take(t.World);
        // No frame runs between the press and this check, so the clearing has to happen inside the
        // call, not in a later update or in the next scene.
        Assert.Equal((false, 0, false, 0, false, 0),
            (WordController.successGame, WordController.count, WordController.touchControl, WordController.currentLetterNo, GameHandler.check, MatchText.count));
    }
}
