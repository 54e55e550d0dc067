using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Diagnostics;

[assembly: InternalsVisibleTo("Quillby.Platform.Tests")]

namespace Platform.Analytics;

/// <summary>One parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>
/// The desktop stand-in for the phone's analytics client: events are stamped and queued by the caller, and a thread of
/// the client's own appends them to a file as one JSON object a line. Nothing the file does ever reaches the caller.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    /// <summary>Events waiting beyond this many are dropped: a stuck disk must not eat the game's memory.</summary>
    public const int QueueLimit = 10_000;

    static readonly TimeSpan DisposeTimeout = TimeSpan.FromSeconds(2);
    static readonly byte[] NewLine = "\n"u8.ToArray();

    readonly string path;
    readonly EngineLog log;
    readonly TimeProvider time;
    readonly Func<string, Stream> open;
    readonly Thread writer;
    readonly object gate = new();
    List<Pending> queue = new();
    long accepted, done; // events taken in, and events written or dropped by the writer
    bool stopping, overflowing;

    readonly record struct Pending(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters);

    /// <param name="path">the events file, appended to; its folder is created when missing</param>
    /// <param name="log">where write failures and dropped events are reported</param>
    /// <param name="time">the clock events are stamped with; the system's by default</param>
    public AnalyticsClient(string path, EngineLog log, TimeProvider? time = null)
        : this(path, log, time, OpenForAppend) { }

    internal AnalyticsClient(string path, EngineLog log, TimeProvider? time, Func<string, Stream> open)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        this.path = path;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        this.open = open;
        // In the background so a client nobody disposed cannot keep the process alive; the exit hook still writes what is queued.
        writer = new Thread(Run) { IsBackground = true, Name = "Analytics events" };
        writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Queues an event stamped with the current UTC time; returns at once and never throws.</summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var pending = new Pending(time.GetUtcNow(), name ?? "", parameters is { Length: > 0 } ? (AnalyticsParameter[])parameters.Clone() : []);
        bool reportOverflow = false;
        lock (gate)
        {
            if (stopping) return;
            if (queue.Count >= QueueLimit)
            {
                reportOverflow = !overflowing;
                overflowing = true;
            }
            else
            {
                queue.Add(pending);
                accepted++;
                Monitor.PulseAll(gate);
            }
        }
        if (reportOverflow)
            Report($"analytics queue is full ({QueueLimit} events waiting for {path}); new events are dropped until it catches up");
    }

    /// <summary>Waits until every event queued before this call is written (or dropped); false if the time ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            var target = accepted;
            while (done < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return done >= target;
            }
            return true;
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (gate)
        {
            if (stopping) return;
        }
        Flush(DisposeTimeout);
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join(DisposeTimeout);
    }

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    void Run()
    {
        var batch = new List<Pending>();
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer);
        Stream? file = null;
        bool failing = false;
        while (true)
        {
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0) break;
                (queue, batch) = (batch, queue);
                overflowing = false;
            }

            try
            {
                file ??= open(path);
                foreach (var e in batch)
                {
                    buffer.ResetWrittenCount();
                    json.Reset(buffer);
                    Write(json, e);
                    json.Flush();
                    file.Write(buffer.WrittenSpan);
                    file.Write(NewLine);
                }
                file.Flush();
                failing = false;
            }
            catch (Exception e) // anything escaping this thread would end the process, so every failure stops here
            {
                if (!failing) Report($"analytics events cannot be written to {path}: {e.Message}; they are dropped until it works again");
                failing = true;
                try { file?.Dispose(); }
                catch (Exception) { } // its unwritten bytes are lost either way
                file = null; // reopened for the next batch: the disk may have room again
            }

            lock (gate)
            {
                done += batch.Count;
                Monitor.PulseAll(gate);
            }
            batch.Clear();
        }
        try { file?.Dispose(); }
        catch (Exception) { }
    }

    static void Write(Utf8JsonWriter json, in Pending e)
    {
        json.WriteStartObject();
        json.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        json.WriteString("name", e.Name);
        json.WriteStartObject("params");
        foreach (var p in e.Parameters) json.WriteString(p.Name ?? "", p.Value ?? "");
        json.WriteEndObject();
        json.WriteEndObject();
    }

    static Stream OpenForAppend(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // A link is refused, not followed: the events must not land in whatever file it names.
        return Engine.Storage.RegularFile.OpenAppend(path);
    }

    void Report(string text)
    {
        try { log.Error(text); }
        catch (Exception) { } // a failing log listener must not reach the caller or end the writer
    }
}
