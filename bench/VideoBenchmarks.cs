/*
 * Measures video playback in three parts and turns the verdicts into an exit code. Run settles on
 * a clip, reads its index and hands both to Decoding, MainThread and Memory in turn; each prints
 * its figures and returns whether its goals were met. Decoding works on raw frame bytes without a
 * world, and goes over to DecodingMpeg1 when frames depend on one another; the other two play the
 * clip inside a BenchWorld of their own. The static guard flag is shared by them, so Run has to
 * set it before the first measurement.
 */
using System.Diagnostics;
using Engine;
using Engine.Graphics;
using Engine.Video;
using StbImageSharp;

namespace Bench;

/// <summary>
/// Video playback, timed by hand: frames decoded a second on one thread against the clip's frame rate, the main
/// thread's cost per frame while a video plays at 60 frames a second, and memory over ten minutes of looping.
/// The clip is 5 s of 480x270 Motion JPEG made by tools/video/make-bench-clip.sh, with --mpeg1 6 s of 960x540 MPEG-1
/// (as the video lessons are), or any clip given after the command. An MPEG-1 clip is also decoded by ffmpeg on one
/// thread, when it is installed, for the ratio.
/// </summary>
public static class VideoBenchmarks
{
    public const string Command = "video";

    // MPEG-1 lessons are four times larger and each frame leans on the one before: 4 times real time is the goal there.
    const double DecodeGoal = 8, Mpeg1DecodeGoal = 4, MainThreadGoalMs = 0.5;

    // With --guard (bench/guard.sh) a goal fails only when missed twice over, and the memory loop runs one minute.
    static bool guard;

