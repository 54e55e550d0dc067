/*
 * Runs an engine without window or sound device and records each audio update in a list the caller
 * supplies. Timer, input and screenshots come from a headless backend, while drawing and ending a
 * frame do nothing. Audio calls go to a silent output, except the update, which only adds an entry
 * to the list.
 */
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Timing;

namespace TestSupport;

/// <summary>A headless backend whose sound output notes, in a journal, the sound system's once-a-frame call.</summary>
public sealed class SoundJournalBackend(List<string> journal) : IBackend
{
    readonly HeadlessBackend inner = new(800, 600);

    public string Name => "sound journal";
    public IFrameTimer Timer => inner.Timer;
    public IInputDevice Input => inner.Input;
    /// <summary>
    /// Shares the caller's own list rather than a copy, so the position of an entry among others
    /// added there shows when the update ran.
    /// </summary>
    public IAudioOutput Audio { get; } = new JournalAudio(journal);
    public bool CloseRequested => false;
    public void Render(World world, DrawList frame) { }
    public void EndFrame() { }
    public bool TrySaveScreenshot(string path, out string? error) => inner.TrySaveScreenshot(path, out error);
    public void Dispose() => Audio.Dispose();

    sealed class JournalAudio(List<string> journal) : IAudioOutput
    {
        readonly SilentAudioOutput inner = new();
        public bool IsAvailable => false;
        public void Load(AudioClip clip) => inner.Load(clip);
        public void Unload(AudioClip clip) => inner.Unload(clip);
        public void Play(int voice, AudioClip clip, double from, float volume, bool muted) => inner.Play(voice, clip, from, volume, muted);
        public void Stop(int voice) => inner.Stop(voice);
        public void Pause(int voice) => inner.Pause(voice);
        public void Resume(int voice) => inner.Resume(voice);
        public void Seek(int voice, double position) => inner.Seek(voice, position);
        public void SetVolume(int voice, float volume) => inner.SetVolume(voice, volume);
        public void SetMuted(int voice, bool muted) => inner.SetMuted(voice, muted);
        /// <summary>
        /// Adds one "sound" per call, whatever the elapsed time, so three updates leave three
        /// entries; the silent output is not advanced.
        /// </summary>
        public void Update(double elapsed) => journal.Add("sound");
        public void Dispose() => inner.Dispose();
    }
}
