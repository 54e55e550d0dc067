/*
 * Puts native alerts and a feedback e-mail through `UIManager` in a test world and checks what
 * reaches the handler, the log and the recorded addresses. Alerts are tapped by a scripted player.
 * The tap does not deliver the answer itself: it arrives through another thread and is handed back
 * on the main one, so the tests poll with `Until` before they read the list their handler fills.
 * `DesktopPlugin.Of(world)` supplies the count of open alerts and the thread the answer came from.
 */
using Engine.Scripting;
using NimbraPlugin;
using Platform.NativePlugin;
using TestSupport;

namespace Game.Tests.plugin;

/// <summary>Native alerts and e-mail through the dialog bridge and the desktop plug-in, tapped as a parent would.</summary>
public class NativeDialogTests
{
    /// <summary>
    /// Keeps the world running until the condition holds. A fixed number of frames would not do
    /// after a tap, because the answer comes from another thread at no set frame.
    /// </summary>
    internal static void Until(TestWorld t, Func<bool> condition) => t.WaitUntil(condition, "the plug-in's answer");

    /// <summary>
    /// Runs a one-line script to its end, so a path that cannot be tapped fails here with the
    /// player's own message, not later as a missing answer.
    /// </summary>
    internal static void Tap(TestWorld t, string path)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse("tap " + path, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>
    /// The handler normally gets the position of the tapped button: tapping "Leave" in Stay, Leave
    /// gives 1. A label equal to the title gives -2 and one equal to the message gives -1, whatever
    /// its position, so button texts must differ from both for the index to be usable.
    /// </summary>
    [Theory]
    [InlineData("Leave?", "Your child is playing", new[] { "Stay", "Leave" }, 1, 1)]
    [InlineData("Leave?", "Your child is playing", new[] { "Stay", "Leave" }, 0, 0)]
    [InlineData("Same", "Your child is playing", new[] { "Same", "Other" }, 0, -2)]
    [InlineData("Title", "Sure?", new[] { "OK", "Sure?" }, 1, -1)]
    public void The_tapped_button_comes_back_as_its_index_on_the_main_thread(string title, string message, string[] buttons, int tap, int expected)
    {
        using var t = GameWorld.Create();
        var ui = new UIManager(t.World);
        var main = Environment.CurrentManagedThreadId;
        var got = new List<(int Index, int Thread)>();
        ui.showDialog(title, message, buttons, i => got.Add((i, Environment.CurrentManagedThreadId)));
        t.Frames(2);
        Assert.Equal(1, DesktopPlugin.Of(t.World).OpenAlerts);

        Tap(t, "AlertButton" + tap);
        Until(t, () => got.Count > 0);
        // Further frames after the first answer give a repeated one time to show up; the exact
        // list comparison then fails on it.
        t.Frames(3);
        Assert.Equal([(expected, main)], got);
        Assert.Contains("Button tapped: " + buttons[tap], t.Infos);
        Assert.NotEqual(main, DesktopPlugin.Of(t.World).CallbackThreadId); // the answer crossed threads
        Assert.Equal(0, DesktopPlugin.Of(t.World).OpenAlerts);
    }

    internal static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    [Fact]
    public void On_the_home_screen_the_plugin_managers_alert_answers_above_the_game()
    {
        using var t = GameWorld.Create();
        t.World.Scenes.Load(0);
        Play(t, "expect-scene Scene0_HomeScreen within 8\nwait 0.5");
        var got = new List<int>();
        // The manager exists only once the first scene has run, which is why the script waits for
        // the home screen before this call.
        PluginManager.Instance!.UI!.showDialog("Grown-ups only", "Open the store?", ["Not now", "Open"], got.Add);
        // The alert is modal: the play button under its dim takes no tap.
        Play(t, "wait 0.3\ntap PlayButton\nwait 3");
        Assert.Equal("Scene0_HomeScreen", t.World.Scenes.ActiveScene.Name);
        Assert.Empty(got);
        Play(t, "tap AlertButton1\nexpect-log \"Button tapped: Open\" within 5");
        Until(t, () => got.Count > 0);
        Assert.Equal([1], got);
    }

    [Fact]
    public void An_alert_without_buttons_is_refused_and_its_handler_never_runs()
    {
        using var t = GameWorld.Create();
        var ui = new UIManager(t.World);
        bool called = false;
        // The refusal is an error line and not an exception, so the call returns normally and the
        // frames that follow show that nothing opens later.
        ui.showDialog("Title", "Message", [], _ => called = true);
        t.Frames(5);
        Assert.Contains("Alert requires at least 1 button", t.Errors);
        Assert.Equal(0, DesktopPlugin.Of(t.World).OpenAlerts);
        Assert.Null(t.World.Find("NativeAlert"));
        Assert.False(called);
    }

    [Fact]
    public void An_email_is_composed_as_one_recorded_mailto_address()
    {
        using var t = GameWorld.Create();
        t.World.Deployment.Override(NimbraPlugin.NimbraPluginConfig.Keys.FeedbackMail, "support@example.com");
        new UIManager(t.World).SendEmail("Hello & thanks\nfrom us", "Quillby feedback?", "support@example.com");
        Assert.Contains("sendEmail android ui", t.Infos);
        // Spaces become %20 and the ampersand %26, so the text cannot start a new field. The
        // single line feed in the body goes out as %0D%0A, the line break a mailto address uses.
        Assert.Equal(["mailto:support@example.com?subject=Quillby%20feedback%3F&body=Hello%20%26%20thanks%0D%0Afrom%20us"], t.World.Urls.Opened);
    }

    [Fact]
    public void A_second_alert_stacks_above_the_first_and_each_answers_its_own_handler()
    {
        using var t = GameWorld.Create();
        var ui = new UIManager(t.World);
        var got = new List<string>();
        ui.showDialog("First", "", ["A", "B"], i => got.Add("first " + i));
        ui.showDialog("Second", "", ["C", "D"], i => got.Add("second " + i));
        t.Frames(2);
        // The path names the first alert's button, but the second alert covers it and takes the tap.
        Tap(t, "AlertButton0");
        Until(t, () => got.Count == 1);
        // One more frame before the second tap lets the answered alert leave the screen; the same
        // kind of path then reaches the alert beneath, whose button 1 gives "first 1".
        t.Frames(1);
        Tap(t, "AlertButton1");
        Until(t, () => got.Count == 2);
        Assert.Equal(["second 0", "first 1"], got);
    }
}
