using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Timing;

namespace Game.Tests.soak;

/// <summary>
/// A frame clock whose step the soak changes between frames: fine while a finger moves, coarse while it waits.
/// Both steps are powers of two, so every game time is exact in binary and a screen reached at any hour of play
/// sees the same comparisons of elapsed time as the first time.
/// </summary>
public sealed class SteppedTimer : IFrameTimer
{
    public const double Fine = 1.0 / 64, Coarse = 1.0 / 8;

    double real;

    public double Step { get; set; } = Fine;

    public double NextFrameDelta()
    {
        real += Step;
        return Step;
    }

    public double RealTime => real;
}

/// <summary>The headless host with the soak's clock.</summary>
public sealed class SoakBackend : IBackend
{
    readonly HeadlessBackend inner = new();

    public SteppedTimer Clock { get; } = new();

    public string Name => inner.Name;

    public IFrameTimer Timer => Clock;

    public IInputDevice Input => inner.Input;

    public IAudioOutput Audio => ((IBackend)inner).Audio;

    public bool CloseRequested => false;

    public int ScreenWidth => inner.Screen.ScreenWidth;

    public int ScreenHeight => inner.Screen.ScreenHeight;

    public void Render(World world, DrawList frame) => inner.Render(world, frame);

    public void EndFrame() => inner.EndFrame();

    public bool TrySaveScreenshot(string path, out string? error) => inner.TrySaveScreenshot(path, out error);

    public void Dispose() => inner.Dispose();
}
