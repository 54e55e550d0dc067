/*
 * Plays scripted actions on audio sources frame by frame and checks what the engine reports
 * against what the headless output was told. AudioRig builds the world, its sources and clips; its
 * Run method stores the actions by frame, and the nested Driver performs them from its own update.
 * After each frame Run compares every source with its output voice, then runs any action meant for
 * between frames. AudioSourceTests feeds it rows of actions with the recorder's expected journal,
 * and the last class measures allocation while a volume changes.
 */
using Engine.Audio;
using Engine.Hosting;
using TestSupport;

namespace Engine.Tests.Audio;

/// <summary>
/// Two sources A and B on "Player" and one, C, on "Room/Speaker"; clips "half" (0.5 s, 30 frames), "tenth" (0.1 s,
/// 6 frames), "eighth" (7.5 frames), "long" (2 s) and "none" (no length). Actions run in an update, or between frames.
/// </summary>
public sealed class AudioRig : IDisposable
{
    /// <summary>
    /// Game seconds per frame: a 0.5 s clip is 30 frames, so this is 1/60 s.
    /// </summary>
    public const double Step = HeadlessBackend.DefaultStep;

    readonly TestWorld t = new();
    /// <summary>
    /// Actions by frame number, refilled by Run and read by Driver while that frame updates.
    /// </summary>
    readonly Dictionary<long, Action<AudioRig>> during = new();

    public AudioRig()
    {
        // Rig must be set before the first frame, because Driver.Update reads it without a null
        // check.
        World.CreateObject<Driver>("Driver").Rig = this;
        var player = World.CreateObject("Player");
        // The order of adding gives the index in the journal: A is Player#0 and B is Player#1.
        A = player.AddComponent<AudioSource>();
        B = player.AddComponent<AudioSource>();
        C = World.CreateObject<AudioSource>("Speaker", World.CreateObject("Room").Transform);
        A.Clip = Half;
        B.Clip = Tenth;
        C.Clip = Long;
    }

