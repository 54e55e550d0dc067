using Engine.Scripting;
using TestSupport;

namespace Game.Tests.spelling;

/// <summary>Steady play makes no garbage: a frame of a word game waiting for its letters allocates nothing.</summary>
public class SteadyPlayTests
{
    [Fact]
    public void AWordGameReachedFromTheStartAllocatesNothingFrameAfterFrame()
    {
        using var t = GameWorld.Create();
        t.World.Scenes.Load(0);
        // The child's road, so the banner, the ads and the plug-in services are all there as in the app.
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse("""
            expect-scene Scene0_HomeScreen within 8
            wait 0.5
            tap PlayButton
            expect-scene Scene1_SelectionScreen within 4
            wait 5
            tap Animals
            expect-scene SubSelectionScreen within 4
            wait 3
            tap cat
            expect-scene Scene2_GamePlay within 4
            wait 4
            """, "road"), "road");
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.True(GameHandler.check, "the letters can be dragged");

        t.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
