/*
 * Checks an analytics client that queues events and writes them to a file as one JSON line each,
 * on a thread other than the caller's. A test logs events, calls Flush or Dispose to wait until
 * the queue has been dealt with, and only then reads the lines back, since LogEvent does not wait
 * for the write. Tests that need a stalled or full disk give the client a fake file to open
 * instead of a real one. The world's error list shows whether trouble was reported, and that it
 * was reported once.
 */
using System.Text;
using System.Text.Json;
using Platform.Analytics;
using TestSupport;

namespace Platform.Tests;

public class AnalyticsClientTests
{
    /// <summary>
    /// An upper limit for waits, not a delay: a wait returns as soon as its condition holds, and
    /// the length only keeps a slow machine from failing the test.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Hands back the given time with its offset unchanged, so a test can feed in local time and
    /// see that the client itself converts it to UTC.
    /// </summary>
    sealed class FixedTime(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;
    }

    /// <summary>A file that can be held up (every write waits for <see cref="Released"/>) or fill up (<see cref="Full"/>).</summary>
    sealed class FakeDisk
    {
        /// <summary>
        /// Filled by the client's writer and read by the test thread, so every access takes the
        /// lock on this stream.
        /// </summary>
        readonly MemoryStream bytes = new();
        /// <summary>
        /// Starts set, so writes pass freely. Reset holds the writer up at its next write, and Set
        /// lets that one and all later ones through.
        /// </summary>
        public readonly ManualResetEventSlim Released = new(true);
        /// <summary>
        /// Set at the first write and never reset, which tells a test that the writer has reached
        /// the file.
        /// </summary>
        public readonly ManualResetEventSlim Writing = new(false);
        /// <summary>
        /// Changed by the test while the writer reads it on another thread, hence volatile.
        /// </summary>
        public volatile bool Full;

        /// <summary>
        /// Ignores the path, and every file opened shares the same bytes, so lines survive if the
        /// client opens its file again.
        /// </summary>
        public Stream Open(string path) => new FakeFile(this);

