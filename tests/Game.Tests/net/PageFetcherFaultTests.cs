/*
 * Checks PageFetcher.FetchAsync on its own and then beneath the DesktopPlugin web view, with a
 * FaultServer that misbehaves in one chosen way. Called directly, the fetch must turn a fault into
 * FetchResult.Failed with its reason, and a redirect into FetchResult.Redirect without following
 * it. The web view sits on top: it follows the redirects up to its limit and ends in a failed
 * status while the world's frames keep running.
 */
using Engine.Hosting;
using Platform.NativePlugin;
using TestSupport;

namespace Game.Tests.net;

/// <summary>The native plug-in stand-in's page fetch, under the web view, against a faulty server.</summary>
public class PageFetcherFaultTests
{
    public static TheoryData<Fault, string> Faults => new()
    {
        { Fault.Refused, "refused" },
        { Fault.NotFound, "404" },
        { Fault.ServerError, "500" },
        { Fault.CutHalfway, "" },
        { Fault.TooLarge, "too large" },
        { Fault.HugeLength, "too large" },
        { Fault.Drip, "no answer within 1.5 s" },
        { Fault.DropMidBody, "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_page_that_cannot_be_had_is_a_failure_with_its_reason_within_the_time_allowed(Fault fault, string why)
    {
        using var server = new FaultServer { HugeBytes = 256L << 20 };
        server.Serve("/page.html", "<html><title>Terms</title><body>" + new string('x', 40_000) + "</body></html>", "text/html; charset=utf-8");
        server.Apply(fault);

        // The page's 40,000 or so characters fit the 100,000 allowed, so a failure here comes from
        // the fault. The fetch has 1.5 s of its own; the outer 30 s turns a fetch that overruns it
        // into a TimeoutException instead of a hung run.
        var result = await PageFetcher.FetchAsync(new Uri(server.Url + "/page.html"), 100_000, TimeSpan.FromSeconds(1.5), CancellationToken.None)
            .WaitAsync(TimeSpan.FromSeconds(30));

        var failed = Assert.IsType<FetchResult.Failed>(result);
        Assert.Contains(why, failed.Why, StringComparison.OrdinalIgnoreCase);
        // The server may offer 256 MiB, so staying within 32 MiB shows that the fetch stopped
        // reading early.
        Assert.InRange(server.MostInOneAnswer, 0, 32L << 20);
    }

    [Fact]
    public async Task A_redirect_loop_is_handed_back_one_hop_at_a_time_for_the_web_view_to_count()
    {
        using var server = new FaultServer();
        server.Apply(Fault.RedirectLoop);

        var result = await PageFetcher.FetchAsync(new Uri(server.Url + "/page.html"), 100_000, TimeSpan.FromSeconds(1.5), CancellationToken.None)
            .WaitAsync(TimeSpan.FromSeconds(30));

        Assert.StartsWith(server.Url + "/page.html?again=", Assert.IsType<FetchResult.Redirect>(result).Location.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal(1, server.Hits("/page.html"));
    }

    /// <summary>
    /// Hands each URL back unchanged, so a redirect loop goes on until the plug-in's own limit
    /// stops it.
    /// </summary>
    sealed class Web() : JavaProxy(DesktopPlugin.WebViewCallback)
    {
        public int Asked;
        public string? redirectURL(string url)
        {
            Interlocked.Increment(ref Asked);
            return url;
        }
    }

    [Theory]
    [InlineData(Fault.RedirectLoop, "too many times")]
    [InlineData(Fault.Drip, "no answer within 1.5 s")]
    public void The_web_view_gives_up_on_a_loop_or_a_stalled_server_while_the_frames_keep_coming(Fault fault, string why)
    {
        using var server = new FaultServer();
        server.Apply(fault);
        using var t = new TestWorld(new HeadlessBackend(1920, 1080));
        var cls = new JavaClass(DesktopPlugin.ClassName);
        cls.SetStatic("mainActivity", PlayerActivity.Of(t.World));
        var plugin = cls.CallStatic<JavaObject>("getInstance");
        DesktopPlugin desktop = plugin.Plugin;
        desktop.FetchTimeout = TimeSpan.FromSeconds(1.5);
        var proxy = new Web();

        plugin.Call("showBrowserView", server.Url + "/page.html", 1, proxy);
        FaultServer.FramesUntil(() => t.World.RunFrame(), () => desktop.WebViewStatus is { } s && s != "Loading", "the web view kept loading");

        Assert.Equal(DesktopPlugin.PageFailed, desktop.WebViewStatus);
        Assert.Null(desktop.Page);
        Assert.Contains(t.Errors, e => e.Contains(why, StringComparison.Ordinal));
        // One question per redirect followed: the loop reaches MaxRedirects, while a dripping
        // server never delivers a redirect to ask about.
        Assert.Equal(fault == Fault.RedirectLoop ? DesktopPlugin.MaxRedirects : 0, proxy.Asked);
    }
}
