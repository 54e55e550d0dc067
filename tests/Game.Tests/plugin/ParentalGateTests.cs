/*
 * Drives the parental gate through the home screen's scripted player and checks when the guarded
 * action runs. `Panels.Home` builds the world and loads the scene that creates the plug-in
 * manager; only then do the static shortcuts to its UI and resources have something to return. A
 * test opens a question, taps digits on the pad and waits out the timed check, reading the gate's
 * own fields between the steps. `Calls` records each run of the action, so a missing run and a
 * repeated one both show. `Panels` is also what the rating tests start from.
 */
using Engine.Graphics;
using Engine.Scripting;
using NimbraPlugin;
using NimbraPlugin.UI.Parentalgate;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.plugin;

/// <summary>The home screen with the plug-in's panels, played through the scripted player.</summary>
static class Panels
{
    /// <summary>
    /// Deployment values and the network state are set before the scene loads, so whatever starts
    /// with the scene already sees them. Three frames then let the panels come up. The caller owns
    /// the returned world and must dispose it.
    /// </summary>
    public static TestWorld Home(params (string Key, string Value)[] deployment)
    {
        var t = GameWorld.Create();
        foreach (var (key, value) in deployment) t.World.Deployment.Override(key, value);
        t.World.Network.Override = true;
        t.World.Scenes.Load(SceneNames.Home);
        t.Frames(3);
        return t;
    }

    /// <summary>
    /// Read anew from the static manager at each use, so it follows the current test's world;
    /// before `Home` has run there is no manager and this throws.
    /// </summary>
    public static UIManager UI => PluginManager.Instance!.UI!;

    public static PluginResources Resources => PluginManager.Instance!.Resources!;

    public static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>Answers the gate's question with its own answer, digit by digit, as a parent would.</summary>
    public static string TypeAnswer(ParentalGate gate) =>
        string.Join("\n", gate.answer.Select(d => $"tap Pad/{d}")) + "\nwait 1.2";
}

/// <summary>The sum in front of every outward action: only a right answer runs the guarded action.</summary>
public class ParentalGateTests
{
    /// <summary>
    /// Keeps a list and not a flag, so that an action run twice for one question fails the
    /// comparison with a single true.
    /// </summary>
    sealed class Calls
    {
        public readonly List<bool> Results = new();
        public void Handler(bool ok) => Results.Add(ok);
    }

    static ParentalGate Gate => ParentalGate.Instance!;

