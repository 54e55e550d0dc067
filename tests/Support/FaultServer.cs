using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>One way for the network to go wrong.</summary>
public enum Fault
{
    /// <summary>A plain answer: the served body, or 404 for a path nothing is served at.</summary>
    None,

    /// <summary>Nothing listens any more: every connection is refused (<see cref="FaultServer.Refuse"/>).</summary>
    Refused,

    NotFound,
    ServerError,

    /// <summary>The whole length is promised, half the body is sent, then the connection is closed.</summary>
    CutHalfway,

    /// <summary>A chunked body with no length that goes on for <see cref="FaultServer.HugeBytes"/>.</summary>
    TooLarge,

    /// <summary>A length of a terabyte is promised and the bytes keep coming.</summary>
    HugeLength,

    /// <summary>The answer, head and body, one byte every <see cref="FaultServer.DripInterval"/>.</summary>
    Drip,

    /// <summary>Every answer sends the request on to the same path again.</summary>
    RedirectLoop,

    /// <summary>The network goes away mid-body: half the promised body, then the connection is reset.</summary>
    DropMidBody,
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 at a free port, written on raw sockets so that it can cut, drip and reset
/// answers, which <see cref="HttpListener"/> cannot. Each path answers with its served body unless
/// <see cref="FaultOf"/> picks a fault for it; every answer closes its connection.
/// </summary>
public sealed class FaultServer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, (byte[] Body, string Type)> routes = new();
    readonly ConcurrentDictionary<string, string> redirects = new();
    readonly ConcurrentDictionary<string, int> hits = new();
    readonly ConcurrentDictionary<TcpClient, byte> open = new();
    long bytesSent, mostInOneAnswer;
    int drops;
    volatile bool refused;

    public FaultServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The server's address, without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>Which fault a request path (without its query) gets; read for every request, so it may change mid-test.</summary>
    public Func<string, Fault> FaultOf { get; set; } = _ => Fault.None;

    /// <summary>Time between two bytes of a dripped answer.</summary>
    public TimeSpan DripInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How much a too-large answer sends at most, if the client keeps reading.</summary>
    public long HugeBytes { get; set; } = 512L << 20;

    /// <summary>The body made up for a faulty answer at a path nothing is served at.</summary>
    public int FillerBytes { get; set; } = 64 * 1024;

    /// <summary>Body bytes written by the too-large answers so far: what the clients accepted before giving up.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>The most body bytes one too-large answer got written before its client gave up.</summary>
    public long MostInOneAnswer => Interlocked.Read(ref mostInOneAnswer);

    /// <summary>Connections reset mid-body so far.</summary>
    public int Drops => Volatile.Read(ref drops);

    /// <summary>Connections still open: a client that gave up has closed its own.</summary>
    public int OpenConnections => open.Count;

    /// <summary>Requests per path (without the query), faulty or not.</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    public int TotalHits => hits.Values.Sum();

    public void Serve(string path, byte[] body, string type = "application/octet-stream") => routes[path] = (body, type);

    public void Serve(string path, string text, string type = "text/plain; charset=utf-8") => Serve(path, Encoding.UTF8.GetBytes(text), type);

    /// <summary>Answers <paramref name="path"/> with a 302 to <paramref name="location"/> when it has no fault.</summary>
    public void Redirect(string path, string location) => redirects[path] = location;

    /// <summary>Stops listening for good: from now on a connection to <see cref="Url"/> is refused.</summary>
    public void Refuse()
    {
        refused = true;
        listener.Stop();
    }

