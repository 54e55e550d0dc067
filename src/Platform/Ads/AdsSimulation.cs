using System.Globalization;
using Engine;
using Platform.Consent;

namespace Platform.Ads;

/// <summary>How every load is answered, unless <see cref="AdsSimulation.Fill"/> leaves it without an ad.</summary>
public enum LoadFailure { None, NoFill, Network, Internal, InvalidRequest }

/// <summary>
/// One request as it would leave the device: what it asked for and how it was tagged. Nothing else is in it: the
/// stand-ins have no advertising id, device id or personal data to send.
/// </summary>
public sealed record AdRecord(
    int Number,
    string Format,
    string UnitId,
    ChildDirected ChildDirected,
    ConsentState Consent,
    ConsentChoice ConsentChoice,
    bool CanRequestAds,
    bool SdkInitialized,
    double At)
{
    /// <summary>Banners only: the size asked for and where.</summary>
    public AdvertSize? Size { get; init; }
    public AdvertPosition? Position { get; init; }

    /// <summary>Requests through the mobile-services package: the placement's name ("" for the default one).</summary>
    public string? Placement { get; init; }
}

/// <summary>
/// The world's ad serving: fill, latency and failures, read from the deployment settings at first use and settable
/// by tests; the journal of the requests made; and the clock that answers pending loads. Latency is measured on the
/// engine's real-time clock (<see cref="Engine.Timing.Clock.RealTime"/>): a fixed step per frame headless, so tests
/// are exact, and real seconds in the window whatever the game's time scale, as a network would be.
/// </summary>
public sealed class AdsSimulation : IFrameSystem
{
    public const string FillKey = "ads.fill", LatencyKey = "ads.latency", FailureKey = "ads.failure",
        NeverAnswerKey = "ads.never.answer", ShowFailureKey = "ads.show.failure", ExpiryKey = "ads.expiry",
        RewardedSecondsKey = "ads.rewarded.seconds", DensityKey = "ads.density", AdaptersKey = "ads.adapters";

    readonly World world;
    /// <summary>Requests the journal keeps; past it the oldest quarter goes, so hours of play do not pile them up.</summary>
    public const int RequestCapacity = 256;

    readonly List<AdRecord> requests = new();
    readonly List<(double Due, long Frame, Action Answer)> pending = new();
    long served, filled;
    int recorded;

    AdsSimulation(World world)
    {
        this.world = world;
        var d = world.Deployment;
        Fill = Math.Clamp(Number(d.Get(FillKey), 1), 0, 1);
        LatencySeconds = Math.Max(0, Number(d.Get(LatencyKey), 0));
        Failure = d.Get(FailureKey).Trim().ToLowerInvariant() switch
        {
            "no-fill" => LoadFailure.NoFill,
            "network" => LoadFailure.Network,
            "internal" => LoadFailure.Internal,
            "invalid-request" => LoadFailure.InvalidRequest,
            _ => LoadFailure.None,
        };
        NeverAnswer = d.GetBool(NeverAnswerKey, false);
        ShowFails = d.GetBool(ShowFailureKey, false);
        ExpirySeconds = Math.Max(0, Number(d.Get(ExpiryKey), 3600));
        RewardedSeconds = Math.Max(0, Number(d.Get(RewardedSecondsKey), 5));
        var density = Number(d.Get(DensityKey), 0);
        Density = density > 0 ? (float)density : null;
        Adapters = ParseAdapters(d.Get(AdaptersKey));
        world.AddSystem(FrameSlot.Services, this);
    }

    public static AdsSimulation Of(World world) => world.Extension(static w => new AdsSimulation(w));

    /// <summary>The share of loads that get an ad, 0 to 1; the rest answer "no fill". Spread evenly, never at random,
    /// so that 0.5 fills every second load.</summary>
    public double Fill { get; set; }

    /// <summary>Real seconds before a load or the start-up answers.</summary>
    public double LatencySeconds { get; set; }

    /// <summary>The error every load answers with; <see cref="LoadFailure.None"/> leaves it to <see cref="Fill"/>.</summary>
    public LoadFailure Failure { get; set; }

    /// <summary>Loads are never answered: a network that swallows requests.</summary>
    public bool NeverAnswer { get; set; }

    /// <summary>Every show of a full-screen ad fails to open.</summary>
    public bool ShowFails { get; set; }

    /// <summary>Real seconds after its load when a full-screen ad can no longer be shown.</summary>
    public double ExpirySeconds { get; set; }

    /// <summary>How long a rewarded ad runs before its reward is earned.</summary>
    public double RewardedSeconds { get; set; }

