/*
 * Tests the mobile services package in a test world: its start-up through RuntimeManager, the
 * in-app review card, and the advertising consent record. Start-up comes first for the review
 * tests, because a review asked for earlier is declined. Requests are made directly, then frames
 * are advanced and scripts tap the card by object name, and the outcome is read from the request,
 * the history and the log. The services are fetched with Of(world), so state is kept for each
 * world and one test does not see another's.
 */
using Engine;
using Engine.Scripting;
using Engine.Storage;
using Engine.UI;
using Platform.MobileServices;
using TestSupport;

namespace Platform.Tests;

public class MobileServicesTests
{
    /// <summary>
    /// Runs the script to its end and reports the player's failure text if a step, such as a tap on
    /// an object that is not there, could not be done.
    /// </summary>
    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>A world whose package has started, as the plug-in manager leaves it.</summary>
    static TestWorld Started()
    {
        var t = new TestWorld();
        RuntimeManager.Of(t.World).Initialize();
        // Start-up does not finish inside Initialize; one frame is enough when no delay is set.
        t.Frames(1);
        Assert.True(RuntimeManager.Of(t.World).IsInitialized);
        return t;
    }

    [Fact]
    public void Initialization_starts_once_and_every_waiter_hears_of_its_end_once()
    {
        using var t = new TestWorld();
        var services = RuntimeManager.Of(t.World);
        var heard = new List<string>();
        // Both calls come before the start has finished, so the second joins the one under way and
        // does not begin another.
        services.Initialize(() => heard.Add("first"));
        services.Initialize(() => heard.Add("second"));
        Assert.Equal(InitializationState.Initializing, services.State);
        Assert.Empty(heard);

        t.Frames(2);
        Assert.True(services.IsInitialized);
        Assert.Equal(["first", "second"], heard);

        // Once the services are up, the callback runs inside the call itself, with no frame
        // needed.
        services.Initialize(() => heard.Add("late")); // already up: at once
        Assert.Equal(["first", "second", "late"], heard);
        t.Frames(2);
        // Further frames must not repeat a callback, so the count stays at three.
        Assert.Equal(3, heard.Count);
        Assert.Equal(1, t.Infos.Count(l => l == "mobile services: initialized"));
        // Counts calls, not starts: three calls were made, while the log line above appears once.
        Assert.Equal(3, services.InitializeCalls);
    }

