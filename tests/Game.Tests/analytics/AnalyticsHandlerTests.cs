/*
 * Tests the static AnalyticsHandler through a real AnalyticsClient: each call ends as a JSON line
 * in a file under the world's data folder and as a line in the world's log, and the tests read
 * both back. Attach gives the handler a world and a client with a stopped clock, so that whole
 * lines can be compared as strings. The handler keeps both in static state, which GameWorld.Create
 * resets, so a world has to be created before its client is attached. Tests that look at the
 * events file flush the client first.
 */
using System.Text.Json;
using Platform.Analytics;
using Quillby;
using TestSupport;

namespace Game.Tests.analytics;

public class AnalyticsHandlerTests
{
    /// <summary>
    /// The longest a Flush may take; its result is asserted, so a writer that stalls fails the
    /// test.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A stopped clock: the time field of each line written through it is known beforehand.
    /// </summary>
    sealed class FixedTime(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;
    }

    // Each operation, the one line it must add to the events file, and what its log line must name.
    static readonly Dictionary<string, (Action Send, string Line, string[] Logged)> Operations = new()
    {
        ["game open"] = (AnalyticsHandler.FireGameOpenEvent,
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_game_open","params":{}}""", ["GP_game_open"]),
        ["selection"] = (() => AnalyticsHandler.SelectionCategory("Animals"),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_Selection_Category_Event","params":{}}""", ["GP_Selection_Category_Event", "Animals"]),
        ["sub-selection"] = (() => AnalyticsHandler.SubSelectionCategory("Cat"),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_SubSelection_Category_Event","params":{}}""", ["GP_SubSelection_Category_Event", "Cat"]),
        ["interstitial ready"] = (() => AnalyticsHandler.InterstatialAdStatus(true),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_Ad_Status_Event","params":{"GP_user_response":"GP_Ad_Ready"}}""", ["GP_Ad_Status_Event", "True"]),
        ["interstitial not ready"] = (() => AnalyticsHandler.InterstatialAdStatus(false),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_Ad_Status_Event","params":{"GP_user_response":"GP_Ad_Not_Ready"}}""", ["GP_Ad_Status_Event", "False"]),
        ["reward ready"] = (() => AnalyticsHandler.RewardAdStatus(true),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_Ad_Status_Event","params":{"GP_user_response":"GP_Ad_Ready"}}""", ["GP_Ad_Status_Event", "True"]),
        ["reward not ready"] = (() => AnalyticsHandler.RewardAdStatus(false),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_Ad_Status_Event","params":{"GP_user_response":"GP_Ad_Not_Ready"}}""", ["GP_Ad_Status_Event", "False"]),
        ["intro video completed"] = (() => AnalyticsHandler.IntrovideoEvent(true),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_intro_vido_event","params":{"GP_user_response_introvideo":"GP_intro_vido_complete"}}""", ["GP_intro_vido_event", "True"]),
        ["intro video skipped"] = (() => AnalyticsHandler.IntrovideoEvent(false),
            """{"time":"2026-12-30T10:00:00.000Z","name":"GP_intro_vido_event","params":{"GP_user_response_introvideo":"GP_intro_vido_skipped"}}""", ["GP_intro_vido_event", "False"]),
    };

    /// <summary>
    /// Only the keys go to the theory, as the table's delegates cannot be serialised as case data;
    /// the test looks its case up again by name.
    /// </summary>
    public static TheoryData<string> OperationNames => new(Operations.Keys);

    static string EventsFile(TestWorld t) => Path.Combine(t.World.Paths.PersistentDataPath, "events-under-test.jsonl");

    /// <summary>
    /// The handler takes over the client: a reset or a later Attach closes it, so the tests only
    /// keep it for flushing.
    /// </summary>
    static AnalyticsClient Attach(TestWorld t)
    {
        var client = new AnalyticsClient(EventsFile(t), t.World.Log, new FixedTime(new DateTimeOffset(2026, 12, 30, 10, 0, 0, TimeSpan.Zero)));
        AnalyticsHandler.Attach(t.World, client);
        return client;
    }

