/*
 * Turns one request into one of three results, which the caller tells apart by type. FetchAsync
 * judges the answer in stages: failure, redirect, status, media type and only then the body, which
 * it decodes and hands to PageReader. What the HTTP layer reports, before or during the body, goes
 * through Failed to become a readable reason. No state is kept between calls.
 */
using System.Net.Http.Headers;
using System.Text;
using Engine.Net;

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
    public static async Task<FetchResult> FetchAsync(Uri address, int maxBytes, TimeSpan timeout, CancellationToken cancel)
    {
        var request = new HttpRequest(address)
        {
            Accept = "text/html, application/xhtml+xml, text/plain;q=0.8",
            Timeout = timeout,
            MaxBytes = maxBytes,
            MaxRedirects = 0,
            Decompress = true,
        };
        using var answer = await request.SendAsync(cancel).ConfigureAwait(false);
        if (answer.Failure != HttpFailure.None) return Failed(answer, maxBytes, timeout);
        int code = answer.Status;
        // A Location may be relative, so it is resolved against the address asked for: "/new"
        // becomes an address on the same host. A 3xx answer without a Location, such as 304, goes
        // on to the status check below.
        if (code is >= 300 and < 400 && answer.Location is { } location)
            return Uri.TryCreate(address, location, out var next) && next.Scheme is "http" or "https"
                ? new FetchResult.Redirect(next)
                : new FetchResult.Failed($"it sends the page on to an address the web view cannot open ({location})");
        if (!answer.IsSuccess) return new FetchResult.Failed($"the server answered {code} {answer.Reason}");
        var type = answer.ContentType;
        // An answer that names no type is read as HTML.
        var media = type?.MediaType ?? "text/html";
        bool plain = media.Equals("text/plain", StringComparison.OrdinalIgnoreCase);
        if (!plain && !media.Equals("text/html", StringComparison.OrdinalIgnoreCase) && !media.Equals("application/xhtml+xml", StringComparison.OrdinalIgnoreCase))
            return new FetchResult.Failed($"it is not a web page ({media})");

        // False means the body could not be had in full; answer.Failure then says why, so the same
        // Failed serves here as after SendAsync.
        if (!await answer.ReadBodyAsync().ConfigureAwait(false)) return Failed(answer, maxBytes, timeout);
        var text = EncodingOf(type).GetString(answer.Body!);
        return new FetchResult.Page(plain ? PageReader.ReadPlain(text, answer.Address) : PageReader.Read(text, answer.Address));
    }

    static FetchResult.Failed Failed(HttpAnswer answer, int maxBytes, TimeSpan timeout) => new(answer.Failure switch
    {
        HttpFailure.TimedOut => $"no answer within {timeout.TotalSeconds:0.#} s",
        HttpFailure.DeclaredTooLarge => $"the page is too large ({answer.Length} bytes, at most {maxBytes})",
        HttpFailure.TooLarge => $"the page is too large (more than {maxBytes} bytes)",
        HttpFailure.CutShort => $"the page was cut short ({answer.Received} of {answer.Length} bytes)",
        _ => answer.Error?.Message ?? "no answer",
    });

    /// <summary>
    /// GetEncoding throws ArgumentException for a name it does not know, so a missing and an
    /// unknown charset both end as UTF-8. Quotes are trimmed because the header may carry the name
    /// quoted.
    /// </summary>
    static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"', '\'', ' ');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}
