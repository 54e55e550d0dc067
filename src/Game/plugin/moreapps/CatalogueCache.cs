using System.Text;
using Engine;
using Engine.Routines;
using Library.Extensions;

namespace NimbraPlugin.MoreApps
{
    /// <summary>
    /// The steps every cached promotion catalogue takes: ask its version file which edition is current, compare that
    /// with the stored version and with the cache's own record of what it holds, fetch the files of an edition (each
    /// checked, or scaled, before it is kept), record the version once the cache is whole, and list the files it no
    /// longer names. The home strip's, the partner screen's and the thumbnails' catalogues each hold one; what they
    /// do with its answers (fall back on the cache, erase it, stop) and the lines they log stay theirs.
    /// </summary>
    public sealed class CatalogueCache
    {
        /// <summary>Longest version text kept in the settings.</summary>
        public const int MaxVersionLength = 256;

        readonly World world;
        readonly string versionKey;
        readonly string defaultVersion;

        /// <param name="versionKey">the setting that holds the version of the catalogue whose files were kept</param>
        /// <param name="defaultVersion">that setting's value before anything was kept</param>
        public CatalogueCache(World world, string versionKey, string defaultVersion = "")
        {
            this.world = world;
            this.versionKey = versionKey;
            this.defaultVersion = defaultVersion;
        }

        /// <summary>The version file's whole text after a <see cref="CheckVersion"/> that got one; none after one that did not.</summary>
        public string? Latest { get; private set; }

        /// <summary>Why the last check got no version: the request's error, or none when its text was too long to keep.</summary>
        public string? Error { get; private set; }

        /// <summary>The stored version.</summary>
        public string Stored => world.Settings.GetString(versionKey, defaultVersion);

        /// <summary>Asks the version file at <paramref name="link"/>; <see cref="Latest"/> and <see cref="Error"/> give the answer.</summary>
        public IEnumerable<Wait> CheckVersion(string link)
        {
            Latest = Error = null;
            var request = DownloadRequest.Get(world, link);
            yield return Wait.For(request);
            if (!request.Succeeded || request.Text.Length > MaxVersionLength)
            {
                Error = request.Error;
                yield break;
            }
            Latest = request.Text;
        }

        /// <summary>Whether <paramref name="version"/> is the stored one, to the letter: the whole text is the version.</summary>
        public bool IsStored(string version) => string.Equals(version, Stored, StringComparison.Ordinal);

        /// <summary>
        /// Where the cache records the version of <paramref name="cachedFile"/> (a path under the storage root). Two
        /// catalogues may share one stored version, so it may hold the other's text; only this record says which
        /// edition the cached files are.
        /// </summary>
        public static string RecordPath(string cachedFile) => cachedFile + ".version";

        /// <summary>True when the record beside <paramref name="cachedFile"/> names <paramref name="version"/>.</summary>
        public bool Holds(string cachedFile, string version)
        {
            if (cachedFile.Length == 0) return false;
            var bytes = StorageManager.ReadBytesNow(RecordPath(cachedFile));
            return bytes != null && bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(version));
        }

        /// <summary>
        /// Stores <paramref name="version"/>, first in the record beside <paramref name="cachedFile"/> when there is
        /// one; a record that cannot be written means one more download.
        /// </summary>
        public void Record(string version, string? cachedFile = null)
        {
            if (cachedFile != null) StorageManager.Write(RecordPath(cachedFile), version);
            world.Settings.SetString(versionKey, version);
            world.Settings.Save();
        }

        /// <summary>
        /// Fetches <paramref name="link"/> and hands its bytes to <paramref name="check"/>, which gives what is kept of
        /// them (the bytes, a scaled copy, a decoded picture) or none with the reason; <paramref name="done"/> then
        /// hears the request, what is kept and the reason. A failed request is not checked: its error is the reason.
        /// </summary>
        public IEnumerable<Wait> Fetch<TKept>(string link, Func<byte[], Task<(TKept? Kept, string Why)>> check, Action<DownloadRequest, TKept?, string> done)
            where TKept : class
        {
            var request = DownloadRequest.Get(world, link);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                done(request, null, request.Error ?? "");
                yield break;
            }
            var checking = check(request.Bytes);
            if (!checking.IsCompleted) yield return Wait.Until(() => checking.IsCompleted);
            var (kept, why) = checking.Result;
            done(request, kept, why);
        }

        /// <summary>
        /// The names of the files lying in <paramref name="folder"/> (a full path) that <paramref name="listed"/> does
        /// not name, temporary files of a write under way left out; none when the folder cannot be read.
        /// </summary>
        public static List<string> Unlisted(string folder, IReadOnlySet<string> listed)
        {
            string[] files;
            try { files = Directory.Exists(folder) ? Directory.GetFiles(folder) : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
            return files.Select(Path.GetFileName).OfType<string>()
                .Where(name => !listed.Contains(name) && !name.EndsWith(Engine.Storage.AtomicFile.TempSuffix, StringComparison.Ordinal)).ToList();
        }
    }
}