    /// <summary>
    /// The world logs other things too; "GP_" picks out the handler's lines, because each of them
    /// names its event.
    /// </summary>
    static List<string> AnalyticsInfos(TestWorld t) => t.Infos.Where(l => l.Contains("GP_")).ToList();

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void Each_operation_writes_its_one_event_line_and_one_log_line_naming_it(string operation)
    {
        using var t = GameWorld.Create();
        var client = Attach(t);
        var (send, line, logged) = Operations[operation];
        send();
        Assert.True(client.Flush(Patience));

        // Comparing with a list of one also fails if the operation wrote a second event.
        Assert.Equal([line], File.ReadAllLines(EventsFile(t)));
        var info = Assert.Single(AnalyticsInfos(t));
        foreach (var word in logged) Assert.Contains(word, info);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_category_name_goes_to_the_log_only_however_odd_it_is()
    {
        using var t = GameWorld.Create();
        var client = Attach(t);
        // Quotes, a line break and accented letters: written unescaped into the events file, the
        // first two would break a JSON line.
        const string odd = "Farm \"animals\"\nand Épées";
        AnalyticsHandler.SelectionCategory(odd);
        AnalyticsHandler.SubSelectionCategory(odd);
        Assert.True(client.Flush(Patience));

        var events = File.ReadAllLines(EventsFile(t)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["GP_Selection_Category_Event", "GP_SubSelection_Category_Event"], events.Select(e => e.GetProperty("name").GetString()));
        Assert.All(events, e => Assert.Empty(e.GetProperty("params").EnumerateObject()));
        Assert.All(AnalyticsInfos(t), info => Assert.Contains(odd, info));
    }

    [Fact]
    public void With_a_world_and_no_client_every_operation_is_only_logged()
    {
        using var t = GameWorld.Create();
        AnalyticsHandler.Attach(t.World, null);
        foreach (var (send, _, _) in Operations.Values) send();

        // One log line for each entry of the table, so an operation that stayed silent or logged
        // twice shows up in the count.
        Assert.Equal(Operations.Count, AnalyticsInfos(t).Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Unattached_every_operation_returns_quietly_even_after_a_world_was_attached()
    {
        // Nothing is attached at this point, so the calls only have to return without throwing.
        StaticState.ResetAll();
        foreach (var (send, _, _) in Operations.Values) send();

        using var t = GameWorld.Create();
        var client = Attach(t);
        // The world is still alive here, so its log can show that the handler let go of it.
        StaticState.ResetAll();
        foreach (var (send, _, _) in Operations.Values) send();

        Assert.Empty(AnalyticsInfos(t));
        client.LogEvent("after the reset"); // the reset closed the client it held
        Assert.True(client.Flush(Patience));
        // A closed client accepts the event without throwing and flushes, but writes nothing; the
        // file is not even created.
        Assert.False(File.Exists(EventsFile(t)));
    }

    [Fact]
    public void A_new_client_replaces_the_one_held_and_closes_it()
    {
        using var t = GameWorld.Create();
        var first = Attach(t);
        var secondPath = Path.Combine(t.World.Paths.PersistentDataPath, "second.jsonl");
        // This client runs on the real clock, so only the event's name is checked below, not the
        // whole line.
        using var second = new AnalyticsClient(secondPath, t.World.Log);
        AnalyticsHandler.Attach(t.World, second);
        AnalyticsHandler.FireGameOpenEvent();
        first.LogEvent("after it was replaced");
        Assert.True(first.Flush(Patience) && second.Flush(Patience));

        Assert.False(File.Exists(EventsFile(t)));
        Assert.Contains("GP_game_open", Assert.Single(File.ReadAllLines(secondPath)));
    }
}
