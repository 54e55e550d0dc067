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
    public class Tumbletot_MoreAppsHandler : CatalogueHandler<Tumbletot_MoreAppsHandler>
    {
        public const string LocalPath = MoreAppsHandler.LocalPath;
        public const string MoreAppVersionPref = MoreAppsHandler.MoreAppVersionPref;
        public const int Dimension = 256;

        /// <summary>Largest downloaded icon, in bytes and in pixels a side, decoded; a picture beyond is refused.</summary>
        public const int MaxIconBytes = MoreAppsHandler.MaxIconBytes, MaxIconSide = 4096;

        public static string VersionLink => NimbraPluginConfig.PARTNER_VERSION_URL;

        public static string JsonLink => NimbraPluginConfig.PARTNER_JSON_URL;

        protected override string VersionAddress => VersionLink;

        protected override string JsonAddress => JsonLink;

        protected override string LogName => "Partner apps";

        // A link named again is fetched once: each fetch is a whole decode of the picture to scale it.
        protected override bool FetchesEachLinkOnce => true;

        protected override bool UsesCache(string latest)
        {
            World.Log.Info("Latest version: " + latest);
            if (!Cache.IsStored(latest)) return false;
            // The stored version may be the home catalogue's: the cache's own record must name this edition too.
            if (CheckLocalFiles()) return Cache.Holds(_jsonLocalPath, latest);
            // Same edition but files missing: clear the loose files of the storage root and fetch it all again.
            StorageManager.EraseEverything();
            return false;
        }

        protected override bool ReadCatalogue(DownloadRequest request, out MoreAppData? data)
        {
            data = null;
            if (!request.Succeeded)
            {
                World.Log.Info("Partner apps catalogue download failed: " + request.Result);
                return false;
            }
            return MoreAppsHandler.ParseCatalogue(request.Text, World.Log, out data);
        }

        // Decoding and scaling run off the main thread, so the screen keeps its frame rate.
        protected override IEnumerable<Wait> FetchIcon(string link, string name, Action<byte[]> keep) =>
            Cache.Fetch(link, bytes => Task.Run(() => (ScaleIcon(name, bytes), "")), (request, png, _) =>
            {
                if (png != null) keep(png);
                else if (!request.Succeeded) World.Log.Info(request.Result.ToString());
                else World.Log.Info($"{RequestResult.DataProcessingError}: {link} is not a picture of at most {MaxIconSide} pixels a side");
            });

        /// <summary>The icon as a <see cref="Dimension"/>-square PNG, whatever its size and aspect; none when it is not a usable picture.</summary>
        internal static byte[]? ScaleIcon(string name, byte[] bytes) =>
            bytes.Length > MaxIconBytes ? null : PromotionPictures.Decode(name, bytes, MaxIconSide, out _)?.Resized(Dimension, Dimension).EncodePng();

        protected override IEnumerable<Wait> GenerateMoreApps()
        {
            var list = new List<MoreApp>();
            if (!MoreAppsHandler.ParseCatalogue(StorageManager.ReadNow(_jsonLocalPath, null), World.Log, out var data)) yield break;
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
