/*
 * Turns script text into a list of commands for a player to carry out. ParseFile reads a file
 * under a size limit and hands the text to Parse, which strips comments line by line and passes
 * what is left to ParseLine. That splits the line into words, picks the verb and checks its
 * arguments. The helpers signal bad input with FormatException, which Parse rethrows as a
 * ScriptException naming source and line, so the first bad line ends the parse and no partial list
 * is returned.
 */
namespace Engine.Scripting;

public enum ScriptVerb
{
    Wait, Frames, TapAt, PressAt, MoveTo, ReleaseAt, Tap, Drag, Back, Network, ExpectLog, ExpectScene, Screenshot,
}

/// <summary>One parsed line of a script.</summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string Text)
{
    /// <summary>
    /// Which of these hold a value depends on the verb; the parser leaves the others at their
    /// defaults. X and Y belong to the four pointer verbs.
    /// </summary>
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>
    /// The length of a wait or a drag, or the time limit of an expectation.
    /// </summary>
    public float Seconds { get; init; }
    public int Count { get; init; }
    public string Argument { get; init; } = "";
    public string Target { get; init; } = "";
    /// <summary>
    /// Set only by the network verb: true for "on", false for "off".
    /// </summary>
    public bool Flag { get; init; }
}

/// <summary>A script that cannot be read or parsed.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads the scripted player's language: one command a line, "#" starts a comment, arguments separated by spaces,
/// double quotes around an argument that holds spaces.
/// </summary>
public static class ScriptParser
{
    public const float DefaultExpectSeconds = 10f;
    public const float DefaultDragSeconds = 0.5f;

    /// <summary>The largest script read; a bigger one is refused rather than read into memory.</summary>
    public const long MaxScriptBytes = 16 << 20;

    public static List<ScriptCommand> ParseFile(string path)
    {
        string text;
        try
        {
            using var stream = Storage.RegularFile.OpenRead(path);
            var tooLarge = new ScriptException($"script {path} is larger than {MaxScriptBytes >> 20} MiB");
            // Length throws on a stream that cannot seek, hence the test before it.
            if (stream.CanSeek && stream.Length > MaxScriptBytes) throw tooLarge;
            // Read with a bound all the same: the file may be growing, or be a device that never ends.
            var bytes = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                bytes.Write(chunk, 0, n);
                // Checked after each chunk, so memory holds at most one chunk more than the limit.
                if (bytes.Length > MaxScriptBytes) throw tooLarge;
            }
            // Without the rewind the reader would start at the end and yield an empty script.
            bytes.Position = 0;
            using var reader = new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Storage.NotRegularFileException e)
        {
            throw new ScriptException($"script {path} is not a regular file ({e.Kind})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"script {path} cannot be read: {e.Message}");
        }
        // Outside the try, so that a parse error is not reported as an unreadable file.
        return Parse(text, path);
    }

