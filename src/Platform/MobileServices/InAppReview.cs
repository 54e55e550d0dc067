using Engine;

namespace Platform.MobileServices;

public enum ReviewOutcome
{
    /// <summary>The card is up and the parent has not answered yet.</summary>
    Pending,
    Submitted,
    Dismissed,
    /// <summary>The store chose not to show its card (see <see cref="ReviewRequest.Reason"/>).</summary>
    NotShown,
}

/// <summary>One request of the review prompt and what became of it.</summary>
public sealed class ReviewRequest
{
    internal ReviewRequest(int number, double at) => (Number, AskedAt) = (number, at);

    public int Number { get; }

    /// <summary>Real seconds since the world started.</summary>
    public double AskedAt { get; }

    public bool Shown { get; internal set; }
    public ReviewOutcome Outcome { get; internal set; } = ReviewOutcome.Pending;

    /// <summary>The stars given with a submitted rating, 1 to 5; 0 otherwise.</summary>
    public int Stars { get; internal set; }

    public string Reason { get; internal set; } = "";
}

/// <summary>
/// Stand-in for the store's in-app review prompt: a small card of the system's own over the game, with the app's
/// name, five stars, "Not now" and "Submit". As on a phone the store decides whether to show it: not before the
/// package has started, not over a card already up, not again soon after one was shown, never after a rating. The
/// app learns nothing of the answer; tests read <see cref="History"/>.
/// </summary>
public sealed class InAppReview
{
    public const string AppNameKey = "app.name";

    readonly World world;
    readonly List<ReviewRequest> history = new();
    ReviewCard? card;

    InAppReview(World world) => this.world = world;

    public static InAppReview Of(World world) => world.Extension(static w => new InAppReview(w));

    /// <summary>How many prompts were asked for in this run, shown or not.</summary>
    public int Requests => history.Count;

    public IReadOnlyList<ReviewRequest> History => history;

    public ReviewRequest? Current => card != null && !card.IsDestroyed ? card.Request : null;

    public bool IsShowing => Current != null;

    /// <summary>Real seconds after a shown card during which the store declines to show another.</summary>
    public double QuietSeconds { get; set; } = 120;

    /// <summary>The name on the card: the deployment's "app.name", else the program's own.</summary>
    public string AppName =>
        world.Deployment.Get(AppNameKey) is { Length: > 0 } name ? name
        : System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "This app";

    /// <summary>Raised on the main thread when a request is settled (declined, dismissed or submitted).</summary>
    public event Action<ReviewRequest>? Finished;

    public ReviewRequest RequestReview()
    {
        var request = new ReviewRequest(history.Count + 1, world.Clock.RealTime);
        history.Add(request);
        var reason = WhyNot(request.AskedAt);
        if (reason != null)
        {
            request.Outcome = ReviewOutcome.NotShown;
            request.Reason = reason;
            world.Log.Info($"in-app review requested ({request.Number} in this run): not shown, {reason}");
            Finished?.Invoke(request);
            return request;
        }
        request.Shown = true;
        world.Log.Info($"in-app review requested ({request.Number} in this run): shown");
        card = ReviewCard.Show(world, this, request);
        return request;
    }

    string? WhyNot(double now)
    {
        if (!RuntimeManager.Of(world).IsInitialized) return "the mobile services are not initialized";
        if (IsShowing) return "a review card is already showing";
        if (history.Any(r => r.Outcome == ReviewOutcome.Submitted)) return "a rating was already given";
        var lastShown = history.LastOrDefault(r => r.Shown);
        if (lastShown != null && now - lastShown.AskedAt < QuietSeconds) return "asked again too soon";
        return null;
    }

    internal void Settle(ReviewRequest request, ReviewOutcome outcome, int stars)
    {
        request.Outcome = outcome;
        request.Stars = outcome == ReviewOutcome.Submitted ? stars : 0;
        world.Log.Info(outcome == ReviewOutcome.Submitted
            ? $"in-app review {request.Number}: submitted, {stars} stars"
            : $"in-app review {request.Number}: not now");
        card = null;
        Finished?.Invoke(request);
    }
}
