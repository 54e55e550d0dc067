/*
 * Checks how script text becomes a list of commands, and how bad input is refused. One test parses
 * a script with each command form and reads back arguments, defaults and line numbers by position
 * in the list. A table of malformed lines fixes the exact error text, which names the script, the
 * line number and the line itself. The last two go through ParseFile, which must refuse missing,
 * oversized and special files with a ScriptException and accept an ordinary one.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void Every_command_parses_with_comments_quotes_and_defaults()
    {
        var script = ScriptParser.Parse("""
            # a comment line
            wait 1.5
            frames 3   # trailing comment
            tap-at 10 20
            press-at 1 2
            move-to 3 4
            release-at 5 6
            tap Letters/Letter#2
            drag "Play Button" Shadows/A 0.8
            drag A B
            back
            network off
            expect-log "Times: 2" within 3
            expect-log "link \"more\" at C:\\" 
            expect-log Star dropped on Basket
            expect-scene Scene0_HomeScreen
            screenshot out/home.png
            """, "test");

        // Seventeen lines give 16 commands, since the comment line yields none.
        Assert.Equal(16, script.Count);
        Assert.Equal((ScriptVerb.Wait, 1.5f, 2), (script[0].Verb, script[0].Seconds, script[0].Line));
        Assert.Equal(3, script[1].Count);
        Assert.Equal((10f, 20f), (script[2].X, script[2].Y));
        // A # inside a word belongs to the argument; the one after "frames 3" stands apart and
        // starts a comment.
        Assert.Equal("Letters/Letter#2", script[6].Argument);
        Assert.Equal(("Play Button", "Shadows/A", 0.8f), (script[7].Argument, script[7].Target, script[7].Seconds));
        Assert.Equal(ScriptParser.DefaultDragSeconds, script[8].Seconds);
        Assert.False(script[10].Flag);
        Assert.Equal(("Times: 2", 3f), (script[11].Argument, script[11].Seconds));
        // Inside quotes \" gives a quote and \\ one backslash, so the parsed text ends in C:\ with
        // a single backslash.
        Assert.Equal("link \"more\" at C:\\", script[12].Argument);
        // Without quotes the words up to the end of the line are joined into one text, and with no
        // "within" the default time applies.
        Assert.Equal(("Star dropped on Basket", ScriptParser.DefaultExpectSeconds), (script[13].Argument, script[13].Seconds));
        Assert.Equal("Scene0_HomeScreen", script[14].Argument);
    }

    [Theory]
    [InlineData("jump 3", "line 2: unknown command \"jump\": jump 3")]
    [InlineData("wait", "line 2: takes 1 argument: wait")]
    [InlineData("wait -1", "line 2: \"-1\" is not a duration: wait -1")]
    [InlineData("wait soon", "line 2: \"soon\" is not a number: wait soon")]
    [InlineData("frames 1.5", "line 2: \"1.5\" is not a count of frames: frames 1.5")]
    [InlineData("tap-at 10", "line 2: takes 2 arguments: tap-at 10")]
    [InlineData("drag A", "line 2: takes 2 to 3 arguments: drag A")]
    [InlineData("network maybe", "line 2: network takes on or off: network maybe")]
    [InlineData("tap \"Play", "line 2: unclosed quote: tap \"Play")]
    [InlineData("expect-log", "line 2: nothing to expect: expect-log")]
    [InlineData("screenshot \"\"", "line 2: screenshot needs a file name: screenshot \"\"")]
    public void A_malformed_line_is_named_with_its_number(string line, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 1\n" + line, "s.txt"));
        Assert.Equal("script s.txt " + expected, e.Message);
    }

    [Fact]
    public void A_script_that_cannot_be_read_is_named()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile("no/such/script.txt"));
        Assert.StartsWith("script no/such/script.txt cannot be read", e.Message);
    }

    [Fact]
    public void A_script_that_is_not_a_regular_file_or_too_large_is_refused_without_reading_it()
    {
        var dir = Directory.CreateTempSubdirectory("quillby-script-");
        try
        {
            var cases = new List<(string path, string expected)>();
            var huge = Path.Combine(dir.FullName, "huge.txt");
            // One byte over the limit is enough to be refused.
            using (var f = File.Create(huge)) f.SetLength(ScriptParser.MaxScriptBytes + 1); // sparse: no disk used
            cases.Add((huge, "is larger than 16 MiB"));
            // These cases rely on /dev/zero and mkfifo. Reading the first would never come to an
            // end, so the kind of file has to be checked before it is opened.
            if (OperatingSystem.IsLinux())
            {
                cases.Add((dir.FullName, "is not a regular file"));
                cases.Add(("/dev/zero", "is not a regular file"));
                var fifo = Path.Combine(dir.FullName, "fifo");
                // Waits for mkfifo to end, so that the pipe exists when the parser looks at it.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
                cases.Add((fifo, "is not a regular file")); // opening it would wait for a writer for ever
            }
            foreach (var (path, expected) in cases)
            {
                var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(path));
                Assert.StartsWith($"script {path} {expected}", e.Message);
            }
            var fits = Path.Combine(dir.FullName, "fits.txt");
            // The file starts with a byte order mark. If it were left in the text, the first word
            // would not be "wait" and the line would fail as an unknown command.
            File.WriteAllText(fits, "\uFEFFwait 1\n");
            Assert.Equal(ScriptVerb.Wait, Assert.Single(ScriptParser.ParseFile(fits)).Verb);
        }
        finally { dir.Delete(true); }
    }
}
