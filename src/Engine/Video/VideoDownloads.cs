using System.Security.Cryptography;
using System.Text;
using Engine.Net;
using Engine.Storage;

namespace Engine.Video;

/// <summary>
/// Copies of videos from web addresses in the cache folder, one file per address. A download is written through the
/// atomic step, under a temporary name renamed only once complete, so a cut-off download is never taken for a clip.
/// </summary>
static class VideoDownloads
{
    public static bool IsWebAddress(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cache file of an address: a hash of it, so any address makes a safe file name.</summary>
    public static string CachePath(string folder, string url)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)), 0, 16).ToLowerInvariant();
        return Path.Combine(folder, hash + ".mp4");
    }

    /// <summary>
    /// The cached copy of <paramref name="url"/>, downloaded first when there is none, and held until
    /// <see cref="Release"/>. The folder is then trimmed to its budget.
    /// </summary>
    public static async Task<string> FetchAsync(string url, VideoSettings settings, CancellationToken cancel)
    {
        var final = Path.GetFullPath(CachePath(settings.CacheFolder, url));
        lock (held)
            if (File.Exists(final))
            {
                Touch(final);
                Hold(final);
                return final;
            }
        Directory.CreateDirectory(settings.CacheFolder);
        // A clip the whole cache could not hold is not fetched: it would push out everything and still not fit.
        long cap = Math.Min(settings.MaxDownloadBytes, settings.CacheBudgetBytes);
        // As many redirects as the standard library follows: a video host may send a download through several.
        var request = new HttpRequest(new Uri(url)) { Timeout = settings.DownloadTimeout, MaxBytes = cap, MaxRedirects = HttpRequest.MostRedirects };
        try
        {
            using var answer = await request.SendAsync(cancel).ConfigureAwait(false);
            if (answer.Failure != HttpFailure.None) throw Failed(Why(answer, cap, settings));
            if (!answer.IsSuccess)
                throw Failed($"the server answered {answer.Status} {answer.Reason}");
            // Refused before a temporary file is made for it.
            if (answer.Length > cap) throw Failed(TooLong(answer, cap, settings));
            // Renamed into place only once whole, so a cut-off download is never taken for a clip.
            await AtomicFile.WriteAsync(final, async target =>
            {
                if (!await answer.CopyBodyToAsync(target).ConfigureAwait(false)) throw Failed(Why(answer, cap, settings));
            }).ConfigureAwait(false);
            lock (held)
            {
                Hold(final);
                Trim(settings.CacheFolder, final, settings.CacheBudgetBytes);
            }
            return final;
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw Failed(e.Message);
        }
    }

    static string Why(HttpAnswer answer, long cap, VideoSettings settings) => answer.Failure switch
    {
        HttpFailure.TimedOut => $"it took longer than {settings.DownloadTimeout.TotalSeconds:0} s",
        HttpFailure.DeclaredTooLarge => TooLong(answer, cap, settings),
        HttpFailure.TooLarge => $"it grew past the {cap} bytes allowed{Why(cap, settings)}",
        HttpFailure.CutShort => $"it ended after {answer.Received} of {answer.Length} bytes",
        _ => answer.Error?.Message ?? "no answer",
    };

    static string TooLong(HttpAnswer answer, long cap, VideoSettings settings) =>
        $"it is {answer.Length} bytes, more than the {cap} allowed{Why(cap, settings)}";

    // Clips a player holds, by full path, with how many hold each: the budget never removes them.
    static readonly Dictionary<string, int> held = new(StringComparer.Ordinal);

    /// <summary>Lets go of a clip <see cref="FetchAsync"/> handed out; once no one holds it, it may make room for others.</summary>
    public static void Release(string path)
    {
        lock (held)
            if (held.TryGetValue(path, out var n))
            {
                if (n <= 1) held.Remove(path);
                else held[path] = n - 1;
            }
    }

    static void Hold(string path)
    {
        lock (held) held[path] = held.GetValueOrDefault(path) + 1;
    }

    /// <summary>
    /// Removes the clips used longest ago (by last-write time, which a use renews) until the folder fits the budget,
    /// leaving <paramref name="keep"/> and every held clip. Only the cache's own files count and go.
    /// </summary>
    static void Trim(string folder, string keep, long budget)
    {
        FileInfo[] files;
        try { files = new DirectoryInfo(folder).GetFiles("*.mp4"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var own = files.Where(f => IsCacheName(f.Name)).OrderBy(f => f.LastWriteTimeUtc).ToList();
        long total = own.Sum(f => f.Length);
        foreach (var f in own)
        {
            if (total <= budget) break;
            if (f.FullName == keep || held.ContainsKey(f.FullName)) continue;
            long size = f.Length; // a deleted file's info no longer answers
            try
            {
                f.Delete();
                total -= size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool IsCacheName(string name) =>
        name.Length == 36 && name.EndsWith(".mp4", StringComparison.Ordinal) && name.AsSpan(0, 32).IndexOfAnyExcept("0123456789abcdef") < 0;

    static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // still usable, only older in the order
    }

    static string Why(long cap, VideoSettings settings) => cap < settings.MaxDownloadBytes ? " (the whole video cache's budget)" : "";

    static VideoFormatException Failed(string why) => new(VideoProblem.Damaged, "the download failed: " + why);
}
