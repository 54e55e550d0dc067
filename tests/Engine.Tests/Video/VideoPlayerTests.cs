/*
 * Checks a video player's clock, events, pictures, decoder lifetime and error reports by stepping
 * a headless world and comparing the results with hand-computed values. A test builds a
 * VideoStage, sets a clip or URL, calls Prepare or Play, and then moves game time on with Frames,
 * 60 steps to the second. Tests with decode off look only at time, frame numbers and events; those
 * with it on also read from the texture which frame it holds. Downloads and decoding finish in
 * real time, so those outcomes are awaited with WaitUntil instead of a fixed number of steps.
 */
using Engine.Graphics;
using Engine.Video;
using static Engine.Tests.Video.VideoFixtures;

namespace Engine.Tests.Video;

/// <summary>The player over time on the headless host: time, frames and events without decoding, then pictures with it.</summary>
public sealed class VideoPlayerTests
{
    const double Step = 1 / 60.0;

    [Fact]
    public void AClipFromTheResourcesPreparesWithItsIndexAndSaysSoOnce()
    {
        using var s = new VideoStage(decode: false);
        s.Player.Clip = s.Clip;
        Assert.False(s.Player.IsPrepared);

        s.Player.Prepare();

        Assert.True(s.Player.IsPrepared);
        Assert.Equal((Frames, 2.0, 15.0, Width, Height),
            (s.Player.FrameCount, s.Player.Length, s.Player.FrameRate, s.Player.Width, s.Player.Height));
        // Three more frames would expose a second Prepared event, or a clock that starts without
        // Play.
        s.Frames(3);
        Assert.Equal(1, s.Prepared);
        Assert.False(s.Player.IsPlaying);
        Assert.Equal(0, s.Player.Time);
        Assert.Empty(s.Test.Errors);
    }

    [Fact]
    public void TimeRunsWithGameTimeTimesTheSpeedAndHoldsWhilePaused()
    {
        using var s = new VideoStage(decode: false);
        var p = s.Player;
        p.Clip = s.Clip;
        p.Play(); // prepares first
        Assert.True(p.IsPlaying && p.IsPrepared);
        Assert.Equal(0, p.Frame);

        // 30 steps of 1/60 s make 0.5 s, and at 15 pictures a second that is 7.5, rounded down to
        // frame 7.
        s.Frames(30);
        Assert.Equal(0.5, p.Time, 6);
        Assert.Equal(7, p.Frame); // 7.5 frames in

        p.Pause();
        s.Frames(30);
        Assert.False(p.IsPlaying);
        Assert.Equal(0.5, p.Time, 6);

        p.Play();
        s.Frames(15);
        Assert.Equal(0.75, p.Time, 6);

        // The new speed counts from here on and leaves the time already played alone: 15 steps are
        // 0.25 s, doubled to 0.5, so 0.75 becomes 1.25.
        p.PlaybackSpeed = 2;
        s.Frames(15);
        Assert.Equal(1.25, p.Time, 6);

        // The world's time scale and the player's speed multiply: 12 steps are 0.2 s, times 0.5
        // and times 2 is 0.2 again, giving 1.45 s. Frame 21 is 1.45 x 15 = 21.75 rounded down.
        s.World.Clock.TimeScale = 0.5f;
        s.Frames(12);
        Assert.Equal(1.45, p.Time, 6);
        Assert.Equal(21, p.Frame);
        Assert.False(p.DecoderRunning); // the headless default: time without pictures
        Assert.Equal(0, s.Ends);
    }

    /// <summary>
    /// Objects are created in the order stage player, starter, late player, so one player has
    /// already updated when Play is called and the other has not. Both must still agree on the
    /// time.
    /// </summary>
    [Fact]
    public void APlayStartedInsideAFrameRunsFromTheNextOneWhicheverUpdatesFirst()
    {
        using var s = new VideoStage(decode: false);
        // The starter updates before the late player and after the stage's own one.
        var starter = s.World.CreateObject<Support.Probe>("Starter");
        var late = s.AddPlayer("Late");
        foreach (var p in new[] { s.Player, late }) p.Clip = s.Clip;
        // OnUpdate runs again in later frames, so the flag keeps Play to the first one.
        bool started = false;
        starter.OnUpdate = _ =>
        {
            if (started) return;
            started = true;
            s.Player.Play();
            late.Play();
        };

        s.Frames(1); // the starter's first update plays both, between their own updates
        Assert.True(s.Player.IsPlaying && late.IsPlaying);
        // The late player's own update still follows Play in this frame; if it counted the frame,
        // it would stand at 1/60 s while the other stood at 0.
        Assert.Equal((0.0, 0.0), (s.Player.Time, late.Time));
        s.Frames(6);
        Assert.Equal(0.1, s.Player.Time, 6);
        Assert.Equal(0.1, late.Time, 6);
    }

