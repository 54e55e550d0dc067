using System.Numerics;
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

public class LetterboxTests
{
    // Game 640x400 throughout. Window points have their origin top-left, game points bottom-left.
    public static TheoryData<int, int, float, float, float?, float?> Points => new()
    {
        // same size: corners swap top and bottom
        { 640, 400, 0, 0, 0, 400 },
        { 640, 400, 0, 400, 0, 0 },
        { 640, 400, 640, 400, 640, 0 },
        { 640, 400, 100, 300, 100, 100 },
        // twice the size: halved
        { 1280, 800, 640, 400, 320, 200 },
        { 1280, 800, 200, 600, 100, 100 },
        // wider window: bars left and right, picture at x 180..820
        { 1000, 400, 100, 200, null, null },
        { 1000, 400, 179, 200, null, null },
        { 1000, 400, 180, 0, 0, 400 },
        { 1000, 400, 500, 300, 320, 100 },
        { 1000, 400, 821, 100, null, null },
        // taller window: bars above and below, picture at y 100..500
        { 640, 600, 320, 50, null, null },
        { 640, 600, 320, 100, 320, 400 },
        { 640, 600, 320, 450, 320, 50 },
        { 640, 600, 320, 550, null, null },
        // smaller and wider: scale 0.5, picture 320x200 at x 340..660
        { 1000, 200, 500, 100, 320, 200 },
        { 1000, 200, 340, 200, 0, 0 },
        // outside the window, and a minimised window
        { 640, 400, -5, 10, null, null },
        { 0, 0, 0, 0, null, null },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void MapsWindowPointsIntoTheGameOrNowhere(int windowWidth, int windowHeight, float x, float y, float? gameX, float? gameY)
    {
        var mapped = Letterbox.ToGame(new Vector2(x, y), windowWidth, windowHeight, 640, 400);

        if (gameX is null) Assert.Null(mapped);
        else
        {
            Assert.NotNull(mapped);
            Assert.Equal(gameX.Value, mapped.Value.X, 3);
            Assert.Equal(gameY!.Value, mapped.Value.Y, 3);
        }
    }

    [Theory]
    [InlineData(1000, 400, 0, 200, 0, 200)]     // left bar: left edge
    [InlineData(1000, 400, 990, 390, 640, 10)]  // right bar: right edge
    [InlineData(640, 600, 320, 0, 320, 400)]    // top bar: top edge
    [InlineData(640, 600, -50, 700, 0, 0)]      // beyond the window: bottom-left corner
    [InlineData(1000, 400, 500, 300, 320, 100)] // on the picture: unchanged mapping
    public void ClampedMappingPinsOffPicturePointsToTheEdge(int windowWidth, int windowHeight, float x, float y, float gameX, float gameY)
    {
        var mapped = Letterbox.ToGameClamped(new Vector2(x, y), windowWidth, windowHeight, 640, 400);

        Assert.Equal(gameX, mapped.X, 3);
        Assert.Equal(gameY, mapped.Y, 3);
    }

    [Theory]
    [InlineData(640, 400, 1000, 400, 180, 0, 640, 400)]
    [InlineData(640, 400, 640, 600, 0, 100, 640, 400)]
    [InlineData(640, 400, 1001, 401, 179, 0, 642, 401)] // odd sizes keep whole pixels and the aspect
    [InlineData(2400, 1080, 1728, 778, 0, 0, 1728, 778)]
    public void PictureIsCentredWholePixels(int gameWidth, int gameHeight, int windowWidth, int windowHeight, float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), Letterbox.Picture(windowWidth, windowHeight, gameWidth, gameHeight));
    }

    [Theory]
    [InlineData(1280, 800, 1920, 1080, 1280, 800)]  // fits: kept
    [InlineData(2400, 1080, 1920, 1080, 1728, 778)] // too wide: 90 % of the width
    [InlineData(1280, 800, 1366, 768, 1106, 691)]   // too tall: 90 % of the height
    [InlineData(1280, 800, 0, 0, 1280, 800)]        // unknown monitor: kept up to 1600 wide
    [InlineData(2400, 1080, 0, 0, 1600, 720)]
    [InlineData(2400, 1080, 1920, 0, 1600, 720)]    // half a monitor size is no size
    public void WindowOpensAtTheGameSizeScaledToFitTheMonitor(int gameWidth, int gameHeight, int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), Letterbox.InitialWindowSize(gameWidth, gameHeight, monitorWidth, monitorHeight));
    }
}
