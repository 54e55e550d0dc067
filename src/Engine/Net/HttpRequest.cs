using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>Why an HTTP request gave no whole answer.</summary>
public enum HttpFailure
{
    None,

    /// <summary>
    /// No answer, or it broke off: refused, reset, malformed, not sendable, cut before the length it promised, or a
    /// target that would not take the body. <see cref="HttpAnswer.Error"/> holds what was thrown.
    /// </summary>
    Connection,

    /// <summary>The request's time-out passed before the answer was whole.</summary>
    TimedOut,

    /// <summary>The answer said it is longer than the cap; none of its body was read.</summary>
    DeclaredTooLarge,

    /// <summary>The body grew past the cap as it came; reading stopped there.</summary>
    TooLarge,

    /// <summary>The body ended short of the length it promised without the connection saying so.</summary>
    CutShort,
}

/// <summary>
/// One HTTP or HTTPS request of the program, whoever makes it: bounded in time (head and body together, from the
/// send) and in size, with at most <see cref="MaxRedirects"/> redirects followed, and cancellable. A network failure
/// is an answer with its <see cref="HttpFailure"/>, never an exception; only the caller's own cancellation throws.
/// No cookies are kept and no identifying header is sent. Safe to send from any thread.
/// </summary>
public sealed class HttpRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    public const long DefaultMaxBytes = 32L * 1024 * 1024;
    public const int DefaultMaxRedirects = 5;

    /// <summary>The standard library's own limit, the most a request may follow.</summary>
    public const int MostRedirects = 50;

    readonly long maxBytes = DefaultMaxBytes;
    readonly int maxRedirects = DefaultMaxRedirects;

    /// <exception cref="ArgumentException">the address is not an absolute http or https address</exception>
    public HttpRequest(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("only http and https addresses are requested: " + url, nameof(url));
        Url = url;
    }

    public Uri Url { get; }

    public HttpMethod Method { get; init; } = HttpMethod.Get;

    /// <summary>Fields sent URL-encoded as the body, for a post.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }

    /// <summary>The Accept header, as it is written (e.g. "text/html, text/plain;q=0.8"); none when null.</summary>
    public string? Accept { get; init; }

    /// <summary>Longest the request may take, from the send to the body's last byte.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>Largest body read.</summary>
    public long MaxBytes
    {
        get => maxBytes;
        init => maxBytes = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxBytes));
    }

    /// <summary>Redirects followed before the answer is the redirect itself (0: none is followed).</summary>
    public int MaxRedirects
    {
        get => maxRedirects;
        init => maxRedirects = value is >= 0 and <= MostRedirects ? value : throw new ArgumentOutOfRangeException(nameof(MaxRedirects));
    }

    /// <summary>Asks for a compressed answer and unpacks it; the cap then counts unpacked bytes.</summary>
    public bool Decompress { get; init; }

    /// <summary>
    /// Sends the request and waits for the answer's head; the body is read from the answer, within the same time-out.
    /// Dispose the answer once done with it.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled</exception>
    public async Task<HttpAnswer> SendAsync(CancellationToken cancel = default)
    {
        var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        var message = new HttpRequestMessage(Method, Url);
        if (Form != null) message.Content = new FormUrlEncodedContent(Form);
        if (Accept != null) message.Headers.Accept.ParseAdd(Accept);
        try
        {
            var response = await Clients.For(MaxRedirects, Decompress)
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            return new HttpAnswer(this, message, response, limit, cancel);
        }
        catch (Exception e) when (HttpAnswer.Classify(e, cancel) is { } failure)
        {
            message.Dispose();
            limit.Dispose();
            return new HttpAnswer(this, failure, e);
        }
        catch
        {
            message.Dispose();
            limit.Dispose();
            throw;
        }
    }

    /// <summary>Sends the request and reads the whole body into <see cref="HttpAnswer.Body"/>.</summary>
    /// <param name="received">told the bytes read so far, after each piece</param>
    public async Task<HttpAnswer> FetchAsync(Action<long>? received = null, CancellationToken cancel = default)
    {
        var answer = await SendAsync(cancel).ConfigureAwait(false);
        if (answer.Failure == HttpFailure.None) await answer.ReadBodyAsync(received).ConfigureAwait(false);
        return answer;
    }

    /// <summary>One client per way of following redirects and unpacking: a client per request would use up sockets.</summary>
    static class Clients
    {
        static readonly Dictionary<(int, bool), HttpClient> made = new();

        public static HttpClient For(int redirects, bool decompress)
        {
            lock (made)
            {
                if (made.TryGetValue((redirects, decompress), out var client)) return client;
                client = new HttpClient(new SocketsHttpHandler
                {
                    AllowAutoRedirect = redirects > 0,
                    MaxAutomaticRedirections = Math.Max(1, redirects),
                    AutomaticDecompression = decompress ? DecompressionMethods.All : DecompressionMethods.None,
                    UseCookies = false,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2), // a moved host is found again
                })
                {
                    Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request carries its own
                };
                made[(redirects, decompress)] = client;
                return client;
            }
        }
    }
}

