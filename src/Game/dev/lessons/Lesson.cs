using System.Globalization;
using System.Text;
using Engine.Animation;

namespace Quillby.Lessons;

/// <summary>A line of a lesson that cannot be played: its file and line, and what is wrong.</summary>
public sealed class LessonException(string file, int line, string problem)
    : Exception(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}

/// <summary>One picture on the stage: where its bottom centre stands (fractions of the frame from the bottom-left) and how tall it is.</summary>
public sealed record LessonActor(string Name, string Picture, float X, float Y, float Size, bool Flip, bool Hidden, int Line);

/// <summary>What happens to an actor from <see cref="Start"/> on; <see cref="Args"/> are the action's numbers in order.</summary>
public sealed record LessonAction(float Start, string Verb, string Actor, float[] Args, string? Picture, string? Style, Ease? Ease, int Line)
{
    /// <summary>How long the action runs, for the check that it ends inside the lesson.</summary>
    public float Duration => Verb switch
    {
        "move" or "fall" or "scale" or "grow" or "shrink" or "fade" or "tilt" => Args[^1],
        "path" => Args[0],
        "hop" or "breathe" or "sway" or "spin" or "shake" => Args[^1],
        "emit" => Args[1],
        "bounce" => 0.6f,
        _ => 0,
    };
}

/// <summary>
/// A lesson: a backdrop, actors and a timeline, read from a small text file (one statement a line, "#" starts a
/// comment). Positions and sizes are fractions of the frame, times are seconds.
/// </summary>
public sealed class Lesson
{
    public required string Word { get; init; }
    public required string Backdrop { get; init; }
    public required float Length { get; init; }
    public required IReadOnlyList<LessonActor> Actors { get; init; }
    public required IReadOnlyList<LessonAction> Actions { get; init; }

    /// <summary>The named particle source that is no actor: the top of the frame.</summary>
    public const string Sky = "sky";

    public const float MaxLength = 20;

    public static readonly string[] Styles = ["rise", "burst", "splash", "fall", "drop", "puff"];

    // verb -> the numbers it takes after the actor's name (min, max); a picture first where the verb names one.
    static readonly Dictionary<string, (int Min, int Max, bool Picture)> Verbs = new()
    {
        ["move"] = (3, 3, false),       // X Y SECONDS [EASE]
        ["path"] = (5, 41, false),      // SECONDS X1 Y1 X2 Y2 ...
        ["hop"] = (3, 3, false),        // HEIGHT COUNT SECONDS
        ["breathe"] = (3, 3, false),    // AMOUNT PERIOD SECONDS
        ["sway"] = (3, 3, false),       // DEGREES PERIOD SECONDS
        ["spin"] = (2, 2, false),       // TURNS SECONDS
        ["tilt"] = (2, 2, false),       // DEGREES SECONDS
        ["fall"] = (2, 2, false),       // Y SECONDS
        ["scale"] = (2, 2, false),      // FACTOR SECONDS
        ["grow"] = (2, 2, false),
        ["shrink"] = (2, 2, false),
        ["fade"] = (2, 2, false),       // ALPHA SECONDS
        ["shake"] = (2, 2, false),      // DEGREES SECONDS
        ["show"] = (0, 0, false),
        ["hide"] = (0, 0, false),
        ["pop"] = (0, 0, false),
        ["flip"] = (0, 0, false),
        ["bounce"] = (0, 0, false),
        ["bite"] = (0, 0, false),
        ["swap"] = (0, 0, true),        // PICTURE
        ["emit"] = (2, 3, true),        // PICTURE COUNT SECONDS [SIZE] STYLE
    };

    public static IReadOnlyCollection<string> VerbNames => Verbs.Keys;

