using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

public class WindowChoiceTests
{
    [Theory]
    // kiosk, --fullscreen, --windowed, stored, monitor: fullscreen?
    [InlineData(false, false, false, null, 1366, 768, true)]    // a laptop, nothing chosen yet
    [InlineData(false, false, false, null, 1280, 800, true)]
    [InlineData(false, false, false, null, 2560, 800, true)]    // low and wide still counts as small
    [InlineData(false, false, false, null, 1920, 1080, false)]
    [InlineData(false, false, false, null, 3840, 2160, false)]
    [InlineData(false, false, false, null, 0, 0, false)]        // a display that does not say: a window
    [InlineData(false, false, false, 1, 3840, 2160, true)]      // the stored choice wins over the monitor
    [InlineData(false, false, false, 0, 1366, 768, false)]
    [InlineData(false, true, false, 0, 3840, 2160, true)]       // and the command line over the stored choice
    [InlineData(false, false, true, 1, 1366, 768, false)]
    [InlineData(true, false, true, 0, 3840, 2160, true)]        // kiosk mode over everything
    public void TheFirstStartFitsTheMonitorAndAChoiceWins(bool kiosk, bool fullscreen, bool windowed, int? stored, int mw, int mh, bool expected) =>
        Assert.Equal(expected, RaylibWindow.StartsFullscreen(kiosk, fullscreen, windowed, stored, mw, mh));

    [Theory]
    [InlineData(3840, 2160, 3840, 2160)]
    [InlineData(1000, 700, 1000, 700)]
    [InlineData(500, 300, 640, 400)]
    [InlineData(500, 900, 640, 900)]
    public void TheScreenIsTheDrawableAreaNeverUnderTheSmallestScreen(int w, int h, int sw, int sh) =>
        Assert.Equal((sw, sh), RaylibWindow.ScreenFor(w, h));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 700)]
    public void AMinimisedWindowLeavesTheScreenAsItIs(int w, int h) => Assert.Null(RaylibWindow.ScreenFor(w, h));
}