    /// <summary>
    /// Returns 0 when all three measurements pass, and 1 when one misses a goal or no clip could be
    /// had.
    /// </summary>
    public static int Run(string[] args)
    {
        bool mpeg1 = args.Contains("--mpeg1");
        guard = args.Contains("--guard");
        // The flags are read first and then dropped, so args[0] is the clip's path wherever the
        // flags stood on the command line.
        args = [.. args.Where(a => a is not "--mpeg1" and not "--guard")];
        var clip = args.Length > 0 ? Path.GetFullPath(args[0]) : MakeClip(mpeg1);
        if (clip == null) return 1;
        var index = Mp4Demuxer.Read(clip);
        Console.WriteLine($"{Path.GetFileName(clip)}: {index.Width}x{index.Height}, {index.FrameCount} frames at " +
            $"{index.FrameRate:0.##} a second, {index.Length:0.##} s, {new FileInfo(clip).Length / 1024} KB, {index.Codec}");
        // Joined with &= and not &&, so a missed goal does not keep the later measurements from
        // running and printing.
        bool ok = Decoding(clip, index);
        ok &= MainThread(clip, index);
        ok &= Memory(clip, index);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Returns the path of a generated clip, or null after printing why there is none, which Run
    /// turns into exit code 1.
    /// </summary>
    static string? MakeClip(bool mpeg1)
    {
        var path = Path.Combine(Path.GetTempPath(), "quillby-video-bench", mpeg1 ? "testsrc2-960x540-6s-mpeg1.mp4" : "testsrc2-480x270-5s.mp4");
        // A clip from an earlier run is reused by name alone, so after a change to the script the
        // old file must be deleted for the change to show.
        if (File.Exists(path)) return path;
        string? script = null;
        // Climbs from the program's folder towards the root and stops at the first folder that
        // holds the script, so the build may sit at any depth below the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && script == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "video", "make-bench-clip.sh")))
                script = Path.Combine(dir.FullName, "tools", "video", "make-bench-clip.sh");
        if (script == null)
        {
            Console.WriteLine("video benchmark: no tools/video/make-bench-clip.sh above the program; give a clip: -- video CLIP.mp4");
            return null;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var make = Process.Start("bash", mpeg1 ? [script, path, "--codec", "mpeg1"] : [script, path]);
        make.WaitForExit();
        if (make.ExitCode == 0 && File.Exists(path)) return path;
        Console.WriteLine("video benchmark: the clip could not be made (is ffmpeg installed?)");
        return null;
    }

    static bool Decoding(string clip, VideoIndex index)
    {
        var file = File.ReadAllBytes(clip);
        // Each frame is copied into its own array beforehand, so neither disk reads nor slicing
        // count in the timings. The cast to int holds because the whole file already fits in one
        // array.
        var frames = Enumerable.Range(0, index.FrameCount)
            .Select(i => file.AsSpan((int)index.FrameOffset(i), index.FrameSize(i)).ToArray()).ToArray();
        // Only a clip whose frames each stand alone goes on to the JPEG decoders below.
        if (!index.IntraOnly) return DecodingMpeg1(clip, index, frames);
        var decoder = new JpegDecoder();
        var rgba = new byte[index.Width * index.Height * 4];
        void Ours(byte[] f) => decoder.Decode(f, f.Length, rgba, index.Width, index.Height);
        void Stb(byte[] f) => ImageResult.FromMemory(f, ColorComponents.RedGreenBlueAlpha);

        foreach (var f in frames) { Ours(f); Stb(f); } // warm up
        double ours = FramesPerSecond(frames, Ours, rounds: 10);
        double stb = FramesPerSecond(frames, Stb, rounds: 3);
        // Decoding speed over the clip's own rate: 240 frames a second on a 30-a-second clip is
        // 8.0 times real time, just enough for the goal.
        double realTime = ours / index.FrameRate;
        Console.WriteLine($"decoding on one thread: {ours:0} frames a second ({1000 / ours:0.00} ms a frame), " +
            $"{realTime:0.0} times real time (goal {DecodeGoal}); StbImageSharp: {stb:0} a second, for comparison");
        return Check(realTime >= DecodeGoal, "decoding");
    }

    // Every frame in order, each converted to RGBA as the frame worker does; ffmpeg's figure is decoding alone.
    static bool DecodingMpeg1(string clip, VideoIndex index, byte[][] frames)
    {
        // One decoder serves the warm-up and all rounds, because a frame may need the picture
        // decoded before it; the frames must therefore be fed in order.
        var decoder = new Mpeg1Decoder();
        var rgba = new byte[index.Width * index.Height * 4];
        void Ours(byte[] f) => decoder.Decode(f, f.Length, rgba, index.Width, index.Height);
        foreach (var f in frames) Ours(f); // warm up
        // Read after the warm-up, so the buffers the decoder makes on its first pass are not
        // counted. The counter covers this thread alone, which is where the decoding runs.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double ours = FramesPerSecond(frames, Ours, rounds: 10);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // A null target leaves out the RGBA conversion, which gives the figure that compares
        // fairly with ffmpeg's.
        double alone = FramesPerSecond(frames, f => decoder.Decode(f, f.Length, null, index.Width, index.Height), rounds: 10);
        double realTime = ours / index.FrameRate;
        Console.WriteLine($"MPEG-1 decoding and RGBA conversion on one thread: {ours:0} frames a second ({1000 / ours:0.00} ms a frame), " +
            $"{realTime:0.0} times real time (goal {Mpeg1DecodeGoal}); {allocated / (10.0 * frames.Length):0} bytes allocated a frame");
        Console.WriteLine($"  decoding alone, without the conversion: {alone:0} frames a second ({1000 / alone:0.00} ms a frame)");
        var ffmpeg = FfmpegFramesPerSecond(clip, frames.Length);
        if (ffmpeg is { } theirs)
            Console.WriteLine($"  ffmpeg -threads 1 decoding the same file (its output left in 4:2:0): {theirs:0} frames a second; " +
                $"ours at {alone / theirs:0.00} of its speed decoding alone, {ours / theirs:0.00} with the conversion");
        else
            Console.WriteLine("  ffmpeg is not installed: no ratio");
        // Under guard half the goal is enough, 2 times real time. The 1024 bytes are a limit for
        // all ten rounds together, not for one frame.
        return Check(realTime >= (guard ? Mpeg1DecodeGoal / 2 : Mpeg1DecodeGoal), "decoding") && Check(allocated < 1024, "no allocation while decoding"); // the stopwatch is the only object made
    }

    // ffmpeg's own decoder on one thread, best of three, from the user time its -benchmark reports.
    static double? FfmpegFramesPerSecond(string clip, int frames)
    {
        // The least user time of the three runs, in seconds; the run least disturbed by other work
        // is the closest to the decoder's own cost.
        double best = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("ffmpeg",
                    ["-hide_banner", "-threads", "1", "-benchmark", "-i", clip, "-f", "null", "-"]) { RedirectStandardError = true, RedirectStandardOutput = true });
                if (p == null) return null;
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                var m = System.Text.RegularExpressions.Regex.Match(err, @"utime=([0-9.]+)s");
                // One failed run, or output without a user time, gives up the whole comparison
                // with null, as a missing ffmpeg does.
                if (p.ExitCode != 0 || !m.Success) return null;
                best = Math.Min(best, double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }
        // The floor of one millisecond avoids a division by zero when a very short clip reports a
        // user time of 0. With 180 frames and 0.06 s the result is 3000 a second.
        return frames / Math.Max(best, 1e-3);
    }

    /// <summary>
    /// Times all rounds with one stopwatch, passing the frames in order each time: 10 rounds of 150
    /// frames in 1.5 s give 1000 a second.
    /// </summary>
    static double FramesPerSecond(byte[][] frames, Action<byte[]> decode, int rounds)
    {
        var watch = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            foreach (var f in frames) decode(f);
        return rounds * frames.Length / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Runs the same paced world without and with a video and takes the difference, so the engine's
    /// own frame cost drops out.
    /// </summary>
    static bool MainThread(string clip, VideoIndex index)
    {
        const int Frames = 600; // 10 s at 60 a second, paced like a display
        var without = Paced(clip, withVideo: false, Frames, out _, out _);
        var with = Paced(clip, withVideo: true, Frames, out var picture, out int shown);
        // P and the [^1] used for the maximum both read by position, so the lists must be sorted
        // before the lines below.
        with.Sort();
        without.Sort();
        picture.Sort();
        double cost = Mean(with) - Mean(without);
        Console.WriteLine($"main thread, {Frames} frames paced at 60 a second, a video on the camera plane: " +
            $"frame mean {Mean(with):0.000} ms (p99 {P(with, 0.99):0.000}, max {with[^1]:0.000}) against " +
            $"{Mean(without):0.000} ms without it");
        Console.WriteLine($"  frames that took a new picture ({shown} of the clip's {Frames / 60.0 * index.FrameRate:0} due): mean " +
            $"{Mean(picture):0.000} ms, p99 {P(picture, 0.99):0.000}, max {picture[^1]:0.000}; the video's share of a frame " +
            $"{cost:0.000} ms on average (goal {MainThreadGoalMs} ms for a picture frame; uploading to the GPU is the window's)");
        // Judged on the frames that took a new picture, not on the printed average, which the
        // frames without one dilute. A p99 of 0.62 ms against a plain mean of 0.20 ms costs 0.42
        // ms and passes.
        return Check(P(picture, 0.99) - Mean(without) <= (guard ? 2 * MainThreadGoalMs : MainThreadGoalMs), "main-thread cost");
    }

    /// <summary>
    /// Returns the time of every measured frame, in the order run; pictureFrames holds those in
    /// which the shown picture changed, and shown counts them.
    /// </summary>
    static List<double> Paced(string clip, bool withVideo, int frames, out List<double> pictureFrames, out int shown)
    {
        using var bench = new BenchWorld();
        var world = bench.World;
        world.Video.WaitForFrames = false;
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        VideoPlayer? player = null;
        if (withVideo)
        {
            player = world.CreateObject<VideoPlayer>("Video");
            player.Clip = VideoClip.Open(clip);
            player.IsLooping = true;
            player.Play();
        }
        // A second's worth of frames goes unmeasured, so start-up work stays out of the times.
        for (int i = 0; i < 60; i++) world.RunFrame();
        var times = new List<double>(frames);
        pictureFrames = new List<double>();
        shown = 0;
        long tick = Stopwatch.Frequency / 60, next = Stopwatch.GetTimestamp();
        // Taken after the warm-up, so a picture already on show is not counted as new.
        int last = player?.ShownFrame ?? -1;
        for (int i = 0; i < frames; i++)
        {
            // The deadline moves on by a fixed step, not from the present time, so one late frame
            // does not shift the rest; after an overrun, frames follow without a wait until they
            // catch up. The wait lies outside the timed stretch.
            next += tick;
            while (Stopwatch.GetTimestamp() < next) Thread.Sleep(0);
            long t0 = Stopwatch.GetTimestamp();
            world.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            if (player != null && player.ShownFrame != last)
            {
                last = player.ShownFrame;
                pictureFrames.Add(ms);
                shown++;
            }
        }
        // Keeps the list from being empty, since the caller reads a percentile and the last
        // element; shown stays 0.
        if (pictureFrames.Count == 0) pictureFrames.Add(0);
        return times;
    }

    /// <summary>
    /// Compares the managed heap before and after a long run of looping, with frames run back to
    /// back and not paced, so the minutes are game time.
    /// </summary>
    static bool Memory(string clip, VideoIndex index)
    {
        int Minutes = guard ? 1 : 10;
        using var bench = new BenchWorld();
        var world = bench.World;
        world.Video.WaitForFrames = true; // every frame decoded and copied: the most work a loop can do
        var player = world.CreateObject<VideoPlayer>("Video");
        player.Clip = VideoClip.Open(clip);
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.IsLooping = true;
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        player.Play();
        for (int i = 0; i < 60 * 6; i++) world.RunFrame(); // a first loop and then some: every buffer made
        // The forced collection leaves only live objects in the figure; the same is done at the
        // end, so garbage does not pass for growth.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int gen2 = GC.CollectionCount(2);
        long workingSet = Environment.WorkingSet;
        var watch = Stopwatch.StartNew();
        // 60 frames for each second of game time: 36000 for ten minutes, 3600 under guard.
        int frames = Minutes * 60 * 60;
        for (int i = 0; i < frames; i++) world.RunFrame();
        double seconds = watch.Elapsed.TotalSeconds;
        // Counts the allocations of all threads, decoding workers included, and is read before the
        // closing forced collection.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"memory, {Minutes} minutes of game time looping headless with decoding ({frames} frames, " +
            $"{loops} loops, {seconds:0.0} s): managed heap {before / 1024} KB before, {after / 1024} KB after " +
            $"({(after - before) / 1024:+0;-0} KB); {allocated / (double)frames:0} bytes allocated a frame; " +
            $"{GC.CollectionCount(2) - gen2} full collections; working set {workingSet >> 20} MB -> {Environment.WorkingSet >> 20} MB");
        Console.WriteLine($"  decoded pictures: {index.Width * index.Height * 4 / 1024} KB each, {FramePool.Size} in flight");
        // The heap may grow by less than 256 KB, and the player must still be playing, or a video
        // that had stopped would pass for steady memory. The second limit is an average: 3600
        // frames may allocate just under 230400 bytes in all.
        return Check(after - before < 256 * 1024 && player.IsPlaying, "memory") && Check(allocated / frames < 64, "no allocation a frame");
    }

    /// <summary>
    /// An empty list gives 0 because Average would throw on it.
    /// </summary>
    static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    /// <summary>
    /// Needs a sorted list with at least one value. For 600 values and q 0.99 the index is 594; the
    /// Min keeps a q of 1 on the last element.
    /// </summary>
    static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>
    /// Prints only on a miss and hands the verdict back, so calls can be chained into a method's
    /// result.
    /// </summary>
    static bool Check(bool met, string what)
    {
        if (!met) Console.WriteLine(guard ? $"GUARD FAILED: video {what}" : $"  {what}: goal NOT met");
        return met;
    }
}
