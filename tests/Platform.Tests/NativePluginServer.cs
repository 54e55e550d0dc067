/*
 * Serves pages that a test registers with Page, which returns the server so that calls can be
 * chained. Answer looks up the request's path, without its query, and falls back to a 404 page
 * when nothing is registered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests;

/// <summary>A web server on 127.0.0.1 with fixed pages; a page of status 0 never answers.</summary>
public sealed class NativePluginServer : IDisposable
{
    readonly Dictionary<string, (int Status, string Type, string Body, string? Location)> pages = new();
    readonly TestSupport.LocalServer server;

    public NativePluginServer() => server = new TestSupport.LocalServer(Answer);

    public string Root => server.Url + "/";

    public NativePluginServer Page(string path, string html, int status = 200, string type = "text/html; charset=utf-8", string? location = null)
    {
        // Requests may be answered while a test is still adding pages, so both sides take the lock
        // on the dictionary.
        lock (pages) pages[path] = (status, type, html, location);
        return this;
    }

    async Task Answer(HttpListenerContext c)
    {
        (int Status, string Type, string Body, string? Location) page;
        lock (pages)
            if (!pages.TryGetValue(c.Request.Url!.AbsolutePath, out page)) page = (404, "text/html", "<title>Missing</title>", null);
        if (page.Status == 0) return; // never answered
        try
        {
            // Status and headers are set before the body, because they can no longer change once
            // writing has begun.
            c.Response.StatusCode = page.Status;
            c.Response.ContentType = page.Type;
            if (page.Location != null) c.Response.RedirectLocation = page.Location;
            var bytes = Encoding.UTF8.GetBytes(page.Body);
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        }
        catch (Exception) { } // the client went away
    }

    public void Dispose() => server.Dispose();
}
