using Engine;
using Engine.Content;
using Engine.Routines;
using Engine.Scenes;
using Library.Extensions;

namespace NimbraPlugin
{
    /// <summary>Download progress in whole percent, 0 to 100.</summary>
    public delegate void DownloadProgressEventListener(int progress);

    /// <summary>
    /// Fetches an asset bundle from a server once, keeps it in "/DownloadedAssetBundles" under the persistent data
    /// folder and opens it from there on every later use; then loads its assets or its scene. One manager per bundle.
    /// </summary>
    /// <remarks>
    /// Only a whole, successful answer that opens as a bundle is cached, and it is moved into place complete, so
    /// an error page, a cut answer or a crash mid-write never leaves a file that counts as the cached bundle.
    /// </remarks>
    public class AssetManager
    {
        public const string CacheFolder = "/DownloadedAssetBundles";

        readonly World world;

        /// <summary>The base address, then the address of the last download: the base followed by the bundle's name.</summary>
        public string uri;

        // Every download's address starts again from here, so one manager can fetch several bundles.
        readonly string baseUri;

        public readonly string localStoragePath;

        /// <summary>The open bundle, or none.</summary>
        public AssetBundle? assetBundle;

        /// <summary>The last asset load, or none.</summary>
        public AssetBundleRequest? bundleRequest;

        public event DownloadProgressEventListener? downloadProgress;

        public AssetManager(World world, string uri)
        {
            ArgumentNullException.ThrowIfNull(world);
            this.world = world;
            this.uri = baseUri = uri ?? "";
            localStoragePath = world.Paths.PersistentDataPath + CacheFolder;
        }

