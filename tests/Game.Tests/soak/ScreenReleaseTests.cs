using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Input;
using Engine.UI;
using TestSupport;

namespace Game.Tests.soak;

/// <summary>
/// A screen left behind can be collected: neither the last raycast's canvases nor the last press's objects keep it
/// alive (the soak found the previous screen, its pictures and all, still held on the next one).
/// </summary>
public class ScreenReleaseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_left_after_a_raycast_or_a_tap_is_collected(bool tap)
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("Left", Screen);
        t.World.Scenes.Register("Next", Screen);
        var left = Visit(t, tap);

        t.World.Scenes.Load("Next");
        t.Frames(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(left.TryGetTarget(out _), "the screen left is still reachable");
    }

    static void Screen(World world)
    {
        var canvas = world.CreateObject<Canvas>("Canvas");
        world.CreateObject<Image>("Picture", canvas.Transform).RectTransform.Stretch();
    }

    // Out of line, so no local of the test keeps the first screen alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<GameObject> Visit(TestWorld t, bool tap)
    {
        var w = t.World;
        w.Scenes.Load("Left");
        t.Frames(2);
        var centre = new Vector2(w.Input.ScreenWidth / 2f, w.Input.ScreenHeight / 2f);
        Assert.Equal("Picture", w.Pointer.Raycast(centre)?.Name);
        if (tap)
        {
            w.Input.Inject(new PointerInput(PointerEventKind.Down, centre));
            t.Frames(1);
            w.Input.Inject(new PointerInput(PointerEventKind.Up, centre));
            t.Frames(1);
        }
        return new WeakReference<GameObject>(w.Find("Canvas/Picture")!);
    }
}
