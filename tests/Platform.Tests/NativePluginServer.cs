using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests;

/// <summary>A web server on 127.0.0.1 with fixed pages; a page of status 0 never answers.</summary>
public sealed class NativePluginServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, (int Status, string Type, string Body, string? Location)> pages = new();
    readonly CancellationTokenSource stop = new();

    public NativePluginServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Root);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Root { get; }

    public NativePluginServer Page(string path, string html, int status = 200, string type = "text/html; charset=utf-8", string? location = null)
    {
        lock (pages) pages[path] = (status, type, html, location);
        return this;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            (int Status, string Type, string Body, string? Location) page;
            lock (pages)
                if (!pages.TryGetValue(c.Request.Url!.AbsolutePath, out page)) page = (404, "text/html", "<title>Missing</title>", null);
            if (page.Status == 0) continue; // never answered
            try
            {
                c.Response.StatusCode = page.Status;
                c.Response.ContentType = page.Type;
                if (page.Location != null) c.Response.RedirectLocation = page.Location;
                var bytes = Encoding.UTF8.GetBytes(page.Body);
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
            catch (Exception) { } // the client went away
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}