        public List<string> Lines
        {
            get { lock (bytes) return Encoding.UTF8.GetString(bytes.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList(); }
        }

        sealed class FakeFile(FakeDisk disk) : Stream
        {
            public override void Write(ReadOnlySpan<byte> buffer)
            {
                // Signals before it waits; in the other order a test waiting for a held-up writer
                // would never hear of it. Full is looked at only after the wait, so its value at
                // release time decides whether the bytes are kept.
                disk.Writing.Set();
                disk.Released.Wait();
                if (disk.Full) throw new IOException("No space left on device");
                lock (disk.bytes) disk.bytes.Write(buffer);
            }

            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
            /// <summary>
            /// From here on the stream can only be written to. Reading, seeking or asking for the
            /// length throws, so a client that relied on any of these would fail its test.
            /// </summary>
            public override void Flush() { }
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    static string EventsFile(TestWorld t) => Path.Combine(t.Paths.PersistentDataPath, "AnalyticsEvents.jsonl");

    static string[] Lines(string path) => File.ReadAllLines(path);

    /// <summary>
    /// The time is the 12:00 at +02:00 used below, written as 10:00 in UTC. The "two" row lists b
    /// before a to show that parameters keep the order given and are not sorted.
    /// </summary>
    public static TheoryData<string, AnalyticsParameter[], string> Events => new()
    {
        { "GP_game_open", [], """{"time":"2026-12-30T10:00:00.123Z","name":"GP_game_open","params":{}}""" },
        {
            "GP_Ad_Status_Event", [new("GP_user_response", "GP_Ad_Ready")],
            """{"time":"2026-12-30T10:00:00.123Z","name":"GP_Ad_Status_Event","params":{"GP_user_response":"GP_Ad_Ready"}}"""
        },
        {
            "two", [new("b", "1"), new("a", "2")],
            """{"time":"2026-12-30T10:00:00.123Z","name":"two","params":{"b":"1","a":"2"}}"""
        },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_is_one_line_stamped_in_utc_with_its_parameters_in_order(string name, AnalyticsParameter[] parameters, string expected)
    {
        using var t = new TestWorld();
        var local = new DateTimeOffset(2026, 12, 30, 12, 0, 0, 123, TimeSpan.FromHours(2));
        using (var client = new AnalyticsClient(EventsFile(t), t.Log, new FixedTime(local)))
        {
            client.LogEvent(name, parameters);
            Assert.True(client.Flush(Patience));
            Assert.Equal([expected], Lines(EventsFile(t)));
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Awkward_text_is_escaped_so_each_event_stays_one_line_and_reads_back_unchanged()
    {
        using var t = new TestWorld();
        string[] texts = ["say \"hi\"", "two\nlines\r\n", "tab\tand back\\slash", "Élan ñandú 🐝 日本", "\u0001 </script>", ""];
        using var client = new AnalyticsClient(EventsFile(t), t.Log);
        foreach (var text in texts) client.LogEvent(text, new AnalyticsParameter(text, text), new AnalyticsParameter("plain", text));
        Assert.True(client.Flush(Patience));

        var lines = Lines(EventsFile(t));
        // Equal counts prove that no line break inside a text reached the file unescaped, as that
        // would have added lines.
        Assert.Equal(texts.Length, lines.Length);
        for (int i = 0; i < texts.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var root = doc.RootElement;
            Assert.Equal(texts[i], root.GetProperty("name").GetString());
            var props = root.GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToArray();
            Assert.Equal([(texts[i], texts[i]), ("plain", texts[i])], props);
            Assert.True(DateTime.TryParse(root.GetProperty("time").GetString(), out _));
        }
    }

    [Fact]
    public void A_parameter_left_empty_is_written_as_empty_text_without_costing_its_neighbours()
    {
        using var t = new TestWorld();
        using var client = new AnalyticsClient(EventsFile(t), t.Log);
        client.LogEvent("before");
        // A default parameter has not been through the constructor that takes a name and a value,
        // so the writer must cope with whatever that leaves unset. It has to do so without losing
        // this line or the ones around it.
        client.LogEvent("empty", default(AnalyticsParameter));
        client.LogEvent("after");
        Assert.True(client.Flush(Patience));

        var lines = Lines(EventsFile(t));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("\"name\":\"empty\",\"params\":{\"\":\"\"}}", lines[1]);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Events_are_appended_in_order_to_the_file_of_earlier_runs_and_its_folder_is_made()
    {
        using var t = new TestWorld();
        var path = Path.Combine(t.Paths.PersistentDataPath, "not", "yet", "events.jsonl");
        // No Flush is called: leaving the using block disposes the client, and that alone must
        // write all 500 events before the second client opens the same path.
        using (var first = new AnalyticsClient(path, t.Log))
        {
            for (int i = 0; i < 500; i++) first.LogEvent($"e{i}");
        }
        using (var second = new AnalyticsClient(path, t.Log))
        {
            second.LogEvent("next run");
        }

        var names = Lines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Equal([.. Enumerable.Range(0, 500).Select(i => $"e{i}"), "next run"], names);
    }

    [Fact]
    public void Dispose_writes_what_was_queued_and_later_events_are_ignored_quietly()
    {
        using var t = new TestWorld();
        // Not in a using block, because the test disposes by hand, and twice, to show that a
        // repeated Dispose does no harm.
        var client = new AnalyticsClient(EventsFile(t), t.Log);
        for (int i = 0; i < 100; i++) client.LogEvent("queued");
        client.Dispose();
        client.LogEvent("too late");
        client.Dispose();

        Assert.Equal(100, Lines(EventsFile(t)).Length);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_held_up_writer_never_holds_up_the_caller_and_a_full_queue_drops_the_newest_with_one_line()
    {
        using var t = new TestWorld();
        var disk = new FakeDisk();
        // Must come before the first event is logged, or the writer could pass through before it
        // is held.
        disk.Released.Reset();
        using var client = new AnalyticsClient("held.jsonl", t.Log, null, disk.Open);
        client.LogEvent("first");
        Assert.True(disk.Writing.Wait(Patience)); // the writer is now stuck inside the file

        int extra = 500;
        // Logs from a second thread so that a blocking LogEvent fails the timed Join instead of
        // hanging the test. As a background thread it cannot keep the process alive either.
        var caller = new Thread(() =>
        {
            for (int i = 0; i < AnalyticsClient.QueueLimit + extra; i++) client.LogEvent("flood", new AnalyticsParameter("i", $"{i}"));
        }) { IsBackground = true };
        caller.Start();
        Assert.True(caller.Join(Patience), "LogEvent waited for the writer");
        // Flush gives up after its time limit and returns false while the writer is stuck.
        Assert.False(client.Flush(TimeSpan.FromMilliseconds(50)));
        var full = Assert.Single(t.Errors);
        Assert.Contains("held.jsonl", full);

        disk.Released.Set();
        Assert.True(client.Flush(Patience));
        var lines = disk.Lines;
        // The first event had already left the queue for the writer, so the whole limit was free
        // for the flood. One plus the limit is kept and the last 500 are dropped, which makes
        // QueueLimit - 1 the highest number written.
        Assert.Equal(1 + AnalyticsClient.QueueLimit, lines.Count);
        Assert.Contains($"\"i\":\"{AnalyticsClient.QueueLimit - 1}\"", lines[^1]);

        client.LogEvent("room again");
        Assert.True(client.Flush(Patience));
        Assert.Contains("room again", disk.Lines[^1]);
        Assert.Single(t.Errors);
    }

    public static TheoryData<string> Unwritable => new() { "a folder", "under a file" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_unwritable_destination_is_reported_once_and_the_events_dropped(string what)
    {
        using var t = new TestWorld();
        var path = Path.Combine(t.Paths.PersistentDataPath, "AnalyticsEvents.jsonl");
        // The first case puts a folder where the file should be. The second puts a plain file
        // where the parent folder should be, so that folder cannot be made.
        if (what == "a folder") Directory.CreateDirectory(path);
        else
        {
            File.WriteAllText(Path.Combine(t.Paths.PersistentDataPath, "blocker"), "");
            path = Path.Combine(t.Paths.PersistentDataPath, "blocker", "AnalyticsEvents.jsonl");
        }

        using (var client = new AnalyticsClient(path, t.Log))
        {
            for (int batch = 0; batch < 3; batch++)
            {
                for (int i = 0; i < 10; i++) client.LogEvent("lost");
                Assert.True(client.Flush(Patience)); // dropped events count as done, or shutdown would wait on them
            }
        }

        var error = Assert.Single(t.Errors);
        Assert.Contains(path, error);
        // Holds in both cases, as File.Exists is false for a folder as well as for a path that is
        // not there.
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("a link to another file", "symbolic link")]
    [InlineData("a FIFO", "not a regular file")]
    public void What_is_not_a_file_of_its_own_is_never_written_through_and_is_reported_once(string what, string reason)
    {
        using var t = new TestWorld();
        var path = EventsFile(t);
        var victim = Path.Combine(t.Paths.PersistentDataPath, "someone-elses.txt");
        File.WriteAllText(victim, "theirs\n");
        Directory.CreateDirectory(t.Paths.PersistentDataPath);
        if (what == "a FIFO") NonRegularFiles.MakeFifo(path);
        else File.CreateSymbolicLink(path, victim);
        try
        {
            using (var client = new AnalyticsClient(path, t.Log))
            {
                for (int batch = 0; batch < 3; batch++)
                {
                    client.LogEvent("game_opened");
                    // Opening a FIFO for writing can block until a reader appears, so the time
                    // limit here is what reveals a writer stuck on it.
                    Assert.True(client.Flush(Patience), "the writer waited on " + what);
                }
            }

            Assert.Contains(reason, Assert.Single(t.Errors));
            Assert.Equal("theirs\n", File.ReadAllText(victim));
            // The link must still be there and point at the same file, so the client has neither
            // written through it nor replaced it.
            if (what != "a FIFO") Assert.Equal(victim, new FileInfo(path).LinkTarget);
        }
        finally
        {
            // In the finally block so that the FIFO is released even when an assertion fails.
            if (what == "a FIFO") NonRegularFiles.ReleaseFifo(path);
        }
    }

    [Fact]
    public void A_full_disk_is_reported_once_with_its_reason_and_writing_resumes_when_there_is_room()
    {
        using var t = new TestWorld();
        var disk = new FakeDisk { Full = true };
        using var client = new AnalyticsClient("full.jsonl", t.Log, null, disk.Open);
        for (int i = 0; i < 5; i++)
        {
            client.LogEvent("lost");
            // Flushing after each event makes five separate failed writes, so the single error
            // below shows that repeats are silenced, not merely that one batch failed once.
            Assert.True(client.Flush(Patience));
        }
        disk.Full = false;
        client.LogEvent("kept");
        Assert.True(client.Flush(Patience));

        var error = Assert.Single(t.Errors);
        Assert.Contains("full.jsonl", error);
        Assert.Contains("No space left on device", error);
        Assert.Contains("kept", Assert.Single(disk.Lines));
    }
}
