/*
 * Plays a web clip on a VideoStage whose server has been given a fault, and steps frames until the
 * player reports an end. The theory runs one test per fault and checks the error text, the number
 * of ends, the cache folder and how much the server sent. The second test lets one download fail,
 * heals the server and has another player ask for the same address, so a failure must not be
 * remembered.
 */
using Engine.Tests.Video;
using Engine.Video;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>A web clip's download against a server that goes wrong in every way it can.</summary>
public class VideoDownloadFaultTests
{
    /// <summary>
    /// The text is a part of the expected error message. 4194304 is the 4L &lt;&lt; 20 that the
    /// test sets as MaxDownloadBytes, so the two must change together.
    /// </summary>
    public static TheoryData<Fault, string> Faults => new()
    {
        { Fault.Refused, "the download failed" },
        { Fault.NotFound, "404" },
        { Fault.ServerError, "500" },
        { Fault.CutHalfway, "the download failed" },
        { Fault.TooLarge, "grew past the 4194304 bytes allowed" },
        { Fault.HugeLength, "more than the 4194304 allowed" },
        { Fault.Drip, "took longer than" },
        { Fault.RedirectLoop, "302" },
        { Fault.DropMidBody, "the download failed" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_is_one_error_an_ended_clip_and_nothing_in_the_cache_and_frames_keep_coming(Fault fault, string says)
    {
        using var server = new FaultServer { HugeBytes = 256L << 20 };
        server.Serve("/clip.mp4", VideoFixtures.Bytes("frames.mp4"), "video/mp4");
        using var s = new VideoStage(decode: true);
        var settings = VideoSettings.Of(s.World);
        // Kept short so that the Drip case runs into its timeout soon.
        settings.DownloadTimeout = TimeSpan.FromSeconds(1.5);
        settings.MaxDownloadBytes = 4L << 20;
        server.Apply(fault);
        s.Player.Url = server.Url + "/clip.mp4";

        s.Player.Play();
        FaultServer.FramesUntil(() =>
        {
            s.Frames(1);
            if (server.Drops > 0) s.World.Network.Override = false; // the network went away mid-download
        }, () => s.Ends > 0, "the failed download did not end the clip");
        // Ten more frames give a second error or a second end the time to show up before they are
        // counted.
        s.Frames(10);

        var line = Assert.Single(s.Test.Errors);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.Equal(1, s.Ends);
        Assert.False(s.Player.IsPlaying || s.Player.IsPrepared);
        Assert.Empty(Directory.Exists(settings.CacheFolder) ? Directory.GetFiles(settings.CacheFolder) : []);
        // 32 MiB is eight times the client's cap and an eighth of HugeBytes, which leaves slack
        // for buffered data yet still tells an early stop from a full read.
        Assert.InRange(server.MostInOneAnswer, 0, 32L << 20); // the client stopped reading near its cap, not at the server's end
    }

    [Fact]
    public void A_clip_that_failed_to_download_is_fetched_again_and_plays_once_the_server_is_well()
    {
        using var server = new FaultServer();
        server.Serve("/clip.mp4", VideoFixtures.Bytes("frames.mp4"), "video/mp4");
        using var s = new VideoStage(decode: false);
        server.Apply(Fault.DropMidBody);
        s.Player.Url = server.Url + "/clip.mp4";
        s.Player.Play();
        FaultServer.FramesUntil(() => s.Frames(1), () => s.Ends > 0, "the dropped download did not end the clip");

        server.Apply(Fault.None);
        var again = s.AddPlayer("Again");
        again.Url = s.Player.Url;
        again.Play();
        FaultServer.FramesUntil(() => s.Frames(1), () => again.IsPrepared, "the second download did not prepare the clip");

        // One hit for the dropped answer and one for the good one.
        Assert.Equal(2, server.Hits("/clip.mp4"));
        Assert.Equal(VideoFixtures.Bytes("frames.mp4"), File.ReadAllBytes(Assert.Single(Directory.GetFiles(VideoSettings.Of(s.World).CacheFolder))));
    }
}