    [Fact]
    public void A_right_answer_of_two_digits_is_checked_after_the_second_and_passes_once()
    {
        using var t = Panels.Home();
        var calls = new Calls();
        Panels.UI.showParentalDialog(4, 8, calls.Handler);
        Assert.Equal("4 + 8 = ", Gate.question);
        Assert.Equal("4 + 8 = ", Gate.questionText!.Value);
        Assert.Equal("12", Gate.answer);
        Assert.True(Gate.parentalGateCanvas!.ActiveInHierarchy);

        // The answer 12 has two digits, so after the 1 nothing is checked even a full second
        // later: the routine field is still null.
        Panels.Play(t, "tap Pad/1\nwait 1");
        Assert.Equal("1", Gate.answerText!.Value);
        Assert.Null(Gate.checkRoutine);
        Assert.Empty(calls.Results);

        // The second digit starts the check. At 0.7 seconds the text is green but the action has
        // not run; with the next half second it has, and the gate has closed, emptied its typed
        // digits and restored the text colour.
        Panels.Play(t, "tap Pad/2\nwait 0.7");
        Assert.Equal(new Color(0, 1, 0, 1), Gate.answerText.Color);
        Assert.Empty(calls.Results); // green first, the action half a second later
        Panels.Play(t, "wait 0.5");
        Assert.Equal([true], calls.Results);
        Assert.False(Gate.parentalGateCanvas.ActiveInHierarchy);
        Assert.Equal(Gate.questionText.Color, Gate.answerText.Color);
        Assert.Equal("", Gate.typed);
        Assert.Empty(t.World.Urls.Opened);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_wrong_answer_turns_red_shakes_and_clears_and_the_same_question_can_then_be_passed()
    {
        using var t = Panels.Home();
        var calls = new Calls();
        Panels.UI.showParentalDialog(3, 4, calls.Handler);
        var rect = Gate.answerText!.RectTransform;
        var home = rect.AnchoredPosition;
        var ink = Gate.answerText.Color;

        // The sum is 7, a single digit, so the 5 is checked as soon as it is typed. The 6 arrives
        // 0.3 seconds into that check and must not be added.
        Panels.Play(t, "tap Pad/5\nwait 0.3\ntap Pad/6");
        Assert.Equal("5", Gate.typed); // a press during the check is ignored
        // By now the wrong answer is red and the shake is under way. It moves the text sideways
        // only, hence X differs from the resting place while Y does not.
        Panels.Play(t, "wait 0.25\nframes 3");
        Assert.Equal(new Color(1, 0, 0, 1), Gate.answerText.Color);
        Assert.NotEqual(home.X, rect.AnchoredPosition.X);
        Assert.Equal(home.Y, rect.AnchoredPosition.Y);

        // Long enough for the shake to finish. Position and colour must return exactly to the
        // values saved before the first tap, or repeated mistakes would make the text drift.
        Panels.Play(t, "frames 26\nwait 0.6");
        Assert.Equal(home, rect.AnchoredPosition);
        Assert.Equal(ink, Gate.answerText.Color);
        Assert.Equal("", Gate.answerText.Value);
        Assert.Empty(calls.Results);
        Assert.True(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Equal("3 + 4 = ", Gate.questionText!.Value);

        Panels.Play(t, "tap Pad/7\nwait 1.2");
        Assert.Equal([true], calls.Results);
    }

    [Fact]
    public void Leaving_the_gate_even_during_a_check_never_runs_the_action_and_the_next_question_takes_digits_at_once()
    {
        using var t = Panels.Home();
        var calls = new Calls();
        Panels.UI.showParentalDialog(2, 5, calls.Handler);
        // 7 is the right answer, so its check would pass if left alone. Closing two frames later
        // has to cancel it, and the two-second wait outlasts the time a check needs.
        Panels.Play(t, "tap Pad/7\nframes 2\ntap ParentalGateCanvas/Card/CloseButton\nwait 2");
        Assert.Empty(calls.Results);
        Assert.False(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Equal("", Gate.questionText!.Value);
        Assert.Equal("", Gate.answerText!.Value);

        var second = new Calls();
        // A fresh recorder tells the two questions apart. If the abandoned check were still
        // pending, the 2 would be ignored or the first recorder would get a result.
        Panels.UI.showParentalDialog(1, 1, second.Handler);
        Panels.Play(t, "tap Pad/2\nwait 1.2");
        Assert.Empty(calls.Results);
        Assert.Equal([true], second.Results);
        Assert.Empty(t.World.Urls.Opened);
    }

    [Fact]
    public void A_handler_that_asks_a_second_question_keeps_it_open()
    {
        using var t = Panels.Home();
        var second = new Calls();
        // The handler opens 2 + 2 while the gate is still finishing 1 + 2. Any closing or clearing
        // done after the handler returned would wipe out the new question.
        Panels.UI.showParentalDialog(1, 2, ok => Panels.UI.showParentalDialog(2, 2, second.Handler));
        Panels.Play(t, "tap Pad/3\nwait 1.2");
        Assert.True(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Equal("2 + 2 = ", Gate.questionText!.Value);
        Panels.Play(t, "tap Pad/4\nwait 1.2");
        Assert.Equal([true], second.Results);
        Assert.False(Gate.parentalGateCanvas.ActiveInHierarchy);
    }

    [Fact]
    public void The_settings_panel_opens_the_store_page_only_after_a_right_answer()
    {
        using var t = Panels.Home(RatingTests.Store);
        Panels.Play(t, "tap SettingsButton\nwait 0.6\ntap RateButton\nwait 0.2");
        // The question is not chosen here, so the wrong digit is picked from the answer: 9, or 8
        // when the answer is 9. For a one-digit answer both taps are failed checks; for a
        // two-digit one they make a single failed check. Either way the pad is empty again before
        // the right answer is typed.
        var wrong = Gate.answer == "9" ? "8" : "9";
        Panels.Play(t, $"tap Pad/{wrong}\nwait 2\ntap Pad/{wrong}\nwait 2");
        Assert.Empty(t.World.Urls.Opened);

        Panels.Play(t, Panels.TypeAnswer(Gate));
        Assert.Equal(["https://play.example.org/store/apps/details?id=org.example.quillby"], t.World.Urls.Opened);
    }
}
