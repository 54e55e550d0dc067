using Engine.Hosting;
using Engine.Input;
using Engine.Timing;

namespace Engine.Tests.Support;

/// <summary>A headless backend that notes its render and end-of-frame calls in a journal.</summary>
public sealed class RecordingBackend(List<string> journal) : IBackend
{
    readonly HeadlessBackend inner = new(800, 600);

    public string Name => "recording";
    public IFrameTimer Timer => inner.Timer;
    public IInputDevice Input => inner.Input;
    public Engine.Audio.IAudioOutput Audio => inner.Audio;
    public bool CloseRequested => false;
    public void Render(World world, Engine.Graphics.DrawList frame) => journal.Add("render");
    public void EndFrame() => journal.Add("present");
    public bool TrySaveScreenshot(string path, out string? error) => inner.TrySaveScreenshot(path, out error);
    public void Dispose() { }
}

/// <summary>A frame system that notes when its stage runs.</summary>
public sealed class StageProbe(List<string> journal, string label) : IFrameSystem
{
    public void Run(World world) => journal.Add(label);
}
