/*
 * Plays scripts against a small board and checks what they do to the world, the log and the exit
 * code. Board builds and loads the scene, Play parses a text and starts a player on it, and
 * RunToEnd steps frames until the script ends or fails. Button and Dragger answer pointer events
 * by writing to the log, which is where expect-log looks, so a passing script proves that input
 * reached the object. A failure must name its script line in player.Failure and in the log, stop
 * the script and set exit code 1.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scripting;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Scripting;

public class ScriptPlayerTests
{
    sealed class Button : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => World.Log.Info($"{Name} clicked at {e.Position.X},{e.Position.Y}");
    }

    sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Each position reported during the drag, in order; its length shows how many frames the
        /// drag took and its last entry where it ended.
        /// </summary>
        public readonly List<Vector2> Path = new();
        public void OnBeginDrag(PointerEventData e) => World.Log.Info($"{Name} drag begins");
        public void OnDrag(PointerEventData e) => Path.Add(e.Position);
        public void OnEndDrag(PointerEventData e) => World.Log.Info($"{Name} dropped at {e.Position.X},{e.Position.Y}");
    }

    static TestWorld Board()
    {
        var t = new TestWorld();
        t.World.Scenes.Register("Board", w =>
        {
            var row = w.CreateObject("Row");
            for (int i = 0; i < 3; i++)
            {
                var letter = w.CreateObject("Letter", row.Transform);
                // Letters stand 200 apart and are 100 wide. The second, i = 1, spans x 300 to 400,
                // so a tap on its centre lands at 350,150; the third has its centre at 550,150.
                letter.AddComponent<HitArea>().ScreenRect = new Rect(100 + 200 * i, 100, 100, 100);
                letter.AddComponent<Button>();
            }
            var star = w.CreateObject("Star");
            star.AddComponent<HitArea>().ScreenRect = new Rect(0, 500, 100, 100);
            star.AddComponent<Dragger>();
            var hidden = w.CreateObject("Hidden");
            hidden.AddComponent<HitArea>().ScreenRect = new Rect(0, 0, 10, 10);
            // Switched off, so that a tap by name must pass it over although it has a hit area.
            hidden.SetActive(false);
        });
        t.World.Scenes.Register("Other", _ => { });
        // Loaded between frames, so the objects exist before a player starts.
        t.World.Scenes.Load("Board");
        return t;
    }

    static ScriptPlayer Play(TestWorld t, string script) =>
        ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");

    [Fact]
    public void Taps_and_drags_reach_the_named_objects_through_the_input_queue()
    {
        using var t = Board();
        // Numbers after # count from 1: Letter#2 is the middle letter. The tap at 150,150 then
        // hits the first by position alone.
        var player = Play(t, """
            tap Row/Letter#2
            expect-log "Letter clicked at 350,150" within 0.1
            tap-at 150 150
            expect-log "Letter clicked at 150,150"
            drag Star Letter#3 0.5
            expect-log "Star dropped at 550,150"
            """);
        Assert.True(player.RunToEnd(), player.Failure);
        var path = t.World.Find("Star")!.GetComponent<Dragger>()!.Path;
        // Half a second at 60 frames a second is 30; the range leaves room for a few frames at
        // either end.
        Assert.InRange(path.Count, 25, 35); // about half a second of frames
        Assert.Equal(new Vector2(550, 150), path[^1]);
        // Reaching the end of a script asks the game to quit, with exit code 0 for success.
        Assert.True(t.World.QuitRequested);
        Assert.Equal(0, t.World.ExitCode);
    }

    [Fact]
    public void Waits_and_scene_expectations_run_in_game_time()
    {
        using var t = Board();
        var host = t.World.CreateObject<Host>("Timer");
        // "Other" loads at 2 s. The script waits until 1 s, finds "Board" at once, then allows 1.5
        // s more, up to 2.5 s, which takes in the change.
        host.CallLater(() => t.World.Scenes.Load("Other"), 2f);
        var player = Play(t, """
            wait 1
            expect-scene Board within 0
            expect-scene Other within 1.5
            network off
            """);
        Assert.True(player.RunToEnd(), player.Failure);
        // An expectation ends as soon as it is met: the clock stops near 2 s and does not run on
        // to the limit at 2.5 s.
        Assert.InRange(t.World.Clock.Time, 2f, 2.1f);
        Assert.False(t.World.Network.IsReachable);
    }

    /// <summary>
    /// Each pair is a command and the start of its error. Row fails because it has no hit area of
    /// its own, and the screenshot text stops at the colon because the reason after it comes from
    /// the system.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "expect-log never said within 0.5", "script test line 2: expected log line containing \"never said\" within 0.5 s" },
        { "expect-scene Other within 0.2", "script test line 2: expected scene \"Other\" (the scene is \"Board\") within 0.2 s" },
        { "tap Nothing", "script test line 2: no active object matches \"Nothing\"" },
        { "tap Letter#4", "script test line 2: \"Letter\" has 3 matches, not 4" },
        { "tap Hidden", "script test line 2: no active object matches \"Hidden\"" },
        { "tap Row", "script test line 2: \"Row\" is not on screen (no visible bounds)" },
        { "screenshot /proc/no/such.png", "script test line 2: screenshot /proc/no/such.png not saved:" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_names_the_script_line_and_exits_with_1(string line, string expected)
    {
        using var t = Board();
        var player = Play(t, "frames 1\n" + line + "\nexpect-log unreachable");
        Assert.False(player.RunToEnd());
        Assert.StartsWith(expected, player.Failure);
        Assert.Contains(t.Errors, e => e.StartsWith(expected));
        Assert.Equal(1, t.World.ExitCode);
    }

    [Fact]
    public void Expected_log_lines_are_consumed_in_order()
    {
        using var t = Board();
        // Finding "second" uses up the log as far as that line, "first" included, so the next
        // expectation has nothing left to match and runs out after 0.1 s.
        var player = Play(t, "expect-log second\nexpect-log first within 0.1");
        t.Log.Info("first"); // lines logged before the first frame count, in order
        t.Log.Info("second");
        Assert.False(player.RunToEnd());
        Assert.StartsWith("script test line 2", player.Failure);
    }

    [Fact]
    public void Screenshots_are_written_at_the_screen_size()
    {
        using var t = Board();
        var file = Path.Combine(t.Paths.PersistentDataPath, "shots", "board.png");
        // The path is quoted so that a space in the temporary folder's name cannot split it.
        var player = Play(t, $"screenshot \"{file}\"");
        Assert.True(player.RunToEnd(), player.Failure);
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // In a PNG the width comes after the 8-byte signature and the header chunk's 4-byte length
        // and 4-byte type, at offset 16. The height follows at 20, and both are big-endian.
        Assert.Equal(1280, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(800, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    // Whatever a command throws ends the script once, with its line: never the same error every frame for ever.
    [Theory]
    [InlineData("", "script test line 2: screenshot \"\" failed: ")]
    [InlineData("a\0b.png", "script test line 2: screenshot \"a\0b.png\" failed: ")]
    public void A_command_that_throws_fails_the_script_with_one_line(string file, string expected)
    {
        using var t = Board();
        // Commands are made by hand because the parser refuses an empty file name, so such a
        // command could not reach the player through a script's text.
        var commands = new List<ScriptCommand>
        {
            new(1, ScriptVerb.Frames, "frames 1") { Count = 1 },
            new(2, ScriptVerb.Screenshot, $"screenshot \"{file}\"") { Argument = file },
            new(3, ScriptVerb.ExpectLog, "expect-log unreachable") { Argument = "unreachable", Seconds = 1 },
        };
        var player = ScriptPlayer.Start(t.World, commands, "test");
        // The limit ends the test even if the player never stops.
        Assert.False(player.RunToEnd(maxFrames: 600));
        Assert.StartsWith(expected, player.Failure);
        // Exactly one error, equal to Failure: the throwing command is not tried again on later
        // frames.
        Assert.Equal(player.Failure, Assert.Single(t.Errors));
        Assert.Equal(1, t.World.ExitCode);
    }
}
