/*
 * Turns the program's argument list into one options object, or into a single line saying why it
 * cannot. TryParse walks the arguments once from left to right; its local function Value hands a
 * case its value, and Int and Size check the numbers. Each of these rejects bad text by throwing
 * FormatException, which the loop catches and turns into the error result. Rules that join two
 * options wait until the loop is done, so option order does not matter to them. A repeated option
 * overwrites its earlier value, except --set, which adds to a list.
 */
using System.Globalization;

namespace Engine.Hosting;

/// <summary>The command line of the program, parsed.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public string? Script { get; private set; }
    public string? DataDir { get; private set; }
    public string? AssetsDir { get; private set; }
    /// <summary>
    /// Set together with the height by --screen, so after a successful parse both are null or both
    /// hold 1 to 16384.
    /// </summary>
    public int? ScreenWidth { get; private set; }
    public int? ScreenHeight { get; private set; }
    public Rect? SafeArea { get; private set; }
    public int? Seed { get; private set; }
    public string? Scene { get; private set; }

    /// <summary>Headless frames a second (the fixed step is its inverse); null keeps the default 60.</summary>
    public int? FramesPerSecond { get; private set; }

    /// <summary>Headless: every frame's pixels are written here, raw RGBA with the top row first (a file or a pipe).</summary>
    public string? FramesOut { get; private set; }
    /// <summary>
    /// Only recorded: parsing goes on, so a bad argument after --help still makes the parse fail.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Windowed { get; private set; }
    public bool Kiosk { get; private set; }

    /// <summary>This run starts silent; nothing is stored.</summary>
    public bool Mute { get; private set; }

    /// <summary>Deployment settings given with --set KEY=VALUE, in order.</summary>
    public List<KeyValuePair<string, string>> Settings { get; } = new();

    /// <summary>The options, for <c>--help</c> and for a command line that is wrong.</summary>
    public static string Usage(AppIdentity app) => $"""
        Usage: {app.Name} [options]
          --headless            run without a window (with --script: quit when the script ends)
          --script FILE         play a script of input; exit 0 when it passes, 1 when it fails
          --scene NAME          start at this scene instead of the first one
          --screen WxH          the screen size the game sees, e.g. 2400x1080
          --safe-area X,Y,W,H   the part of the screen free of notches, in screen pixels
          --seed N              seed of the shared random generator
          --fps N               headless: frames a second of the fixed step (60 by default)
          --frames-out FILE     headless: write every frame's pixels to FILE, raw RGBA, top row first
          --data-dir DIR        the persistent data folder (or {app.DataDirVariable})
          --assets-dir DIR      the shipped assets folder (or {app.AssetsDirVariable})
          --set KEY=VALUE       a deployment setting (catalogue host, store address, ...)
          --fullscreen          start fullscreen (F11 or Alt+Enter toggles it)
          --windowed            start in a window
          --kiosk               locked down: fullscreen, closing asks a grown-up, no links out
          --mute                start silent: music, effects and voice off for this run only
          --version             the program's name and version
          --help                this text
        Every option that takes a value also takes it after "=": --screen=2400x1080.
        """;

    /// <summary>Parses the arguments; false with one line saying what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        // Assigned before anything can fail, so on false the caller still gets an object, holding
        // what was read before the error.
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // --opt=value is --opt value; the value may hold "=" itself (--set=KEY=VALUE)
            string? joined = null;
            // For "--screen=800x600" split is 8, giving "--screen" and "800x600". "--=x" has split
            // 2 and no name, so it stays whole and ends as an unknown option.
            int split = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (split > 2)
            {
                joined = a[(split + 1)..];
                a = a[..split];
            }
            // Records that a case asked for its value, so that a value joined to a plain flag can
            // be refused after the switch.
            bool taken = false;
            string Value()
            {
                taken = true;
                if (joined != null) return joined.Length > 0 ? joined : throw new FormatException($"{a} needs a value");
                // A following "--" argument counts as the next option, so "--script --mute"
                // reports a missing value, while "--seed -5" passes with its single dash.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                // Advances the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--headless": options.Headless = true; break;
                    case "--help" or "-h": options.Help = true; break;
                    case "--version": options.Version = true; break;
                    case "--fullscreen": options.Fullscreen = true; break;
                    case "--windowed": options.Windowed = true; break;
                    case "--kiosk": options.Kiosk = true; break;
                    case "--mute": options.Mute = true; break;
                    case "--script": options.Script = Value(); break;
                    case "--data-dir": options.DataDir = Value(); break;
                    case "--assets-dir": options.AssetsDir = Value(); break;
                    case "--scene": options.Scene = Value(); break;
                    case "--set":
                        var kv = Value();
                        var eq = kv.IndexOf('=');
                        // Refuses a missing "=" (-1) and an empty key (0). Only the first "="
                        // splits: "a=b=c" gives key "a" and value "b=c", and "a=" gives an empty
                        // value.
                        if (eq <= 0) throw new FormatException("--set takes KEY=VALUE");
                        options.Settings.Add(new(kv[..eq], kv[(eq + 1)..]));
                        break;
                    case "--fps":
                        var fps = Int(a, Value(), false);
                        // Int has already refused signs, so this check is what stops 0 and
                        // anything above 1000.
                        options.FramesPerSecond = fps is > 0 and <= 1000 ? fps : throw new FormatException($"--fps: {fps} is not a usable rate");
                        break;
                    case "--frames-out": options.FramesOut = Value(); break;
                    case "--seed": options.Seed = Int(a, Value(), allowNegative: true); break;
                    case "--screen":
                        var wh = Value().Split('x', 'X');
                        if (wh.Length != 2) throw new FormatException("--screen takes WIDTHxHEIGHT, e.g. 2400x1080");
                        options.ScreenWidth = Size(a, wh[0]);
                        options.ScreenHeight = Size(a, wh[1]);
                        break;
                    case "--safe-area":
                        var r = Value().Split(',');
                        if (r.Length != 4) throw new FormatException("--safe-area takes X,Y,W,H");
                        // X and Y may be 0, but the width and height go through Size and must be
                        // at least 1.
                        options.SafeArea = new Rect(Int(a, r[0], false), Int(a, r[1], false), Size(a, r[2]), Size(a, r[3]));
                        break;
                    default: throw new FormatException($"unknown option {a}");
                }
                // Catches "--mute=1": the flag is already set by now, but the parse still fails.
                if (joined != null && !taken) throw new FormatException($"{a} takes no value");
            }
            catch (FormatException e)
            {
                error = e.Message;
                return false;
            }
        }
        if (options.Fullscreen && options.Windowed)
        {
            error = "--fullscreen and --windowed contradict each other: give one";
            return false;
        }
        // Checked after the loop so that --headless may follow the options that need it. When both
        // are given, the message names --frames-out.
        if (!options.Headless && (options.FramesOut != null || options.FramesPerSecond != null))
        {
            error = $"{(options.FramesOut != null ? "--frames-out" : "--fps")} needs --headless";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Surrounding spaces are trimmed, so "0, 0, 800, 600" works as one argument. Without
    /// allowNegative only digits pass, so even "+5" is refused. Empty text and numbers too large
    /// for an int fail with the same message.
    /// </summary>
    static int Int(string option, string s, bool allowNegative)
    {
        var style = allowNegative ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        return int.TryParse(s.Trim(), style, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"{option}: \"{s}\" is not a whole number");
    }

    /// <summary>
    /// The upper limit also keeps pixel buffers within an int: 16384 x 16384 at 4 bytes a pixel is
    /// 1,073,741,824, and HeadlessBackend does that multiplication in int.
    /// </summary>
    static int Size(string option, string s)
    {
        var v = Int(option, s, false);
        return v is > 0 and <= 16384 ? v : throw new FormatException($"{option}: {v} is not a usable size");
    }
}
