/*
 * Drives HttpRequest.FetchAsync against local servers and checks that trouble on the wire comes
 * back as an answer with a Failure, while the caller's own cancellation and an unsupported scheme
 * throw. FaultServer plays the broken servers; LocalServer runs a handler written in the test when
 * the request's headers matter. Answers and servers are disposed by using declarations, and tests
 * that could hang wait at most 30 seconds.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>The program's one HTTP request against servers that answer well, badly or not at all.</summary>
public class HttpRequestTests
{
    static readonly TimeSpan Short = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// The status is kept when the headers arrived and only the body failed, hence 200 beside
    /// Connection or TooLarge. It is 0 when no complete answer head came, as with a refused
    /// connection or a drip slower than the time-out.
    /// </summary>
    public static TheoryData<Fault, HttpFailure, int> Faults => new()
    {
        { Fault.None, HttpFailure.None, 200 },
        { Fault.Refused, HttpFailure.Connection, 0 },
        { Fault.NotFound, HttpFailure.None, 404 },
        { Fault.CutHalfway, HttpFailure.Connection, 200 },
        { Fault.DropMidBody, HttpFailure.Connection, 200 },
        { Fault.TooLarge, HttpFailure.TooLarge, 200 },
        { Fault.HugeLength, HttpFailure.DeclaredTooLarge, 200 },
        { Fault.Drip, HttpFailure.TimedOut, 0 },
        { Fault.RedirectLoop, HttpFailure.None, 302 }, // the last hop allowed is the answer
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Every_way_a_server_goes_wrong_is_an_answer_with_its_failure_within_the_time_out_and_the_cap(Fault fault, HttpFailure failure, int status)
    {
        // The huge answer is 268,435,456 bytes against a cap of 1,048,576. The normal file of
        // 200,000 stays under the cap, so only the fault can cause a size failure.
        using var server = new FaultServer { HugeBytes = 256L << 20 };
        server.Serve("/file.bin", new byte[200_000]);
        server.Apply(fault);
        var request = new HttpRequest(new Uri(server.Url + "/file.bin")) { Timeout = Short, MaxBytes = 1 << 20 };

        using var answer = await request.FetchAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(failure, answer.Failure);
        Assert.Equal(status, answer.Status);
        // Error is filled for connection and time-out failures only; going over the cap sets
        // Failure but leaves Error null.
        Assert.Equal(failure is HttpFailure.Connection or HttpFailure.TimedOut, answer.Error != null);
        // A failed fetch gives no partial body, even if bytes were received; a good one has
        // exactly Received bytes.
        Assert.Equal(failure == HttpFailure.None ? answer.Received : (long?)null, answer.Body?.LongLength);
        // Reading may run up to 81,920 bytes past the cap, so at most 1,130,496 in all.
        Assert.InRange(answer.Received, 0, (1 << 20) + 81920); // reading stops at the cap
        // The server got to send no more than an eighth of the huge answer, so the client really
        // stopped instead of draining it.
        Assert.InRange(server.MostInOneAnswer, 0, 32L << 20);
        // The first request plus one for each redirect followed.
        if (fault == Fault.RedirectLoop) Assert.Equal(HttpRequest.DefaultMaxRedirects + 1, server.Hits("/file.bin"));
    }

    [Fact]
    public async Task A_redirect_not_followed_is_the_answer_with_its_location_and_one_followed_names_the_address_that_answered()
    {
        using var server = new FaultServer();
        server.Redirect("/old", "/new");
        server.Serve("/new", "moved here");

        using var kept = await new HttpRequest(new Uri(server.Url + "/old")) { MaxRedirects = 0 }.FetchAsync();
        // With no redirects allowed the 302 is returned as it is, its relative Location is not
        // resolved, and the target is never requested.
        Assert.Equal((302, "/new", 0), (kept.Status, kept.Location?.OriginalString, server.Hits("/new")));

        using var followed = await new HttpRequest(new Uri(server.Url + "/old")).FetchAsync();
        Assert.Equal((200, "moved here"), (followed.Status, Encoding.UTF8.GetString(followed.Body!)));
        Assert.Equal(server.Url + "/new", followed.Address.AbsoluteUri);
    }

    [Fact]
    public async Task The_callers_cancellation_throws_at_once_and_is_not_taken_for_the_time_out()
    {
        using var server = new FaultServer();
        server.Serve("/slow", "a long time coming");
        server.Apply(Fault.Drip);
        // Cancelling after 200 ms against a time-out of five minutes leaves the token as the only
        // cause. If it were ignored, WaitAsync would throw a TimeoutException, which the assertion
        // does not accept.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var request = new HttpRequest(new Uri(server.Url + "/slow")) { Timeout = TimeSpan.FromMinutes(5) };

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => request.FetchAsync(cancel: cancel.Token).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task A_post_carries_its_form_and_accept_header_and_no_cookie_a_server_set_comes_back()
    {
        var seen = new List<(string Method, string? Type, string Body, string? Accept, string? Cookie)>();
        using var server = new LocalServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            // The handler can run on other threads than the test, so the shared list is locked.
            lock (seen) seen.Add((c.Request.HttpMethod, c.Request.ContentType, body, c.Request.Headers["Accept"], c.Request.Headers["Cookie"]));
            // The cookie goes out with each answer, so the second request would bring it back if
            // the client kept cookies.
            c.Response.AppendCookie(new Cookie("visitor", "42"));
            c.Response.Close(Encoding.UTF8.GetBytes("thanks"), willBlock: false);
        });
        // One request object is fetched twice, so its form must be sent in full each time.
        var post = new HttpRequest(new Uri(server.Url + "/form"))
        {
            Method = HttpMethod.Post,
            Form = [new("message", "too small & too fast"), new("mail", "help@example.org")],
            Accept = "text/plain",
        };

        using (var first = await post.FetchAsync()) Assert.True(first.IsSuccess);
        using (var second = await post.FetchAsync()) Assert.Equal("thanks", Encoding.UTF8.GetString(second.Body!));

        Assert.Equal(2, seen.Count);
        Assert.All(seen, s =>
        {
            // Form encoding writes a space as "+", "&" as %26 and "@" as %40; an unescaped "&"
            // would split the message into two fields.
            Assert.Equal(("POST", "application/x-www-form-urlencoded", "message=too+small+%26+too+fast&mail=help%40example.org", "text/plain"), (s.Method, s.Type, s.Body, s.Accept));
            Assert.Null(s.Cookie);
        });
    }

    [Fact]
    public async Task A_compressed_answer_is_asked_for_and_unpacked_only_with_Decompress_and_the_cap_counts_the_unpacked_bytes()
    {
        var text = new string('a', 300_000);
        using var packed = new MemoryStream();
        // The gzip stream must be disposed before the bytes are read, as it writes its last block
        // then; leaveOpen keeps the memory stream usable.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.ASCII.GetBytes(text));
        using var server = new LocalServer(c =>
        {
            // The server packs only when asked, so a plain request that wrongly sent the header
            // would get gzip bytes and fail the text comparison.
            bool accepts = c.Request.Headers["Accept-Encoding"]?.Contains("gzip", StringComparison.Ordinal) == true;
            if (accepts) c.Response.AddHeader("Content-Encoding", "gzip");
            c.Response.Close(accepts ? packed.ToArray() : Encoding.ASCII.GetBytes(text), willBlock: false);
            return Task.CompletedTask;
        });
        var url = new Uri(server.Url + "/page");

        using var plain = await new HttpRequest(url).FetchAsync();
        using var unpacked = await new HttpRequest(url) { Decompress = true }.FetchAsync();
        // 300,000 equal letters pack to far less than 100,000 bytes, so TooLarge can only come
        // from counting unpacked ones.
        using var capped = await new HttpRequest(url) { Decompress = true, MaxBytes = 100_000 }.FetchAsync();

        Assert.Equal(text, Encoding.ASCII.GetString(plain.Body!));
        Assert.Equal(text, Encoding.ASCII.GetString(unpacked.Body!));
        Assert.Equal(HttpFailure.TooLarge, capped.Failure);
    }

    [Theory]
    [InlineData("ftp://example.org/file")]
    [InlineData("file:///etc/passwd")]
    public void Only_http_and_https_addresses_are_requested(string url) =>
        Assert.Throws<ArgumentException>(() => new HttpRequest(new Uri(url)));
}
