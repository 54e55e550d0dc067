using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Engine.Video;

/// <summary>
/// Copies of videos from web addresses in the cache folder, one file per address. A download is written through the
/// atomic step, under a temporary name renamed only once complete, so a cut-off download is never taken for a clip.
/// </summary>
static class VideoDownloads
{
    // One client for the process: a client per download would use up sockets.
    static readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public static bool IsWebAddress(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cache file of an address: a hash of it, so any address makes a safe file name.</summary>
    public static string CachePath(string folder, string url)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)), 0, 16).ToLowerInvariant();
        return Path.Combine(folder, hash + ".mp4");
    }

    /// <summary>The cached copy of <paramref name="url"/>, downloaded first when there is none.</summary>
    public static async Task<string> FetchAsync(string url, VideoSettings settings, CancellationToken cancel)
    {
        var final = CachePath(settings.CacheFolder, url);
        if (File.Exists(final)) return final;
        Directory.CreateDirectory(settings.CacheFolder);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(settings.DownloadTimeout);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw Failed($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            long? expected = response.Content.Headers.ContentLength;
            if (expected > settings.MaxDownloadBytes) throw Failed($"it is {expected} bytes, more than the {settings.MaxDownloadBytes} allowed");
            // Renamed into place only once whole, so a cut-off download is never taken for a clip.
            await AtomicFile.WriteAsync(final, async target =>
            {
                long written = 0;
                await using var source = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                var buffer = new byte[81920];
                int read;
                while ((read = await source.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
                {
                    written += read;
                    if (written > settings.MaxDownloadBytes) throw Failed($"it grew past the {settings.MaxDownloadBytes} bytes allowed");
                    await target.WriteAsync(buffer.AsMemory(0, read), timeout.Token).ConfigureAwait(false);
                }
                if (expected is { } n && written != n) throw Failed($"it ended after {written} of {n} bytes");
            }).ConfigureAwait(false);
            return final;
        }
        catch (HttpRequestException e)
        {
            throw Failed(e.Message);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw Failed($"it took longer than {settings.DownloadTimeout.TotalSeconds:0} s");
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw Failed(e.Message);
        }
    }

    static VideoFormatException Failed(string why) => new(VideoProblem.Damaged, "the download failed: " + why);
}
