namespace Engine.Diagnostics;

/// <summary>The two kinds of line the engine log knows.</summary>
public enum LogKind { Log, Error }

/// <summary>One line of the engine log as listeners see it.</summary>
public readonly record struct LogLine(LogKind Kind, string Text);

/// <summary>
/// The engine log: plain lines, "log" and "error" only, written to standard output and to a log file.
/// Listeners (the scripted player, tests) see every line as it is written. Both outputs are best-effort copies: one
/// that fails (a full disk, a closed standard output) gets a line in the other and is not tried again; nothing throws.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const string ErrorPrefix = "error: ";

    readonly object gate = new();
    TextWriter? console;
    StreamWriter? file;

    /// <summary>Raised on the writing thread for every line, after it is written.</summary>
    public event Action<LogLine>? Written;

    readonly Func<DateTime>? clock;

    /// <param name="console">Where lines are echoed; null for none (tests that only listen).</param>
    /// <param name="clock">
    /// When given, every line of the file starts with its local time, to the millisecond, so a report can be laid
    /// beside what a parent saw. The console and listeners get the lines as they are, for people and scripts to read.
    /// </param>
    public EngineLog(TextWriter? console = null, Func<DateTime>? clock = null)
    {
        this.console = console;
        this.clock = clock;
    }

    /// <summary>How a line's time is written at the start of a file line.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>Path of the log file being written, once <see cref="OpenFile"/> succeeded.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Starts writing to a file; the previous run's file is kept beside it as ".prev".</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path))
                    File.Move(path, Path.ChangeExtension(path, ".prev.log"), overwrite: true);
                CloseFile();
                file = new StreamWriter(Storage.RegularFile.Create(path)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                WriteLocked(LogKind.Error, $"cannot open log file {path}: {e.Message}");
            }
        }
    }

    public void Info(string text) => Write(LogKind.Log, text);

    public void Error(string text) => Write(LogKind.Error, text);

    public void Write(LogKind kind, string text)
    {
        lock (gate) WriteLocked(kind, text);
        Written?.Invoke(new LogLine(kind, text));
    }

    void WriteLocked(LogKind kind, string text)
    {
        var line = Printable(kind == LogKind.Error ? ErrorPrefix + text : text);
        WriteConsole(line);
        WriteFile(line);
    }

    // Whatever the writer throws, the line is only a copy: losing it must not take the game down.
    void WriteConsole(string line)
    {
        if (console == null) return;
        try { console.WriteLine(line); }
        catch (Exception e)
        {
            console = null;
            WriteFile(Printable($"{ErrorPrefix}standard output cannot be written ({e.Message.ReplaceLineEndings(" ")}); the log goes on in this file only"));
        }
    }

    void WriteFile(string line)
    {
        if (file == null) return;
        try
        {
            if (clock != null)
            {
                file.Write(clock().ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture));
                file.Write(' ');
            }
            file.WriteLine(line);
        }
        catch (Exception e)
        {
            CloseFile();
            WriteConsole(Printable($"{ErrorPrefix}log file {FilePath} cannot be written ({e.Message.ReplaceLineEndings(" ")}); the log goes on on standard output only"));
        }
    }

    void CloseFile()
    {
        var old = file;
        file = null;
        try { old?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { } // its last lines are lost already
    }

    /// <summary>
    /// One entry as it is written out: outside text (a catalogue's link, a file's name) must not be able to start a
    /// line of its own that reads as the game's, so further lines are indented and other control characters escaped.
    /// Listeners get the text as it was.
    /// </summary>
    internal static string Printable(string line)
    {
        int i = 0;
        while (i < line.Length && !NeedsEscape(line[i])) i++;
        if (i == line.Length) return line;
        var b = new System.Text.StringBuilder(line.Length + 16).Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\n') b.Append('\n').Append(ContinuationIndent);
            else if (c == '\r' && i + 1 < line.Length && line[i + 1] == '\n') { } // CR LF: the line feed does it
            else if (NeedsEscape(c)) b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        return b.ToString();
    }

    const string ContinuationIndent = "    ";

    static bool NeedsEscape(char c) => (c < ' ' && c != '\t') || c == '\u007f' || c == '\u2028' || c == '\u2029';

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
