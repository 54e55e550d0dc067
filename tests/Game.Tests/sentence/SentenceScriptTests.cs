/*
 * Plays the script scripts/sentence.txt from scene 0 to its end in a headless world, once for each
 * screen size, then reads the log and the recorded audio to see that the help and the wrong answer
 * really happened on the way.
 */
using Engine.Hosting;
using Engine.Scripting;

namespace Game.Tests.sentence;

/// <summary>The sample script of a pre-reader's sentence, played on every screen shape the game supports.</summary>
public class SentenceScriptTests
{
    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2340, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(2732, 2048)]
    [InlineData(1280, 800)]
    public void The_sentence_script_hears_the_sentence_is_helped_when_stuck_completes_it_and_goes_back_to_the_words(int w, int h)
    {
        using var t = GameWorld.Create(new HeadlessBackend(w, h));
        // Screenshot steps are dropped and the remaining lines joined again, so the parser still
        // gets one script.
        var lines = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "scripts", "sentence.txt"))
            .Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal));
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(string.Join("\n", lines), "sentence.txt"), "sentence.txt");
        t.World.Scenes.Load(0);
        Assert.True(player.RunToEnd(), player.Failure);

        // Single fails on a repeat as well as on none.
        Assert.Single(t.Infos, l => l.Contains("Reading the sentence of cat with its word timings", StringComparison.Ordinal));
        Assert.Single(t.Infos, l => l.Contains("Help: the blank of cat", StringComparison.Ordinal));
        Assert.Contains(t.World.Audio.Recorder.Events, e => e.Clip == "WrongSound");
        Assert.Empty(t.Errors);
    }
}
