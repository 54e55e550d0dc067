using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Routines;
using KidsAppPlugin.Modules.MoreApps;
using Library.Extensions;
using NimbraPlugin;
using NimbraPlugin.MoreApps;

namespace KidsAppPlugin.Modules.TumbletotMoreApps
{
    /// <summary>
    /// The partner publisher's catalogue: the same cache and rules as the home strip's handler, with icons stored as
    /// 256 x 256 PNG files. The splash asks it whether to open the partner screen; the partner screen fills its list
    /// from it. With no catalogue host configured it makes no request and has no catalogue, so the splash goes home.
    /// </summary>
    public class Tumbletot_MoreAppsHandler : SingletonBehaviour<Tumbletot_MoreAppsHandler>
    {
        public const string LocalPath = MoreAppsHandler.LocalPath;
        public const string MoreAppVersionPref = MoreAppsHandler.MoreAppVersionPref;
        public const int Dimension = 256;

        /// <summary>Largest downloaded icon, in bytes and in pixels a side, decoded; a picture beyond is refused.</summary>
        public const int MaxIconBytes = MoreAppsHandler.MaxIconBytes, MaxIconSide = 4096;

        public static string VersionLink => NimbraPluginConfig.PARTNER_VERSION_URL;

        public static string JsonLink => NimbraPluginConfig.PARTNER_JSON_URL;

        List<MoreApp>? _moreApps;
        string _latestVersion = "";
        string _jsonLocalPath = "";

        /// <summary>True once the list has been built.</summary>
        public bool CanShowMoreApps;

        protected override void Start()
        {
            if (VersionLink.Length == 0 || JsonLink.Length == 0) return;
            _jsonLocalPath = LocalPath + MoreAppsHandler.GetFileName(JsonLink);
            StartRoutine(CheckMoreAppsVersion());
        }

        /// <summary>The partner's apps in catalogue order, each with its icon's cache file name; empty until ready.</summary>
        public List<MoreApp> GetMoreApps() => _moreApps ?? new List<MoreApp>();

        /// <summary>Whether the cached partner catalogue is valid and every icon it names is cached.</summary>
        public bool CheckLocalFiles()
        {
            // The splash may ask before this handler's first frame has named its cache file.
            if (_jsonLocalPath.Length == 0 && JsonLink.Length > 0) _jsonLocalPath = LocalPath + MoreAppsHandler.GetFileName(JsonLink);
            return MoreAppsHandler.IsCacheComplete(_jsonLocalPath, World.Log);
        }

        IEnumerable<Wait> CheckMoreAppsVersion()
        {
            var request = DownloadRequest.Get(World, VersionLink);
            yield return Wait.For(request);
            if (!request.Succeeded || request.Text.Length > MoreAppsHandler.MaxVersionLength)
            {
                World.Log.Info("Partner apps version check failed: " + (request.Error ?? "the version text is too long"));
                if (CheckLocalFiles()) GenerateMoreApps();
                else CanShowMoreApps = false;
                yield break;
            }
            _latestVersion = request.Text;
            World.Log.Info("Latest version: " + _latestVersion);
            var stored = World.Settings.GetString(MoreAppVersionPref, "");
            if (string.Equals(_latestVersion, stored, StringComparison.Ordinal))
            {
                if (CheckLocalFiles())
                {
                    // The stored version may be the home catalogue's: the cache's own record must name this edition too.
                    if (MoreAppsHandler.CacheHolds(_jsonLocalPath, _latestVersion))
                    {
                        GenerateMoreApps();
                        yield break;
                    }
                }
                // Same edition but files missing: clear the loose files of the storage root and fetch it all again.
                else StorageManager.EraseEverything();
            }
            StartRoutine(DownloadFiles());
        }

        IEnumerable<Wait> DownloadFiles()
        {
            try
            {
                foreach (var w in Download()) yield return w;
            }
            finally { MoreAppsHandler.ReleaseIcons(this); }
        }