    [Fact]
    public void APlayThatDoesNotLoopEndsOnceAndStartsOverWhenPlayedAgain()
    {
        using var s = new VideoStage(decode: false);
        var p = s.Player;
        p.Clip = s.Clip;
        p.Play();
        // The cap turns a player that never ends into a failed range check below instead of an
        // endless loop.
        int frames = 0;
        while (p.IsPlaying && frames < 1000)
        {
            s.Frames(1);
            frames++;
            // Checked after every step, so the event must come in the very frame in which
            // IsPlaying turns false, neither earlier nor later.
            Assert.Equal(p.IsPlaying ? 0 : 1, s.Ends);
        }
        Assert.InRange(frames, 120, 121); // 2 s at 60 frames a second
        // The end holds the time at the clip's length and the frame at the last index: 2.0 x 15
        // would be 30, one past the last of the 30 frames.
        Assert.Equal((2.0, 29), (p.Time, p.Frame));

        s.Frames(60);
        Assert.Equal(1, s.Ends);
        Assert.Equal(2.0, p.Time);

        p.Play();
        s.Frames(30);
        Assert.Equal(0.5, p.Time, 6);
        // With the 30 steps before, this makes 130, past the 120 that the clip lasts, so the
        // replay raises an end of its own.
        s.Frames(100);
        Assert.Equal(2, s.Ends);
    }

