using System.Net.Sockets;

namespace Game.Tests;

/// <summary>
/// A local X display that passes connections on to the real one, except that it drops some of them at once, as an
/// X server does with the connections that arrive while it resets (after its last client left).
/// </summary>
sealed class ResettingXServer : IDisposable
{
    readonly Socket listener;
    readonly string path;
    readonly HashSet<int> dropped;
    readonly string upstream;
    readonly CancellationTokenSource stop = new();
    int accepted;

    /// <summary>The display name to give a program, e.g. ":151".</summary>
    public string Display { get; }

    /// <summary>How many connections have arrived so far.</summary>
    public int Connections => Volatile.Read(ref accepted);

    /// <param name="realDisplay">a local display (":N") the passed connections go to</param>
    /// <param name="drop">the connections to drop, counted from 1 in the order they arrive</param>
    public ResettingXServer(string realDisplay, params int[] drop)
    {
        upstream = "/tmp/.X11-unix/X" + realDisplay.TrimStart(':').Split('.')[0];
        dropped = [.. drop];
        int number = Enumerable.Range(150, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        Display = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        path = $"/tmp/.X11-unix/X{number}";
        listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen(64);
        _ = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            int n = Interlocked.Increment(ref accepted);
            if (dropped.Contains(n))
            {
                // Closed unread with no linger: the client sees its connection reset, as from a resetting server.
                client.LingerState = new LingerOption(true, 0);
                client.Close();
                continue;
            }
            _ = Task.Run(() => Pass(client));
        }
    }

    async Task Pass(Socket client)
    {
        using var c = client;
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await server.ConnectAsync(new UnixDomainSocketEndPoint(upstream), stop.Token);
            using var a = new NetworkStream(c);
            using var b = new NetworkStream(server);
            await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(path); } catch (IOException) { }
    }
}
