/*
 * Checks how FrameChanges decides whether a frame differs enough from an earlier one to be drawn
 * again. Each test passes one-quad lists from Frame to a single FrameChanges, along with two
 * counters, one for texture changes and one for render texture writes. That object remembers
 * between calls, so an answer depends on the calls before it.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public class FrameChangesTests
{
    /// <summary>
    /// Shared, so frames built without a texture argument hold the same instance and do not differ
    /// by it.
    /// </summary>
    static readonly Texture Picture = new("picture", 4, 4, Color.White);

    static DrawList Frame(float x, Color? color = null, Texture? texture = null, Material? material = null)
    {
        var list = new DrawList();
        list.Quad(texture ?? Picture, new(x, 0), new(x + 10, 0), new(x + 10, 10), new(x, 10),
            new(0, 0), new(1, 0), new(1, 1), new(0, 1), color ?? Color.White, material);
        return list;
    }

    [Fact]
    public void TheSameDrawingIsUnchangedAndEachKindOfDifferenceIsAChange()
    {
        var material = Material.Create(Shader.UnlitTransparentName);
        // The rows form a chain: each is judged against the state left by the one above, so
        // reordering them alters the expected answers. A counter counts as a change when it moves,
        // 0 to 1, not while it stays at 1. The lambdas delay each SetFloat on the shared material
        // until its row runs.
        var cases = new (string What, Func<DrawList> Next, long Textures, long Writes, bool Changed)[]
        {
            ("the same frame", () => Frame(0, material: material), 0, 0, false),
            ("moved a pixel", () => Frame(1, material: material), 0, 0, true),
            ("back where it was", () => Frame(0, material: material), 0, 0, true),
            ("another colour", () => Frame(0, Color.Red, material: material), 0, 0, true),
            ("another texture", () => Frame(0, Color.Red, new Texture("other", 4, 4, Color.White), material), 0, 0, true),
            ("the same again", () => Frame(0, Color.Red, material: material), 0, 0, true),
            ("nothing new", () => Frame(0, Color.Red, material: material), 0, 0, false),
            ("a texture's pixels", () => Frame(0, Color.Red, material: material), 1, 0, true),
            ("a render texture written", () => Frame(0, Color.Red, material: material), 1, 1, true),
            ("a material property", () => { material.SetFloat("_OverlayOpacity", 0.5f); return Frame(0, Color.Red, material: material); }, 1, 1, true),
            ("the same value set again", () => { material.SetFloat("_OverlayOpacity", 0.5f); return Frame(0, Color.Red, material: material); }, 1, 1, false),
            ("one more quad", () => { var l = Frame(0, Color.Red, material: material); l.Rect(Picture, new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color.White); return l; }, 1, 1, true),
        };
        var changes = new FrameChanges();
        Assert.True(changes.Changed(Frame(0, material: material), 0, 0)); // the first frame is always drawn
        foreach (var c in cases) Assert.True(c.Changed == changes.Changed(c.Next(), c.Textures, c.Writes), c.What);
    }

    [Fact]
    public void ACreepTooSmallToSeeIsNotDrawnUntilItAddsUp()
    {
        var changes = new FrameChanges();
        Assert.True(changes.Changed(Frame(0), 0, 0));
        int drawn = 0;
        // Drift is measured from the last frame reported as changed; against the previous call, no
        // 0.004 step would ever count. Frames 3, 6, up to 99 report, and frame 100 is left over.
        for (int i = 1; i <= 100; i++)
            if (changes.Changed(Frame(i * 0.004f), 0, 0)) drawn++;
        // Steps of 0.004 pixels: a redraw each time the drift passes a hundredth of a pixel (every third frame).
        Assert.Equal(33, drawn);
    }
}