    /// <summary>
    /// The expected values come from frames / 60 x speed, divided by the 2 s length. The first row
    /// plays 5 s, which is two wraps and 1.0 s left over; the third plays 2.5 s, one wrap and 0.5
    /// s; the last plays 8 s, four wraps and nothing left.
    /// </summary>
    [Theory]
    [InlineData(1f, 300, 2, 1.0)]
    [InlineData(2f, 150, 2, 1.0)]
    [InlineData(0.5f, 300, 1, 0.5)]
    [InlineData(8f, 60, 4, 0.0)] // several wraps, one event each
    public void ALoopingPlayReachesItsLoopPointOncePerWrap(float speed, int frames, int wraps, double time)
    {
        using var s = new VideoStage(decode: false);
        var p = s.Player;
        p.Clip = s.Clip;
        p.IsLooping = true;
        p.PlaybackSpeed = speed;
        p.Play();

        s.Frames(frames);

        Assert.Equal(wraps, s.Ends);
        Assert.Equal(time, p.Time, 4);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void StopGoesBackToTheStartAndTheNextPlayRunsFromThere()
    {
        using var s = new VideoStage(decode: false);
        var p = s.Player;
        p.Clip = s.Clip;
        p.Play();
        s.Frames(45);

        p.Stop();
        // Frame is -1 when stopped, which sets it apart from a clip that has just begun to play
        // and stands at frame 0.
        Assert.Equal((false, 0.0, -1), (p.IsPlaying, p.Time, p.Frame));
        s.Frames(10);
        Assert.Equal(0, p.Time);

        p.Play();
        s.Frames(6);
        Assert.Equal(0.1, p.Time, 6);
        Assert.Equal(0, s.Ends);
    }

    [Fact]
    public void WithDecodingTheDueFramesPictureIsInTheTargetTextureAtItsTime()
    {
        using var s = new VideoStage(decode: true);
        var p = s.Player;
        p.Clip = s.Clip;
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.TargetTexture = new Texture("wrong size", 8, 8, Color.Red);
        p.IsLooping = true;
        p.Prepare();
        // Read after Prepare, so this is the texture the player holds once the size is known. The
        // loop below keeps reading this same object, so playing must not replace it.
        var target = p.TargetTexture;
        Assert.Equal((Width, Height), (target.Width, target.Height)); // resized to the video
        p.Play();
        int version = target.Version;
        Assert.Equal(-1, p.ShownFrame); // pictures come with the frames
        // Across a wrap, at speed 1 and then 2.
        for (int frame = 1; frame <= 201; frame += 5)
        {
            if (frame == 151) p.PlaybackSpeed = 2;
            s.Frames(frame == 1 ? 1 : 5);
            Assert.True(p.Frame == p.ShownFrame && FrameIn(target) == p.Frame,
                $"at {p.Time:0.000} s frame {p.Frame} is due, {p.ShownFrame} shown and the texture holds {FrameIn(target)}");
        }
        Assert.True(target.Version > version);
        // 146 steps at speed 1 are 2.43 s and the other 55 at speed 2 are 1.83 s. The sum of 4.27
        // s passes the 2 s length twice.
        Assert.Equal(2, s.Ends);
    }

    /// <summary>
    /// Compares three things that can drift apart: the frame due by the clock, the frame the player
    /// says it shows, and the frame recognised in the texture's pixels. It needs RenderTexture mode
    /// and a player that already has its target texture; the message reports all three numbers.
    /// </summary>
    static void ExpectPictureOfTheDueFrame(VideoPlayer p) =>
        Assert.True(p.Frame == p.ShownFrame && FrameIn(p.TargetTexture!) == p.Frame,
            $"at {p.Time:0.000} s frame {p.Frame} is due, {p.ShownFrame} shown and the texture holds {FrameIn(p.TargetTexture!)}");

    [Fact]
    public void PicturesFollowAReplayASeekAndLoopingTurnedOnAndOffOnTheWay()
    {
        using var s = new VideoStage(decode: true);
        var p = s.Player;
        p.Clip = s.Clip;
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.Play();
        s.WaitUntil(() => !p.IsPlaying);
        ExpectPictureOfTheDueFrame(p);
        Assert.Equal(29, p.Frame);

        p.Play(); // from the start again
        s.Frames(10);
        ExpectPictureOfTheDueFrame(p);
        Assert.Equal(2, p.Frame);

        // Three steps lead to 1.95 s, still frame 29. The 30 after looping is turned on lead to
        // 2.45 s, so the clip wraps to 0.45 s and frame 6, which is why a frame below 20 proves
        // the wrap.
        p.Time = 1.9; // near the end, where the decoder has nothing more to do without looping
        s.Frames(3);
        ExpectPictureOfTheDueFrame(p);
        p.IsLooping = true; // after all
        s.Frames(30);
        ExpectPictureOfTheDueFrame(p);
        Assert.True(p.IsPlaying && p.Frame < 20, $"frame {p.Frame}");

        s.Frames(60); // on through the second pass
        p.IsLooping = false; // this pass is the last
        // About 0.55 s of the pass is left and the loop runs 2.5 s, so it checks the pictures up
        // to the end and then that the last one stays.
        for (int i = 0; i < 30; i++)
        {
            s.Frames(5);
            ExpectPictureOfTheDueFrame(p);
        }
        Assert.False(p.IsPlaying);
        Assert.Equal(29, p.Frame);
        Assert.Equal(3, s.Ends); // the first end, a wrap, the last end
    }

    [Fact]
    public void WithoutWaitingPicturesFollowTheirTimeNeverAheadAndCatchUpWhenPaused()
    {
        using var s = new VideoStage(decode: true, wait: false);
        var p = s.Player;
        p.Url = "intro.mp4"; // a streaming asset, by relative path
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.Play();
        for (int i = 0; i < 40; i++)
        {
            s.Frames(1);
            // Game time moves by fixed steps whatever the wall clock does, so this pause is what
            // gives the decoding thread real time to work in.
            Thread.Sleep(2);
            // A picture is never shown before its time, and what the texture holds is what the player says it shows.
            Assert.True(p.ShownFrame <= p.Frame, $"frame {p.ShownFrame} shown while {p.Frame} is due");
            // ShownFrame is negative until the first picture arrives, and until then the texture
            // has no frame to compare.
            if (p.ShownFrame >= 0) Assert.Equal(p.ShownFrame, FrameIn(p.TargetTexture!));
        }
        // Pausing stops the due frame from moving while WaitUntil runs more frames, so the decoder
        // has a fixed frame to reach.
        p.Pause();
        s.WaitUntil(() => p.ShownFrame == p.Frame);
        Assert.Equal(p.Frame, FrameIn(p.TargetTexture!));
        Assert.Empty(s.Test.Errors);
    }

    /// <summary>
    /// These names must match the cases of the switch below. A name without a case would leave the
    /// player running and fail the test.
    /// </summary>
    public static TheoryData<string> WaysToEnd => new() { "stop", "disable", "deactivate", "destroy", "new clip" };

    [Theory]
    [MemberData(nameof(WaysToEnd))]
    public void EndingThePlayerEndsItsDecoderAndClosesTheFile(string how)
    {
        using var s = new VideoStage(decode: true);
        var p = s.Player;
        p.Clip = s.Clip;
        p.IsLooping = true;
        p.Play();
        s.Frames(10);
        Assert.True(p.DecoderRunning);
        // Seeing one open handle first gives the zero at the end its meaning. OpenHandles counts
        // only on Linux and returns 0 elsewhere, so there the test rests on DecoderRunning alone.
        if (OperatingSystem.IsLinux()) Assert.Equal(1, VideoStage.OpenHandles(s.ClipPath));

        switch (how)
        {
            case "stop": p.Stop(); break;
            case "disable": p.Enabled = false; break;
            case "deactivate": p.GameObject.SetActive(false); break;
            // Destroy gets one frame to take effect; the other ways are checked straight after the
            // call, so they must stop the decoder and close the file before they return.
            case "destroy": s.World.Destroy(p.GameObject); s.Frames(1); break;
            // The same video under another path, so a handle that the new clip opens is not
            // counted as one on the old file.
            case "new clip": p.Url = "intro.mp4"; break;
        }

        Assert.False(p.DecoderRunning);
        Assert.Equal(0, VideoStage.OpenHandles(s.ClipPath));
    }

    /// <summary>
    /// Each row pairs a file name with a part of the error text it must cause. The first file is
    /// never written; the others are put in place by the test below.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing.mp4", "does not exist" },
        { "frames-cut.mp4", "truncated" },
        { "h264.mp4", "unsupported: codec avc1 (H.264)" },
        { "garbage.mp4", "damaged: not an MP4" },
        { "bad-frame.mp4", "damaged: frame 2: the frame is not a JPEG picture" }, // found only while decoding
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AClipThatCannotBePlayedWritesOneErrorAndCountsAsEnded(string file, string says)
    {
        using var s = new VideoStage(decode: true, moreAssets: assets =>
        {
            var dir = Path.Combine(assets, "StreamingAssets");
            File.Copy(PathOf("frames-cut.mp4"), Path.Combine(dir, "frames-cut.mp4"));
            File.Copy(PathOf("h264.mp4"), Path.Combine(dir, "h264.mp4"));
            File.WriteAllBytes(Path.Combine(dir, "garbage.mp4"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
            var bad = Bytes("frames.mp4");
            // The index is read while the file is still intact, because it supplies the position
            // of frame 2. Only that frame's first byte is changed, so the clip still opens and the
            // error comes up in decoding.
            var index = Mp4Demuxer.Read(new MemoryStream(bad));
            bad[index.FrameOffset(2)] = 0; // frame 2 loses its start marker
            File.WriteAllBytes(Path.Combine(dir, "bad-frame.mp4"), bad);
        });
        var p = s.Player;
        p.Clip = VideoClip.Open(Path.Combine(s.Test.Paths.StreamingAssetsPath, file));
        p.RenderMode = VideoRenderMode.RenderTexture;

        p.Play();
        // A clip that fails still raises LoopPointReached, so game code that waits for the end of
        // a video goes on.
        s.WaitUntil(() => s.Ends > 0);
        s.Frames(30);

        var line = Assert.Single(s.Test.Errors);
        Assert.Contains(file, line);
        Assert.Contains(says, line);
        // The event must carry the same text as the line in the log.
        Assert.Equal(line, Assert.Single(s.Errors));
        Assert.Equal(1, s.Ends);
        Assert.False(p.IsPlaying);
        Assert.False(p.DecoderRunning);
    }

    [Fact]
    public void AWebClipIsDownloadedOnceIntoTheCacheThenPlayed()
    {
        using var server = new LoopbackServer();
        server.Serve("/clips/frames.mp4", Bytes("frames.mp4"));
        using var s = new VideoStage(decode: false);
        var url = server.Root + "clips/frames.mp4";
        s.Player.Url = url;

        s.Player.Play();
        // Play counts as playing while the download is still under way, although the clip is not
        // prepared yet.
        Assert.True(s.Player.IsPlaying);
        s.WaitUntil(() => s.Player.IsPrepared);
        // Exactly 0.5 s after these 30 steps means that the time spent waiting for the download
        // was not counted.
        s.Frames(30);
        Assert.Equal(0.5, s.Player.Time, 6);
        Assert.Equal(1, s.Prepared);

        var cache = Path.Combine(s.Test.Paths.PersistentDataPath, "VideoCache");
        var cached = Assert.Single(Directory.GetFiles(cache));
        Assert.EndsWith(".mp4", cached);
        Assert.Equal(Bytes("frames.mp4"), File.ReadAllBytes(cached));

        // A second player with the same URL must be served from the cache. The server counts every
        // request, so the single one checked below covers both players.
        var again = s.AddPlayer("Again");
        again.Url = url;
        again.Play();
        s.WaitUntil(() => again.IsPrepared);
        s.WaitUntil(() => s.Ends == 2); // both reach the end
        Assert.Equal(1, server.Requests);
        Assert.Empty(s.Test.Errors);
    }

    [Theory]
    [InlineData("/missing.mp4", "404")]
    [InlineData("/cut.mp4", "the download failed")]
    [InlineData("/garbage.mp4", "not an MP4")]
    public void AFailedDownloadIsADamagedClip(string path, string says)
    {
        using var server = new LoopbackServer();
        server.ServeCut("/cut.mp4", Bytes("frames.mp4"));
        server.Serve("/garbage.mp4", new byte[3000]);
        using var s = new VideoStage(decode: true);
        // Root ends in a slash and the path begins with one, so one of them is dropped.
        s.Player.Url = server.Root.TrimEnd('/') + path;

        s.Player.Play();
        s.WaitUntil(() => s.Ends > 0);
        s.Frames(10);

        var line = Assert.Single(s.Test.Errors);
        Assert.Contains(s.Player.Url, line);
        Assert.Contains(says, line);
        Assert.Single(s.Errors);
        Assert.Equal(1, s.Ends);
        Assert.False(s.Player.IsPlaying || s.Player.IsPrepared);
        var cache = Path.Combine(s.Test.Paths.PersistentDataPath, "VideoCache");
        Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache) : []); // neither an unfinished download nor a bad copy is kept
    }

    /// <summary>
    /// Single throws unless exactly one quad with this texture was drawn, so it also catches a
    /// video that is missing or drawn by two cameras.
    /// </summary>
    static DrawCommand QuadOf(World world, Texture texture) =>
        world.Graphics.Frame.Commands.ToArray().Single(c => c.Kind == DrawKind.Quad && c.Texture == texture);

    [Fact]
    public void AVideoSceneCoversTheCameraLetterboxedPlaysToItsEndAndReportsItOnce()
    {
        using var s = new VideoStage(decode: true);
        VideoPlayer? intro = null;
        s.World.Scenes.Register("Intro", world =>
        {
            var cam = world.CreateObject("Camera");
            cam.Tag = Camera.MainCameraTag;
            // A blue background keeps the black bars checked below from being mistaken for the
            // camera's own clear colour.
            cam.AddComponent<Camera>().BackgroundColor = Color.Blue;
            var go = world.CreateObject("Intro Video");
            intro = go.AddComponent<VideoPlayer>();
            intro.Url = "intro.mp4";
            intro.LoopPointReached += p => p.World.Log.Info("intro finished");
            intro.Play();
        });
        s.World.Scenes.Load("Intro");

        // 31 steps come to 7.75 pictures and 30 to 7.5, so frame 7 is due whether or not the step
        // that loads the scene counts.
        s.Frames(31);
        var p = intro!;
        var quad = QuadOf(s.World, p.Texture!);
        // A 16:9 picture on a 1280x800 screen: full width, 720 high, bars of 40 above and below.
        Assert.Equal((new System.Numerics.Vector2(0, 40), new System.Numerics.Vector2(1280, 760)), (quad.P0, quad.P2));
        Assert.Equal(new System.Numerics.Vector2(0, 0), quad.Uv0);
        var bars = s.World.Graphics.Frame.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Texture == Texture.White).ToList();
        Assert.Equal(2, bars.Count);
        Assert.All(bars, b => Assert.Equal(Color.Black, b.Color));
        Assert.Equal(7, FrameIn(p.Texture!));

        s.WaitUntil(() => !p.IsPlaying);
        s.Frames(60);
        Assert.Equal(29, FrameIn(p.Texture!)); // the last picture stays
        Assert.Single(s.Test.Infos, l => l == "intro finished");
        Assert.Empty(s.Test.Errors);
    }

