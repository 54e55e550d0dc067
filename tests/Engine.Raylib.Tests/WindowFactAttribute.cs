namespace Engine.Raylib.Tests;

/// <summary>A test that opens a real window: skipped where there is no display to open it on.</summary>
// A display that is set but cannot be opened (a stale DISPLAY) would take the test run down; it skips as well.
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplay = "needs a display (run under Xvfb)";

    static readonly Lazy<bool> unavailable = new(() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Engine.RaylibBackend.DisplayCheck.Problem() != null);

    internal static bool Unavailable() => unavailable.Value;

    public WindowFactAttribute()
    {
        if (Unavailable()) Skip = NoDisplay;
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.Unavailable()) Skip = WindowFactAttribute.NoDisplay;
    }
}

/// <summary>raylib keeps one window per process, so window tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "raylib window";
}
