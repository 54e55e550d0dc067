using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Whether the window system can be reached, asked before raylib opens its window: raylib's window library takes the
/// process down when the display it is given cannot be opened (a DISPLAY left over from an ended SSH session).
/// </summary>
public static class DisplayCheck
{
    /// <summary>How every answer that stops the window begins, also when no display is set at all.</summary>
    public const string NoDisplay = "there is no display";

    // An unreachable host may drop the connection attempt without an answer; the window would wait just as long.
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    const int X11TcpPort = 6000;
    const string X11SocketFolder = "/tmp/.X11-unix/X";

    // An X server resets when its last client leaves and drops the connections that arrive meanwhile; under load the
    // reset takes long enough to be met. A refusal is tried again for this long before it counts.
    static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(5);

    /// <summary>Null when a window can be opened on this machine's display, else why it cannot.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable, OpenX11Once) : null;

    /// <summary>
    /// <see cref="Problem()"/> for the window itself: on X11 the connection that answered stays open in
    /// <paramref name="hold"/> until the caller disposes it, once its window is open. The window library takes the
    /// process down when its own connection is dropped, and while ours is open the server has a client and cannot
    /// be resetting.
    /// </summary>
    public static string? Problem(out IDisposable? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        X11Connection? kept = null;
        var problem = Problem(Environment.GetEnvironmentVariable, name => X11Connection.Open(name, out kept));
        if (problem != null) kept?.Dispose();
        else hold = kept;
        return problem;
    }

    // The skip check of the window tests asks once a display name and process.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string?>> x11Answers = new();

    static string? OpenX11Once(string name) => x11Answers.GetOrAdd(name, n => new Lazy<string?>(() =>
    {
        var why = X11Connection.Open(n, out var connection);
        connection?.Dispose();
        return why;
    })).Value;

    /// <param name="env">reads an environment variable</param>
    /// <param name="openX11">opens and closes a connection to the named X11 display: null when it worked, else why not</param>
    internal static string? Problem(Func<string, string?> env, Func<string, string?> openX11)
    {
        var x11 = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return NoDisplay + " (neither DISPLAY nor WAYLAND_DISPLAY is set)";

        if (!string.IsNullOrEmpty(x11))
        {
            var why = X11Socket.TryParse(x11, out var socket, out var parseProblem) ? Reach(socket) ?? openX11(x11) : parseProblem;
            return why == null ? null : $"{NoDisplay} (DISPLAY {x11} cannot be opened: {why})";
        }

        // raylib's window library is built for X11 only; on Wayland it needs Xwayland, which sets DISPLAY.
        var path = WaylandSocketPath(wayland!, env("XDG_RUNTIME_DIR"));
        if (path == null) return $"{NoDisplay} (WAYLAND_DISPLAY {wayland} names no socket: XDG_RUNTIME_DIR is not set)";
        var wayWhy = ConnectUnix(path);
        return wayWhy != null
            ? $"{NoDisplay} (WAYLAND_DISPLAY {wayland} cannot be reached: {wayWhy})"
            : $"{NoDisplay} for X11 (the Wayland display {wayland} is there, but the window needs X11 and DISPLAY is not set: start Xwayland)";
    }

