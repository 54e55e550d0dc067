using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Rectangles placed from anchors and pivots, read back as world corners under a scaled overlay canvas.</summary>
public class RectTransformTests
{
    // A 1280x800 screen at scale 2: the canvas is 640x400 units, and a world point is a screen pixel.
    const float Scale = 2, CanvasW = 640, CanvasH = 400;

    static readonly (string Name, Vector2 Min, Vector2 Max)[] Anchors =
    [
        ("bottom-left", new(0, 0), new(0, 0)), ("top-left", new(0, 1), new(0, 1)),
        ("top-right", new(1, 1), new(1, 1)), ("bottom-right", new(1, 0), new(1, 0)),
        ("left", new(0, 0.5f), new(0, 0.5f)), ("top", new(0.5f, 1), new(0.5f, 1)),
        ("right", new(1, 0.5f), new(1, 0.5f)), ("bottom", new(0.5f, 0), new(0.5f, 0)),
        ("centre", new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ("stretch", new(0, 0), new(1, 1)), ("stretch across the middle", new(0, 0.5f), new(1, 0.5f)),
        ("stretch down the right", new(1, 0), new(1, 1)), ("stretch over the inner half", new(0.25f, 0.1f), new(0.75f, 0.9f)),
    ];

    public static TheoryData<string, Vector2> Presets()
    {
        var data = new TheoryData<string, Vector2>();
        foreach (var a in Anchors)
        foreach (var px in new[] { 0f, 0.5f, 1f })
        foreach (var py in new[] { 0f, 0.5f, 1f })
            data.Add(a.Name, new Vector2(px, py));
        return data;
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_anchor_preset_and_pivot_lands_where_the_canvas_arithmetic_says(string anchors, Vector2 pivot)
    {
        var (_, aMin, aMax) = Anchors.Single(a => a.Name == anchors);
        var position = new Vector2(12, -7);
        var sizeDelta = new Vector2(-40, 30);
        using var ui = new UIScene(1280, 800, Scale);
        var rt = ui.Rect("R", sizeDelta, anchorMin: aMin, anchorMax: aMax, pivot: pivot, position: position);
        ui.Frames(1);

        // In canvas units from the canvas's bottom-left: the anchors' box, the size beyond it, the pivot on its reference point.
        var canvas = new Vector2(CanvasW, CanvasH);
        var size = (aMax - aMin) * canvas + sizeDelta;
        var pivotAt = Vector2.Lerp(aMin * canvas, aMax * canvas, pivot) + position;
        var min = (pivotAt - pivot * size) * Scale;
        var max = min + size * Scale;

        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        AssertNear(new(min.X, min.Y), c[0]);
        AssertNear(new(min.X, max.Y), c[1]);
        AssertNear(new(max.X, max.Y), c[2]);
        AssertNear(new(max.X, min.Y), c[3]);
    }

    public static TheoryData<string, Engine.Rect> Worked => new()
    {
        // Hand-worked on the 1280x800 screen at scale 2.
        { "top-right corner, pivot at its own top-right, 10 and 20 units in", new(1060, 660, 200, 100) },
        { "stretched with margins 10 left, 20 bottom, 30 right, 40 top", new(20, 40, 1200, 680) },
        { "centre, pivot bottom-left", new(640, 400, 200, 100) },
        { "bottom-right of a 200x100 centred parent, pivot bottom-right", new(740, 300, 100, 40) },
    };

    [Theory]
    [MemberData(nameof(Worked))]
    public void Worked_examples(string name, Engine.Rect expected)
    {
        using var ui = new UIScene(1280, 800, Scale);
        var size = new Vector2(100, 50);
        RectTransform rt = name switch
        {
            "top-right corner, pivot at its own top-right, 10 and 20 units in" =>
                ui.Rect("R", size, anchorMin: Vector2.One, pivot: Vector2.One, position: new(-10, -20)),
            "stretched with margins 10 left, 20 bottom, 30 right, 40 top" => Stretched(ui),
            "centre, pivot bottom-left" => ui.Rect("R", size, pivot: Vector2.Zero),
            _ => ui.Rect("R", new(50, 20), ui.Rect("P", new(200, 100)).Transform, anchorMin: new(1, 0), pivot: new(1, 0)),
        };
        ui.Frames(1);

        Assert.Equal(expected, UIScene.OnScreen(rt));
    }

    static RectTransform Stretched(UIScene ui)
    {
        var rt = ui.Rect("R", Vector2.Zero);
        rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        return rt;
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_other_side_still()
    {
        using var ui = new UIScene(1280, 800, Scale);
        var rt = ui.Rect("R", new(100, 50), pivot: new(0.25f, 0.75f), position: new(5, 5));
        ui.Frames(1);
        var before = UIScene.OnScreen(rt);

        rt.OffsetMin += new Vector2(10, -4);   // left edge in by 10 units, bottom edge down by 4
        rt.OffsetMax += new Vector2(-6, 0);    // right edge in by 6

        var after = UIScene.OnScreen(rt);
        Assert.Equal(before.X + 10 * Scale, after.X, 3);
        Assert.Equal(before.Y - 4 * Scale, after.Y, 3);
        Assert.Equal(before.XMax - 6 * Scale, after.XMax, 3);
        Assert.Equal(before.YMax, after.YMax, 3);
    }

    [Fact]
    public void A_screen_point_hits_the_rectangle_only_inside_it()
    {
        using var ui = new UIScene(1280, 800, Scale);
        var rt = ui.Rect("R", new(100, 50), anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(10, 10));
        ui.Frames(1);
        // On screen: 20..220 by 20..120.
        Assert.True(rt.ContainsScreenPoint(new(21, 21)));
        Assert.True(rt.ContainsScreenPoint(new(219, 119)));
        Assert.False(rt.ContainsScreenPoint(new(221, 60)));
        Assert.False(rt.ContainsScreenPoint(new(60, 19)));
        Assert.Equal(new Vector2(50, 25), rt.ScreenToLocal(new(120, 70)));
    }

    static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
