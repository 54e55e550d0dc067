using Engine.Audio;
using Engine.Graphics;
using Engine.Input;
using Engine.Timing;
using StbImageWriteSharp;

namespace Engine.Hosting;

/// <summary>No window: a fixed time step, a simulated screen and no input of its own (tests and scripts feed it).</summary>
public sealed class HeadlessBackend : IBackend
{
    public const double DefaultStep = 1.0 / 60.0;

    readonly SimulatedInputDevice input;

    public HeadlessBackend(int screenWidth = 1280, int screenHeight = 800, Rect? safeArea = null, double step = DefaultStep)
    {
        input = new SimulatedInputDevice(screenWidth, screenHeight, safeArea);
        Timer = new FixedStepTimer(step);
    }

    public string Name => "headless";

    public IFrameTimer Timer { get; }

    public IInputDevice Input => input;

    public SimulatedInputDevice Screen => input;

    /// <summary>Plays nothing, keeping each voice's time.</summary>
    public SilentAudioOutput Audio { get; } = new();

    IAudioOutput IBackend.Audio => Audio;

    public bool CloseRequested => false;

    /// <summary>The colour the empty frame is filled with, as RGBA.</summary>
    public uint ClearColor { get; set; } = 0xFFFFFFFF;

    DrawList? lastFrame;
    byte[]? sinkPixels;

    /// <summary>
    /// Where every frame goes once drawn on the CPU, as raw RGBA with the top row first (a file or a pipe to an
    /// encoder); null draws only for screenshots. A sink that stops taking bytes quits the world with exit code 1.
    /// </summary>
    public Stream? FrameSink { get; set; }

    /// <summary>Keeps the frame; a screenshot draws it on the CPU, and so does every frame with a sink.</summary>
    public void Render(World world, DrawList frame)
    {
        lastFrame = frame;
        if (FrameSink == null) return;
        sinkPixels ??= new byte[input.ScreenWidth * input.ScreenHeight * 4];
        DrawLastFrame(sinkPixels);
        try { FrameSink.Write(sinkPixels); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            world.Log.Error($"frames cannot be written any more: {e.Message}");
            FrameSink = null;
            world.Quit(1);
        }
    }

    // The last frame drawn on the CPU as the window would show it, paint layers included.
    void DrawLastFrame(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(ClearColor >> 24);
            pixels[i + 1] = (byte)(ClearColor >> 16);
            pixels[i + 2] = (byte)(ClearColor >> 8);
            pixels[i + 3] = (byte)ClearColor;
        }
        if (lastFrame != null) CpuRaster.Play(lastFrame, new Content.ImageData("frame", input.ScreenWidth, input.ScreenHeight, pixels));
    }

    public void EndFrame() { }

    public bool TrySaveScreenshot(string path, out string? error)
    {
        try
        {
            int w = input.ScreenWidth, h = input.ScreenHeight;
            var pixels = new byte[w * h * 4];
            DrawLastFrame(pixels);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            Storage.AtomicFile.Write(path, stream => new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, stream));
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        Audio.Dispose();
        FrameSink?.Dispose();
    }
}