    /// <summary>The Wayland socket: an absolute WAYLAND_DISPLAY as it stands, else under XDG_RUNTIME_DIR.</summary>
    internal static string? WaylandSocketPath(string name, string? runtimeDir) =>
        name.StartsWith('/') ? name : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);

    /// <summary>Where an X11 display name says its server listens.</summary>
    /// <param name="LocalPaths">the local sockets, tried in order (the abstract name first, as Xlib does); empty for TCP</param>
    internal readonly record struct X11Socket(string[] LocalPaths, string Host, int Port)
    {
        /// <summary>
        /// Reads "[protocol/][host]:display[.screen]": no host, "unix" or the protocol "unix" is the local socket,
        /// any other host is TCP on port 6000 + display; a host starting with "/" is the path of a socket.
        /// </summary>
        public static bool TryParse(string name, out X11Socket socket, out string? problem)
        {
            socket = default;
            problem = null;
            string protocol = "", rest = name;
            int slash = name.LastIndexOf('/');
            if (!name.StartsWith('/') && slash >= 0)
            {
                protocol = name[..slash];
                rest = name[(slash + 1)..];
            }
            int colon = rest.LastIndexOf(':');
            if (colon < 0) return Fail("it has no display number", out problem);
            var host = rest[..colon];
            var numberPart = rest[(colon + 1)..];
            int dot = numberPart.IndexOf('.');
            var digits = dot >= 0 ? numberPart[..dot] : numberPart;
            if (digits.Length == 0 || digits.Length > 4 || !digits.All(char.IsAsciiDigit)
                || (dot >= 0 && !numberPart[(dot + 1)..].All(char.IsAsciiDigit)))
                return Fail("its display number is not a number", out problem);
            int display = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
            if (host.EndsWith(':')) return Fail("DECnet displays are not supported", out problem);

            if (name.StartsWith('/'))
            {
                socket = new X11Socket([host], "", 0);
                return true;
            }
            if (protocol.Length > 0 && protocol is not ("unix" or "local" or "tcp" or "inet" or "inet6"))
                return Fail($"the protocol \"{protocol}\" is not known", out problem);
            if (protocol is "unix" or "local" || (protocol.Length == 0 && host is "" or "unix"))
            {
                var path = X11SocketFolder + display.ToString(System.Globalization.CultureInfo.InvariantCulture);
                socket = new X11Socket(OperatingSystem.IsLinux() ? ["\0" + path, path] : [path], "", 0);
                return true;
            }
            if (host.Length == 0) host = "localhost";
            if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
            socket = new X11Socket([], host, X11TcpPort + display);
            return true;
        }

        static bool Fail(string why, out string? problem)
        {
            problem = why;
            return false;
        }
    }

    /// <summary>Null when something listens where the display name points, else why nothing could be reached.</summary>
    static string? Reach(X11Socket socket)
    {
        if (socket.LocalPaths.Length == 0) return ConnectTcp(socket.Host, socket.Port);
        string? why = null;
        foreach (var path in socket.LocalPaths)
            if ((why = ConnectUnix(path)) == null) return null;
        return why;
    }

    static string? ConnectUnix(string path)
    {
        try { return Connect(new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified), new UnixDomainSocketEndPoint(path), path.TrimStart('\0')); }
        catch (ArgumentException e) { return $"{path.TrimStart('\0')} cannot be reached ({e.Message})"; }
    }

    static string? ConnectTcp(string host, int port) =>
        Connect(new Socket(SocketType.Stream, ProtocolType.Tcp), new System.Net.DnsEndPoint(host, port), $"{host} port {port}");

    // Bounded: a server that does not answer (or a local one whose queue is full) would otherwise hold the start.
    static string? Connect(Socket socket, System.Net.EndPoint endPoint, string where)
    {
        using var s = socket;
        try
        {
            using var cancel = new CancellationTokenSource(ConnectTimeout);
            s.ConnectAsync(endPoint, cancel.Token).AsTask().GetAwaiter().GetResult();
            return null;
        }
        catch (OperationCanceledException) { return $"{where} does not answer"; }
        catch (SocketException e)
        {
            return e.SocketErrorCode switch
            {
                SocketError.AddressNotAvailable => $"there is no socket {where}", // a local socket file that is not there
                SocketError.ConnectionRefused => $"nothing listens at {where}",
                _ => $"{where} cannot be reached ({e.SocketErrorCode})",
            };
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException) { return $"{where} cannot be reached ({e.Message})"; }
    }

    /// <summary>A connection of libX11's own, the library the window library opens its display through.</summary>
    sealed unsafe class X11Connection : IDisposable
    {
        readonly delegate* unmanaged<nint, int> close;
        nint display;

        X11Connection(nint display, delegate* unmanaged<nint, int> close)
        {
            this.display = display;
            this.close = close;
        }

        /// <summary>Null with the open connection, else why the server could not be opened (it may refuse for want of the right authorisation cookie).</summary>
        public static string? Open(string name, out X11Connection? connection)
        {
            connection = null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
                return "libX11 cannot be loaded";
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "libX11 has no XOpenDisplay";
            var utf8 = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            var deadline = DateTime.UtcNow + ResetWait;
            for (int pause = 10; ; pause = Math.Min(pause * 2, 200))
            {
                nint display;
                fixed (byte* p = utf8) display = ((delegate* unmanaged<byte*, nint>)open)(p);
                if (display != 0)
                {
                    connection = new X11Connection(display, (delegate* unmanaged<nint, int>)close);
                    return null;
                }
                if (DateTime.UtcNow >= deadline) return "the X server refused the connection";
                Thread.Sleep(pause);
            }
        }

        public void Dispose()
        {
            if (display == 0) return;
            close(display);
            display = 0;
        }
    }
}