    [Fact]
    public void ATargetCameraGetsTheVideoInItsViewportAtTheGivenOpacity()
    {
        using var s = new VideoStage(decode: true);
        var side = s.World.CreateObject<Camera>("Side Camera");
        side.Viewport = new Rect(0.5f, 0, 0.5f, 0.5f);
        side.Depth = 1;
        var p = s.Player;
        p.Clip = s.Clip;
        p.TargetCamera = side;
        p.Alpha = 0.5f;
        // A clear letterbox colour must leave the bars out altogether, not draw them invisibly;
        // the last check looks for their white-textured quads.
        p.LetterboxColor = Color.Clear;
        p.Play();
        s.Frames(2);

        var quad = QuadOf(s.World, p.Texture!);
        // 640x400 of the screen's lower right quarter: 640x360 with 20 above and below.
        Assert.Equal((new System.Numerics.Vector2(640, 20), new System.Numerics.Vector2(1280, 380)), (quad.P0, quad.P2));
        // The opacity travels in the alpha of the quad's colour, not in the picture's pixels.
        Assert.Equal(0.5f, quad.Color.A);
        Assert.DoesNotContain(s.World.Graphics.Frame.Commands.ToArray(), c => c.Kind == DrawKind.Quad && c.Texture == Texture.White);
    }

