/*
 * Checks where layout groups put their children and what sizes they ask for in turn. The Fixture
 * holds one rect; a test adds a group component to it, creates children, and calls Laid, which
 * runs a frame and then reads each child's place from the group's top left corner. Layout is
 * applied during a frame, so the rects are meaningful only after one. Several theories select
 * their setup by a descriptive string and take the expected numbers from a table. The last tests
 * turn to preferred sizes, which LayoutUtility reports and ContentSizeFitter applies.
 */
using System.Numerics;
using Engine.UI;
using R = Engine.Rect;

namespace Engine.Tests.UI;

/// <summary>Children placed by layout groups in a 400x200 group, read as (x, y from the top, width, height).</summary>
public class LayoutGroupTests
{
    sealed class Fixture : IDisposable
    {
        public readonly UIScene Ui = new();
        public readonly RectTransform Group;

        public Fixture() => Group = Ui.Rect("Group", new(400, 200));

        /// <summary>
        /// The component goes on the group object itself, so repeated calls stack, say, a layout
        /// group and a fitter on it.
        /// </summary>
        public T Add<T>() where T : Component, new() => Group.GameObject.AddComponent<T>();

        /// <summary>A child asking for the given preferred size (and optional minimum and flexible sizes).</summary>
        public RectTransform Child(float w, float h, float minW = -1, float flexW = -1, Transform? parent = null)
        {
            // The 10x10 starting size differs from what the tests ask for, so a requested size
            // seen later must come from the layout. The default of -1 leaves a minimum or flexible
            // size unset.
            var rt = Ui.Rect($"C{(parent ?? Group.Transform).ChildCount}", new(10, 10), parent ?? Group.Transform);
            var e = rt.GameObject.AddComponent<LayoutElement>();
            e.PreferredWidth = w;
            e.PreferredHeight = h;
            e.MinWidth = minW;
            e.FlexibleWidth = flexW;
            return rt;
        }

        public R[] Laid(params RectTransform[] children)
        {
            Ui.Frames(1);
            return children.Select(c => UIScene.FromTopLeft(Group, c)).ToArray();
        }

        public void Dispose() => Ui.Dispose();
    }

    static HorizontalLayoutGroup Row(Fixture f, bool expand = false)
    {
        var g = f.Add<HorizontalLayoutGroup>();
        // Sets both axes explicitly, so no test rests on the component's defaults for expanding.
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = expand;
        return g;
    }