    /// <summary>Screen pixels per ad unit (the phone's density); null works it out from the screen.</summary>
    public float? Density { get; set; }

    /// <summary>The adapters start-up reports, by name.</summary>
    public Dictionary<string, AdapterState> Adapters { get; set; }

    /// <summary>The latest requests, oldest first: at most <see cref="RequestCapacity"/>; each is numbered from 1 in the run.</summary>
    public IReadOnlyList<AdRecord> Requests => requests;

    /// <summary>Loads sent and not answered yet.</summary>
    public int PendingCount => pending.Count;

    /// <summary>
    /// Pixels per ad unit on this screen. A screen at least 1.7 times as long as it is wide is taken for a phone with
    /// a short side of 411 units, any other for a tablet with 768; never below 1.
    /// </summary>
    public float PixelsPerUnit(int screenWidth, int screenHeight)
    {
        if (Density is { } set) return set;
        float shortSide = Math.Min(screenWidth, screenHeight), longSide = Math.Max(screenWidth, screenHeight);
        if (shortSide <= 0) return 1;
        float units = longSide / shortSide >= 1.7f ? 411 : 768;
        return Math.Max(1, shortSide / units);
    }

    internal AdRecord Record(string format, string unitId, ChildDirected childDirected, AdvertSize? size = null,
        AdvertPosition? position = null, string? placement = null)
    {
        var consent = ConsentInfo.Of(world);
        // Here a real SDK would attach the device's advertising id and device details. These stand-ins have none.
        var record = new AdRecord(++recorded, format, unitId, childDirected, consent.Status, consent.Choice,
            consent.CanRequestAds, AdsSdk.Of(world).IsInitialized, world.Clock.RealTime)
        { Size = size, Position = position, Placement = placement };
        if (requests.Count >= RequestCapacity)
        {
            int drop = requests.Count / 4;
            requests.RemoveRange(0, drop);
        }
        requests.Add(record);
        world.Log.Info($"ads: {format} requested for {(unitId.Length > 0 ? unitId : "(no unit id)")}, child-directed {childDirected}, consent {consent.Status}");
        return record;
    }

    /// <summary>The error for the next load, or null when it gets an ad.</summary>
    internal AdvertError? NextOutcome(string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId)) return AdvertError.InvalidRequest("The ad unit id is empty.");
        switch (Failure)
        {
            case LoadFailure.NoFill: return AdvertError.NoFill();
            case LoadFailure.Network: return AdvertError.Network();
            case LoadFailure.Internal: return AdvertError.Internal();
            case LoadFailure.InvalidRequest: return AdvertError.InvalidRequest("The ad request was invalid.");
        }
        served++;
        long due = (long)Math.Floor(served * Fill + 1e-9);
        if (due > filled)
        {
            filled = due;
            return null;
        }
        return AdvertError.NoFill();
    }

    /// <summary>Runs <paramref name="answer"/> once the latency has passed, on a later frame; never when loads are swallowed.</summary>
    internal void Answer(Action answer, bool isLoad = true)
    {
        if (isLoad && NeverAnswer) return;
        pending.Add((world.Clock.RealTime + LatencySeconds, world.Clock.FrameCount, answer));
    }

    void IFrameSystem.Run(World w)
    {
        if (pending.Count == 0) return;
        var now = w.Clock.RealTime;
        var frame = w.Clock.FrameCount;
        // Checked every frame while answers wait: no allocation until one is due.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Frame >= frame || now + 1e-6 < p.Due) continue;
            due.Add(p.Answer);
            pending.RemoveAt(i--);
        }
        if (due.Count == 0) return;
        var answers = due.ToArray(); // an answer may queue the next one
        due.Clear();
        foreach (var answer in answers)
        {
            try { answer(); }
            catch (Exception e) { w.ReportException(e, null, "ads answer"); }
        }
    }

    readonly List<Action> due = new();

    static double Number(string text, double fallback) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : fallback;

    // "Name:ready,Other:not-ready"; with none set, the stand-in's own network, ready.
    static Dictionary<string, AdapterState> ParseAdapters(string text)
    {
        var map = new Dictionary<string, AdapterState>(StringComparer.Ordinal);
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = entry.Split(':', 2, StringSplitOptions.TrimEntries);
            if (bits[0].Length == 0) continue;
            map[bits[0]] = bits.Length > 1 && bits[1].Equals("not-ready", StringComparison.OrdinalIgnoreCase)
                ? AdapterState.NotReady : AdapterState.Ready;
        }
        if (map.Count == 0) map[AdsSdk.OwnAdapter] = AdapterState.Ready;
        return map;
    }
}
