using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Platform.NativePlugin;

/// <summary>What one request for a page gave: the page, a redirect to ask about, or why there is none.</summary>
public abstract record FetchResult
{
    public sealed record Page(ReadablePage Content) : FetchResult;
    public sealed record Redirect(Uri Location) : FetchResult;
    public sealed record Failed(string Why) : FetchResult;
}

/// <summary>
/// Gets one web page over HTTP for the web view: bounded in time and size, no redirect followed on its own (the app
/// is asked first), only text and HTML accepted.
/// </summary>
public static class PageFetcher
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task<FetchResult> FetchAsync(Uri address, int maxBytes, TimeSpan timeout, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Accept.ParseAdd("text/html, application/xhtml+xml, text/plain;q=0.8");
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 300 and < 400 && response.Headers.Location is { } location)
                return Uri.TryCreate(address, location, out var next) && next.Scheme is "http" or "https"
                    ? new FetchResult.Redirect(next)
                    : new FetchResult.Failed($"it sends the page on to an address the web view cannot open ({location})");
            if (!response.IsSuccessStatusCode) return new FetchResult.Failed($"the server answered {code} {response.ReasonPhrase}");
            var type = response.Content.Headers.ContentType;
            var media = type?.MediaType ?? "text/html";
            bool plain = media.Equals("text/plain", StringComparison.OrdinalIgnoreCase);
            if (!plain && !media.Equals("text/html", StringComparison.OrdinalIgnoreCase) && !media.Equals("application/xhtml+xml", StringComparison.OrdinalIgnoreCase))
                return new FetchResult.Failed($"it is not a web page ({media})");
            if (response.Content.Headers.ContentLength > maxBytes)
                return new FetchResult.Failed($"the page is too large ({response.Content.Headers.ContentLength} bytes, at most {maxBytes})");

            var bytes = await ReadBounded(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
            if (bytes == null) return new FetchResult.Failed($"the page is too large (more than {maxBytes} bytes)");
            var text = EncodingOf(type).GetString(bytes);
            var finalAddress = response.RequestMessage?.RequestUri ?? address;
            return new FetchResult.Page(plain ? PageReader.ReadPlain(text, finalAddress) : PageReader.Read(text, finalAddress));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new FetchResult.Failed($"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new FetchResult.Failed(e.Message);
        }
        catch (IOException e)
        {
            return new FetchResult.Failed(e.Message);
        }
    }

    static async Task<byte[]?> ReadBounded(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"', '\'', ' ');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}