    /// <summary>
    /// The row is 100 + 8 + 50 + 8 + 70 = 236 wide, in 370 left by the padding. Centred, it starts
    /// at 10 + (370 - 236) / 2 = 77; right-aligned at 400 - 20 - 236 = 144. Vertically each child
    /// is aligned by itself within the 180 between the paddings.
    /// </summary>
    public static TheoryData<TextAnchor, R[]> Alignments => new()
    {
        // Padding 10 left, 20 right, 5 top, 15 bottom; spacing 8; children 100x40, 50x60, 70x30.
        { TextAnchor.UpperLeft, [new(10, 5, 100, 40), new(118, 5, 50, 60), new(176, 5, 70, 30)] },
        { TextAnchor.MiddleCenter, [new(77, 75, 100, 40), new(185, 65, 50, 60), new(243, 80, 70, 30)] },
        { TextAnchor.LowerRight, [new(144, 145, 100, 40), new(252, 125, 50, 60), new(310, 155, 70, 30)] },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void A_row_keeps_padding_and_spacing_and_aligns_its_children(TextAnchor alignment, R[] expected)
    {
        using var f = new Fixture();
        var g = Row(f);
        g.Padding = new Padding(Left: 10, Right: 20, Top: 5, Bottom: 15);
        g.Spacing = 8;
        g.ChildAlignment = alignment;
        var kids = new[] { f.Child(100, 40), f.Child(50, 60), f.Child(70, 30) };

        Assert.Equal(expected, f.Laid(kids));
    }

    /// <summary>
    /// Expanding splits the spare 250 into 125 each. Weights 1 and 3 split it into 62.5 and 187.5.
    /// The last rule has children asking 300 and 200 with minimums of 50: the room above the
    /// minimums is 300 of the 400 wanted, so each gets 50 plus three quarters of its own excess,
    /// 237.5 and 162.5.
    /// </summary>
    public static TheoryData<string, float[]> Sharing => new()
    {
        // Two children asking 100 and 50 in a 400-wide row: the widths they end with.
        { "force expand shares the spare room equally", [225, 175] },
        { "flexible sizes share it by weight", [162.5f, 237.5f] },
        { "too little room shrinks each from preferred towards minimum alike", [237.5f, 162.5f] },
    };

    [Theory]
    [MemberData(nameof(Sharing))]
    public void Spare_or_missing_room_is_shared_out(string rule, float[] widths)
    {
        using var f = new Fixture();
        // Only the first rule starts with "force"; it also takes the default arm of the switch
        // below.
        var g = Row(f, expand: rule.StartsWith("force"));
        RectTransform[] kids = rule switch
        {
            "flexible sizes share it by weight" => [f.Child(100, 40, flexW: 1), f.Child(50, 40, flexW: 3)],
            "too little room shrinks each from preferred towards minimum alike" => [f.Child(300, 40, minW: 50), f.Child(200, 40, minW: 50)],
            _ => [f.Child(100, 40), f.Child(50, 40)],
        };

        var laid = f.Laid(kids);

        Assert.Equal(widths, laid.Select(r => r.Width));
        Assert.Equal(0, laid[0].X);
        // No spacing is set, so the second child begins where the first ends.
        Assert.Equal(laid[0].Width, laid[1].X);
        // Height: the full 200 when expanding, otherwise what each asks.
        Assert.Equal(g.ChildForceExpandHeight ? 200 : 40, laid[1].Height);
    }

    /// <summary>
    /// The children are 60 and 80 wide, leaving 260. Without expanding, the pair is centred as a
    /// block from 130. With it, each cell gains 130, and A starts at (190 - 60) / 2 = 65, B at 190
    /// + (210 - 80) / 2 = 255.
    /// </summary>
    [Theory]
    [InlineData(false, 130, 190)]
    [InlineData(true, 65, 255)] // cells of 190 and 210: each child centred in its own
    public void A_group_that_does_not_control_sizes_keeps_each_child_as_big_as_it_is(bool expand, float ax, float bx)
    {
        using var f = new Fixture();
        var g = Row(f, expand);
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        // 15% of the group's width through its anchors: 60 wide, whatever its size delta says.
        var a = f.Ui.Rect("A", new(0, -170), f.Group.Transform, anchorMin: Vector2.Zero, anchorMax: new(0.15f, 1));
        var b = f.Ui.Rect("B", new(80, 50), f.Group.Transform);

        // The first result is dropped: that pass changes the children's anchors, and only a second
        // pass shows that the width of 60 drawn from the old anchors survives.
        f.Laid(a, b);
        var laid = f.Laid(a, b); // and stays so once its anchors were changed

        Assert.Equal([new R(ax, 85, 60, 30), new R(bx, 75, 80, 50)], laid);
    }

    /// <summary>
    /// In order, the second child starts at 5 + 40 + 10 = 55. Reversed, the 60-high child comes
    /// first at 5 and the other starts at 5 + 60 + 10 = 75.
    /// </summary>
    [Theory]
    [InlineData(false, new float[] { 5, 55 })]
    [InlineData(true, new float[] { 75, 5 })]
    public void A_column_runs_top_down_or_reversed(bool reverse, float[] tops)
    {
        using var f = new Fixture();
        var g = f.Add<VerticalLayoutGroup>();
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.Padding = new Padding(0, 0, Top: 5, 0);
        g.Spacing = 10;
        g.ReverseArrangement = reverse;

        var laid = f.Laid(f.Child(100, 40), f.Child(120, 60));

        Assert.Equal(tops, laid.Select(r => r.Y));
        Assert.Equal([100f, 120f], laid.Select(r => r.Width));
        Assert.Equal([0f, 0f], laid.Select(r => r.X));
    }

    [Fact]
    public void Inactive_children_and_those_that_ignore_layout_are_skipped()
    {
        using var f = new Fixture();
        var g = Row(f);
        g.Spacing = 10;
        var first = f.Child(100, 40);
        var hidden = f.Child(50, 40);
        hidden.GameObject.SetActive(false);
        var free = f.Child(70, 40);
        // The 70x40 this child asks for must then have no effect, either on its own size or on the
        // row.
        free.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Measured from the group's centre with y upwards, so 50 is subtracted in the top-down
        // rect expected below.
        free.AnchoredPosition = new(150, 50);
        var last = f.Child(30, 40);

        var laid = f.Laid(first, free, last);

        // The hidden child takes neither width nor spacing: 100 + 10 = 110.
        Assert.Equal(110, laid[2].X);
        // The ignored child stays where it was put, centred and at its own size.
        Assert.Equal(new R(200 - 5 + 150, 100 - 5 - 50, 10, 10), laid[1]);
        Assert.Equal(140, LayoutUtility.GetPreferredWidth(f.Group)); // 100 + 10 + 30
    }

    /// <summary>
    /// A step is 110 across and 55 down, so cell 4 of three columns, column 1 of row 1, is at 10 +
    /// 110 and 20 + 55. From the right, the columns swap within the same block. Two rows need four
    /// columns for seven cells, which puts cell 6 at 10 + 330, running past the group's edge.
    /// Flexible fits three columns: they take 320 of the 390 available, and a fourth would need
    /// 430.
    /// </summary>
    public static TheoryData<string, (int index, R at)[]> Grids => new()
    {
        // Seven 100x50 cells, spacing 10 by 5, padding 10 left and 20 top, in the 400x200 group.
        { "three columns from the upper left", [(0, new(10, 20, 100, 50)), (4, new(120, 75, 100, 50)), (6, new(10, 130, 100, 50))] },
        { "three columns from the upper right", [(0, new(230, 20, 100, 50)), (4, new(120, 75, 100, 50)), (6, new(230, 130, 100, 50))] },
        { "two rows filled column by column", [(0, new(10, 20, 100, 50)), (1, new(10, 75, 100, 50)), (3, new(120, 75, 100, 50)), (6, new(340, 20, 100, 50))] },
        { "as many columns as fit", [(2, new(230, 20, 100, 50)), (3, new(10, 75, 100, 50))] },
        { "three columns centred", [(0, new(40, 20, 100, 50)), (6, new(40, 130, 100, 50))] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_fills_its_cells(string layout, (int index, R at)[] expected)
    {
        using var f = new Fixture();
        var g = f.Add<GridLayoutGroup>();
        g.CellSize = new(100, 50);
        g.Spacing = new(10, 5);
        g.Padding = new Padding(Left: 10, 0, Top: 20, 0);
        // The starting point for all layouts; each case below overrides only what differs, and the
        // upper left one needs no case.
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        switch (layout)
        {
            case "three columns from the upper right": g.StartCorner = GridCorner.UpperRight; break;
            case "two rows filled column by column":
                g.Constraint = GridConstraint.FixedRowCount;
                g.ConstraintCount = 2;
                g.StartAxis = Axis.Vertical;
                break;
            case "as many columns as fit": g.Constraint = GridConstraint.Flexible; break;
            case "three columns centred":
                g.ChildAlignment = TextAnchor.MiddleCenter;
                // Without padding the 320x160 block is centred in the whole group, leaving 40 on
                // the left and 20 above.
                g.Padding = default;
                break;
        }
        var kids = Enumerable.Range(0, 7).Select(_ => f.Ui.Rect("Cell", new(10, 10), f.Group.Transform)).ToArray();

        var laid = f.Laid(kids);

        foreach (var (i, at) in expected) Assert.Equal(at, laid[i]);
    }

    [Fact]
    public void A_fitter_sizes_a_grid_to_its_rows_and_columns()
    {
        using var f = new Fixture();
        var g = f.Add<GridLayoutGroup>();
        g.CellSize = new(100, 50);
        g.Spacing = new(10, 5);
        g.Padding = new Padding(10, 0, 20, 0);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var fitter = f.Add<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        // Seven cells in three columns make three rows, the last holding a single cell.
        for (int i = 0; i < 7; i++) f.Ui.Rect("Cell", new(10, 10), f.Group.Transform);

        f.Ui.Frames(1);

        Assert.Equal(new Vector2(330, 180), f.Group.Rect.Size); // 10 + 3x100 + 2x10 by 20 + 3x50 + 2x5
    }

    [Fact]
    public void Sizes_reach_up_through_nested_groups_and_a_fitter_uses_them()
    {
        using var f = new Fixture();
        var column = f.Add<VerticalLayoutGroup>();
        column.Padding = Padding.All(4);
        column.Spacing = 6;
        var fitter = f.Add<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var rowA = f.Ui.Rect("RowA", new(10, 10), f.Group.Transform).GameObject.AddComponent<HorizontalLayoutGroup>();
        var rowB = f.Ui.Rect("RowB", new(10, 10), f.Group.Transform).GameObject.AddComponent<HorizontalLayoutGroup>();
        rowA.Spacing = 10;
        // The parent argument puts the child in a row instead of directly in the group.
        f.Child(100, 30, parent: rowA.Transform);
        f.Child(120, 40, parent: rowA.Transform);
        f.Child(50, 70, parent: rowB.Transform);

        f.Ui.Frames(1);

        Assert.Equal(230, LayoutUtility.GetPreferredWidth(rowA.RectTransform));
        // The column is as wide as its widest row, 230, plus padding; its height adds up the rows,
        // each as high as its tallest child. Row B asks for only 50 but is given the full 230.
        Assert.Equal(new Vector2(4 + 230 + 4, 4 + 40 + 6 + 70 + 4), f.Group.Rect.Size);
        Assert.Equal(new R(4, 4 + 40 + 6, 230, 70), UIScene.FromTopLeft(f.Group, rowB.RectTransform));
    }

    [Fact]
    public void A_layout_element_outranks_what_the_object_would_ask_for_itself()
    {
        using var f = new Fixture();
        Row(f);
        f.Child(300, 40);
        // The element sits on the same object as the row group. With nothing set on it, the row's
        // own 300 still counts. No frame runs in this test, so each read reflects the settings of
        // that moment.
        var e = f.Group.GameObject.AddComponent<LayoutElement>();
        Assert.Equal(300, LayoutUtility.GetPreferredWidth(f.Group));

        e.PreferredWidth = 80;
        Assert.Equal(80, LayoutUtility.GetPreferredWidth(f.Group));

        e.MinWidth = 120; // a preferred size below the minimum is raised to it
        Assert.Equal(120, LayoutUtility.GetPreferredWidth(f.Group));

        // Ignoring layout reports 0, hiding the row's own 300 as well as the element's values.
        e.IgnoreLayout = true;
        Assert.Equal(0, LayoutUtility.GetPreferredWidth(f.Group));
    }
}
