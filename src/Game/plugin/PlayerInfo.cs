using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine;

namespace NimbraPlugin
{
    /// <summary>
    /// The launch record: who this install is (a random id, never a device's), when and with which version it was
    /// first, last and now launched. Made once per run; making it is what records the launch.
    /// </summary>
    public sealed class PlayerInfo
    {
        public const string pref_userID = "userID";
        public const string pref_firstLaunchTime = "firstLaunchTime";
        public const string pref_lastLaunchTime = "lastLaunchTime";
        public const string pref_currentLaunchTime = "currentLaunchTime";
        public const string pref_firstLaunchVersion = "firstLaunchVersion";
        public const string pref_lastLaunchVersion = "lastLaunchVersion";
        public const string pref_currentLaunchVersion = "currentLaunchVersion";

        static PlayerInfo? shared;

        static PlayerInfo() => Quillby.StaticState.Register(() => shared = null);

        readonly World world;

        public string bundleIdentifier { get; }
        public string userID { get; }
        public DateTime firstLaunchTime { get; }
        public DateTime lastLaunchTime { get; }
        public DateTime currentLaunchTime { get; }
        public string firstLaunchVersion { get; }
        public string lastLaunchVersion { get; }
        public string currentLaunchVersion { get; }

        /// <summary>The running app's version text, without the build's source tag.</summary>
        public static string RunningVersion { get; } = ReadRunningVersion();

        /// <summary>Records a launch of <paramref name="version"/> at <paramref name="now"/> in the world's stored settings.</summary>
        internal PlayerInfo(World world, string version, DateTime now)
        {
            this.world = world;
            var s = world.Settings;
            bundleIdentifier = NimbraPluginConfig.PackageIdentifier;

            var storedId = s.GetString(pref_userID, "");
            userID = storedId.Length > 0 ? storedId : Guid.NewGuid().ToString("D");

            firstLaunchTime = ReadTime(s, pref_firstLaunchTime, now);
            var previousTime = ReadTime(s, pref_currentLaunchTime, now);
            firstLaunchVersion = ReadText(s, pref_firstLaunchVersion, version);
            var previousVersion = ReadText(s, pref_currentLaunchVersion, version);

            s.SetString(pref_userID, userID);
            s.SetString(pref_firstLaunchTime, WriteTime(firstLaunchTime));
            s.SetString(pref_firstLaunchVersion, firstLaunchVersion);

            lastLaunchTime = previousTime;
            lastLaunchVersion = previousVersion;
            s.SetString(pref_lastLaunchTime, WriteTime(lastLaunchTime));
            s.SetString(pref_lastLaunchVersion, lastLaunchVersion);

            currentLaunchTime = now;
            currentLaunchVersion = version;
            s.SetString(pref_currentLaunchTime, WriteTime(currentLaunchTime));
            s.SetString(pref_currentLaunchVersion, currentLaunchVersion);

            s.Save();
        }

        /// <summary>The run's record, made (and the launch recorded) on the first call; reads the plug-in manager's world.</summary>
        public static PlayerInfo GetPlayerInfo() =>
            GetPlayerInfo(PluginManager.Instance?.World ?? throw new InvalidOperationException("the plug-in manager does not exist yet"));

        /// <inheritdoc cref="GetPlayerInfo()"/>
        public static PlayerInfo GetPlayerInfo(World world) =>
            shared ??= new PlayerInfo(world, RunningVersion, DateTime.UtcNow);

        /// <summary>
        /// The record and a description of the device, as form fields in the order the feedback endpoint reads them.
        /// "deviceUniqueIdentifier" carries the install's random id: a children's app sends no hardware identifier.
        /// </summary>
        public IReadOnlyList<KeyValuePair<string, string>> GetPlayerData()
        {
            int w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
            return new KeyValuePair<string, string>[]
            {
                new("userID", userID),
                new("bundleIdentifier", bundleIdentifier),
                new("appVersion", currentLaunchVersion),
                new("localization", SystemLanguage()),
                new("deviceModel", DeviceModel()),
                new("deviceUniqueIdentifier", userID),
                new("operatingSystem", RuntimeInformation.OSDescription),
                new("orientation", w >= h ? "LandscapeLeft" : "Portrait"),
                new("screenWidthInPixels", w.ToString(CultureInfo.InvariantCulture)),
                new("screenHeightInPixels", h.ToString(CultureInfo.InvariantCulture)),
                new("os", SystemName()),
            };
        }

        // Round-trip form in UTC, so a change of the regional format cannot make a stored time unreadable.
        static string WriteTime(DateTime t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

        /// <summary>A stored time, or <paramref name="fallback"/> when it is missing or unreadable (treated as a first launch).</summary>
        static DateTime ReadTime(Engine.Storage.SettingsStore s, string key, DateTime fallback) =>
            DateTime.TryParse(s.GetString(key, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
                ? t.ToUniversalTime()
                : fallback;

        static string ReadText(Engine.Storage.SettingsStore s, string key, string fallback) =>
            s.GetString(key, "") is { Length: > 0 } v ? v : fallback;

        static string ReadRunningVersion() => Engine.AppIdentity.VersionOf(typeof(PlayerInfo).Assembly);

        /// <summary>The system the game runs on, in the field's lower-case form ("linux", "windows", "macos").</summary>
        static string SystemName() =>
            OperatingSystem.IsWindows() ? "windows"
            : OperatingSystem.IsMacOS() ? "macos"
            : OperatingSystem.IsLinux() ? "linux"
            : OperatingSystem.IsFreeBSD() ? "freebsd"
            : RuntimeInformation.OSDescription.Split(' ', 2)[0].ToLowerInvariant();

        static string DeviceModel() => $"Desktop {RuntimeInformation.OSArchitecture}";

        /// <summary>The system's language as the phone engine names it ("English", "ChineseSimplified", ...).</summary>
        static string SystemLanguage() => Localization.SystemLanguages.Current;

        /// <summary>The name for a locale such as "pt_BR.UTF-8" or "zh-Hant-TW".</summary>
        internal static string SystemLanguage(string locale) => Localization.SystemLanguages.FromLocale(locale);
    }
}
