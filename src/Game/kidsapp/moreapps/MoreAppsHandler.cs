using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Routines;
using Library.Extensions;
using NimbraPlugin;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>
    /// Keeps the home strip's list of promoted apps: fetches the catalogue and its icons from the catalogue host into
    /// "MoreApps/" of the storage folder, falls back to a complete cache when the host cannot be reached, and raises
    /// <see cref="CanShowMoreApps"/> once the list is built. A scene object of the screen with the strip.
    /// </summary>
    public class MoreAppsHandler : SingletonBehaviour<MoreAppsHandler>
    {
        public const string LocalPath = "MoreApps/";
        public const string MoreAppVersionPref = "MoreAppsVersion";
        public const int Dimension = 256;

        /// <summary>Largest catalogue text parsed; ours is a few kilobytes.</summary>
        public const int MaxJsonBytes = 256 * 1024;

        /// <summary>Largest icon accepted; ours are well under 100 KB.</summary>
        public const int MaxIconBytes = 2 * 1024 * 1024;

        /// <summary>Longest version text kept in the settings.</summary>
        public const int MaxVersionLength = 256;

        static readonly MoreAppsJson CatalogueJson = new(new JsonSerializerOptions { MaxDepth = 16 });

        /// <summary>Deployment-derived: empty when no catalogue host is set.</summary>
        public static string VersionLink => NimbraPluginConfig.MOREAPPS_VERSION_URL;

        /// <inheritdoc cref="VersionLink"/>
        public static string JsonLink => NimbraPluginConfig.MOREAPPS_JSON_URL;

        List<MoreApp>? _moreApps;
        string _latestVersion = "";
        string _jsonLocalPath = "";

        /// <summary>True once the list has been built; screens wait for it and then read <see cref="GetMoreApps"/>.</summary>
        public bool CanShowMoreApps;

        protected override void Start()
        {
            if (!NimbraPluginConfig.IsBound) NimbraPluginConfig.Bind(World);
            if (!StorageManager.IsBound) StorageManager.Bind(World);
            // With no host the app plays on without the strip and without a single request.
            if (VersionLink.Length == 0 || JsonLink.Length == 0) return;
            _jsonLocalPath = LocalPath + GetFileName(JsonLink);
            World.Log.Info("Json local path +++++ " + _jsonLocalPath);
            StartRoutine(CheckMoreAppsVersion());
        }

        /// <summary>The promoted apps in catalogue order; empty until <see cref="CanShowMoreApps"/>.</summary>
        public List<MoreApp> GetMoreApps() => _moreApps ?? new List<MoreApp>();

        /// <summary>The stored version of the last catalogue whose files all reached the cache, empty if none.</summary>
        public static string GetCurrentVersion() => Instance?.World.Settings.GetString(MoreAppVersionPref, "") ?? "";

        IEnumerable<Wait> CheckMoreAppsVersion()
        {
            World.Log.Info("Checking homescreen moreapps version");
            var request = DownloadRequest.Get(World, VersionLink);
            yield return Wait.For(request);
            if (!request.Succeeded || request.Text.Length > MaxVersionLength)
            {
                World.Log.Info("MoreApps version check failed: " + (request.Error ?? "the version text is too long"));
                if (CheckLocalFiles()) GenerateMoreApps();
                else CanShowMoreApps = false;
                yield break;
            }
            _latestVersion = request.Text;
            // Same edition and every file cached: nothing to fetch. Nothing else in the storage folder is erased.
            if (string.Equals(_latestVersion, GetCurrentVersion(), StringComparison.Ordinal) && CacheHolds(_jsonLocalPath, _latestVersion) && CheckLocalFiles())
            {
                GenerateMoreApps();
                yield break;
            }
            StartRoutine(DownloadFiles());
        }

        IEnumerable<Wait> DownloadFiles()
        {
            var request = DownloadRequest.Get(World, JsonLink);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                World.Log.Info("MoreApps catalogue download failed: " + request.Error);
                CanShowMoreApps = false;
                yield break;
            }
            var json = request.Text;
            if (!TryParseMoreAppsJson(json, out var data))
            {
                World.Log.Info("Invalid JSON");
                CanShowMoreApps = false;
                yield break;
            }
            World.Log.Info("Valid JSON");

            foreach (var entry in data!.moreApps!)
            {
                var name = IconFileName(entry?.imageLink, World.Log);
                if (name == null)
                {
                    CanShowMoreApps = false;
                    yield break;
                }
                var icon = DownloadRequest.Get(World, entry!.imageLink!);
                yield return Wait.For(icon);
                if (!icon.Succeeded || icon.Bytes.Length > MaxIconBytes)
                {
                    World.Log.Info($"MoreApps icon download failed: {entry.imageLink} ({icon.Error ?? "over " + MaxIconBytes + " bytes"})");
                    CanShowMoreApps = false;
                    yield break;
                }
                if (!StorageManager.Write(LocalPath + name, icon.Bytes))
                {
                    CanShowMoreApps = false;
                    yield break;
                }
            }

            // The catalogue goes in last, so a run cut short leaves the previous complete cache usable.
            if (!StorageManager.Write(_jsonLocalPath, json))
            {
                CanShowMoreApps = false;
                yield break;
            }
            if (CheckLocalFiles())
            {
                RecordCachedVersion(_jsonLocalPath, _latestVersion);
                World.Settings.SetString(MoreAppVersionPref, _latestVersion);
                World.Settings.Save();
                GenerateMoreApps();
            }
        }

        /// <summary>
        /// Where a catalogue's cache records its version. The stored version is shared with the partner catalogue, so
        /// it may hold the other catalogue's text; only this record says which edition these files are.
        /// </summary>
        internal static string VersionRecordPath(string jsonLocalPath) => jsonLocalPath + ".version";

        /// <summary>True when the cache of the catalogue at <paramref name="jsonLocalPath"/> recorded <paramref name="version"/>.</summary>
        internal static bool CacheHolds(string jsonLocalPath, string version)
        {
            if (jsonLocalPath.Length == 0) return false;
            var bytes = StorageManager.ReadBytesNow(VersionRecordPath(jsonLocalPath));
            return bytes != null && bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(version));
        }

        /// <summary>Records the version of a cache just completed; a record that cannot be written means one more download.</summary>
        internal static void RecordCachedVersion(string jsonLocalPath, string version) =>
            StorageManager.Write(VersionRecordPath(jsonLocalPath), version);

        /// <summary>True when the cached catalogue is valid and every icon it names is cached.</summary>
        public bool CheckLocalFiles() => IsCacheComplete(_jsonLocalPath, World.Log);

        /// <summary>Parses a catalogue; false for malformed, oversized or empty ones.</summary>
        public bool TryParseMoreAppsJson(string? jsonData, out MoreAppData? moreAppData) =>
            ParseCatalogue(jsonData, World.Log, out moreAppData);

        /// <summary>The parsing both catalogue handlers share: one log line for every refusal.</summary>
        internal static bool ParseCatalogue(string? jsonData, EngineLog log, out MoreAppData? moreAppData)
        {
            moreAppData = null;
            if (jsonData == null)
            {
                log.Info("Exception caught: no catalogue text");
                return false;
            }
            if (Encoding.UTF8.GetByteCount(jsonData) > MaxJsonBytes)
            {
                log.Info($"Exception caught: the catalogue is over {MaxJsonBytes} bytes");
                return false;
            }
            try
            {
                moreAppData = JsonSerializer.Deserialize(jsonData, CatalogueJson.MoreAppData);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                log.Info("Exception caught: " + e.Message);
                return false;
            }
            int count = moreAppData?.moreApps?.Count ?? 0;
            log.Info("Count of apps in the catalogue " + count);
            return count != 0;
        }

        /// <summary>True when the catalogue at <paramref name="jsonLocalPath"/> is valid and every icon it names is cached.</summary>
        internal static bool IsCacheComplete(string jsonLocalPath, EngineLog log)
        {
            if (jsonLocalPath.Length == 0 || !StorageManager.IsFileExist(jsonLocalPath)) return false;
            if (!ParseCatalogue(StorageManager.ReadNow(jsonLocalPath, null), log, out var data)) return false;
            foreach (var entry in data!.moreApps!)
            {
                var name = IconFileName(entry?.imageLink, log);
                if (name == null || !StorageManager.IsFileExist(LocalPath + name)) return false;
            }
            return true;
        }

        void GenerateMoreApps()
        {
            World.Log.Info("Generating homescreen moreapps");
            var list = new List<MoreApp>();
            if (!TryParseMoreAppsJson(StorageManager.ReadNow(_jsonLocalPath, null), out var data)) return;
            foreach (var entry in data!.moreApps!)
            {
                var storeLink = entry?.storeLink ?? "";
                World.Log.Info("Storelink " + storeLink);
                var name = IconFileName(entry?.imageLink, World.Log);
                // An icon that cannot be read still leaves its entry in the list, without a picture.
                list.Add(new MoreApp(name == null ? null : LoadSprite(name), storeLink));
            }
            _moreApps = list;
            World.Log.Info("Count of the More apps " + list.Count);
            CanShowMoreApps = true;
        }

        /// <summary>The text after the last "/" of the link's path (query and fragment left out).</summary>
        public static string GetFileName(string? link)
        {
            if (string.IsNullOrEmpty(link)) return "";
            var path = Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri.AbsolutePath : link;
            return path[(path.LastIndexOf('/') + 1)..];
        }

        /// <summary>
        /// The cache file name of an icon link: its last path step decoded to a plain name (no folder, no "..",
        /// nothing the file system treats specially) of an http or https link; otherwise none, with one log line.
        /// </summary>
        internal static string? IconFileName(string? link, EngineLog log)
        {
            var name = LinkFileName.FromWebLink(link, out var why);
            if (name == null) log.Error($"MoreApps: refused the icon \"{link}\": {why}");
            return name;
        }

        /// <summary>The icon cached under <paramref name="spriteName"/>, or none when it is missing or not a picture.</summary>
        public static Sprite? LoadSprite(string spriteName)
        {
            if (!LinkFileName.IsPlain(spriteName, out _)) return null;
            var path = StorageManager.GetFullPath(LocalPath + spriteName);
            if (path == null || path.Contains("://", StringComparison.Ordinal)) return null;
            try
            {
                var image = ImageData.Decode(spriteName, File.ReadAllBytes(path));
                var texture = new Texture(image);
                return new Sprite(spriteName, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Instance?.World.Log.Info($"MoreApps: cannot load the icon {spriteName} ({e.Message})");
                return null;
            }
        }
    }
}
