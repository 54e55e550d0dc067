using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Routines;
using Library.Extensions;

namespace NimbraPlugin
{
    public enum RequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    /// <summary>
    /// One GET of an http, https or file address, run off the main thread and completed on it. Bounded in time
    /// (<see cref="Timeout"/>) and size (<see cref="MaxBytes"/>); an error status or a body cut short is a failure.
    /// Routines wait on it with <c>Wait.For(request)</c>.
    /// </summary>
    public sealed class DownloadRequest : IAsyncOperation
    {
        public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
        public const long DefaultMaxBytes = 32L * 1024 * 1024;

        /// <summary>Longest a request may take, headers and body together.</summary>
        public static TimeSpan Timeout = DefaultTimeout; // after DefaultTimeout: initialisers run in order

        /// <summary>Largest body accepted: well above any catalogue, icon or promotion video.</summary>
        public static long MaxBytes = DefaultMaxBytes;

        static DownloadRequest() => Quillby.StaticState.Register(() =>
        {
            Timeout = DefaultTimeout;
            MaxBytes = DefaultMaxBytes;
        });

        float progress;
        byte[]? bytes;
        string? text;

        DownloadRequest(string url) => Url = url;

        public string Url { get; }

        /// <summary>True once the request has ended; set on the main thread.</summary>
        public bool IsDone { get; private set; }

        public RequestResult Result { get; private set; } = RequestResult.InProgress;

        public bool Succeeded => Result == RequestResult.Success;

        /// <summary>What went wrong, or none on success.</summary>
        public string? Error { get; private set; }

        /// <summary>The HTTP status, 0 for files and for requests that got no answer.</summary>
        public int StatusCode { get; private set; }

        /// <summary>The body as received; empty on a failure before any body.</summary>
        public byte[] Bytes => bytes ?? [];

        /// <summary>The body as UTF-8 text (a byte-order mark, if any, wins).</summary>
        public string Text => text ??= Decode(Bytes);

        /// <summary>From 0 to 1; stays at 0 while the size of the body is not known.</summary>
        public float Progress => IsDone ? 1 : Volatile.Read(ref progress);

        /// <summary>Starts a GET of <paramref name="url"/>; its end reaches the main thread through the world's queue.</summary>
        /// <param name="maxBytes">a cap of the caller's own, below the general <see cref="MaxBytes"/></param>
        public static DownloadRequest Get(World world, string url, long? maxBytes = null)
        {
            ArgumentNullException.ThrowIfNull(world);
            var request = new DownloadRequest(url ?? "");
            TimeSpan timeout = Timeout;
            long max = Math.Min(MaxBytes, maxBytes ?? long.MaxValue);
            _ = Task.Run(async () =>
            {
                var outcome = await request.Fetch(timeout, max).ConfigureAwait(false);
                world.MainThread.Enqueue(() => request.Complete(outcome));
            });
            return request;
        }

        readonly record struct Outcome(RequestResult Result, string? Error, int Status, byte[]? Body);

        async Task<Outcome> Fetch(TimeSpan timeout, long max)
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                return new(RequestResult.ConnectionError, "not an address: " + Url, 0, null);
            if (uri.IsFile) return await FetchFile(uri.LocalPath, timeout, max).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return new(RequestResult.ConnectionError, "only http, https and file addresses are fetched", 0, null);

            var http = new HttpRequest(uri) { Timeout = timeout, MaxBytes = max, MaxRedirects = 5 };
            using var answer = await http.SendAsync().ConfigureAwait(false);
            if (answer.Failure == HttpFailure.None)
                await answer.ReadBodyAsync(total =>
                {
                    if (answer.Length is > 0 and var length) Volatile.Write(ref progress, (float)Math.Min(1.0, total / (double)length));
                }).ConfigureAwait(false);
            int status = answer.Status;
            return answer.Failure switch
            {
                HttpFailure.TimedOut => new(RequestResult.ConnectionError, $"timed out after {timeout.TotalSeconds:0.#} s", 0, null),
                HttpFailure.Connection => new(RequestResult.ConnectionError, answer.Error!.Message, 0, null),
                HttpFailure.DeclaredTooLarge => new(RequestResult.DataProcessingError, $"refused: the answer is {answer.Length} bytes, over the cap of {max}", status, null),
                HttpFailure.TooLarge => new(RequestResult.DataProcessingError, $"refused: the answer is over the cap of {max} bytes", status, null),
                HttpFailure.CutShort => new(RequestResult.ConnectionError, $"the answer was cut short ({answer.Received} of {answer.Length} bytes)", status, answer.Body),
                _ when !answer.IsSuccess => new(RequestResult.ProtocolError, "HTTP " + status.ToString(CultureInfo.InvariantCulture), status, answer.Body),
                _ => new(RequestResult.Success, null, status, answer.Body),
            };
        }

