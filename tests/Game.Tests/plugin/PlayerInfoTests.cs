/*
 * Checks the record an installation keeps of its launches and the player data built from it.
 * `Launch` stands for one start of the app: it opens a new world over the data folder of the
 * test's world, so successive calls see what earlier ones saved. `Stored` reads the settings file
 * afresh, which separates what was written from what is only in memory. The remaining tests cover
 * the shared record the plug-in manager makes, the ordered list of player data and the naming of
 * languages from locale strings.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using NimbraPlugin;
using Quillby;
using TestSupport;

namespace Game.Tests.plugin;

public class PlayerInfoTests
{
    static readonly DateTime T1 = new(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The only one of the three times with a fraction of a second. It is stored and read back
    /// below, so a text format that dropped the 250 milliseconds would fail.
    /// </summary>
    static readonly DateTime T2 = new(2026, 3, 2, 18, 30, 5, 250, DateTimeKind.Utc);
    static readonly DateTime T3 = new(2026, 4, 10, 7, 15, 0, DateTimeKind.Utc);

    /// <summary>One launch of the app on the same machine: a fresh world over the same data folder.</summary>
    static PlayerInfo Launch(TestWorld t, string version, DateTime at)
    {
        // The world is disposed before the record is returned, so the caller compares values the
        // record holds itself, and the next launch has to get everything from the data folder.
        using var world = new World(t.Log, t.Paths, new HeadlessBackend(), seed: 1);
        return new PlayerInfo(world, version, at);
    }

    /// <summary>
    /// Opens a second store on the same file, because the settings already loaded in the test's
    /// world need not show what another world has written since.
    /// </summary>
    static string Stored(TestWorld t, string key) =>
        new Engine.Storage.SettingsStore(t.World.Settings.FilePath, t.Log).GetString(key);

    [Fact]
    public void Three_launches_keep_the_first_rotate_the_last_and_survive_a_relaunch()
    {
        using var t = GameWorld.Create();

        // With nothing stored, the first launch fills all three places: first, last and current
        // are the same time and version.
        var first = Launch(t, "1.0.0", T1);
        Assert.True(Guid.TryParseExact(first.userID, "D", out _));
        Assert.Equal([T1, T1, T1], new[] { first.firstLaunchTime, first.lastLaunchTime, first.currentLaunchTime });
        Assert.Equal(["1.0.0", "1.0.0", "1.0.0"], new[] { first.firstLaunchVersion, first.lastLaunchVersion, first.currentLaunchVersion });

        // The stored current launch moves to last and the new one takes its place: T1 becomes
        // last, T2 current. First stays at T1.
        var second = Launch(t, "1.0.0", T2);
        Assert.Equal(first.userID, second.userID);
        Assert.Equal(T1, second.firstLaunchTime);
        Assert.Equal(T1, second.lastLaunchTime);
        Assert.Equal(T2, second.currentLaunchTime);

        // Versions rotate with the times. After 1.0.0, 1.0.0 and 1.1.0 the last version is still
        // 1.0.0, since it belongs to the T2 launch, and only the current one is 1.1.0.
        var updated = Launch(t, "1.1.0", T3);
        Assert.Equal(first.userID, updated.userID);
        Assert.Equal((T1, T2, T3), (updated.firstLaunchTime, updated.lastLaunchTime, updated.currentLaunchTime));
        Assert.Equal(("1.0.0", "1.0.0", "1.1.0"), (updated.firstLaunchVersion, updated.lastLaunchVersion, updated.currentLaunchVersion));

        // What the next launch will read, as flushed to the file.
        Assert.Equal(first.userID, Stored(t, PlayerInfo.pref_userID));
        // Round-trip parsing keeps the UTC kind and the fraction, so the stored text has to give
        // back exactly the time that was passed in.
        Assert.Equal(T2, DateTime.Parse(Stored(t, "lastLaunchTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        Assert.Equal(T3, DateTime.Parse(Stored(t, "currentLaunchTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        Assert.Equal(T1, DateTime.Parse(Stored(t, "firstLaunchTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        Assert.Equal(("1.0.0", "1.0.0", "1.1.0"), (Stored(t, "firstLaunchVersion"), Stored(t, "lastLaunchVersion"), Stored(t, "currentLaunchVersion")));
    }

    [Fact]
    public void Unreadable_stored_times_count_as_a_first_launch_and_do_not_stop_the_record()
    {
        using var t = GameWorld.Create();
        t.World.Settings.SetString("firstLaunchTime", "1/2/2026 3:04:05 PM +garbled");
        t.World.Settings.SetString("currentLaunchTime", "");
        t.World.Settings.SetString("userID", "");
        // Needed because `Launch` opens its own world: without the save, the bad values would stay
        // in this world's memory and the test would see an ordinary first launch.
        t.World.Settings.Save();

        var info = Launch(t, "1.0.0", T2);
        Assert.Equal((T2, T2, T2), (info.firstLaunchTime, info.lastLaunchTime, info.currentLaunchTime));
        // An empty stored id counts as none, and a new one is made: 32 hexadecimal digits and four
        // hyphens give 36 characters.
        Assert.Equal(36, info.userID.Length);
    }

    [Fact]
    public void The_shared_record_is_made_once_per_run_when_the_manager_starts()
    {
        using var t = GameWorld.Create();
        Assert.Throws<InvalidOperationException>(() => PlayerInfo.GetPlayerInfo()); // no manager, no world to record in
        PluginManager.CreateObject(t.World);
        var info = PlayerInfo.GetPlayerInfo();
        Assert.Same(PluginManager.Instance!.PlayerInfo, info);
        Assert.Same(info, PlayerInfo.GetPlayerInfo());
        Assert.Equal(PlayerInfo.RunningVersion, info.currentLaunchVersion);
        // A plus sign would introduce build metadata after the version proper; the version
        // recorded and reported must not carry it.
        Assert.DoesNotContain('+', PlayerInfo.RunningVersion);
        Assert.Equal(info.userID, t.World.Settings.GetString("userID"));
    }

    /// <summary>
    /// Orientation follows from the shape of the screen: 2400 by 1080 is wider than tall and counts
    /// as LandscapeLeft, the reverse as Portrait.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, "LandscapeLeft")]
    [InlineData(1080, 2400, "Portrait")]
    public void Player_data_has_the_fields_in_order_and_no_device_identifier(int width, int height, string orientation)
    {
        using var t = ui.Screens.Create(width, height);
        t.World.Deployment.Override("app.id", "org.example.quillby");
        // Points the static configuration at this world, so that the bundle identifier comes from
        // the override just set.
        NimbraPluginConfig.Bind(t.World);
        t.Frames(1);
        var info = new PlayerInfo(t.World, "2.3.4", T1);

        var data = info.GetPlayerData();
        // Compared as a sequence, so moving, adding or renaming a field fails here even if the
        // values are right.
        Assert.Equal(
            ["userID", "bundleIdentifier", "appVersion", "localization", "deviceModel", "deviceUniqueIdentifier",
             "operatingSystem", "orientation", "screenWidthInPixels", "screenHeightInPixels", "os"],
            data.Select(f => f.Key));
        var v = data.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(info.userID, v["userID"]);
        Assert.Equal("org.example.quillby", v["bundleIdentifier"]);
        Assert.Equal("2.3.4", v["appVersion"]);
        Assert.Equal(info.userID, v["deviceUniqueIdentifier"]); // the install's random id, nothing of the machine
        Assert.DoesNotContain(Environment.MachineName, data.Select(f => f.Value));
        Assert.Equal(orientation, v["orientation"]);
        Assert.Equal((width.ToString(), height.ToString()), (v["screenWidthInPixels"], v["screenHeightInPixels"]));
        // The system it runs on, not the phone it was made for; "operatingSystem" carries its version.
        var system = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : OperatingSystem.IsLinux() ? "linux" : null;
        // On a system other than these three the exact name is left unchecked, but it still must
        // not be "android".
        if (system != null) Assert.Equal(system, v["os"]);
        Assert.NotEqual("android", v["os"]);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, v["operatingSystem"]);
        Assert.All(data, f => Assert.False(string.IsNullOrEmpty(f.Value), f.Key));
    }

    [Theory]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("pt_BR.UTF-8", "Portuguese")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("sw_KE", "Unknown")]
    public void The_language_is_named_as_the_phone_engine_names_it(string locale, string expected) =>
        Assert.Equal(expected, PlayerInfo.SystemLanguage(locale));
}
