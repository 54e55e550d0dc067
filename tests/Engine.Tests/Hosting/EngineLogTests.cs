using Engine.Diagnostics;

namespace Engine.Tests.Hosting;

public class EngineLogTests
{
    [Fact]
    public void Lines_go_to_the_console_the_file_and_listeners_and_the_previous_file_is_kept()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "Quillby.log");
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
            var expected = "Times: 2\nerror: resource \"x\" not found\n";
            Assert.Equal(expected, console.ToString().Replace("\r\n", "\n"));
            Assert.Equal(expected, File.ReadAllText(path));
            Assert.Equal("last run\n", File.ReadAllText(Path.Combine(dir.FullName, "Quillby.prev.log")));
            Assert.Equal(new[] { new LogLine(LogKind.Log, "Times: 2"), new LogLine(LogKind.Error, "resource \"x\" not found") }, heard);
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
}
