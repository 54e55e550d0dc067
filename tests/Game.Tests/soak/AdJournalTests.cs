/*
 * Sends more advert requests than the journal can hold and checks that the newest remain, numbered
 * without a gap up to the total.
 */
using Platform.Ads;
using TestSupport;

namespace Game.Tests.soak;

/// <summary>The test ads' journal of requests stays bounded however long the game runs.</summary>
public class AdJournalTests
{
    [Fact]
    public void The_request_journal_keeps_the_latest_requests_and_numbers_them_through_the_run()
    {
        using var t = new TestWorld();
        var sim = AdsSimulation.Of(t.World);
        int total = AdsSimulation.RequestCapacity * 3 + 5;
        for (int i = 0; i < total; i++)
            InterstitialAdvert.Load(t.World, TestUnitIds.Interstitial, new AdvertRequest(), (_, _) => { });
        t.Frames(2);

        Assert.InRange(sim.Requests.Count, AdsSimulation.RequestCapacity * 3 / 4, AdsSimulation.RequestCapacity);
        Assert.Equal(total, sim.Requests[^1].Number);
        // With 305 requests sent and 80 kept, the numbers must run from 305 - 80 + 1 = 226 to 305.
        Assert.Equal(Enumerable.Range(total - sim.Requests.Count + 1, sim.Requests.Count), sim.Requests.Select(r => r.Number));
    }
}
