/*
 * Runs the script file shipped with the game on six screen sizes and checks what it leaves behind:
 * four screenshots, the sounds started, one hint in the log and no errors. The script is found by
 * walking up from the test binaries, and its output folder is swapped for a temporary one before
 * parsing.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Scripting;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.spelling;

/// <summary>
/// The shipped script of a child who cannot read playing a word alone (scripts/spelling-alone.txt), on every
/// supported screen: the word first, a wrong drop, a pause long enough for the hint, the spelling, each screenshot.
/// </summary>
public class SpellingAloneScriptTests
{
    static string ScriptText()
    {
        // Parent becomes null above the root, so a missing script ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "scripts", "spelling-alone.txt");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("spelling-alone.txt");
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2340, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(2732, 2048)]
    [InlineData(1280, 800)]
    public void A_word_is_played_alone_with_a_wrong_drop_a_hint_and_the_spelling(int width, int height)
    {
        using var t = GameWorld.Create(new HeadlessBackend(width, height));
        var shots = Directory.CreateTempSubdirectory("quillby-spelling-");
        try
        {
            t.World.Scenes.Load(SceneNames.Selection);
            // The swap relies on the script writing "screenshot out/" literally; the temporary
            // folder starts empty, so the list of files can be compared exactly.
            var text = ScriptText().Replace("screenshot out/", "screenshot " + shots.FullName + "/", StringComparison.Ordinal);
            var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(text, "spelling-alone.txt"), "spelling-alone.txt");
            Assert.True(player.RunToEnd(), player.Failure);

            // The names are sorted because a directory listing promises no order.
            Assert.Equal(["spelling-done.png", "spelling-first.png", "spelling-hint.png", "spelling-wrong-drop.png"],
                shots.GetFiles("*.png").Select(f => f.Name).Order());
            var started = t.World.Audio.Recorder.Events.Where(e => e.Kind == AudioEventKind.Started).ToList();
            Assert.Single(started, e => e.Clip == "WrongSound");
            Assert.Equal(2, started.Count(e => e.Clip == "horse")); // first, and once spelled
            Assert.Single(t.Infos, l => l == "hint h");
            Assert.Empty(t.Errors);
        }
        finally
        {
            // Runs after a failed assertion too, so no screenshots pile up.
            shots.Delete(recursive: true);
        }
    }
}
