using System.Globalization;
using Engine;

namespace Platform.Ads;

public enum RewardedOutcome { NotShown, Playing, Watched, Skipped }

/// <summary>
/// Stand-in for the SDK's rewarded ad: a full-window test ad that counts down <see cref="AdsSimulation.RewardedSeconds"/>
/// real seconds. Watched to the end, it earns its reward and offers a close button; skipped before, it closes with
/// no reward. The back key skips while it runs and closes after.
/// </summary>
public sealed class RewardedAdvert : FullScreenAdvert
{
    Action<AdvertReward>? earned;
    double endsAt;
    Engine.GameObject? skip;

    RewardedAdvert(World world, string unitId) : base(world, unitId) { }

    private protected override string Kind => "Rewarded";

    private protected override string Note => "Watch to the end to earn the reward, or skip it and earn nothing.";

    public static readonly AdvertReward TestReward = new("coins", 1);

    public RewardedOutcome Outcome { get; private set; }

    public static void Load(World world, string unitId, AdvertRequest request, Action<RewardedAdvert?, AdvertError?> loaded) =>
        Load(world, unitId, request, loaded, AdsSdk.Of(world).RequestSettings.ChildDirectedTreatment, "rewarded", null);

    internal static void Load(World world, string unitId, AdvertRequest request, Action<RewardedAdvert?, AdvertError?> loaded,
        ChildDirected childDirected, string format, string? placement) =>
        LoadAdvert(world, unitId, request, loaded, childDirected, format, placement, id => new RewardedAdvert(world, id));

    /// <summary>Shows the ad; <paramref name="rewardEarned"/> runs when it has been watched to the end.</summary>
    public void Show(Action<AdvertReward>? rewardEarned)
    {
        if (!Open()) return;
        earned = rewardEarned;
        Outcome = RewardedOutcome.Playing;
        endsAt = World.Clock.RealTime + AdsSimulation.Of(World).RewardedSeconds;
        View!.CloseButton.SetActive(false);
        skip = TestAdDrawing.Of(World).SkipButton(View, Skip);
        var ticker = View.Root.AddComponent<Countdown>();
        ticker.Owner = this;
        Tick();
    }

    /// <summary>Leaves before the end, as the skip button does: no reward.</summary>
    public void Skip()
    {
        if (Outcome == RewardedOutcome.Playing) Close();
    }

    // Closed while it still runs, by skip, the back key or the app: skipped.
    private protected override void BeforeClose()
    {
        if (Outcome != RewardedOutcome.Playing) return;
        Outcome = RewardedOutcome.Skipped;
        World.Log.Info("ads: test rewarded skipped");
    }

    internal void Tick()
    {
        if (Outcome != RewardedOutcome.Playing || View == null) return;
        var left = endsAt - World.Clock.RealTime;
        if (left > 1e-6)
        {
            SetStatus(View, "Reward in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s");
            return;
        }
        Outcome = RewardedOutcome.Watched;
        SetStatus(View, "Reward earned");
        skip?.SetActive(false);
        View.CloseButton.SetActive(true);
        World.Log.Info("ads: test rewarded watched to the end");
        var reward = TestReward;
        var then = earned;
        if (then != null) Raise(() => then(reward));
    }

    sealed class Countdown : Behaviour
    {
        public RewardedAdvert? Owner;

        protected override void Update() => Owner?.Tick();
    }
}