        protected override void OnDestroy()
        {
            MoreAppsHandler.ReleaseIcons(this);
            base.OnDestroy();
        }

        IEnumerable<Wait> Download()
        {
            var request = DownloadRequest.Get(World, JsonLink);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                World.Log.Info("Partner apps catalogue download failed: " + request.Result);
                CanShowMoreApps = false;
                yield break;
            }
            var json = request.Text;
            if (!MoreAppsHandler.ParseCatalogue(json, World.Log, out var data))
            {
                CanShowMoreApps = false;
                yield break;
            }
            MoreAppsHandler.ClaimIcons(this, data!);
            var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
            var fetched = new HashSet<string>(StringComparer.Ordinal);

            foreach (var entry in data!.moreApps!)
            {
                var name = MoreAppsHandler.IconFileName(entry?.imageLink, World.Log);
                if (name == null)
                {
                    CanShowMoreApps = false;
                    yield break;
                }
                // A link named again is fetched once: each fetch is a whole decode of the picture to scale it.
                if (!fetched.Add(entry!.imageLink!)) continue;
                var icon = DownloadRequest.Get(World, entry!.imageLink!);
                yield return Wait.For(icon);
                if (!icon.Succeeded)
                {
                    World.Log.Info(icon.Result.ToString());
                    CanShowMoreApps = false;
                    yield break;
                }
                // Decoding and scaling run off the main thread, so the screen keeps its frame rate.
                var bytes = icon.Bytes;
                var scaling = Task.Run(() => ScaleIcon(name, bytes));
                yield return Wait.Until(() => scaling.IsCompleted);
                var png = scaling.Result;
                if (png == null)
                {
                    World.Log.Info($"{RequestResult.DataProcessingError}: {entry.imageLink} is not a picture of at most {MaxIconSide} pixels a side");
                    CanShowMoreApps = false;
                    yield break;
                }
                if (!MoreAppsHandler.WithinIconBudget(sizes, name, png.Length, World.Log))
                {
                    CanShowMoreApps = false;
                    MoreAppsHandler.AbandonIcons(this, World.Log);
                    yield break;
                }
                if (!StorageManager.Write(MoreAppsHandler.IconPath + name, png))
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
                MoreAppsHandler.RecordCachedVersion(_jsonLocalPath, _latestVersion);
                World.Settings.SetString(MoreAppVersionPref, _latestVersion);
                World.Settings.Save();
                GenerateMoreApps();
            }
        }

        /// <summary>The icon as a <see cref="Dimension"/>-square PNG, whatever its size and aspect; none when it is not a usable picture.</summary>
        internal static byte[]? ScaleIcon(string name, byte[] bytes) =>
            bytes.Length > MaxIconBytes ? null : PromotionPictures.Decode(name, bytes, MaxIconSide, out _)?.Resized(Dimension, Dimension).EncodePng();

        void GenerateMoreApps()
        {
            var list = new List<MoreApp>();
            if (!MoreAppsHandler.ParseCatalogue(StorageManager.ReadNow(_jsonLocalPath, null), World.Log, out var data)) return;
            MoreAppsHandler.RemoveUnlistedIcons(data!, World.Log);
            // The name is the cache file's, decoded; an entry whose link names no plain file keeps an empty one.
            foreach (var entry in data!.moreApps!)
                list.Add(new MoreApp(LinkFileName.FromWebLink(entry?.imageLink, out _) ?? "", entry?.storeLink ?? ""));
            _moreApps = list;
            CanShowMoreApps = true;
        }

        /// <summary>
        /// The cached icon <paramref name="spriteName"/> as a picture, or none. This catalogue stores its icons at
        /// <see cref="Dimension"/> a side, so a larger file in their place is not its own and is not decoded.
        /// </summary>
        public static Sprite? LoadSprite(string spriteName) => MoreAppsHandler.LoadSprite(spriteName, Dimension, Instance?.World.Log);
    }
}
