using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port, for tests of code that talks to the network: every request is
/// handed to <paramref name="answer"/> on a thread of its own, so a slow answer does not hold up the next request.
/// </summary>
public sealed class LocalServer : IDisposable
{
    readonly HttpListener listener = new();

    public LocalServer(Func<HttpListenerContext, Task> answer)
    {
        Url = $"http://127.0.0.1:{FreePort()}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    try { await answer(c); }
                    catch (Exception) { try { c.Response.Abort(); } catch (Exception) { } }
                });
            }
        });
    }

    /// <summary>A loopback port nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The server's address, without a trailing slash.</summary>
    public string Url { get; }

    public void Dispose() => listener.Close();
}
