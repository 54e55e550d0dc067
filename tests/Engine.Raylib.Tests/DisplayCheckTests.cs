/*
 * Checks how DisplayCheck turns X11 display names into socket addresses and how it explains a
 * display that cannot be used. The name tests only parse. The Wayland test passes in its own
 * environment lookup and connection function, so its result does not depend on the machine's
 * display, while the last test uses the real one.
 */
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class DisplayCheckTests
{
    /// <summary>
    /// A TCP port is 6000 plus the display number, so "localhost:10.0" gives 6010; the screen after
    /// the dot changes nothing.
    /// </summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0", null, 0)]
    [InlineData(":1.0", "/tmp/.X11-unix/X1", null, 0)]
    [InlineData("unix:12", "/tmp/.X11-unix/X12", null, 0)]
    [InlineData("unix/:3", "/tmp/.X11-unix/X3", null, 0)]
    [InlineData("localhost:10.0", null, "localhost", 6010)] // an SSH session's forwarded display
    [InlineData("tcp/example.org:2", null, "example.org", 6002)]
    [InlineData("[::1]:0", null, "::1", 6000)]
    [InlineData("/tmp/launch-x/org.xquartz:0", "/tmp/launch-x/org.xquartz", null, 0)]
    public void DisplayNamesLeadToTheirSockets(string name, string? localPath, string? host, int port)
    {
        Assert.True(DisplayCheck.X11Socket.TryParse(name, out var socket, out var problem), problem);
        // Only the last local path is compared, as a name may yield several. Rows with a path
        // leave host and port unchecked.
        if (localPath != null) Assert.Equal(localPath, socket.LocalPaths[^1]);
        else Assert.Equal((host, port), (socket.Host, socket.Port));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData(":")]
    [InlineData(":zero")]
    [InlineData("host::0")]
    [InlineData("carrier/host:0")]
    public void NamesThatNameNoDisplayAreRefusedWithAReason(string name)
    {
        // A refusal must also carry a reason, since callers show it as the message.
        Assert.False(DisplayCheck.X11Socket.TryParse(name, out _, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void AListeningWaylandSocketWithoutDisplayStillSaysTheWindowNeedsX11()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-wl-");
        try
        {
            using var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            server.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(Path.Combine(dir.FullName, "wayland-1")));
            server.Listen(8);
            // DISPLAY is left out, so the lookup returns null for it.
            var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = "wayland-1", ["XDG_RUNTIME_DIR"] = dir.FullName };
            // The connection function throws, which proves it is not called while no X11 display
            // is named.
            var problem = DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => throw new InvalidOperationException("no X11 display is named"));
            Assert.StartsWith(DisplayCheck.NoDisplay, problem);
            Assert.Contains("needs X11", problem);

            // The X11 server's own answer counts once its socket is there.
            env["DISPLAY"] = Path.Combine(dir.FullName, "wayland-1") + ":0";
            // The same socket file now serves as the X11 one. The function's null means the
            // connection was accepted, so there is no problem; the text it returns below must
            // reach the message.
            Assert.Null(DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => null));
            Assert.Contains("refused", DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => "the X server refused the connection"));
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void TheDisplayTheWindowTestsUseCanBeOpened() => Assert.Null(DisplayCheck.Problem());
}
