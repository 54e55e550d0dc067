using Engine.Routines;
using Library.Extensions;
using NimbraPlugin;
using NimbraPlugin.MoreApps;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>
    /// What the home strip's and the partner screen's catalogue handlers share: a JSON catalogue and its icons cached
    /// in <see cref="MoreAppsHandler.LocalPath"/>, its version asked for on the handler's first frame, a new edition
    /// fetched icon by icon with the catalogue written last and its version recorded, and the list built from the
    /// cache. The cache's rules (parsing, completeness, the icons' budget and tidy-up) are <see cref="MoreAppsHandler"/>'s;
    /// the derived handler says where its catalogue is, when its cache will do, how an icon is kept and what it logs.
    /// </summary>
    public abstract class CatalogueHandler<T> : SingletonBehaviour<T> where T : CatalogueHandler<T>
    {
        protected List<MoreApp>? _moreApps;
        protected string _latestVersion = "";
        protected string _jsonLocalPath = "";
        CatalogueCache? cache;

        /// <summary>True once the list has been built; screens wait for it and then read <see cref="GetMoreApps"/>.</summary>
        public bool CanShowMoreApps;

        /// <summary>The catalogue's version file on the catalogue host; empty when no host is set.</summary>
        protected abstract string VersionAddress { get; }

        /// <summary>The catalogue on the catalogue host; empty when no host is set.</summary>
        protected abstract string JsonAddress { get; }

        /// <summary>How the log names the catalogue when its version check fails.</summary>
        protected abstract string LogName { get; }

        /// <summary>Each icon link is fetched once, however many entries name it.</summary>
        protected virtual bool FetchesEachLinkOnce => false;

        // The stored version is shared by both handlers.
        protected CatalogueCache Cache => cache ??= new CatalogueCache(World, MoreAppsHandler.MoreAppVersionPref);

        protected override void Start()
        {
            // With no host the app plays on without the list and without a single request.
            if (VersionAddress.Length == 0 || JsonAddress.Length == 0) return;
            _jsonLocalPath = MoreAppsHandler.LocalPath + MoreAppsHandler.GetFileName(JsonAddress);
            StartRoutine(CheckMoreAppsVersion());
        }

        /// <summary>The promoted apps in catalogue order; empty until <see cref="CanShowMoreApps"/>.</summary>
        public List<MoreApp> GetMoreApps() => _moreApps ?? new List<MoreApp>();

        /// <summary>True when the cached catalogue is valid and every icon it names is cached.</summary>
        public bool CheckLocalFiles()
        {
            // The splash may ask the partner's handler before its first frame has named its cache file.
            if (_jsonLocalPath.Length == 0 && JsonAddress.Length > 0) _jsonLocalPath = MoreAppsHandler.LocalPath + MoreAppsHandler.GetFileName(JsonAddress);
            return MoreAppsHandler.IsCacheComplete(_jsonLocalPath, World.Log);
        }

        protected virtual IEnumerable<Wait> CheckMoreAppsVersion()
        {
            foreach (var w in Cache.CheckVersion(VersionAddress)) yield return w;
            if (Cache.Latest is not { } latest)
            {
                World.Log.Info(LogName + " version check failed: " + (Cache.Error ?? "the version text is too long"));
                if (CheckLocalFiles()) foreach (var w in GenerateMoreApps()) yield return w;
                else CanShowMoreApps = false;
                yield break;
            }
            _latestVersion = latest;
            if (UsesCache(latest))
            {
                foreach (var w in GenerateMoreApps()) yield return w;
                yield break;
            }
            StartRoutine(DownloadFiles());
        }

        /// <summary>
        /// Told the edition the version file names: true when the cache holds it whole, so the list is built from
        /// the cache and nothing is fetched; false to fetch it. It may log and clear the cache on the way.
        /// </summary>
        protected abstract bool UsesCache(string latest);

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
            var request = DownloadRequest.Get(World, JsonAddress);
            yield return Wait.For(request);
            if (!ReadCatalogue(request, out var data))
            {
                CanShowMoreApps = false;
                yield break;
            }
            var json = request.Text;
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
                if (FetchesEachLinkOnce && !fetched.Add(entry!.imageLink!)) continue;
                byte[]? icon = null;
                foreach (var w in FetchIcon(entry!.imageLink!, name, kept => icon = kept)) yield return w;
                if (icon == null)
                {
                    CanShowMoreApps = false;
                    yield break;
                }
                if (!MoreAppsHandler.WithinIconBudget(sizes, name, icon.Length, World.Log))
                {
                    CanShowMoreApps = false;
                    MoreAppsHandler.AbandonIcons(this, World.Log);
                    yield break;
                }
                if (!StorageManager.Write(MoreAppsHandler.IconPath + name, icon))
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
                Cache.Record(_latestVersion, _jsonLocalPath);
                foreach (var w in GenerateMoreApps()) yield return w;
            }
        }

        /// <summary>The downloaded catalogue, parsed; false, with the handler's log lines, when it failed or is not valid.</summary>
        protected abstract bool ReadCatalogue(DownloadRequest request, out MoreAppData? data);

        /// <summary>
        /// Fetches the icon at <paramref name="link"/>, cached as <paramref name="name"/>, and hands <paramref name="keep"/>
        /// the bytes to store; a failure logs its line and hands over nothing.
        /// </summary>
        protected abstract IEnumerable<Wait> FetchIcon(string link, string name, Action<byte[]> keep);

        /// <summary>Builds the list from the cached catalogue and raises <see cref="CanShowMoreApps"/>.</summary>
        protected abstract IEnumerable<Wait> GenerateMoreApps();
    }
}