/// <summary>
/// What an <see cref="HttpRequest"/> got: the head of the answer, or why there is none, then the body once read. The
/// body is read once, either into <see cref="Body"/> or into a stream.
/// </summary>
public sealed class HttpAnswer : IDisposable
{
    readonly HttpRequestMessage? message;
    readonly HttpResponseMessage? response;
    readonly CancellationTokenSource? limit;
    readonly CancellationToken cancel;
    bool bodyTaken;

    internal HttpAnswer(HttpRequest request, HttpRequestMessage message, HttpResponseMessage response, CancellationTokenSource limit, CancellationToken cancel)
    {
        Request = request;
        this.message = message;
        this.response = response;
        this.limit = limit;
        this.cancel = cancel;
        Status = (int)response.StatusCode;
        Reason = response.ReasonPhrase;
        Length = response.Content.Headers.ContentLength;
        ContentType = response.Content.Headers.ContentType;
        Location = response.Headers.Location;
        Address = response.RequestMessage?.RequestUri ?? request.Url;
    }

    internal HttpAnswer(HttpRequest request, HttpFailure failure, Exception error)
    {
        Request = request;
        Failure = failure;
        Error = error;
        Address = request.Url;
    }

    public HttpRequest Request { get; }

    public HttpFailure Failure { get; private set; }

    /// <summary>What was thrown when the failure was a broken connection or the time-out.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public int Status { get; }

    public string? Reason { get; }

    /// <summary>The body's length as the answer declared it, if it did.</summary>
    public long? Length { get; }

    public MediaTypeHeaderValue? ContentType { get; }

    /// <summary>Where a redirect that was not followed points, as the answer wrote it (possibly relative).</summary>
    public Uri? Location { get; }

    /// <summary>The address that answered, after the redirects followed.</summary>
    public Uri Address { get; }

    /// <summary>A 2xx head, and no failure so far.</summary>
    public bool IsSuccess => Failure == HttpFailure.None && Status is >= 200 and <= 299;

    /// <summary>The body read by <see cref="ReadBodyAsync"/>: whole, or cut short; none after any other failure.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>Body bytes read so far; one past the cap once the body grew past it.</summary>
    public long Received { get; private set; }

    /// <summary>Reads the whole body into <see cref="Body"/>; false, with <see cref="Failure"/> set, when it could not.</summary>
    public async Task<bool> ReadBodyAsync(Action<long>? received = null)
    {
        using var memory = new MemoryStream();
        bool whole = await CopyBodyToAsync(memory, received).ConfigureAwait(false);
        if (whole || Failure == HttpFailure.CutShort) Body = memory.ToArray();
        return whole;
    }

    /// <summary>
    /// Copies the body into <paramref name="target"/> within the cap and the time-out; false, with <see cref="Failure"/>
    /// set, when the body could not be had whole (an error of the target counts as the connection's).
    /// </summary>
    /// <exception cref="OperationCanceledException">the caller's cancellation</exception>
    public async Task<bool> CopyBodyToAsync(Stream target, Action<long>? received = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Failure != HttpFailure.None) return false;
        if (response == null || limit == null || bodyTaken) throw new InvalidOperationException("the body was read already");
        bodyTaken = true;
        long max = Request.MaxBytes;
        if (Length > max) return Fail(HttpFailure.DeclaredTooLarge, null);
        var token = limit.Token;
        try
        {
            await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            long copied = await BoundedCopy.CopyAsync(source, target, max, total =>
            {
                Received = total;
                received?.Invoke(total);
            }, token).ConfigureAwait(false);
            if (copied < 0)
            {
                Received = max + 1;
                return Fail(HttpFailure.TooLarge, null);
            }
        }
        catch (Exception e) when (Classify(e, cancel) is { } failure)
        {
            return Fail(failure, e);
        }
        return Length is not { } promised || Received == promised || Fail(HttpFailure.CutShort, null);
    }

    bool Fail(HttpFailure failure, Exception? error)
    {
        Failure = failure;
        Error = error;
        return false;
    }

    /// <summary>The failure an exception of the network stands for; none for the caller's cancellation and for faults of the program.</summary>
    internal static HttpFailure? Classify(Exception e, CancellationToken cancel) => e switch
    {
        OperationCanceledException when cancel.IsCancellationRequested => null,
        OperationCanceledException => HttpFailure.TimedOut,
        HttpRequestException or IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException => HttpFailure.Connection,
        _ => null,
    };

    public void Dispose()
    {
        response?.Dispose();
        message?.Dispose();
        limit?.Dispose();
    }
}
