/*
 * Feeds a PointerTracker one pointer sample per frame and checks the game events and hover
 * positions it puts in the InputFrame. Describe turns each frame into a short text that is
 * compared with the expected one. The tracker remembers an open press between samples, so a case
 * needs one tracker for its whole run and its samples in order.
 */
using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

public class PointerTrackerTests
{
    // A 640x400 game in a 1000x400 window: bars at x < 180 and x > 820; game = (x - 180, 400 - y).
    const int WindowWidth = 1000, WindowHeight = 400;

    /// <summary>
    /// The flags are, by their use here: went down this frame, came up this frame, is down now. Tap
    /// sets the first two and leaves the last off.
    /// </summary>
    static PointerSample Hover(float x, float y) => new(new Vector2(x, y), false, false, false);
    static PointerSample Press(float x, float y) => new(new Vector2(x, y), true, false, true);
    static PointerSample Hold(float x, float y) => new(new Vector2(x, y), false, false, true);
    static PointerSample Release(float x, float y) => new(new Vector2(x, y), false, true, false);
    static PointerSample Tap(float x, float y) => new(new Vector2(x, y), true, true, false);
    /// <summary>
    /// The same sample as Hover; the name marks that the button was down before and no release was
    /// reported.
    /// </summary>
    static PointerSample Lost(float x, float y) => new(new Vector2(x, y), false, false, false);

    /// <summary>
    /// One expected text per sample, empty when the frame has neither event nor hover. In the drag
    /// case, x = 900 gives 900 - 180 = 720, pinned to 640.
    /// </summary>
    public static TheoryData<string, PointerSample[], string[]> Cases => new()
    {
        {
            "hover then click",
            [Hover(200, 390), Press(300, 300), Release(300, 300), Hover(310, 300)],
            ["hover 20,10", "Down 120,100", "Up 120,100", "hover 130,100"]
        },
        {
            "held still sends nothing, moving sends each change",
            [Press(300, 300), Hold(300, 300), Hold(310, 300), Hold(310, 300), Hold(320, 290), Release(320, 290)],
            ["Down 120,100", "", "Move 130,100", "", "Move 140,110", "Up 140,110"]
        },
        {
            "a press on a bar is ignored to its end",
            [Press(100, 200), Hold(300, 200), Release(300, 200)],
            ["", "hover 120,200", "hover 120,200"]
        },
        {
            "a drag off the picture stays on its edge",
            [Press(300, 200), Hold(900, 200), Hold(950, 150), Release(990, 100)],
            ["Down 120,200", "Move 640,200", "Move 640,250", "Up 640,300"]
        },
        {
            "hover over a bar is no position",
            [Hover(100, 200)],
            [""]
        },
        {
            "a release the window missed still ends the press",
            [Press(300, 200), Lost(300, 200), Hover(300, 200)],
            ["Down 120,200", "Up 120,200", "hover 120,200"]
        },
        {
            "press and release within one frame",
            [Tap(300, 200)],
            ["Down 120,200 Up 120,200"]
        },
        {
            "a new press while one is open closes it first",
            [Press(300, 200), Hold(310, 200), Press(400, 100)],
            ["Down 120,200", "Move 130,200", "Up 130,200 Down 220,300"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TurnsSamplesIntoGameEvents(string name, PointerSample[] samples, string[] expected)
    {
        var tracker = new PointerTracker(640, 400);
        // ToArray runs the tracker once per sample. Left lazy, the query would run again for the
        // message and feed the tracker twice.
        var frames = samples.Select(s => Describe(tracker, s)).ToArray();

        Assert.True(expected.SequenceEqual(frames), $"{name}: got [{string.Join(" | ", frames)}]");
    }

    [Fact]
    public void FollowsTheWindowAsItIsResizedMidPress()
    {
        var tracker = new PointerTracker(640, 400);
        Assert.Equal("Down 120,200", Describe(tracker, Press(300, 200)));
        // Same window point, window now twice the game's size: the game point halves.
        var frame = new InputFrame();
        // Track is called directly because Describe fixes the window at 1000 x 400. Now x is 300 /
        // 2 = 150 and y is (800 - 200) / 2 = 300.
        tracker.Track(Hold(300, 200), 1280, 800, frame);
        Assert.Equal(new PointerInput(PointerEventKind.Move, new Vector2(150, 300)), Assert.Single(frame.Events));
    }

    // One frame as text: its events, then the hover position if one was given.
    static string Describe(PointerTracker tracker, PointerSample sample)
    {
        var frame = new InputFrame();
        tracker.Track(sample, WindowWidth, WindowHeight, frame);
        var parts = frame.Events.Select(e => $"{e.Kind} {Point(e.Position)}").ToList();
        if (frame.HoverPosition is { } h) parts.Add($"hover {Point(h)}");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine; rounding to two places
    /// hides small float errors.
    /// </summary>
    static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##}");
}