    /// <summary>
    /// Puts <paramref name="fault"/> on the paths <paramref name="where"/> picks (every path when none);
    /// <see cref="Fault.Refused"/> stops the whole server.
    /// </summary>
    public void Apply(Fault fault, Func<string, bool>? where = null)
    {
        if (fault == Fault.Refused) Refuse();
        else FaultOf = path => where == null || where(path) ? fault : Fault.None;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested && !refused)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            open[client] = 0;
            _ = Task.Run(async () =>
            {
                try { await Handle(client, stop.Token); }
                catch (Exception) { }
                finally
                {
                    open.TryRemove(client, out _);
                    client.Dispose();
                }
            });
        }
    }

    async Task Handle(TcpClient client, CancellationToken token)
    {
        client.NoDelay = true;
        var stream = client.GetStream();
        var head = await ReadHead(stream, token);
        if (head == null) return;
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 2) return;
        string method = parts[0], target = parts[1];
        var path = target.Split('?')[0];
        long length = 0;
        foreach (var line in lines.Skip(1))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                long.TryParse(line["Content-Length:".Length..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out length);
        if (length is > 0 and <= 16 << 20) await stream.ReadExactlyAsync(new byte[length], token); // a post is read before the answer
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);

        var fault = FaultOf(path);
        var served = routes.TryGetValue(path, out var r) ? r : ((byte[] Body, string Type)?)null;
        var body = served?.Body ?? new byte[FillerBytes];
        var type = served?.Type ?? "application/octet-stream";
        switch (fault)
        {
            case Fault.None when redirects.TryGetValue(path, out var location):
                await Write(stream, Head(302, "Found", "text/html", "Location: " + location, "Content-Length: 0"), token);
                break;
            case Fault.None when served == null:
            case Fault.NotFound:
                await Answer(stream, 404, "Not Found", Page("not found"), "text/html", token);
                break;
            case Fault.ServerError:
                await Answer(stream, 500, "Internal Server Error", Page("server error"), "text/html", token);
                break;
            case Fault.CutHalfway:
                await Write(stream, Head(200, "OK", type, $"Content-Length: {body.Length}"), token);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                await stream.FlushAsync(token);
                client.Client.Shutdown(SocketShutdown.Send);
                break;
            case Fault.DropMidBody:
                await Write(stream, Head(200, "OK", type, $"Content-Length: {body.Length}"), token);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                await stream.FlushAsync(token);
                await Task.Delay(50, token); // the half reaches the client before the reset
                client.Client.LingerState = new LingerOption(true, 0); // closing now resets the connection
                Interlocked.Increment(ref drops);
                break;
            case Fault.TooLarge:
                await Write(stream, Head(200, "OK", type, "Transfer-Encoding: chunked"), token);
                await Flood(stream, chunked: true, token);
                break;
            case Fault.HugeLength:
                await Write(stream, Head(200, "OK", type, "Content-Length: 1000000000000"), token);
                await Flood(stream, chunked: false, token);
                break;
            case Fault.Drip:
                var all = Head(200, "OK", type, $"Content-Length: {body.Length}").Concat(body).ToArray();
                foreach (var b in all)
                {
                    await stream.WriteAsync(new[] { b }, token);
                    await Task.Delay(DripInterval, token);
                }
                break;
            case Fault.RedirectLoop:
                await Write(stream, Head(302, "Found", "text/html", "Location: " + path + "?again=" + Hits(path), "Content-Length: 0"), token);
                break;
            default:
                if (method == "HEAD") await Write(stream, Head(200, "OK", type, $"Content-Length: {body.Length}"), token);
                else await Answer(stream, 200, "OK", body, type, token);
                break;
        }
    }

    async Task Flood(NetworkStream stream, bool chunked, CancellationToken token)
    {
        var block = new byte[64 * 1024];
        var size = Encoding.ASCII.GetBytes($"{block.Length:X}\r\n");
        var end = "\r\n"u8.ToArray();
        for (long sent = 0; sent < HugeBytes;)
        {
            if (chunked) await stream.WriteAsync(size, token);
            await stream.WriteAsync(block, token);
            if (chunked) await stream.WriteAsync(end, token);
            sent += block.Length;
            Interlocked.Add(ref bytesSent, block.Length);
            long most;
            while (sent > (most = Interlocked.Read(ref mostInOneAnswer)) && Interlocked.CompareExchange(ref mostInOneAnswer, sent, most) != most) { }
        }
    }

    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, token) == 0) return null;
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, n - 4);
        }
        return null;
    }

    static byte[] Page(string what) => Encoding.UTF8.GetBytes($"<html><body>{what}</body></html>");

    static byte[] Head(int status, string reason, string type, params string[] more) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nConnection: close\r\n"
            + string.Concat(more.Select(m => m + "\r\n")) + "\r\n");

    static async Task Answer(NetworkStream stream, int status, string reason, byte[] body, string type, CancellationToken token)
    {
        await Write(stream, Head(status, reason, type, $"Content-Length: {body.Length}"), token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    static Task Write(NetworkStream stream, byte[] bytes, CancellationToken token) => stream.WriteAsync(bytes, token).AsTask();

    /// <summary>
    /// Runs <paramref name="frame"/> until <paramref name="done"/> holds, giving the other threads a moment between
    /// frames. A hang check, not a timing: a frame that takes a second, or a wait past <paramref name="within"/>
    /// (30 s when none), fails.
    /// </summary>
    public static void FramesUntil(Action frame, Func<bool> done, string what, TimeSpan? within = null)
    {
        var limit = within ?? TimeSpan.FromSeconds(30);
        var total = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (total.Elapsed > limit) throw new TimeoutException($"{what}: not within {limit.TotalSeconds:0} s");
            var one = System.Diagnostics.Stopwatch.StartNew();
            frame();
            if (one.Elapsed > TimeSpan.FromSeconds(1)) throw new TimeoutException($"{what}: a frame took {one.Elapsed.TotalSeconds:0.0} s");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        if (!refused) listener.Stop();
        foreach (var c in open.Keys) c.Dispose();
    }
}
