/*
 * Answers HTTP requests from one folder's files. The constructor fixes the root and starts
 * listening, then leaves Loop running in the background. Loop hands every request it accepts to
 * Answer on its own task, so a long download doesn't hold up the next. Answer asks FileFor for the
 * file and sends it, or has Reply send a bare status. Dispose closes the listener, which also ends
 * Loop.
 */
using System.Net;

namespace CatalogueHost;

/// <summary>
/// Serves the files of one folder over HTTP on 127.0.0.1 only, for trying the game's catalogues, icons, pages and
/// videos without a real host. GET and HEAD; nothing outside the folder can be reached.
/// </summary>
public sealed class Host : IDisposable
{
    static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json", [".xml"] = "application/xml", [".txt"] = "text/plain; charset=utf-8",
        [".html"] = "text/html; charset=utf-8", [".htm"] = "text/html; charset=utf-8", [".png"] = "image/png",
        [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg", [".mp4"] = "video/mp4", [".php"] = "text/plain; charset=utf-8",
    };

    readonly HttpListener listener = new();
    readonly string root;
    readonly Action<string>? log;

    public Host(string folder, int port, Action<string>? log = null)
    {
        // Ends in exactly one separator, because FileFor compares by prefix: with /srv/site/ as
        // root, /srv/site-old/a.txt doesn't match, but without the slash it would.
        root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no folder {folder}");
        this.log = log;
        Url = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url { get; }

    async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // Closing the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(c));
        }
    }

    /// <summary>The file a request path names, or none when it is missing or would lie outside the folder.</summary>
    public string? FileFor(string requestPath)
    {
        // Leading slashes go because Path.Combine drops the root when its second part is rooted.
        // Unescaping comes before GetFullPath, so an encoded %2e%2e is resolved like a plain "..":
        // /../b.txt under /srv/site/ becomes /srv/b.txt, fails the prefix test and gives null.
        var relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    void Answer(HttpListenerContext c)
    {
        var path = c.Request.Url?.AbsolutePath ?? "/";
        try
        {
            if (c.Request.HttpMethod is not ("GET" or "HEAD"))
            {
                Reply(c, 405, path);
                return;
            }
            var file = FileFor(path);
            if (file == null)
            {
                Reply(c, 404, path);
                return;
            }
            var bytes = File.ReadAllBytes(file);
            c.Response.ContentType = Types.GetValueOrDefault(Path.GetExtension(file), "application/octet-stream");
            // Set for HEAD too, which reports the file's size but sends no body.
            c.Response.ContentLength64 = bytes.Length;
            if (c.Request.HttpMethod == "GET") c.Response.OutputStream.Write(bytes);
            log?.Invoke($"200 {c.Request.HttpMethod} {path} ({bytes.Length} bytes)");
            c.Response.Close();
        }
        catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException)
        {
            log?.Invoke($"failed {path}: {e.Message}");
            // Headers may already have gone out with a 200, so the connection is dropped rather
            // than given an error status.
            try { c.Response.Abort(); } catch (Exception) { }
        }
    }

    void Reply(HttpListenerContext c, int status, string path)
    {
        c.Response.StatusCode = status;
        c.Response.Close();
        log?.Invoke($"{status} {c.Request.HttpMethod} {path}");
    }

    public void Dispose() => listener.Close();
}
