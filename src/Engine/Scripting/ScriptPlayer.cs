/*
 * Walks through the command list from the world's scripted-input slot, one Run call a frame, until
 * the list ends or a command fails. Run notes when the command at index began, then asks Execute
 * each frame whether it is done; taps and drags keep their progress between frames in step, from
 * and to. Log lines collect through OnLog from construction on, and FindLog searches them for
 * expectations. Finish and Fail both end in Stop, which detaches the player and quits the world
 * with the exit code.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;

namespace Engine.Scripting;

/// <summary>
/// Plays a script of input into a world, one command after another, as a person would: through the same input
/// queue as the mouse. A failed expectation, an unknown object, an unsaved screenshot or a command that throws ends the
/// run with exit code 1.
/// </summary>
public sealed class ScriptPlayer : IFrameSystem
{
    readonly World world;
    readonly IReadOnlyList<ScriptCommand> commands;
    readonly string source;
    readonly List<string> logLines = new();
    /// <summary>
    /// First log line that no expectation has used or skipped; read and moved only under the lock
    /// on logLines.
    /// </summary>
    int logCursor;
    int index;
    // State of the command in progress.
    bool begun;
    double startTime;
    long startFrame;
    /// <summary>
    /// How far a tap or drag has got. Both press at 0, so Run must reset it before a new command's
    /// first Execute.
    /// </summary>
    int step;
    Vector2 from, to;

    ScriptPlayer(World world, IReadOnlyList<ScriptCommand> commands, string source)
    {
        this.world = world;
        this.commands = commands;
        this.source = source;
        // Lines written before this point can't satisfy an expectation; those between Start and
        // the first frame can.
        world.Log.Written += OnLog;
    }

    /// <summary>Attaches a player to the world; it starts with the next frame.</summary>
    public static ScriptPlayer Start(World world, IReadOnlyList<ScriptCommand> commands, string source)
    {
        var player = new ScriptPlayer(world, commands, source);
        world.AddSystem(FrameSlot.ScriptedInput, player);
        return player;
    }

    public bool Finished { get; private set; }

    public bool Failed { get; private set; }

    /// <summary>The failure line, when the script failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs frames until the script ends or <paramref name="maxFrames"/> have run; true when it passed.</summary>
    public bool RunToEnd(int maxFrames = 1_000_000)
    {
        for (int i = 0; i < maxFrames && !Finished; i++) world.RunFrame();
        // index equals the count when the last command was input on the last allowed frame,
        // because Run leaves Finish to the next frame: a script of one Back needs two frames to
        // pass.
        if (!Finished) Fail(commands.Count > index ? commands[index] : null, $"still running after {maxFrames} frames");
        return !Failed;
    }

    void OnLog(LogLine line)
    {
        // The lock keeps a line written on another thread from changing the list while FindLog
        // scans it.
        lock (logLines) logLines.Add(line.Text);
    }

    public void Run(World w)
    {
        while (!Finished)
        {
            if (index >= commands.Count)
            {
                Finish();
                return;
            }
            var c = commands[index];
            if (!begun)
            {
                // Done once per command, so a command that spans frames measures from its first
                // one.
                begun = true;
                startTime = world.Clock.TimeAsDouble;
                startFrame = world.Clock.FrameCount;
                step = 0;
            }
            bool done;
            try { done = Execute(c); }
            catch (ScriptException e)
            {
                Fail(c, e.Message);
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Anything else a command throws ends the script too, once: left to the frame loop it would repeat every frame.
                Fail(c, $"{c.Text} failed: {e.Message.ReplaceLineEndings(" ")}");
                return;
            }
            // index and begun stay as they are, so the next frame resumes the same command with
            // its start time and step.
            if (!done) return;
            index++;
            begun = false;
            if (IsInput(c.Verb)) return; // one input command a frame, as a hand would
        }
    }

    /// <summary>
    /// A verb that injects input must be listed here, or the command after it runs in the same
    /// frame.
    /// </summary>
    static bool IsInput(ScriptVerb v) => v is ScriptVerb.TapAt or ScriptVerb.PressAt or ScriptVerb.MoveTo
        or ScriptVerb.ReleaseAt or ScriptVerb.Tap or ScriptVerb.Drag or ScriptVerb.Back;

    double Elapsed => world.Clock.TimeAsDouble - startTime;

    bool Execute(ScriptCommand c)
    {
        switch (c.Verb)
        {
            // The margin absorbs rounding in the clock: a wait of 0.5 s ends at 0.4999999 instead
            // of taking another frame.
            case ScriptVerb.Wait: return Elapsed + 1e-6 >= c.Seconds;
            // A count of 2 begun at frame 10 is done at frame 12; a count of 0 is done at once.
            case ScriptVerb.Frames: return world.Clock.FrameCount - startFrame >= c.Count;
            case ScriptVerb.PressAt: Inject(PointerEventKind.Down, new(c.X, c.Y)); return true;
            case ScriptVerb.MoveTo: Inject(PointerEventKind.Move, new(c.X, c.Y)); return true;
            case ScriptVerb.ReleaseAt: Inject(PointerEventKind.Up, new(c.X, c.Y)); return true;
            case ScriptVerb.TapAt: return Tap(new(c.X, c.Y));
            case ScriptVerb.Tap:
                // Aimed only before the press, so the release lands on the same point even if the
                // object moves or vanishes in between.
                if (step == 0) from = Aim(c.Argument);
                return Tap(from);
            case ScriptVerb.Drag: return Drag(c);
            case ScriptVerb.Back: world.Input.InjectBack(); return true;
            case ScriptVerb.Network:
                world.Network.Override = c.Flag;
                world.Log.Info($"network {(c.Flag ? "on" : "off")}");
                return true;
            case ScriptVerb.ExpectLog: return Expect(c, FindLog(c.Argument), $"log line containing \"{c.Argument}\"");
            case ScriptVerb.ExpectScene:
                return Expect(c, world.Scenes.ActiveScene.Name == c.Argument,
                    $"scene \"{c.Argument}\" (the scene is \"{world.Scenes.ActiveScene.Name}\")");
            case ScriptVerb.Screenshot:
                if (!world.Backend.TrySaveScreenshot(c.Argument, out var error))
                    throw new ScriptException($"screenshot {c.Argument} not saved: {error}");
                world.Log.Info($"screenshot saved to {c.Argument}");
                return true;
            default: throw new ScriptException($"{c.Verb} is not playable");
        }
    }

    void Inject(PointerEventKind kind, Vector2 at) => world.Input.Inject(new PointerInput(kind, at));

    bool Tap(Vector2 at)
    {
        // The first call presses and returns false, the second releases and returns true, so a tap
        // spans two frames.
        Inject(step == 0 ? PointerEventKind.Down : PointerEventKind.Up, at);
        return ++step == 2;
    }

    bool Drag(ScriptCommand c)
    {
        if (step == 0)
        {
            from = Aim(c.Argument);
            to = Aim(c.Target);
            Inject(PointerEventKind.Down, from);
            step = 1;
            return false;
        }
        // Share of the way covered, capped at 1: 0.25 s into a 0.5 s drag gives 0.5, the midpoint.
        // Zero seconds skips the division and jumps to the end.
        float t = c.Seconds <= 0 ? 1f : (float)Math.Min(1.0, Elapsed / c.Seconds);
        if (step == 1)
        {
            Inject(PointerEventKind.Move, Vector2.Lerp(from, to, t));
            // The release waits for the next frame, so even a zero-second drag takes three: press,
            // move, release.
            if (t >= 1f) step = 2;
            return false;
        }
        Inject(PointerEventKind.Up, to);
        return true;
    }

    bool Expect(ScriptCommand c, bool met, string what)
    {
        // Tested before the time limit, so a condition first met on a late frame still passes.
        if (met) return true;
        if (Elapsed > c.Seconds + 1e-6)
            throw new ScriptException($"expected {what} within {c.Seconds} s");
        return false;
    }

    bool FindLog(string text)
    {
        lock (logLines)
        {
            // A match moves the cursor past it, so expecting the same text twice needs two lines,
            // and expectations must follow log order. Without a match the cursor stays and the
            // next frame scans again.
            for (int i = logCursor; i < logLines.Count; i++)
            {
                if (!logLines[i].Contains(text, StringComparison.Ordinal)) continue;
                logCursor = i + 1;
                return true;
            }
        }
        return false;
    }

    /// <summary>The screen centre of the object a path names: "A/B/C", with "#K" for the K-th match.</summary>
    Vector2 Aim(string path)
    {
        var go = Resolve(path);
        world.UI.LayoutAll(); // aim where the object will be drawn, even if it was made since the last frame
        // The first component that reports a rectangle decides the point.
        foreach (var c in go.Components)
            if (c is IScreenBounds b && b.TryGetScreenRect(out var rect)) return rect.Center;
        throw new ScriptException($"\"{path}\" is not on screen (no visible bounds)");
    }

    GameObject Resolve(string path)
    {
        int k = 1;
        var hash = path.LastIndexOf('#');
        var name = path;
        // "A/B#2" gives name "A/B" and k 2. With "#0", a suffix that isn't a number, or "#" as
        // first character, the whole path stays the name.
        if (hash > 0 && int.TryParse(path[(hash + 1)..], out var parsed) && parsed >= 1)
        {
            k = parsed;
            name = path[..hash];
        }
        var matches = world.FindAll(name);
        if (matches.Count == 0) throw new ScriptException($"no active object matches \"{name}\"");
        if (matches.Count < k) throw new ScriptException($"\"{name}\" has {matches.Count} match{(matches.Count == 1 ? "" : "es")}, not {k}");
        return matches[k - 1];
    }

    void Fail(ScriptCommand? c, string message)
    {
        // The first outcome stands; a later failure can't replace it or quit again.
        if (Finished) return;
        Failed = true;
        Failure = c == null ? $"script {source}: {message}" : $"script {source} line {c.Line}: {message}";
        world.Log.Error(Failure);
        Stop(1);
    }

    void Finish()
    {
        world.Log.Info($"script {source} passed");
        Stop(0);
    }

    void Stop(int code)
    {
        // Ends the loops in Run and RunToEnd.
        Finished = true;
        world.Log.Written -= OnLog;
        world.RemoveSystem(FrameSlot.ScriptedInput, this);
        world.Quit(code);
    }
}
