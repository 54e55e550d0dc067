/*
 * Walks two back handlers through four frames: the newest is asked first, returning true stops the
 * press there, and BackPressed is true only if none took it. Each press is injected before the
 * frame that handles it.
 */
using TestSupport;

namespace Engine.Tests.Input;

public class BackHandlerTests
{
    [Fact]
    public void The_newest_showing_dialog_takes_the_back_key_and_the_rest_of_the_frame_sees_none()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        // The handlers capture these variables, so changing one alters the answer without
        // registering again.
        bool lowerShowing = true, upperShowing = true;
        using var lower = t.World.Input.AddBackHandler(() => { calls.Add("lower"); return lowerShowing; });
        var upper = t.World.Input.AddBackHandler(() => { calls.Add("upper"); return upperShowing; });

        t.World.Input.InjectBack();
        t.Frames(1);
        Assert.False(t.World.Input.BackPressed);
        Assert.Equal(["upper"], calls);

        upperShowing = false; // not showing: it lets the press through
        t.World.Input.InjectBack();
        t.Frames(1);
        Assert.Equal(["upper", "upper", "lower"], calls);
        Assert.False(t.World.Input.BackPressed);

        // Disposing the registration removes the handler, so the next press reaches "lower" alone.
        upper.Dispose();
        lowerShowing = false;
        t.World.Input.InjectBack();
        t.Frames(1);
        Assert.Equal(["upper", "upper", "lower", "lower"], calls);
        Assert.True(t.World.Input.BackPressed); // nobody took it: the screen gets it

        t.Frames(1);
        Assert.Equal(4, calls.Count); // asked only when the key is pressed
    }
}