    public static List<ScriptCommand> Parse(string text, string source)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting on the line feed leaves a carriage return on lines with Windows endings.
            var raw = lines[i].TrimEnd('\r');
            var line = StripComment(raw).Trim();
            // Skipped lines still count in the numbering. What passes here has a visible
            // character, so Split returns at least one word and ParseLine may take words[0].
            if (line.Length == 0) continue;
            try { commands.Add(ParseLine(i + 1, line)); }
            catch (FormatException e) { throw new ScriptException($"script {source} line {i + 1}: {e.Message}: {raw.Trim()}"); }
        }
        return commands;
    }

    static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            // A # counts only outside quotes and at the start of a word: "tap item#2" stays whole,
            // while "tap item #2" becomes "tap item ".
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        }
        return line;
    }

    static ScriptCommand ParseLine(int n, string line)
    {
        var words = Split(line);
        var verb = words[0];
        var args = words.GetRange(1, words.Count - 1);
        // Starts a command with its line number and comment-free text; each case adds its own
        // values through "with".
        ScriptCommand C(ScriptVerb v) => new(n, v, line);
        switch (verb)
        {
            case "wait": Want(args, 1, 1); return C(ScriptVerb.Wait) with { Seconds = Seconds(args[0]) };
            case "frames": Want(args, 1, 1); return C(ScriptVerb.Frames) with { Count = Count(args[0]) };
            case "tap-at": return Point(C(ScriptVerb.TapAt), args);
            case "press-at": return Point(C(ScriptVerb.PressAt), args);
            case "move-to": return Point(C(ScriptVerb.MoveTo), args);
            case "release-at": return Point(C(ScriptVerb.ReleaseAt), args);
            // Exactly one argument, so a name with spaces must be quoted: tap "Play Now".
            case "tap": Want(args, 1, 1); return C(ScriptVerb.Tap) with { Argument = args[0] };
            case "drag":
                Want(args, 2, 3);
                return C(ScriptVerb.Drag) with
                {
                    Argument = args[0], Target = args[1],
                    Seconds = args.Count == 3 ? Seconds(args[2]) : DefaultDragSeconds,
                };
            case "back": Want(args, 0, 0); return C(ScriptVerb.Back);
            case "network":
                Want(args, 1, 1);
                return args[0] switch
                {
                    "on" => C(ScriptVerb.Network) with { Flag = true },
                    "off" => C(ScriptVerb.Network) with { Flag = false },
                    _ => throw new FormatException("network takes on or off"),
                };
            case "expect-log": return Expect(C(ScriptVerb.ExpectLog), args);
            case "expect-scene": return Expect(C(ScriptVerb.ExpectScene), args);
            case "screenshot":
                Want(args, 1, 1);
                // A quoted empty argument passes the count check, so it is refused here.
                if (args[0].Length == 0) throw new FormatException("screenshot needs a file name");
                return C(ScriptVerb.Screenshot) with { Argument = args[0] };
            default: throw new FormatException($"unknown command \"{verb}\"");
        }
    }

    /// <summary>
    /// Takes any two finite numbers, negative ones included; no screen bounds are checked.
    /// </summary>
    static ScriptCommand Point(ScriptCommand c, List<string> args)
    {
        Want(args, 2, 2);
        return c with { X = Number(args[0]), Y = Number(args[1]) };
    }

    static ScriptCommand Expect(ScriptCommand c, List<string> args)
    {
        float seconds = DefaultExpectSeconds;
        // At least three arguments are needed, so some text remains before "within". "level done
        // within 3" expects "level done" for 3 seconds, but "within 5" alone is the expected text,
        // with the default limit.
        if (args.Count >= 3 && args[^2] == "within")
        {
            seconds = Seconds(args[^1]);
            args = args.GetRange(0, args.Count - 2);
        }
        if (args.Count == 0) throw new FormatException("nothing to expect");
        // Unquoted words are rejoined with single spaces, so text with wider gaps must be quoted.
        return c with { Argument = string.Join(' ', args), Seconds = seconds };
    }

    /// <summary>
    /// Runs before a case indexes its arguments, so a short line gives a readable error instead of
    /// an index failure.
    /// </summary>
    static void Want(List<string> args, int min, int max)
    {
        if (args.Count < min || args.Count > max)
            throw new FormatException(min == max ? $"takes {min} argument{(min == 1 ? "" : "s")}" : $"takes {min} to {max} arguments");
    }

    /// <summary>
    /// The invariant culture keeps "0.5" the same on every machine. Signs and exponents are
    /// accepted; NaN and infinities are refused.
    /// </summary>
    static float Number(string s) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new FormatException($"\"{s}\" is not a number");

    static float Seconds(string s)
    {
        var v = Number(s);
        return v >= 0 ? v : throw new FormatException($"\"{s}\" is not a duration");
    }

    /// <summary>
    /// Digits only: "0" passes, while "-1", "+5", "1.5" and values beyond the int range are
    /// refused.
    /// </summary>
    static int Count(string s) =>
        int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"\"{s}\" is not a count of frames");

    static List<string> Split(string line)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        // The any flag marks that a word has begun, even an empty one, so "" in quotes becomes an
        // empty argument while a run of spaces adds nothing.
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            // Inside quotes, \" is a quote and \\ a backslash.
            if (quoted && ch == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
            {
                // Steps over the backslash and takes the next character literally, so an escaped
                // quote does not close the argument. Other backslashes are kept as they are.
                current.Append(line[++i]);
                continue;
            }
            // Quotes switch the mode without ending the word: "a b"c gives the single word a bc.
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(ch) && !quoted)
            {
                if (any) words.Add(current.ToString());
                current.Clear();
                any = false;
                continue;
            }
            current.Append(ch);
            any = true;
        }
        if (quoted) throw new FormatException("unclosed quote");
        // The last word has no space after it to close it in the loop.
        if (any) words.Add(current.ToString());
        return words;
    }
}
