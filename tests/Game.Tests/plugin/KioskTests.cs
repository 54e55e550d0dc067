using Engine.Hosting;
using Engine.Scripting;
using NimbraPlugin;
using NimbraPlugin.UI.Parentalgate;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.plugin;

/// <summary>Locked down: closing asks a grown-up, and nothing the panels offer leads out of the app.</summary>
public class KioskTests
{
    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    static ParentalGate Gate => ParentalGate.Instance!;

    // (A script's end quits the world too, so the line is what tells a passed gate apart.)
    const string Closing = "kiosk mode: the parental gate was passed; closing";

    static void Answer(TestWorld t, bool right)
    {
        var answer = right ? Gate.answer : (int.Parse(Gate.answer) + 1).ToString();
        Play(t, string.Join("\n", answer.Select(d => $"tap Pad/{d}")) + "\nwait 1.5");
    }

    [Fact]
    public void A_close_request_shows_the_gate_and_only_its_right_sum_closes_the_game()
    {
        using var t = Panels.Home();
        t.World.Kiosk.Forced = true;

        Assert.True(t.World.Kiosk.HoldsClose());
        Play(t, "wait 0.3");
        Assert.True(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Answer(t, right: false);
        Assert.DoesNotContain(Closing, t.Infos);

        // The back key leaves the gate, and the game plays on; a second request asks again.
        Play(t, "back\nwait 0.5");
        Assert.False(Gate.parentalGateCanvas.ActiveInHierarchy);
        Assert.DoesNotContain(Closing, t.Infos);
        Assert.True(t.World.Kiosk.HoldsClose());
        Play(t, "wait 0.3");
        Answer(t, right: true);
        Assert.Contains(Closing, t.Infos);
        Assert.True(t.World.QuitRequested);
        Assert.Equal(0, t.World.ExitCode);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Outside_kiosk_mode_a_close_request_closes_without_asking()
    {
        using var t = Panels.Home();
        Assert.False(t.World.Kiosk.HoldsClose());
        Play(t, "wait 0.3");
        Assert.False(ParentalGate.Instance?.parentalGateCanvas?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void The_settings_panel_keeps_what_stays_inside_the_app_and_drops_the_ways_out()
    {
        using var t = GameWorld.Create();
        t.World.Settings.SetInt(KioskMode.Key, 1); // the stored switch, as the settings panel writes it
        t.World.Deployment.Override(NimbraPluginConfig.Keys.StoreDetailsPrefix, "https://store.example/apps/details?id=");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.AppId, "com.example.quillby");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.FeedbackHost, "http://127.0.0.1:9");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.FeedbackMail, "help@example.org");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.TermsUrl, "https://example.org/terms");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.PrivacyUrl, "https://example.org/privacy");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.CatalogueHost, "http://127.0.0.1:9");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.PromotedApp + 2, "com.example.coloring");
        t.World.Scenes.Load(SceneNames.Home);
        Play(t, "wait 1\ntap SettingsButton\nwait 0.6");

        // The feedback form stays inside the app; the store and the web pages do not.
        Assert.NotNull(t.World.Find("RateUsButton"));
        foreach (var name in new[] { "RateButton", "TermsOfService", "PrivacyPolicy" }) Assert.Null(t.World.Find(name));
        Assert.Equal(("", "", ""), (NimbraPluginConfig.AppLink, NimbraPluginConfig.MOREAPPS_JSON_URL, NimbraPluginConfig.StoreDetailsPrefix));

        // Switched off by a parent, the ways out come back with the next screen.
        t.World.Settings.SetInt(KioskMode.Key, 0);
        Assert.Equal("https://store.example/apps/details?id=com.example.quillby", NimbraPluginConfig.AppLink);
    }
}
