/*
 * Plays the settings panel through scripted taps and checks which links open, which buttons show
 * and what the back key closes. Most tests start from Home, which sets the addresses, loads the
 * home scene and opens the panel; Play then runs further script text and Answer types on the
 * parental gate's digit pad. The gate is reached through its static Instance, and opened links are
 * read from the world's Urls.Opened. The test of missing addresses builds its own world, because
 * Home sets them all.
 */
using Engine.Scripting;
using NimbraPlugin;
using NimbraPlugin.UI.Parentalgate;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.shell;

/// <summary>The settings panel's ways out of the app: each behind the parental gate, opening only when it is passed.</summary>
public class SettingsTests
{
    const string Store = "https://store.example/apps/details?id=";
    const string Privacy = "https://example.org/privacy";
    const string Terms = "https://example.org/terms";

    /// <summary>
    /// Returns a world in the home scene with the settings panel open. The overrides come before
    /// the load because the panel shows a way out only when its address is set. The caller owns the
    /// world and disposes it.
    /// </summary>
    static TestWorld Home()
    {
        var t = GameWorld.Create();
        t.World.Deployment.Override(NimbraPluginConfig.Keys.FeedbackHost, "http://127.0.0.1:9");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.FeedbackMail, "help@example.org");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.StoreDetailsPrefix, Store);
        t.World.Deployment.Override(NimbraPluginConfig.Keys.AppId, "com.example.quillby");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.PrivacyUrl, Privacy);
        t.World.Deployment.Override(NimbraPluginConfig.Keys.TermsUrl, Terms);
        t.World.Scenes.Load(SceneNames.Home);
        Play(t, "wait 1\ntap SettingsButton\nwait 0.6");
        return t;
    }

    /// <summary>
    /// Runs a script to its end and fails the test with the player's own message if a step fails.
    /// The world keeps its state between calls, so a test can check it midway.
    /// </summary>
    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>Types the gate's answer, or a wrong one, on its digit pad.</summary>
    static void Answer(TestWorld t, bool right)
    {
        var gate = ParentalGate.Instance!;
        // The wrong answer is the right sum plus one, so it is still a number the pad can type:
        // for 3 + 6 the right entry is 9 and the wrong one 10, typed as Pad/1 and then Pad/0.
        var answer = right ? gate.answer : (int.Parse(gate.answer) + 1).ToString();
        Play(t, string.Join("\n", answer.Select(d => $"tap Pad/{d}")) + "\nwait 1.5");
    }

    public static TheoryData<string, string, bool> Ways => new()
    {
        { "RateButton", Store + "com.example.quillby", true },
        { "PrivacyPolicy", Privacy, true },
        { "TermsOfService", Terms, true },
        { "RateButton", "", false },
        { "PrivacyPolicy", "", false },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_way_out_asks_a_grown_up_and_opens_only_on_the_right_sum(string control, string opens, bool right)
    {
        using var t = Home();
        Play(t, $"tap {control}\nwait 0.5");
        var gate = ParentalGate.Instance!;
        Assert.True(gate.parentalGateCanvas!.ActiveInHierarchy);
        // Splitting at + and = and dropping the blanks leaves the two operands, so "3 + 5 ="
        // becomes 3 and 5. Other text in the question would make int.Parse throw.
        var numbers = gate.question.Split('+', '=').Select(p => p.Trim()).Where(p => p.Length > 0).Select(int.Parse).ToArray();
        Assert.InRange(numbers[0], 1, 4);
        Assert.InRange(numbers[1], 1, 8);
        // Checked before the answer is typed, so a link opened by the tap alone is caught.
        Assert.Empty(t.World.Urls.Opened);
        Answer(t, right);
        Assert.Equal(right ? [opens] : [], t.World.Urls.Opened);
    }

    [Fact]
    public void The_rate_us_button_opens_the_rating_panel_after_the_gate_and_leaving_the_gate_opens_nothing()
    {
        using var t = Home();
        Play(t, "tap RateUsButton\nwait 0.5");
        ParentalGate.Instance!.Exit();
        Play(t, "wait 1");
        Assert.DoesNotContain(t.Infos, l => l.Contains("Rate us initiated"));
        // The same button is now taken through the gate, which shows that the log line found
        // missing above does appear once the sum is right.
        Play(t, "tap RateUsButton\nwait 0.5");
        Answer(t, right: true);
        Assert.Contains(t.Infos, l => l.Contains("Rate us initiated"));
        Assert.Empty(t.World.Urls.Opened);
    }

    static Engine.Rect OnScreen(TestWorld t, string path)
    {
        Assert.True(t.World.Find(path)!.GetComponent<Engine.UI.RectTransform>()!.TryGetScreenRect(out var r), path);
        return r;
    }

    // A way out whose address a release does not set is not there at all, and what is left is laid out for it.
    [Theory]
    [InlineData("")]
    [InlineData("store")]
    [InlineData("feedback")]
    [InlineData("terms")]
    [InlineData("privacy")]
    [InlineData("store feedback terms privacy")]
    public void A_way_out_shows_only_when_its_address_is_set_and_what_is_left_sits_centred_without_a_gap(string set)
    {
        using var t = GameWorld.Create();
        t.World.Deployment.Override(NimbraPluginConfig.Keys.StoreDetailsPrefix, Store); // as shipped: the store, but no app id
        if (set.Contains("store")) t.World.Deployment.Override(NimbraPluginConfig.Keys.AppId, "com.example.quillby");
        if (set.Contains("feedback"))
        {
            t.World.Deployment.Override(NimbraPluginConfig.Keys.FeedbackHost, "http://127.0.0.1:9");
            t.World.Deployment.Override(NimbraPluginConfig.Keys.FeedbackMail, "help@example.org");
        }
        if (set.Contains("terms")) t.World.Deployment.Override(NimbraPluginConfig.Keys.TermsUrl, Terms);
        if (set.Contains("privacy")) t.World.Deployment.Override(NimbraPluginConfig.Keys.PrivacyUrl, Privacy);
        t.World.Scenes.Load(SceneNames.Home);
        Play(t, "wait 1\ntap SettingsButton\nwait 0.6");

        // The star panel leads to the store page or to the feedback form: with neither, the button would lead nowhere.
        var expected = new Dictionary<string, bool>
        {
            ["RateUsButton"] = set.Contains("store") || set.Contains("feedback"),
            ["RateButton"] = set.Contains("store"),
            ["TermsOfService"] = set.Contains("terms"),
            ["PrivacyPolicy"] = set.Contains("privacy"),
        };
        // On a mismatch the object is in the opposite state from the expected one, so the message
        // prints the negated value as what was seen.
        foreach (var (name, shown) in expected) Assert.True(shown == (t.World.Find(name) != null), $"{name} shown: {!shown}");

        var card = OnScreen(t, "SettingsPanel/Card");
        foreach (var row in new[] { new[] { "RateUsButton", "RateButton" }, ["TermsOfService", "PrivacyPolicy"] })
        {
            var there = row.Where(n => expected[n]).Select(n => OnScreen(t, n).Center.X).ToList();
            // The average centre of the buttons present must match the card's: two at 300 and 500
            // average 400, while one alone must sit at 400 itself. An empty row is skipped because
            // Average throws on an empty sequence.
            if (there.Count > 0) Assert.InRange(there.Average() - card.Center.X, -1, 1);
        }
        // The lowest row ends about as near the card's edge as the title does at the top: no empty band where a
        // missing row would be.
        var cardTransform = t.World.Find("SettingsPanel/Card")!.Transform;
        // A child without a screen rectangle counts as float.MaxValue, so it cannot be picked as
        // the lowest.
        var lowest = Enumerable.Range(0, cardTransform.ChildCount).Select(cardTransform.GetChild)
            .Where(c => c.GameObject.ActiveInHierarchy && c.GameObject.Name != "CloseButton")
            .Select(c => c.GameObject.GetComponent<Engine.UI.RectTransform>()!.TryGetScreenRect(out var r) ? r.YMin : float.MaxValue).Min();
        var top = card.YMax - OnScreen(t, "SettingsPanel/Card/Title").YMax;
        // Y grows upwards, so both gaps are positive inside the card. With a title gap of 40, the
        // lowest child may end 0 to 80 above the card's lower edge.
        Assert.InRange(lowest - card.YMin, 0, 2 * top);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_back_key_leaves_the_gate_and_goes_no_further()
    {
        using var t = Home();
        Play(t, "tap RateButton\nwait 0.5\nback\nwait 0.5");
        Assert.False(ParentalGate.Instance!.parentalGateCanvas!.ActiveInHierarchy);
        Assert.True(t.World.Find("SettingsPanel")!.ActiveSelf); // the panel under the gate stays open
        Assert.Empty(t.World.Urls.Opened);
        Play(t, "back\nwait 0.5");
        Assert.Null(t.World.Find("SettingsPanel")); // the next press closes the panel
    }

    [Fact]
    public void The_back_key_closes_the_feedback_form_opened_on_top_and_leaves_the_panel_under_it()
    {
        using var t = Home();
        t.World.Network.Override = true;
        Play(t, "tap RateUsButton\nwait 0.5");
        Answer(t, right: true);
        Play(t, "wait 0.5\ntap Star2\nframes 2\ntap Submit\nwait 0.5");
        // An object named Send is the sign that the form is open, so finding none after the back
        // press shows that it has closed.
        Assert.NotEmpty(t.World.FindAll("Send"));
        Play(t, "back\nwait 0.5");
        Assert.Empty(t.World.FindAll("Send"));
        Assert.True(t.World.Find("SettingsPanel")!.ActiveSelf);
        Assert.Equal(SceneNames.Home, t.World.Scenes.ActiveScene.Name);
    }
}