    public World World => t.World;
    public TestWorld Test => t;
    public SilentAudioOutput Output => ((HeadlessBackend)World.Backend).Audio;
    public AudioSource A { get; }
    public AudioSource B { get; }
    public AudioSource C { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so the clips exist by the time it
    /// hands them to the sources.
    /// </summary>
    public AudioClip Half { get; } = SoundFiles.Clip("half", 0.5);
    public AudioClip Tenth { get; } = SoundFiles.Clip("tenth", 0.1);
    public AudioClip Eighth { get; } = SoundFiles.Clip("eighth", 0.125);
    public AudioClip Long { get; } = SoundFiles.Clip("long", 2);
    public AudioClip None { get; } = SoundFiles.Clip("none", 0);

    /// <summary>"frame kind clip player#index", one a line, for every entry of the recorder.</summary>
    public List<string> Journal => World.Audio.Recorder.Events
        .Select(e => $"{e.Frame} {e.Kind.ToString().ToLowerInvariant()} {e.Clip} {e.Player}#{e.Index}{(e.OneShot ? " one-shot" : "")}")
        .ToList();

    /// <summary>Runs frames up to <paramref name="last"/>: <paramref name="inUpdate"/> in the update of its frame,
    /// <paramref name="after"/> once its frame ended; after every frame, the output agrees with each source.</summary>
    public void Run(int last, Dictionary<int, Action<AudioRig>>? inUpdate = null, Dictionary<int, Action<AudioRig>>? after = null)
    {
        // Actions from an earlier call do not carry over. Frame numbers count from the start of
        // the world, not from this call, so an action for a frame already past would not run.
        during.Clear();
        foreach (var (f, a) in inUpdate ?? new()) during[f] = a;
        while (World.Clock.FrameCount < last)
        {
            World.RunFrame();
            int frame = (int)World.Clock.FrameCount;
            // The comparison comes before the after-frame action. A Play made between frames has
            // no voice until the next frame's audio step, so checking after it would fail.
            foreach (var s in new[] { A, B, C }) OutputAgrees(s);
            if (after != null && after.TryGetValue(frame, out var then)) then(this);
        }
    }

    // What the headless device was told gives the same position, pause and mute as the engine's own time.
    void OutputAgrees(AudioSource s)
    {
        // Looks at the source's main voice; one-shots have voices of their own, which the cases
        // count through Output.Voices.
        var voice = Output.Voice(s.VoiceId);
        // A paused source reports IsPlaying as false but keeps its voice, so a missing voice is
        // right only when both flags are false.
        if (!s.IsPlaying && !s.IsPaused)
        {
            Assert.Null(voice);
            return;
        }
        Assert.NotNull(voice);
        Assert.Equal(s.Clip, voice.Clip);
        // Both positions are sums of frame steps, so they are compared to six decimals rather than
        // exactly.
        Assert.Equal(s.Time, voice.Position, 6);
        Assert.Equal(s.IsPaused, voice.Paused);
        Assert.Equal(s.Mute || World.Audio.Mute, voice.Muted);
        // The two volumes multiply: a source at 0.5 under a global 0.5 reaches the device at 0.25.
        Assert.Equal(s.Volume * World.Audio.Volume, voice.Volume, 6);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Being nested lets it read the rig's private table of actions.
    /// </summary>
    sealed class Driver : Behaviour
    {
        public AudioRig Rig = null!;

        protected override void Update()
        {
            if (Rig.during.TryGetValue(World.Clock.FrameCount, out var a)) a(Rig);
        }
    }
}

public sealed class AudioSourceTests
{
    /// <summary>
    /// The position is given in whole frames. A source played in frame 1 stands at 0 when that
    /// frame ends, so after frame 30 it stands at 29.
    /// </summary>
    static void At(AudioSource s, bool playing, int frames)
    {
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(frames * AudioRig.Step, s.Time, 6);
    }

    /// <summary>A row: actions by frame, the recorder's journal expected, and checks once given frames ended.</summary>
    public sealed record Case(
        string Name, int Last, Dictionary<int, Action<AudioRig>> InUpdate, string[] Journal,
        Dictionary<int, Action<AudioRig>>? After = null)
    {
        /// <summary>
        /// Gives the row a readable name in the test runner's output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A clip started in frame n ends in frame n plus its length in frames: 1 + 30 = 31. Paused in
    /// frame 10 with 9 frames played and resumed in 20, it has 21 left and ends in 41. Setting the
    /// time to 0.4 in frame 5 leaves 0.1 s, or 6 frames, so it ends in 11. The looping clip after 8
    /// frames is at 8/60 - 0.125 s, half a frame into its second round. Starts within one frame are
    /// journalled by the order of the players, not of the Play calls.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("a clip that does not loop ends on the frame its length is reached", 40,
            new() { [1] = r => r.A.Play() },
            ["1 started half Player#0", "31 ended half Player#0"],
            new()
            {
                [30] = r => At(r.A, playing: true, frames: 29),
                [31] = r => At(r.A, playing: false, frames: 0),
            }),
        // 7.5 frames long: each wrap keeps the half frame past the end.
        new("a looping clip wraps at its length, keeping what ran past it, and never ends", 100,
            new() { [1] = r => { r.A.Clip = r.Eighth; r.A.Loop = true; r.A.Play(); } },
            ["1 started eighth Player#0"],
            new()
            {
                [8] = r => At(r.A, playing: true, frames: 7),
                [9] = r => Assert.Equal(8 * AudioRig.Step - 0.125, r.A.Time, 6),
                [100] = r => Assert.Equal(99 * AudioRig.Step % 0.125, r.A.Time, 6),
            }),
        new("stop ends it at once and time goes back to 0", 40,
            new() { [1] = r => r.A.Play(), [10] = r => r.A.Stop() },
            ["1 started half Player#0", "10 stopped half Player#0"],
            new() { [10] = r => At(r.A, playing: false, frames: 0) }),
        new("muted, it keeps its time and ends as it would have", 40,
            new() { [1] = r => r.A.Play(), [5] = r => r.A.Mute = true, [25] = r => r.A.Mute = false },
            ["1 started half Player#0", "31 ended half Player#0"],
            new() { [20] = r => { At(r.A, playing: true, frames: 19); Assert.True(r.Output.Voice(r.A.VoiceId)!.Muted); } }),
        new("everything muted and turned down reaches each voice", 20,
            new() { [1] = r => { r.A.Volume = 0.5f; r.A.Play(); }, [5] = r => { r.World.Audio.Mute = true; r.World.Audio.Volume = 0.5f; } },
            ["1 started half Player#0"],
            new() { [5] = r => Assert.Equal((true, 0.25f), (r.Output.Voice(r.A.VoiceId)!.Muted, r.Output.Voice(r.A.VoiceId)!.Volume)) }),
        new("a new clip cuts off the old one on the same player", 50,
            new() { [1] = r => { r.A.Clip = r.Long; r.A.Play(); }, [10] = r => { r.A.Clip = r.Half; r.A.Play(); } },
            ["1 started long Player#0", "10 stopped long Player#0", "10 started half Player#0", "40 ended half Player#0"]),
        new("playing again starts over", 60,
            new() { [1] = r => r.A.Play(), [20] = r => r.A.Play() },
            ["1 started half Player#0", "20 stopped half Player#0", "20 started half Player#0", "50 ended half Player#0"]),
        new("two sources on one object are players of their own, in the order they were added", 40,
            new() { [1] = r => { r.B.Play(); r.A.Play(); } },
            ["1 started half Player#0", "1 started tenth Player#1", "7 ended tenth Player#1", "31 ended half Player#0"]),
        new("a source on a deactivated object stops and stays stopped when it comes back", 30,
            new() { [1] = r => r.C.Play(), [10] = r => r.C.GameObject.Transform.Parent!.GameObject.SetActive(false), [15] = r => r.C.Transform.Parent!.GameObject.SetActive(true) },
            ["1 started long Room/Speaker#0", "10 stopped long Room/Speaker#0"],
            new() { [20] = r => Assert.False(r.C.IsPlaying) }),
        new("play on awake starts again each time the object comes back", 30,
            new() { [1] = r => { r.C.PlayOnAwake = true; r.C.GameObject.SetActive(false); r.C.GameObject.SetActive(true); }, [10] = r => r.C.GameObject.SetActive(false), [15] = r => r.C.GameObject.SetActive(true) },
            ["1 started long Room/Speaker#0", "10 stopped long Room/Speaker#0", "15 started long Room/Speaker#0"]),
        new("a destroyed object's sound stops with the frame that destroys it", 30,
            new() { [1] = r => r.A.Play(), [10] = r => r.World.Destroy(r.A.GameObject) },
            ["1 started half Player#0", "10 stopped half Player#0"],
            new() { [10] = r => Assert.Empty(r.Output.Voices) }),
        new("paused, it holds its place and ends later by as long", 50,
            new() { [1] = r => r.A.Play(), [10] = r => r.A.Pause(), [20] = r => r.A.UnPause() },
            ["1 started half Player#0", "10 paused half Player#0", "20 resumed half Player#0", "41 ended half Player#0"],
            new() { [15] = r => { At(r.A, playing: false, frames: 9); Assert.True(r.A.IsPaused); } }),
        new("setting the time moves the voice there", 20,
            new() { [1] = r => r.A.Play(), [5] = r => r.A.Time = 0.4 },
            ["1 started half Player#0", "11 ended half Player#0"]),
        new("a one-shot plays over the clip and ends on its own", 40,
            new() { [1] = r => r.A.Play(), [3] = r => r.A.PlayOneShot(r.Tenth) },
            ["1 started half Player#0", "3 started tenth Player#0 one-shot", "9 ended tenth Player#0 one-shot", "31 ended half Player#0"],
            new() { [5] = r => Assert.Equal(2, r.Output.Voices.Count) }),
        new("stop ends the one-shots too", 20,
            new() { [1] = r => { r.A.Play(); r.A.PlayOneShot(r.Half); }, [4] = r => r.A.Stop() },
            ["1 started half Player#0", "1 started half Player#0 one-shot", "4 stopped half Player#0", "4 stopped half Player#0 one-shot"],
            new() { [4] = r => Assert.Empty(r.Output.Voices) }),
        new("a clip of no length ends at once, looping or not", 10,
            new() { [1] = r => { r.A.Clip = r.None; r.A.Loop = true; r.A.Play(); } },
            ["1 started none Player#0", "2 ended none Player#0"]),
        new("a play after the audio step reaches the output at the next frame's", 40,
            new(),
            ["5 started half Player#0", "35 ended half Player#0"],
            new() { [4] = r => r.A.Play(), [5] = r => At(r.A, playing: true, frames: 0) }),
        new("played and stopped within a frame, it never reaches the output", 10,
            new() { [1] = r => { r.A.Play(); r.A.Stop(); } },
            []),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlayerOverTime(Case c)
    {
        // Each row gets a new world, so its frame numbers start from zero.
        using var r = new AudioRig();
        r.Run(c.Last, c.InUpdate, c.After);
        // The whole journal is compared, so an extra, missing or reordered event fails the row.
        Assert.Equal(c.Journal, r.Journal);
        Assert.Empty(r.Test.Errors);
    }

    [Fact]
    public void PlayingAnInactiveSourceIsAnErrorLineAndNoSound()
    {
        using var r = new AudioRig();
        // Covers both ways to be inactive: C's component is disabled, while A's whole object is
        // deactivated.
        r.C.Enabled = false;
        r.C.Play();
        r.A.GameObject.SetActive(false);
        r.A.PlayOneShot(r.Tenth);
        // Frames must run before the journal is read, since a sound requested between frames would
        // start only at the next audio step.
        r.Run(3);

        Assert.Empty(r.Journal);
        Assert.Equal(2, r.Test.Errors.Count(e => e.Contains("not active")));
        // The line names the clip passed to PlayOneShot, not A's own clip "half".
        Assert.Contains(r.Test.Errors, e => e.Contains("tenth") && e.Contains("Player"));
    }

    [Fact]
    public void RecorderStampsGameTimeAndSaysWhatPlaysAndWhenItEnds()
    {
        using var r = new AudioRig();
        r.Run(10, new()
        {
            [1] = r => r.A.Play(),
            [2] = r => { r.C.Loop = true; r.C.Play(); },
            [4] = r => r.B.PlayOneShot(r.Half),
        });

        var started = r.World.Audio.Recorder.Events.Where(e => e.Kind == AudioEventKind.Started).ToList();
        // An event's time is its frame number times the step; rounding removes the floating-point
        // error of the division.
        Assert.Equal([1, 2, 4], started.Select(e => (int)Math.Round(e.Time / AudioRig.Step)));
        // Ends are game times: what the scripted player waits for.
        Assert.Equal(
            [("half", "Player", 0, false, (int?)31), ("half", "Player", 1, true, 34), ("long", "Room/Speaker", 0, false, null)],
            r.World.Audio.Recorder.NowPlaying.Select(p =>
                (p.Clip.Name, p.Player, p.Index, p.OneShot, p.EndsAt is { } end ? (int?)Math.Round(end / AudioRig.Step) : null)));
    }
}

/// <summary>A fade or a duck changes a player's volume every frame; the device's side of it makes no garbage.</summary>
public sealed class AudioVolumeGarbageTests
{
    [Fact]
    public void ChangingAPlayingSourcesVolumeEveryFrameAllocatesNothing()
    {
        using var rig = new AudioRig();
        rig.C.Play();
        // Five frames let the voice start, and one-time allocations happen, before counting
        // begins. Frames are run through the TestWorld because AudioRig.Run builds an array each
        // frame, which would be counted.
        rig.Test.Frames(5);
        // This counter covers the current thread alone, so work done on other threads would not
        // show in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // A new value each frame, falling from 1 to about 0.51, so there is a change to pass
            // on every time. The 2 s clip lasts 120 frames and is still playing after these 65.
            rig.C.Volume = 1 - i / 120f;
            rig.Test.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the changes did reach the device, so the zero above was not gained by
        // skipping the work. Single holds because C alone was played.
        Assert.Equal(rig.C.Volume, rig.Output.Voices.Single().Volume, 3);
    }
}