        async Task<Outcome> FetchFile(string path, TimeSpan timeout, long max)
        {
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                if (!File.Exists(path)) return new(RequestResult.ConnectionError, "no such file", 0, null);
                await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
                long length = stream.Length;
                if (length > max) return new(RequestResult.DataProcessingError, $"refused: the file is over the cap of {max} bytes", 0, null);
                using var memory = new MemoryStream();
                long copied = await BoundedCopy.CopyAsync(stream, memory, max, total =>
                {
                    if (length > 0) Volatile.Write(ref progress, (float)Math.Min(1.0, total / (double)length));
                }, cts.Token).ConfigureAwait(false);
                return copied < 0
                    ? new(RequestResult.DataProcessingError, $"refused: the file is over the cap of {max} bytes", 0, null)
                    : new(RequestResult.Success, null, 0, memory.ToArray());
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                return new(RequestResult.ConnectionError, $"timed out after {timeout.TotalSeconds:0.#} s", 0, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                return new(RequestResult.ConnectionError, e.Message, 0, null);
            }
        }

        void Complete(Outcome outcome)
        {
            Result = outcome.Result;
            Error = outcome.Error;
            StatusCode = outcome.Status;
            bytes = outcome.Body;
            IsDone = true;
        }

        static string Decode(byte[] b)
        {
            using var reader = new StreamReader(new MemoryStream(b), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }

    /// <summary>
    /// The plug-in's download services: a file from the cache, the network or the shipped files; GET; saving under
    /// the persistent data folder; and the reachability test. Routines run on the plug-in manager's object.
    /// </summary>
    public static class Utilities
    {
        /// <summary>The reachability probes, deployment settings; with none set the system's answer is used.</summary>
        public static readonly string[] ProbeKeys = { "probe.url.1", "probe.url.2", "probe.url.3" };

        static PluginManager? Host => PluginManager.IsReady ? PluginManager.Instance : null;

        /// <summary>Cache, then the network (filling the cache), then the shipped files; <paramref name="action"/> gets the one that answered, or none.</summary>
        public static Routine? GetDataFromCacheOrInternetOrAssets(string server, string path, Action<DownloadRequest?> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            var host = Host;
            if (host == null) { action(null); return null; }
            if (!LinkFileName.TryDecodePath(path, out var file, out var why))
            {
                host.World.Log.Error($"Utilities: refused to fetch \"{path}\": {why}");
                return host.RunAsRoutine(() => action(null));
            }
            return host.StartRoutine(Fetch(host, server ?? "", path, file, action));
        }

        /// <param name="path">the path as the caller gave it, for the log lines</param>
        /// <param name="file">the path decoded: the cache's and the shipped files' name, escaped again for the server</param>
        static IEnumerable<Wait> Fetch(PluginManager host, string server, string path, string file, Action<DownloadRequest?> action)
        {
            var world = host.World;
            var cached = DownloadRequest.Get(world, FileUrl(world.Paths.PersistentDataPath, file));
            yield return Wait.For(cached);
            if (cached.Succeeded)
            {
                action(cached);
                yield break;
            }
            host.Log("File not found at " + path);

            if (world.Network.IsReachable && IsWebHost(server))
            {
                var url = server.TrimEnd('/') + "/" + string.Join('/', file.Split('/').Select(Uri.EscapeDataString));
                host.Log("Downloading from " + url);
                var online = DownloadRequest.Get(world, url);
                yield return Wait.For(online);
                if (online.Succeeded)
                {
                    // Only a whole, successful answer fills the cache; the caller gets it even if saving fails.
                    if (SaveDecoded(world, path, file, online.Bytes)) host.Log("Saved " + path);
                    action(online);
                    yield break;
                }
            }

            var shipped = DownloadRequest.Get(world, FileUrl(world.Paths.StreamingAssetsPath, file));
            yield return Wait.For(shipped);
            action(shipped.Succeeded ? shipped : null);
        }

        /// <summary>Requests <paramref name="url"/> and hands over the response, successful or not.</summary>
        public static IEnumerable<Wait> GET(string url, Action<DownloadRequest> action)
        {
            var host = Host;
            if (host == null) yield break;
            var request = DownloadRequest.Get(host.World, url);
            yield return Wait.For(request);
            action?.Invoke(request);
        }

        public static Routine? SendGetRequest(string url, Action<DownloadRequest> action) => Host?.StartRoutine(GET(url, action));

        /// <summary>
        /// Replaces the file at the persistent data folder + "/" + <paramref name="pathInStorage"/>, creating its
        /// folders; an escaped step is saved decoded, under the name the fetch reads back.
        /// </summary>
        public static bool SaveDataInPersistantStorage(string pathInStorage, byte[] data)
        {
            var world = Host?.World;
            if (world == null) return false;
            if (!LinkFileName.TryDecodePath(pathInStorage, out var file, out var why))
            {
                world.Log.Error($"Utilities: refused to save \"{pathInStorage}\": {why}");
                return false;
            }
            return SaveDecoded(world, pathInStorage, file, data);
        }

        static bool SaveDecoded(World world, string pathInStorage, string file, byte[] data)
        {
            void Error(string text) => world.Log.Error("Utilities: " + text);
            var full = Path.Combine(world.Paths.PersistentDataPath, file);
            try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error($"cannot create the folders of {pathInStorage} ({e.Message})");
                return false;
            }
            return StorageManager.WriteAtomic(full, data ?? [], Error);
        }

        public static bool SaveTextInPersistantStorage(string pathInStorage, string content) =>
            SaveDataInPersistantStorage(pathInStorage, new UTF8Encoding(false).GetBytes(content ?? ""));

        /// <summary>
        /// Tries the probe addresses in turn and reports true at the first that answers. With no probe set, or with
        /// the network down, no request is made and the system's answer is reported.
        /// </summary>
        public static Routine? CheckInternetConnection(Action<bool> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            var host = Host;
            if (host == null) { action(false); return null; }
            return host.StartRoutine(Probe(host, action));
        }

        static IEnumerable<Wait> Probe(PluginManager host, Action<bool> action)
        {
            var world = host.World;
            var probes = ProbeKeys.Select(k => world.Deployment.Get(k).Trim()).Where(IsWebHost).ToList();
            if (probes.Count == 0 || !world.Network.IsReachable)
            {
                action(world.Network.IsReachable);
                yield break;
            }
            foreach (var url in probes)
            {
                var request = DownloadRequest.Get(world, url);
                yield return Wait.For(request);
                if (request.Succeeded)
                {
                    action(true);
                    yield break;
                }
            }
            action(false);
        }

        static string FileUrl(string root, string path) => FileUrl(Path.Combine(root, path));

        /// <summary>
        /// The file address of a local path that reads back as the same path: each step escaped, since a bare path
        /// given to <see cref="Uri"/> has its "%41" read as "A" and its "%2e%2e" as a step up.
        /// </summary>
        internal static string FileUrl(string path)
        {
            var full = Path.GetFullPath(path).Replace(Path.DirectorySeparatorChar, '/');
            var steps = full.Split('/');
            for (int i = 0; i < steps.Length; i++)
                if (!(i == 0 && steps[i].EndsWith(':'))) steps[i] = Uri.EscapeDataString(steps[i]); // a drive stays
            var joined = string.Join('/', steps);
            return joined.StartsWith('/') ? "file://" + joined : "file:///" + joined;
        }

        static bool IsWebHost(string address) =>
            Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
    }
}
