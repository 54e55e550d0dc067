using Engine.Audio;
using Engine.Graphics;
using Engine.Input;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>What a host gives the world: a clock, an input device and a way to draw. Picked at run time.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    IFrameTimer Timer { get; }

    IInputDevice Input { get; }

    /// <summary>The sound device; disposed with the backend.</summary>
    IAudioOutput Audio { get; }

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Draws the frame the world built (the render step); the headless host only keeps it.</summary>
    void Render(World world, DrawList frame);

    /// <summary>After the frame's last step: present it and wait for the next.</summary>
    void EndFrame();

    /// <summary>Writes the last drawn frame as a PNG file; false with a reason when it cannot.</summary>
    bool TrySaveScreenshot(string path, out string? error);

    /// <summary>Where render textures live: CPU pixel buffers unless the backend has a GPU. Asked once per world.</summary>
    IGraphicsDevice CreateGraphicsDevice() => new CpuGraphicsDevice();

    /// <summary>
    /// The world over this backend exists (its settings are loaded) and no scene is built yet: a window applies the
    /// stored choices (fullscreen, kiosk) here.
    /// </summary>
    void Attach(World world) { }

    /// <summary>
    /// A scene is about to be built. A backend whose screen follows its window adopts the window's size now, so the
    /// scene lays itself out for it; the scene before it kept the size it started with.
    /// </summary>
    void BeginScene() { }
}
