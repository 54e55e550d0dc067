/*
 * Checks how EngineLog carries each line to a console writer, a file and the subscribers of
 * Written, and what happens when one of these fails. Most tests build a log over an in-memory or
 * failing writer, subscribe or open a file before logging, then compare what arrived with exact
 * text. The log is usually disposed before its file is read back, so the assertions stand after
 * the using block. Tests that write an ordinary file do so in a temporary directory that a finally
 * block deletes.
 */
using Engine.Diagnostics;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.Hosting;

public class EngineLogTests(ITestOutputHelper output)
{
    [Fact]
    public void Lines_go_to_the_console_the_file_and_listeners_and_the_previous_file_is_kept()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "Quillby.log");
            // The old file must exist before OpenFile is called, since opening is what moves its
            // text to Quillby.prev.log and starts Quillby.log afresh.
            File.WriteAllText(path, "last run\n");
            var console = new StringWriter();
            var heard = new List<LogLine>();
            using (var log = new EngineLog(console))
            {
                log.Written += heard.Add;
                log.OpenFile(path);
                log.Info("Times: 2");
                log.Error("resource \"x\" not found");
            }
            // The "error: " prefix belongs to the written text only; listeners get the kind and
            // the bare message as a LogLine. The file is compared without replacing line ends, so
            // it must use "\n" on every system, while the console may use the writer's own.
            var expected = "Times: 2\nerror: resource \"x\" not found\n";
            Assert.Equal(expected, console.ToString().Replace("\r\n", "\n"));
            Assert.Equal(expected, File.ReadAllText(path));
            Assert.Equal("last run\n", File.ReadAllText(Path.Combine(dir.FullName, "Quillby.prev.log")));
            Assert.Equal(new[] { new LogLine(LogKind.Log, "Times: 2"), new LogLine(LogKind.Error, "resource \"x\" not found") }, heard);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void With_a_clock_every_file_line_starts_with_its_time_and_the_console_and_listeners_get_the_line_as_it_is()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "Quillby.log");
            var console = new StringWriter();
            var heard = new List<string>();
            var now = new DateTime(2027, 1, 2, 9, 5, 7, 42);
            // The lambda reads the captured variable on each call, so moving it later changes the
            // next stamp: 09:05:07.042 plus 1.5 seconds gives 09:05:08.542.
            using (var log = new EngineLog(console, () => now))
            {
                log.Written += l => heard.Add(l.Text);
                log.OpenFile(path);
                log.Info("one");
                now = now.AddSeconds(1.5);
                log.Error("two\nlines");
            }
            // A message with a line break gets one stamp; its second line is indented by four
            // spaces and has no time of its own.
            Assert.Equal("2027-01-02 09:05:07.042 one\n2027-01-02 09:05:08.542 error: two\n    lines\n", File.ReadAllText(path));
            Assert.Equal("one\nerror: two\n    lines\n", console.ToString().Replace("\r\n", "\n"));
            Assert.Equal(["one", "two\nlines"], heard);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("link https://x/\nerror: forged", "link https://x/\n    error: forged")]
    [InlineData("a\r\nb", "a\n    b")]
    [InlineData("bell\u0007 cr\r esc\u001b[2J sep\u2028", "bell\\u0007 cr\\u000d esc\\u001b[2J sep\\u2028")]
    [InlineData("tab\tstays, é stays", "tab\tstays, é stays")]
    public void Outside_text_cannot_start_a_line_of_its_own_in_the_console_or_the_file(string text, string written)
    {
        var console = new StringWriter();
        var heard = new List<LogLine>();
        using (var log = new EngineLog(console))
        {
            log.Written += heard.Add;
            log.Info(text);
        }
        Assert.Equal(written + "\n", console.ToString().Replace(Environment.NewLine, "\n"));
        Assert.Equal(text, Assert.Single(heard).Text); // listeners get it as it was
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_the_console_goes_on()
    {
        var console = new StringWriter();
        using var log = new EngineLog(console);
        // GetTempFileName creates the file, so a path beneath it cannot be opened on any system.
        // FilePath has to stay null after the failure.
        var blocker = Path.GetTempFileName();
        try
        {
            log.OpenFile(Path.Combine(blocker, "Quillby.log")); // a file where a folder should be
            log.Info("still here");
            Assert.Null(log.FilePath);
            Assert.StartsWith("error: cannot open log file", console.ToString());
            Assert.Contains("still here", console.ToString());
        }
        finally { File.Delete(blocker); }
    }

    /// <summary>A console that takes some lines, then throws as standard output does when it is full or closed.</summary>
    sealed class FailingConsole(Exception failure, int goodLines) : TextWriter
    {
        /// <summary>
        /// Counts calls, including those that throw, while Lines holds just the accepted ones; the
        /// difference shows whether a failed console was tried again.
        /// </summary>
        public int Attempts;
        public readonly List<string> Lines = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// This is the overload that counts and fails, so the test relies on the log handing over
        /// whole lines through it.
        /// </summary>
        public override void WriteLine(string? value)
        {
            Attempts++;
            if (Lines.Count >= goodLines) throw failure;
            Lines.Add(value!);
        }
    }

    [Theory]
    [InlineData("full from the start", 0)]
    [InlineData("filling mid-play", 2)]
    [InlineData("closed", 0)]
    [InlineData("disposed", 1)]
    public void A_console_that_fails_is_dropped_and_the_file_and_listeners_keep_every_line(string fault, int goodLines)
    {
        // The default arm serves both "full" rows, which differ only in how many lines are
        // accepted before the failure.
        Exception failure = fault switch
        {
            "closed" => new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor")),
            "disposed" => new ObjectDisposedException("console"),
            _ => new IOException("No space left on device"),
        };
        var dir = Directory.CreateTempSubdirectory("quillby-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "Quillby.log");
            var console = new FailingConsole(failure, goodLines);
            var heard = new List<string>();
            using (var log = new EngineLog(console))
            {
                log.Written += l => heard.Add(l.Text);
                log.OpenFile(path);
                for (int i = 0; i < 5; i++) log.Info($"line {i}");
                log.Error("an error after it");
            }
            // With goodLines 2, calls one and two are accepted and the third throws, which makes
            // three attempts for the whole run.
            Assert.Equal(goodLines + 1, console.Attempts); // not tried again once it failed
            var lines = File.ReadAllLines(path);
            // Seven is five info lines, one error and one notice about the lost console. The
            // listeners hear six, because the notice is not sent to them.
            Assert.Equal(7, lines.Length);
            Assert.Single(lines, l => l.StartsWith("error: standard output cannot be written (", StringComparison.Ordinal));
            Assert.Equal(new[] { "line 0", "line 1", "line 2", "line 3", "line 4", "error: an error after it" }, lines.Where(l => !l.Contains("standard output")));
            Assert.Equal(6, heard.Count);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_log_file_that_fills_up_is_dropped_with_a_line_on_the_console_and_the_console_goes_on()
    {
        // The folder holds 16,384 bytes and the loop writes over 40,000, so the file fills partway
        // through.
        using var folder = new FaultyFolder(16 << 10);
        // Where such a folder cannot be made, the test passes after noting the reason in its
        // output.
        if (!folder.CanBeFull)
        {
            output.WriteLine($"a full folder cannot be made here ({folder.Why})");
            return;
        }
        var console = new StringWriter();
        using (var log = new EngineLog(console))
        {
            log.OpenFile(Path.Combine(folder.Path, "Quillby.log"));
            var filler = new string('x', 1000);
            for (int i = 0; i < 40; i++) log.Info($"{i} {filler}");
            log.Info("still here");
        }
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.StartsWith("error: log file ", StringComparison.Ordinal) && l.Contains("cannot be written"));
        // The console has the 40 filler lines, "still here" and a single notice about the file, so
        // no line was lost and the file was not reported twice.
        Assert.Equal(42, lines.Length);
        Assert.Equal("still here", lines[^1]);
    }
}
