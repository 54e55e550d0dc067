using Engine;
using Engine.Routines;
using Engine.Scripting;
using Engine.UI;
using NimbraPlugin;
using Platform.MobileServices;
using Quillby;
using TestSupport;

namespace Game.Tests.plugin;

public class PluginManagerTests
{
    const string ToHome = """
        expect-scene Splash within 1
        expect-scene Scene0_HomeScreen within 8
        wait 0.5
        """;

    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    static int Named(World world, string name) => world.AllObjects(includeInactive: true).Count(go => go.Name == name);

    [Fact]
    public void The_first_scene_makes_the_one_manager_with_its_services_and_reloads_keep_it()
    {
        using var t = GameWorld.Create();
        Assert.False(PluginManager.IsReady);
        t.World.Scenes.Load(0);
        Play(t, ToHome);

        var manager = PluginManager.Instance!;
        Assert.True(PluginManager.IsReady);
#if DEBUG
        Assert.True(PluginManager.IsDebugBuild);
#else
        Assert.False(PluginManager.IsDebugBuild);
#endif
        Assert.Same(manager.GetComponent<PluginResources>(), manager.Resources);
        Assert.NotNull(manager.UI);
        Assert.NotNull(manager.WebView);
        Assert.Same(PlayerInfo.GetPlayerInfo(), manager.PlayerInfo);
        Assert.True(RuntimeManager.Of(t.World).IsInitialized);
        Assert.Same(t.World.Scenes.KeptScene, manager.GameObject.Scene);
        Assert.Same(t.World.Scenes.KeptScene, manager.LovingTheGame!.GameObject.Scene);
        var launchedAt = t.World.Settings.GetString(PlayerInfo.pref_currentLaunchTime);

        // The splash again (and the home screen after it): a second manager removes itself and makes nothing.
        t.World.Scenes.Load(0);
        Play(t, ToHome);
        Play(t, "tap PlayButton\nexpect-scene Scene1_SelectionScreen within 3");
        Assert.Same(manager, PluginManager.Instance);
        Assert.False(manager.IsDestroyed);
        Assert.Equal(1, Named(t.World, "PluginManager"));
        Assert.Equal(1, Named(t.World, "LovingTheGame"));
        Assert.Equal(1, RuntimeManager.Of(t.World).InitializeCalls);
        Assert.Equal(launchedAt, t.World.Settings.GetString(PlayerInfo.pref_currentLaunchTime));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_configuration_is_empty_until_the_start_binds_a_world_then_reads_its_deployment_settings()
    {
        Func<string>[] members =
        [
            () => NimbraPluginConfig.XML_URL, () => NimbraPluginConfig.VERSION_URL, () => NimbraPluginConfig.VIDEO_XML_URL,
            () => NimbraPluginConfig.APP_STORE_URL, () => NimbraPluginConfig.FEEDBACK_URL, () => NimbraPluginConfig.FEEDBACK_MAIL,
            () => NimbraPluginConfig.PRIVACY_POLICY_URL, () => NimbraPluginConfig.TERMS_OF_SERVICE_URL, () => NimbraPluginConfig.AppLink,
        ];
        StaticState.ResetAll();
        Assert.All(members, m => Assert.Equal("", m()));

        using var t = GameWorld.Create();
        foreach (var (key, value) in new[]
                 {
                     ("catalogue.host", "https://cat.example.org/"), ("feedback.host", "http://127.0.0.1:5000"),
                     ("feedback.mail", "help@example.org"), ("privacy.url", "https://example.org/privacy"),
                     ("terms.url", "https://example.org/terms"), ("app.id", "org.example.quillby"),
                 })
            t.World.Deployment.Override(key, value);
        Assert.Equal(
            [
                "https://cat.example.org/xmlForThumbs/Quillby_Android.xml",
                "https://cat.example.org/versionInfo/Quillby_Android.txt",
                "https://cat.example.org/VideoMoreapps/xmlForVideos/Quillby_Android.xml",
                "https://cat.example.org/html/Quillby_Android.html",
                "http://127.0.0.1:5000/plexo/pp_feedback.php",
                "help@example.org",
                "https://example.org/privacy",
                "https://example.org/terms",
                "https://play.google.com/store/apps/details?id=org.example.quillby", // the shipped store prefix
            ],
            members.Select(m => m()));
        Assert.Equal(("", "", "testFile", "_reward"),
            (NimbraPluginConfig.SERVER_URL, NimbraPluginConfig.REFERRER_NAME, NimbraPluginConfig.LOCALIZATION_FILE, NimbraPluginConfig.rewardSuffix));

        t.World.Deployment.Override("app.id", ""); // no package identifier, no store page to open
        Assert.Equal("", NimbraPluginConfig.AppLink);

        StaticState.ResetAll();
        Assert.All(members, m => Assert.Equal("", m()));
    }

    [Fact]
    public void The_shipped_deployment_file_names_every_key_the_configuration_reads()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameWorld.AssetsPath, "deployment.json")));
        var shipped = doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        Assert.All(NimbraPluginConfig.Keys.All, k => Assert.Contains(k, shipped));
        Assert.All(NimbraPluginConfig.Keys.All, k => Assert.Contains($"`{k}`", File.ReadAllText(ReadmePath())));
        Assert.Equal("", doc.RootElement.GetProperty("feedback.mail").GetString()); // no address ships built in
    }

    static string ReadmePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx"))) return Path.Combine(dir.FullName, "README.md");
        throw new FileNotFoundException("README.md above the test folder");
    }

    [Fact]
    public void A_routine_run_on_the_manager_acts_at_once_ends_a_frame_later_and_outlives_the_scene()
    {
        using var t = GameWorld.Create();
        t.World.Scenes.Load(0);
        Play(t, ToHome);
        int runs = 0;
        var routine = PluginManager.Instance!.RunAsRoutine(() => runs++);
        Assert.Equal(1, runs);
        Assert.True(routine.IsRunning);
        t.World.Scenes.Load("Scene1_SelectionScreen");
        t.Frames(2);
        Assert.False(routine.IsRunning);
        Assert.Equal(1, runs);

        Play(t, "wait 1");
        var later = new List<string>();
        PluginManager.Instance.StartRoutine(Wait(later)); // the manager's object hosts long waits across loads too
        t.World.Scenes.Load("Scene0_HomeScreen");
        Play(t, "wait 1.5");
        Assert.Equal(["done"], later);
    }

    static IEnumerable<Wait> Wait(List<string> log)
    {
        yield return Engine.Routines.Wait.Seconds(1);
        log.Add("done");
    }

    [Fact]
    public void Web_view_close_handlers_survive_adds_and_removes_from_many_threads()
    {
        using var t = GameWorld.Create();
        var manager = PluginManager.CreateObject(t.World);
        var kept = new int[1];
        manager.webViewClosed += s => Interlocked.Increment(ref kept[0]);
        int transient = 0;
        Parallel.For(0, 64, _ =>
        {
            for (int i = 0; i < 200; i++)
            {
                WebViewClosed h = s => Interlocked.Increment(ref transient);
                manager.webViewClosed += h;
                manager.webViewClosed -= h;
            }
        });
        var added = new int[1];
        Parallel.For(0, 64, _ => manager.webViewClosed += s => { if (s) Interlocked.Increment(ref added[0]); });

        manager.RaiseWebViewClosed(true);
        Assert.Equal(1, kept[0]);
        Assert.Equal(64, added[0]);
        Assert.Equal(0, transient);
    }

    [Fact]
    public void The_canvas_fetched_is_the_screen_s_own_and_the_log_hook_is_silent()
    {
        using var t = GameWorld.Create();
        t.World.Scenes.Load(0);
        Play(t, ToHome);
        var manager = PluginManager.Instance!;
        var canvas = manager.FetchCanvas()!;
        Assert.Same(t.World.Scenes.ActiveScene, canvas.GameObject.Scene);
        Assert.True(canvas.IsActiveAndEnabled && canvas.IsRootCanvas);

        int lines = t.Infos.Count() + t.Errors.Count();
        manager.Log("Downloading from http://127.0.0.1/x");
        Assert.Equal(lines, t.Infos.Count() + t.Errors.Count());
    }
}