    /// <summary>
    /// Reads a lesson. <paramref name="hasPicture"/> and <paramref name="hasBackdrop"/> say whether the art exists;
    /// the first problem throws a <see cref="LessonException"/> naming the file and line.
    /// </summary>
    public static Lesson Parse(string text, string file, string word, Func<string, bool> hasPicture, Func<string, bool> hasBackdrop)
    {
        string? backdrop = null;
        float? length = null;
        var actors = new List<LessonActor>();
        var actions = new List<LessonAction>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 1; n <= lines.Length; n++)
        {
            var raw = lines[n - 1];
            var hash = raw.IndexOf('#');
            var words = (hash >= 0 ? raw[..hash] : raw).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            LessonException Bad(string problem) => new(file, n, problem);
            float Number(string s, string what)
            {
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw Bad($"{what}: \"{s}\" is not a number");
                return v;
            }
            string Picture(string s)
            {
                if (!hasPicture(s)) throw Bad($"no picture for \"{s}\" ({PictureFile(s)})");
                return s;
            }

            switch (words[0])
            {
                case "backdrop":
                    if (words.Length != 2) throw Bad("backdrop takes one name");
                    if (!hasBackdrop(words[1])) throw Bad($"unknown backdrop \"{words[1]}\"");
                    backdrop = words[1];
                    break;
                case "length":
                    if (words.Length != 2) throw Bad("length takes seconds");
                    var l = Number(words[1], "length");
                    if (l <= 0 || l > MaxLength) throw Bad($"length {words[1]} is not between 0 and {MaxLength} s");
                    length = l;
                    break;
                case "actor":
                    actors.Add(ReadActor(words, n, Bad, Number, Picture, actors));
                    break;
                default:
                    if (!float.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var start) || start < 0 || !float.IsFinite(start))
                        throw Bad($"unknown statement \"{words[0]}\" (backdrop, length, actor, or a time and an action)");
                    actions.Add(ReadAction(start, words, n, Bad, Number, Picture, actors));
                    break;
            }
        }

        if (backdrop == null) throw new LessonException(file, 0, "no backdrop");
        if (length == null) throw new LessonException(file, 0, "no length");
        if (actors.Count == 0) throw new LessonException(file, 0, "no actor");
        foreach (var a in actions)
            if (a.Start + a.Duration > length + 0.001f)
                throw new LessonException(file, a.Line, $"{a.Verb} runs to {a.Start + a.Duration:0.##} s, past the lesson's {length:0.##} s");
        return new Lesson
        {
            Word = word, Backdrop = backdrop, Length = length.Value, Actors = actors,
            Actions = actions.OrderBy(a => a.Start).ThenBy(a => a.Line).ToList(),
        };
    }

    static LessonActor ReadActor(string[] w, int n, Func<string, LessonException> bad, Func<string, string, float> number,
        Func<string, string> picture, List<LessonActor> actors)
    {
        // actor NAME PICTURE at X Y size S [flip] [hidden]
        if (w.Length < 8 || w[3] != "at" || w[6] != "size") throw bad("actor takes NAME PICTURE at X Y size S [flip] [hidden]");
        var name = w[1];
        if (name == Sky || actors.Any(a => a.Name == name)) throw bad($"actor \"{name}\" is named twice or takes a reserved name");
        var pic = picture(w[2]);
        float x = number(w[4], "x"), y = number(w[5], "y"), size = number(w[7], "size");
        if (size <= 0 || size > 2) throw bad($"size {w[7]} is not between 0 and 2 frame heights");
        bool flip = false, hidden = false;
        foreach (var flag in w.Skip(8))
        {
            if (flag == "flip") flip = true;
            else if (flag == "hidden") hidden = true;
            else throw bad($"unknown actor option \"{flag}\" (flip, hidden)");
        }
        return new LessonActor(name, pic, x, y, size, flip, hidden, n);
    }

    static LessonAction ReadAction(float start, string[] w, int n, Func<string, LessonException> bad, Func<string, string, float> number,
        Func<string, string> picture, List<LessonActor> actors)
    {
        if (w.Length < 3) throw bad("an action takes a verb and an actor");
        var verb = w[1];
        if (!Verbs.TryGetValue(verb, out var shape)) throw bad($"unknown action \"{verb}\" ({string.Join(", ", Verbs.Keys)})");
        var actor = w[2];
        if (!(actor == Sky && verb == "emit") && actors.All(a => a.Name != actor)) throw bad($"unknown actor \"{actor}\"");
        var rest = new List<string>(w.Skip(3));
        string? pic = null, style = null;
        Ease? ease = null;
        if (shape.Picture)
        {
            if (rest.Count == 0) throw bad($"{verb} needs a picture");
            pic = picture(rest[0]);
            rest.RemoveAt(0);
        }
        if (verb == "emit")
        {
            if (rest.Count == 0 || !Styles.Contains(rest[^1])) throw bad($"emit ends with a style ({string.Join(", ", Styles)})");
            style = rest[^1];
            rest.RemoveAt(rest.Count - 1);
        }
        else if (rest.Count > 0 && !float.TryParse(rest[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            // A word after the numbers is an ease; one in a number's place is a bad number, said as such below.
            if (Enum.TryParse<Ease>(rest[^1], ignoreCase: true, out var e) && !char.IsDigit(rest[^1][0]))
            {
                ease = e;
                rest.RemoveAt(rest.Count - 1);
            }
            else if (rest.Count > shape.Max) throw bad($"unknown ease \"{rest[^1]}\"");
        }
        if (rest.Count < shape.Min || rest.Count > shape.Max)
            throw bad(shape.Min == shape.Max ? $"{verb} takes {shape.Min} numbers, not {rest.Count}" : $"{verb} takes {shape.Min} to {shape.Max} numbers, not {rest.Count}");
        if (verb == "path" && rest.Count % 2 == 0) throw bad("path takes SECONDS and then pairs of X Y");
        var args = rest.Select(s => number(s, verb)).ToArray();
        float duration = verb switch { "path" => args[0], "emit" => args[1], _ => args.Length > 0 ? args[^1] : 0 };
        if (duration < 0 || (verb is "move" or "path" or "hop" or "breathe" or "sway" or "spin" or "fall" or "emit" && duration <= 0))
            throw bad($"{verb}: {duration} s is not a usable time");
        if (verb == "emit" && (args[0] < 1 || args[0] > 200 || args[0] != MathF.Floor(args[0]))) throw bad($"emit: {rest[0]} is not a count from 1 to 200");
        if (verb is "breathe" or "sway" && args[1] <= 0) throw bad($"{verb}: the period must be more than 0 s");
        if (verb == "hop" && (args[1] < 1 || args[1] != MathF.Floor(args[1]))) throw bad($"hop: {rest[1]} is not a whole count of hops");
        if (verb is "scale" or "grow" or "shrink" && args[0] < 0) throw bad($"{verb}: a factor cannot be negative");
        if (verb == "fade" && args[0] is < 0 or > 1) throw bad("fade: alpha is from 0 to 1");
        return new LessonAction(start, verb, actor, args, pic, style, ease, n);
    }

    /// <summary>
    /// The art file of a picture: a drawn prop by its name ("puddle.png"), an emoji by its code points in hex, joined
    /// by "-", without the emoji presentation selector.
    /// </summary>
    public static string PictureFile(string picture)
    {
        if (picture.All(c => char.IsAsciiLetterLower(c) || c == '-')) return picture + ".png";
        var parts = new List<string>();
        foreach (var rune in picture.EnumerateRunes())
            if (rune.Value != 0xFE0F) parts.Add(rune.Value.ToString("x", CultureInfo.InvariantCulture));
        return string.Join('-', parts) + ".png";
    }

    /// <summary>A seed that is the same on every run and machine (string hashes are not).</summary>
    public static int Seed(string word)
    {
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(word)) h = (h ^ b) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }
}
