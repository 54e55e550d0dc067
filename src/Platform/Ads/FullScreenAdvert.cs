using Engine;

namespace Platform.Ads;

/// <summary>
/// What interstitial and rewarded ads share: one loaded test ad that can be shown once, before it expires, as a
/// full-window page with a close button. Every event is handed over as <see cref="AdsSdk.RaiseEventsOnMainThread"/> says.
/// </summary>
public abstract class FullScreenAdvert
{
    static int responses;

    private protected readonly World World;
    readonly double loadedAt;
    private protected FullScreenView? View;
    IDisposable? backKey;
    bool shown;

    private protected FullScreenAdvert(World world, string unitId)
    {
        World = world;
        UnitId = unitId;
        loadedAt = world.Clock.RealTime;
        ResponseInfo = $"test response {Interlocked.Increment(ref responses)} from {AdsSdk.OwnAdapter} for {unitId}";
    }

    public string UnitId { get; }

    /// <summary>
    /// Sends a load as the simulation's settings stand now: the request is recorded, its outcome decided, and the ad
    /// (or the error) handed over once the simulated network answers.
    /// </summary>
    private protected static void LoadAdvert<T>(World world, string unitId, AdvertRequest request, Action<T?, AdvertError?> loaded,
        ChildDirected childDirected, string format, string? placement, Func<string, T> make) where T : FullScreenAdvert
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(loaded);
        unitId ??= "";
        var simulation = AdsSimulation.Of(world);
        simulation.Record(format, unitId, childDirected, placement: placement);
        var error = simulation.NextOutcome(unitId); // decided when sent, as the settings stood then
        simulation.Answer(() =>
        {
            var ad = error == null ? make(unitId) : null;
            world.Log.Info(error == null ? $"ads: {format} loaded for {unitId}" : $"ads: {format} failed to load: {error}");
            AdsSdk.Of(world).Raise(() => loaded(ad, error));
        });
    }

    /// <summary>Where the ad came from; nothing about the device or the child.</summary>
    public string ResponseInfo { get; }

    public bool IsDestroyed { get; private set; }

    public bool IsShowing => View != null;

    public event Action<AdvertRevenue>? RevenuePaid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdvertError>? FailedToOpen;

    /// <summary>Loaded, not shown yet, not destroyed and not expired.</summary>
    public bool CanShow() => !IsDestroyed && !shown && World.Clock.RealTime - loadedAt < AdsSimulation.Of(World).ExpirySeconds;

    /// <summary>Closes the ad as its close button does.</summary>
    public void Close()
    {
        if (View == null) return;
        BeforeClose();
        Hide();
        World.Log.Info($"ads: test {Kind.ToLowerInvariant()} closed");
        Raise(() => Closed?.Invoke());
    }

    /// <summary>A tap on the ad's page: a test ad leads nowhere.</summary>
    public void Click()
    {
        if (View == null) return;
        World.Log.Info($"ads: test {Kind.ToLowerInvariant()} clicked; a test ad opens nothing");
        Raise(() => Clicked?.Invoke());
    }

    /// <summary>Frees the ad; one that is showing goes away without a closed event.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Hide();
    }

    private protected abstract string Kind { get; }

    private protected abstract string Note { get; }

    /// <summary>Opens the page, or reports why not; true when it opened.</summary>
    private protected bool Open()
    {
        string? why = IsDestroyed ? "The ad was destroyed."
            : shown ? "The ad was already shown."
            : !CanShow() ? "The ad has expired."
            : AdsSimulation.Of(World).ShowFails ? "The ad could not be shown."
            : TestAdDrawing.Of(World).FullScreenShowing ? "Another full-screen ad is showing."
            : null;
        if (why != null)
        {
            World.Log.Info($"ads: test {Kind.ToLowerInvariant()} failed to open: {why}");
            var error = new AdvertError(4, why);
            Raise(() => FailedToOpen?.Invoke(error));
            return false;
        }
        shown = true;
        View = TestAdDrawing.Of(World).FullScreen(Kind, Note, Close, Click);
        TestAdDrawing.Of(World).FullScreenShowing = true;
        // The back key closes an ad, as a phone's does; the game under it does not see the press.
        backKey = World.Input.AddBackHandler(() =>
        {
            if (View == null) return false;
            OnBack();
            return true;
        });
        World.Log.Info($"ads: test {Kind.ToLowerInvariant()} shown");
        Raise(() => Opened?.Invoke());
        Raise(() => ImpressionRecorded?.Invoke());
        var revenue = new AdvertRevenue(0, "USD");
        Raise(() => RevenuePaid?.Invoke(revenue));
        return true;
    }

    private protected virtual void OnBack() => Close();

    private protected virtual void BeforeClose() { }

    private protected void Raise(Action action) => AdsSdk.Of(World).Raise(action);

    void Hide()
    {
        backKey?.Dispose();
        backKey = null;
        if (View == null) return;
        View.Root.SetActive(false);
        World.Destroy(View.Root);
        View = null;
        TestAdDrawing.Of(World).FullScreenShowing = false;
    }

    private protected static void SetStatus(FullScreenView view, string text)
    {
        if (!view.Status.IsDestroyed) view.Status.Value = text;
    }
}
