namespace Engine.Hosting;

/// <summary>
/// Kiosk mode, for toddlers and schools: the window stays fullscreen, a close request goes to a grown-up first, and
/// no address opens outside the app. On with <c>--kiosk</c> or the stored setting <see cref="Key"/> = 1.
/// </summary>
public sealed class KioskMode
{
    /// <summary>The stored setting: 1 on, 0 or missing off.</summary>
    public const string Key = "kiosk";

    readonly World world;

    internal KioskMode(World world) => this.world = world;

    /// <summary>On for this run whatever is stored (the command line's <c>--kiosk</c>).</summary>
    public bool Forced { get; set; }

    /// <summary>Read each time, so a switch in the settings panel takes effect at once.</summary>
    public bool On => Forced || world.Settings.GetInt(Key, 0) == 1;

    /// <summary>
    /// Asks a grown-up whether the game may close, and quits only when they pass; returns false when it cannot ask.
    /// The game sets it; without one, kiosk mode keeps the window open.
    /// </summary>
    public Func<bool>? CloseGate { get; set; }

    /// <summary>The window asked to close: true when the game goes on because kiosk mode holds the request.</summary>
    public bool HoldsClose()
    {
        if (!On) return false;
        bool asking;
        try { asking = CloseGate?.Invoke() ?? false; }
        catch (Exception e)
        {
            world.ReportException(e, null, "kiosk mode's close gate");
            asking = false;
        }
        world.Log.Info(asking
            ? "kiosk mode: the close request goes to the parental gate"
            : "kiosk mode: the close request is ignored, there is no parental gate to ask");
        return true;
    }
}
