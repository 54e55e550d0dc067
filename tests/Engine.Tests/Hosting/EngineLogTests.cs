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