    [Fact]
    public void A_slow_start_finishes_on_a_worker_and_is_handed_to_the_main_thread()
    {
        using var t = new TestWorld();
        var services = RuntimeManager.Of(t.World);
        services.InitializationDelaySeconds = 0.05;
        // The -1 stands for a callback that has not run, so the final comparison cannot pass by
        // accident.
        int main = Environment.CurrentManagedThreadId, ranOn = -1;
        services.Initialize(() => ranOn = Environment.CurrentManagedThreadId);
        // The delay passes in real time on another thread, so a fixed number of frames would not
        // do; this waits until the condition holds.
        t.WaitUntil(() => services.IsInitialized, "the slow start");
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void The_review_card_shows_in_the_window_and_a_submitted_rating_is_recorded()
    {
        using var t = Started();
        // The name on the card is read from the deployment settings, so it is overridden before
        // the request is made.
        t.World.Deployment.Override(InAppReview.AppNameKey, "Quillby");
        var review = InAppReview.Of(t.World);
        var finished = new List<ReviewRequest>();
        review.Finished += finished.Add;

        var request = review.RequestReview();
        t.Frames(1);
        Assert.True(request.Shown);
        // The request returned to the caller is the same object the service tracks, so its Outcome
        // and Stars can be read later without asking again.
        Assert.Same(request, review.Current);
        var card = t.World.Find("InAppReview/ReviewCard")!;
        Assert.Equal("Quillby", t.World.Find("ReviewAppName")!.GetComponent<Text>()!.Value);
        Assert.Equal(30000, card.GetComponentInParent<Canvas>()!.SortingOrder);
        Assert.Equal(5, Enumerable.Range(1, 5).Count(n => t.World.Find($"ReviewCard/ReviewStar{n}") != null));

        // Without a star the card stays open and the request stays Pending, so an empty rating
        // cannot be recorded.
        Play(t, "tap ReviewSubmit\nframes 2"); // no star yet: Submit does nothing
        Assert.Equal(ReviewOutcome.Pending, request.Outcome);

        Play(t, "tap ReviewStar4\ntap ReviewSubmit\nframes 2");
        Assert.Equal(ReviewOutcome.Submitted, request.Outcome);
        Assert.Equal(4, request.Stars);
        Assert.Null(t.World.Find("InAppReview"));
        // Finished fires once for this request, when it is settled, and not at the ignored Submit
        // above.
        Assert.Equal([request], finished);
        Assert.Contains("in-app review 1: submitted, 4 stars", t.Infos);

        // Removes the waiting time between cards, so the refusal that follows can only come from
        // the rating already given.
        review.QuietSeconds = 0;
        var again = review.RequestReview(); // the store asks once: a rated app is not asked again
        Assert.False(again.Shown);
        Assert.Equal(ReviewOutcome.NotShown, again.Outcome);
        Assert.Equal("a rating was already given", again.Reason);
        Assert.Equal(2, review.Requests);
    }

    [Fact]
    public void The_store_declines_before_start_up_while_up_and_soon_after_a_card_and_not_now_is_recorded()
    {
        using var t = new TestWorld();
        var review = InAppReview.Of(t.World);
        // A declined request still returns an object with a Reason, so callers need no null check
        // or exception handling.
        Assert.Equal("the mobile services are not initialized", review.RequestReview().Reason);
        RuntimeManager.Of(t.World).Initialize();
        t.Frames(1);

        var first = review.RequestReview();
        Assert.Equal("a review card is already showing", review.RequestReview().Reason);
        // The refused second request must not have built another card over the first.
        Assert.Single(t.World.FindAll("InAppReview"));

        Play(t, "tap ReviewStar2\ntap ReviewNotNow\nframes 2");
        Assert.Equal(ReviewOutcome.Dismissed, first.Outcome);
        Assert.Equal(0, first.Stars); // stars are only given with Submit
        // A dismissed card starts the quiet time; with QuietSeconds at its default the next
        // request is refused.
        Assert.Equal("asked again too soon", review.RequestReview().Reason);

        review.QuietSeconds = 0;
        Assert.True(review.RequestReview().Shown);
        // Declined requests count too: one before start-up, one shown, one while that card was up,
        // one too soon, and one shown again make five.
        Assert.Equal(5, review.Requests);
        Assert.Equal([false, true, false, false, true], review.History.Select(r => r.Shown));
    }

    [Fact]
    public void The_card_takes_the_taps_meant_for_the_game_under_it()
    {
        using var t = Started();
        var canvas = t.World.CreateObject<Canvas>("GameCanvas");
        var under = t.World.CreateObject<Image>("GameButton", canvas.Transform);
        under.RectTransform.Stretch();
        int clicks = 0;
        under.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Shows that the button does get taps when nothing covers it; without this, the unchanged
        // count later would prove nothing.
        Play(t, "tap GameButton\nframes 1");
        Assert.Equal(1, clicks);

        int backs = 0;
        // Added before the card opens and answers true, so it would use up a back press that
        // reached it. The card's handler has to come first while the card is up.
        using var gameBack = t.World.Input.AddBackHandler(() => { backs++; return true; });
        InAppReview.Of(t.World).RequestReview();
        // The game button fills its canvas, so this point near the corner would click it if the
        // card did not block the input.
        Play(t, "frames 1\ntap-at 20 20\nframes 1");
        Assert.Equal(1, clicks);
        Assert.True(InAppReview.Of(t.World).IsShowing);

        // So does the back key: it dismisses the card and the game does not see it.
        var request = InAppReview.Of(t.World).History[^1];
        Play(t, "back\nframes 2");
        Assert.Equal((ReviewOutcome.Dismissed, 0, false), (request.Outcome, backs, InAppReview.Of(t.World).IsShowing));
        Play(t, "back\nframes 1");
        Assert.Equal(1, backs); // the card's handler went with it
    }

    [Fact]
    public void Revoking_ad_consent_is_recorded_and_holds_on_the_next_launch()
    {
        using var t = new TestWorld();
        var ads = RuntimeManager.Of(t.World).Advertising;
        Assert.Equal(ConsentStatus.Unknown, ads.DataPrivacyConsent);
        ads.GrantDataPrivacyConsent();
        Assert.False(ads.NonPersonalizedAds);

        ads.RevokeDataPrivacyConsent();
        Assert.Equal(ConsentStatus.Revoked, ads.DataPrivacyConsent);
        Assert.True(ads.NonPersonalizedAds);
        Assert.Equal(1, ads.Revocations);
        Assert.Contains(t.Infos, l => l.Contains("consent revoked", StringComparison.Ordinal));

        // A second store over the same file stands for the next launch: it sees the choice only if
        // revoking has already written it to disk.
        var relaunched = new SettingsStore(t.World.Settings.FilePath, t.Log);
        Assert.Equal("revoked", relaunched.GetString(Advertising.ConsentKey));
    }
}