        /// <summary>
        /// A routine for the caller to run and wait on: opens the cached bundle, or downloads it first; afterwards
        /// <see cref="assetBundle"/> holds it, or none when it could not be had.
        /// </summary>
        public IEnumerable<Wait> DownloadOrLoadAssetBundle(string assetBundleName)
        {
            // The name may come escaped, as in an address: the cache file holds it decoded, and the address escapes it again.
            if (!LinkFileName.TryDecode(assetBundleName, out var fileName, out var why))
            {
                world.Log.Error($"AssetManager: refused the bundle name \"{Printable(assetBundleName)}\": {why}");
                yield break;
            }
            var bundlePath = localStoragePath + "/" + fileName;
            world.Log.Info("bundle path " + bundlePath);
            if (IsCached(fileName))
            {
                foreach (var w in Open(bundlePath)) yield return w;
                yield break;
            }

            uri = baseUri + Uri.EscapeDataString(fileName);
            if (File.Exists(bundlePath)) yield break;
            if (!Uri.TryCreate(uri, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                world.Log.Error($"AssetManager: refused to download \"{Printable(uri)}\": not an http or https address");
                yield break;
            }

            var request = DownloadRequest.Get(world, uri);
            int reported = 0;
            while (!request.IsDone)
            {
                if (downloadProgress is { } handlers)
                {
                    // Never backwards, even if the size the server announced turns out wrong.
                    reported = Math.Clamp((int)(request.Progress * 100), reported, 100);
                    handlers(reported);
                }
                yield return Wait.NextFrame;
            }
            if (!request.Succeeded)
            {
                world.Log.Error($"AssetManager: the download of {uri} failed ({request.Error}); nothing is cached");
                yield break;
            }
            if (request.Bytes.Length == 0)
            {
                world.Log.Error($"AssetManager: {uri} answered with no bytes; nothing is cached");
                yield break;
            }

            // Checking a large archive and flushing it to disk take time: off the main thread.
            var bytes = request.Bytes;
            var save = Task.Run(() => Save(bundlePath, bytes));
            yield return Wait.Until(() => save.IsCompleted);
            if (save.Result is { } failure)
            {
                world.Log.Error($"AssetManager: {uri} is not cached: {failure}");
                yield break;
            }
            if (IsCached(fileName))
                foreach (var w in Open(bundlePath)) yield return w;
        }

        /// <summary>Writes the bytes when they make a bundle; the reason when they do not or the write fails, else none.</summary>
        static string? Save(string bundlePath, byte[] bytes)
        {
            try
            {
                if (!AssetBundle.Validate(bytes, out var why)) return "it is not a bundle (" + why + ")";
                string? error = null;
                return StorageManager.WriteAtomic(bundlePath, bytes, e => error = e) ? null : error ?? "the write failed";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return "it could not be checked (" + e.Message + ")";
            }
        }

        IEnumerable<Wait> Open(string bundlePath)
        {
            var open = AssetBundle.LoadFromFileAsync(world, bundlePath);
            yield return Wait.For(open);
            assetBundle = open.assetBundle;
            if (assetBundle != null)
            {
                world.Log.Info("assetBundle " + assetBundle);
                yield break;
            }
            // Only checked bundles are ever moved in, so this file was damaged afterwards and can never open:
            // keeping it would refuse the bundle for good, removing it lets the next call download it again.
            try
            {
                File.Delete(bundlePath);
                world.Log.Info($"AssetManager: removed the damaged {bundlePath}; the next call downloads it again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"AssetManager: cannot remove the damaged {bundlePath} ({e.Message})");
            }
        }

        /// <summary>True when the cache holds the bundle; creates the cache folder when it is missing (and answers false).</summary>
        public bool IsBundlePresent(string bundleName) =>
            LinkFileName.TryDecode(bundleName, out var fileName, out _) && IsCached(fileName);

        /// <summary>Whether the cache folder holds a file of exactly this name, already decoded.</summary>
        bool IsCached(string fileName)
        {
            try
            {
                if (!Directory.Exists(localStoragePath))
                {
                    Directory.CreateDirectory(localStoragePath);
                    return false;
                }
                foreach (var file in Directory.EnumerateFiles(localStoragePath))
                {
                    var path = file.Replace('\\', '/');
                    if (string.Equals(path[(path.LastIndexOf('/') + 1)..], fileName, StringComparison.Ordinal)) return true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"AssetManager: cannot read the cache folder {localStoragePath} ({e.Message})");
            }
            return false;
        }

        /// <summary>
        /// The named asset of the open bundle. With none open, the last load's asset, as before; with no load
        /// before either, none and one log line.
        /// </summary>
        public object? LoadAsset(string assetName) => Load(assetName, b => b.LoadAssetAsync(assetName));

        /// <summary>The named asset as a <typeparamref name="T"/> (a picture also as a sprite); otherwise as <see cref="LoadAsset(string)"/>.</summary>
        public T? LoadAsset<T>(string assetName) where T : class => Load(assetName, b => b.LoadAssetAsync<T>(assetName)) as T;

        object? Load(string assetName, Func<AssetBundle, AssetBundleRequest> start)
        {
            if (assetBundle is { IsUnloaded: false } bundle)
            {
                bundleRequest = start(bundle);
                return bundleRequest.asset;
            }
            if (bundleRequest != null) return bundleRequest.asset;
            world.Log.Error($"AssetManager: cannot load \"{Printable(assetName ?? "")}\": no bundle is open");
            return null;
        }

        /// <summary>The names of the open bundle's assets, or none when no bundle is open.</summary>
        public string[]? GetAssetNames() => assetBundle is { IsUnloaded: false } b ? b.GetAllAssetNames() : null;

        /// <summary>Starts loading the open bundle's scene, when it is a streamed-scene bundle; the load, or none.</summary>
        public SceneLoadOperation? LoadSceneFromBundle()
        {
            if (assetBundle is not { IsUnloaded: false, isStreamedSceneAssetBundle: true } bundle) return null;
            world.Log.Info("isStreamedSceneAssetBundle true");
            return world.Scenes.LoadAsync(bundle.GetAllScenePaths()[0]);
        }

        /// <summary>Unloads the open bundle with every asset loaded from it.</summary>
        public void UnloadAssets()
        {
            if (assetBundle == null) return;
            assetBundle.Unload(true);
            assetBundle = null;
        }

        static string Printable(string? s) => new((s ?? "").Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
