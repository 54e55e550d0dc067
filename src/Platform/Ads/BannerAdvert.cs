using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// Stand-in for the SDK's banner view: a grey "Test ad" strip of the asked size, in screen pixels at its position
/// inside the safe area, drawn over the game once an ad is loaded and while it is not hidden (a new view is
/// visible). A tap on it is a click and opens a full-window test landing page, whose close ends the click.
/// </summary>
public sealed class BannerAdvert
{
    static int responses;

    readonly World world;
    RectTransform? picture;
    FullScreenView? landing;
    IDisposable? landingBack;
    bool impressionMade;

    public BannerAdvert(World world, string unitId, AdvertSize size, AdvertPosition position)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        UnitId = unitId ?? "";
        Size = size ?? throw new ArgumentNullException(nameof(size));
        Position = position;
        world.Log.Info($"ads: banner view made, {size} at {position}");
    }

    public string UnitId { get; }
    public AdvertSize Size { get; }
    public AdvertPosition Position { get; }

    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; } = true;
    public bool IsDestroyed { get; private set; }

    /// <summary>Loads sent into this view.</summary>
    public int Loads { get; private set; }

    public string? ResponseInfo { get; private set; }

    /// <summary>The view's rectangle on the current screen, in pixels from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var input = world.Input;
            var density = AdsSimulation.Of(world).PixelsPerUnit(input.ScreenWidth, input.ScreenHeight);
            return BannerLayout.PixelRect(Size, Position, input.ScreenWidth, input.ScreenHeight, input.SafeArea, density);
        }
    }

    public float WidthInPixels => PixelRect.Width;
    public float HeightInPixels => PixelRect.Height;

    public event Action? Loaded;
    public event Action<AdvertError>? FailedToLoad;
    public event Action<AdvertRevenue>? RevenuePaid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;

    public void Load(AdvertRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            world.Log.Info("ads: load into a destroyed banner view ignored");
            return;
        }
        Loads++;
        var simulation = AdsSimulation.Of(world);
        simulation.Record("banner", UnitId, AdsSdk.Of(world).RequestSettings.ChildDirectedTreatment, Size, Position);
        var outcome = simulation.NextOutcome(UnitId); // decided when sent, as the settings stood then
        simulation.Answer(() =>
        {
            if (IsDestroyed) return;
            var rect = PixelRect;
            var safe = world.Input.SafeArea;
            var error = rect.Width > safe.Width + 0.5f || rect.Height > safe.Height + 0.5f
                ? AdvertError.InvalidRequest($"The banner ({rect.Width}x{rect.Height} pixels) does not fit the screen.")
                : outcome;
            if (error != null)
            {
                world.Log.Info($"ads: banner failed to load: {error}");
                Raise(() => FailedToLoad?.Invoke(error));
                return;
            }
            IsLoaded = true;
            impressionMade = false;
            ResponseInfo = $"test response {Interlocked.Increment(ref responses)} from {AdsSdk.OwnAdapter} for {UnitId}";
            world.Log.Info($"ads: banner loaded, {rect.Width}x{rect.Height} pixels at {Position}");
            Raise(() => Loaded?.Invoke());
            Refresh();
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsVisible = true;
        Refresh();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsVisible = false;
        Refresh();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        if (picture is { IsDestroyed: false }) world.Destroy(picture.GameObject);
        picture = null;
        CloseLanding(raise: false);
    }

    /// <summary>A tap on the banner, as the player's finger gives it.</summary>
    public void Click()
    {
        if (!IsLoaded || !IsVisible || IsDestroyed || landing != null) return;
        world.Log.Info("ads: test banner clicked; its landing page is a test page");
        Raise(() => Clicked?.Invoke());
        var drawing = TestAdDrawing.Of(world);
        if (drawing.FullScreenShowing) return;
        landing = drawing.FullScreen("Banner landing page", "A tapped advert would open its page here.", () => CloseLanding(true), () => { });
        drawing.FullScreenShowing = true;
        landingBack = world.Input.AddBackHandler(() =>
        {
            if (landing == null) return false;
            CloseLanding(true);
            return true;
        });
        Raise(() => Opened?.Invoke());
    }

    void CloseLanding(bool raise)
    {
        landingBack?.Dispose();
        landingBack = null;
        if (landing == null) return;
        landing.Root.SetActive(false);
        world.Destroy(landing.Root);
        landing = null;
        TestAdDrawing.Of(world).FullScreenShowing = false;
        if (raise) Raise(() => Closed?.Invoke());
    }

    // Drawn only with an ad in it and not hidden; the first time it is seen counts as the impression.
    void Refresh()
    {
        bool draw = IsLoaded && IsVisible && !IsDestroyed;
        if (draw && picture is not { IsDestroyed: false })
        {
            picture = TestAdDrawing.Of(world).Banner("Test ad", Click);
            picture.GameObject.AddComponent<Follow>().Owner = this;
        }
        if (picture is { IsDestroyed: false })
        {
            picture.GameObject.SetActive(draw);
            if (draw) Fit();
        }
        if (draw && !impressionMade)
        {
            impressionMade = true;
            Raise(() => ImpressionRecorded?.Invoke());
            var revenue = new AdvertRevenue(0, "USD");
            Raise(() => RevenuePaid?.Invoke(revenue));
        }
    }

    void Fit()
    {
        if (picture is not { IsDestroyed: false }) return;
        var rect = PixelRect;
        // Called every frame: only a new place or size is worth new captions.
        if (ReferenceEquals(fittedPicture, picture) && rect == fittedRect) return;
        (fittedPicture, fittedRect) = (picture, rect);
        var size = Size.IsAdaptive ? "adaptive banner" : $"{Size.Width} x {Size.Height} banner";
        TestAdDrawing.Place(picture, rect, "Test ad  ·  " + size, "Test ad\n" + size);
    }

    object? fittedPicture;
    Rect fittedRect;

    void Raise(Action action) => AdsSdk.Of(world).Raise(action);

    // Keeps the picture on its pixels when the window changes size.
    sealed class Follow : Behaviour
    {
        public BannerAdvert? Owner;

        protected override void LateUpdate() => Owner?.Fit();
    }
}
