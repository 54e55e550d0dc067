/*
 * Checks three components that size UI by the screen: the video's scale and position, the cells of
 * a grid, and the scale and spacing of a word's row of shadows. Each test lays a rect under an
 * overlay canvas, gives it starting values that differ from the expected results where a change is
 * due, adds the component and runs one frame. The word test also passes its input through the
 * static SubSelectionControl.selectedItem.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public class LayoutFitTests
{
    /// <summary>
    /// Both the ratio and the width in pixels choose the rule, so two screens of nearly the same
    /// shape can end differently: 2048 x 1536 is scaled by 1.2, while 1400 x 1050 is left alone.
    /// </summary>
    public static TheoryData<int, int, float, Vector2> Videos => new()
    {
        { 2400, 1080, 1.7f, new(0, -650) },
        { 2048, 1536, 1.2f, new(0, -455) },
        { 2250, 1500, 1.2f, new(0, -455) }, // r = 1.5 fits two rules: the first wins
        { 1920, 1080, 1.5f, new(0, -576) },
        { 1280, 800, 1f, new(3, 4) },       // r = 1.6 but W < 1500: as the scene left it
        { 1400, 1050, 1f, new(3, 4) },      // r ≈ 1.33 but W < 2000
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void VideoScaler_enlarges_and_lowers_the_video_by_the_first_rule_that_fits(int w, int h, float scale, Vector2 position)
    {
        using var t = Screens.Create(w, h);
        var canvas = Screens.OverlayCanvas(t.World);
        var video = Screens.RectUnder(canvas.Transform, "Video", new(0.5f), new(0.5f), new(1600, 900));
        // An odd starting offset shows whether a rule ran: a matching rule sets x to 0, and no
        // match leaves (3, 4).
        video.AnchoredPosition = new Vector2(3, 4);
        video.GameObject.AddComponent<VideoScaler>();
        t.Frames(1);
        Assert.Equal(new Vector3(scale), video.Transform.LocalScale);
        Assert.Equal(position, video.AnchoredPosition);
    }

    [Fact]
    public void GridLayoutFit_makes_three_columns_and_two_rows_fill_a_stretched_rect()
    {
        using var t = Screens.Create(1280, 800);
        var canvas = Screens.OverlayCanvas(t.World);
        var grid = Screens.RectUnder(canvas.Transform, "Grid", Vector2.Zero, Vector2.One, new(-80, -100));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        grid.GameObject.AddComponent<GridLayoutFit>();
        t.Frames(1);
        // The rect is 1280 - 80 = 1200 by 800 - 100 = 700, so a cell is 1200 / 3 = 400 by 700 / 2
        // = 350.
        Assert.Equal(new Vector2(400, 350), layout.CellSize);
    }

    public static TheoryData<string, int, int, float, float> Words => new()
    {
        { "cat", 1920, 1080, 2.2f, 15 },
        { "banana", 1920, 1080, 2.2f, 10 },   // six letters on 16:9
        { "banana", 1280, 1024, 2.2f, 0 },    // six letters on 5:4
        { "ice pop", 1920, 1080, 1.3f, 10 },  // the space counts, as the word game counts it
        { "giraffe", 1920, 1080, 1.3f, 10 },  // seven letters keep the scene's scale
        { "sea lion", 1024, 768, 1.3f, 0 },
        { "", 1920, 1080, 2.2f, 15 },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void WordSizeHandler_sizes_the_row_of_shadows_by_the_word_length(string item, int w, int h, float scale, float spacing)
    {
        using var t = Screens.Create(w, h);
        var canvas = Screens.OverlayCanvas(t.World);
        var row = Screens.RectUnder(canvas.Transform, "Shadows", new(0.5f), new(0.5f), new(900, 120));
        row.Transform.LocalScale = new Vector3(1.3f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // No row expects 25, so the handler has to set the spacing even for long words, whose
        // scale of 1.3 it leaves as it was.
        layout.Spacing = 25;
        try
        {
            SubSelectionControl.selectedItem = item;
            row.GameObject.AddComponent<WordSizeHandler>();
            t.Frames(1);
        }
        finally
        {
            // The field is static and outlives this world, so it is put back even if a frame
            // throws.
            SubSelectionControl.selectedItem = "";
        }
        Assert.Equal(new Vector3(scale), row.Transform.LocalScale);
        Assert.Equal(spacing, layout.Spacing);
    }
}