    // The same 30 frames as MPEG-1 at 24 a second, key frames at 0, 12 and 24: a seek into a group of pictures and a
    // loop decode on from its key frame, so the picture is still the due frame's, never another one's.
    [Fact]
    public void AnMpeg1ClipShowsTheDueFrameAfterASeekALoopAndAReplay()
    {
        using var s = new VideoStage(decode: true, moreAssets: assets =>
            File.Copy(PathOf("frames-mpeg1.mp4"), Path.Combine(assets, "Resources", "Videos", "lesson.mp4")));
        var p = s.Player;
        p.Clip = s.World.Resources.Load<VideoClip>("Videos/lesson")!;
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.Prepare();
        Assert.Equal((30, 24.0, Width, Height), (p.FrameCount, p.FrameRate, p.Width, p.Height));
        p.Play();
        for (int i = 0; i < 20; i++)
        {
            s.Frames(2);
            ExpectPictureOfTheDueFrame(p);
        }

        // The loop above stops near frame 16. The seeks go to frame 19 in the same group, back to
        // 2, ahead to 29 in the last group and back to 13, which can only be decoded by way of key
        // frame 12. The step after each seek adds 0.4 of a picture, so the frame sought is still
        // the one due.
        foreach (var seconds in new[] { 19 / 24.0, 0.1, 29 / 24.0, 13 / 24.0 }) // ahead within a group, back, ahead past one
        {
            p.Time = seconds;
            s.Frames(1);
            ExpectPictureOfTheDueFrame(p);
        }

        p.IsLooping = true;
        // Waiting for the count to rise above its present value stops the wait at the next wrap.
        int ends = s.Ends;
        s.WaitUntil(() => s.Ends > ends);
        for (int i = 0; i < 20; i++)
        {
            s.Frames(3);
            ExpectPictureOfTheDueFrame(p);
        }
        p.Play(); // from the start again
        s.Frames(1);
        ExpectPictureOfTheDueFrame(p);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AnMpeg1ClipWithBPicturesWritesOneErrorAndCountsAsEnded()
    {
        using var s = new VideoStage(decode: true, moreAssets: assets =>
            File.Copy(PathOf("mpeg1-bframes.mp4"), Path.Combine(assets, "StreamingAssets", "b.mp4")));
        var p = s.Player;
        p.Url = "b.mp4";
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.Play();
        s.WaitUntil(() => s.Ends > 0);
        s.Frames(30);
        var line = Assert.Single(s.Test.Errors);
        // The frame number is left out of the comparison; only the reason and the kind of picture
        // are fixed.
        Assert.True(line.Contains("unsupported: frame ") && line.Contains("MPEG-1 B pictures"), line);
    }

    // A copy of a 960x540 picture costs the main thread 2 MB of writes: a new picture trades buffers with the texture
    // instead, among the pool's few, and the picture shown is still the due frame's.
    [Fact]
    public void ANewPictureIsHandedToTheTextureNotCopiedIntoIt()
    {
        using var s = new VideoStage(decode: true);
        var p = s.Player;
        p.Clip = s.Clip;
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.IsLooping = true;
        p.Play();
        // Compared by identity, so two buffers count as two even when their pixels are equal.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        // Four steps are exactly one picture at 15 a second, so each round should find a new one.
        // The 160 steps run 2.67 s, past one wrap.
        for (int i = 0; i < 40; i++)
        {
            s.Frames(4);
            ExpectPictureOfTheDueFrame(p);
            buffers.Add(p.TargetTexture!.Image.Pixels);
        }
        // A single buffer would mean that pictures are copied into it; more than the pool's size
        // plus the texture's own would mean that new ones are allocated along the way.
        Assert.InRange(buffers.Count, 2, FramePool.Size + 1);
    }
}
