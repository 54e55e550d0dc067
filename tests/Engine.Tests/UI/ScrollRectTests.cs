using Engine.Animation;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A horizontal category list: eight 120-unit buttons, 10 apart (1030 units), in a 400x100 viewport on a canvas at
/// scale 2, so one unit is two screen pixels and the content can travel 630 units.
/// </summary>
public class ScrollRectTests
{
    const float Travel = 630;
    static readonly Vector2 Middle = new(640, 400);

    sealed class List : IDisposable
    {
        public readonly UIScene Ui;
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly Button[] Items = new Button[8];
        public readonly int[] Clicks = new int[8];

        public List(MovementType movement = MovementType.Elastic, double step = 1 / 60.0)
        {
            Ui = new UIScene(1280, 800, scale: 2, step: step);
            var view = Ui.Image("Categories", new(400, 100));
            view.GameObject.AddComponent<RectMask2D>();
            Scroll = view.GameObject.AddComponent<ScrollRect>();
            Scroll.Vertical = false;
            Scroll.MovementType = movement;
            Content = Ui.Rect("Content", Vector2.Zero, view.Transform, anchorMin: Vector2.Zero, anchorMax: new(0, 1), pivot: new(0, 0.5f));
            var row = Content.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 10;
            row.ChildForceExpandWidth = false;
            Content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            for (int i = 0; i < Items.Length; i++)
            {
                var item = Ui.Image($"Category{i}", new(10, 10), Content.Transform);
                item.GameObject.AddComponent<LayoutElement>().PreferredWidth = 120;
                Items[i] = item.GameObject.AddComponent<Button>();
                int index = i;
                Items[i].OnClick.AddListener(() => Clicks[index]++);
            }
            Scroll.Content = Content;
            Ui.Frames(1);
        }

        public float X => Content.AnchoredPosition.X;

        /// <summary>A quick swipe: the pointer covers <paramref name="pixels"/> in <paramref name="frames"/> frames and lets go.</summary>
        public void Fling(float pixels, int frames = 5) => Ui.Drag(Middle, Middle + new Vector2(pixels, 0), frames);

        /// <summary>Content positions on each of the next frames.</summary>
        public List<float> Track(int frames)
        {
            var xs = new List<float>();
            for (int i = 0; i < frames; i++)
            {
                Ui.Frames(1);
                xs.Add(X);
            }
            return xs;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void The_content_is_laid_out_as_the_list_expects()
    {
        using var l = new List();
        Assert.Equal(1030, l.Content.Rect.Width);
        Assert.Equal(new Engine.Rect(240, 300, 240, 200), UIScene.OnScreen(l.Items[0].GetComponent<RectTransform>()!));
    }

    [Fact]
    public void Dragging_moves_the_content_by_the_pointer_travel_in_canvas_units()
    {
        using var l = new List();
        // The drag starts once the pointer has moved 10 pixels, at x 790; from there it travels 90 pixels.
        l.Ui.Drag(new(800, 400), new(700, 400), steps: 10, release: false);

        Assert.True(l.Scroll.IsDragging);
        Assert.Equal(-45, l.X, 3);
        Assert.True(l.Scroll.Velocity.X < 0);
        Assert.Equal(0, l.Scroll.Velocity.Y);
    }

    [Fact]
    public void A_vertical_drag_does_not_move_a_horizontal_list()
    {
        using var l = new List();
        l.Ui.Drag(Middle, Middle + new Vector2(0, -80), steps: 4);
        l.Ui.Frames(30);
        Assert.Equal(Vector2.Zero, l.Content.AnchoredPosition);
    }

    [Theory]
    [InlineData(400, 0)]
    [InlineData(-3000, -Travel)]
    public void Clamped_content_stops_at_its_ends_while_dragged(float pixels, float end)
    {
        using var l = new List(MovementType.Clamped);
        l.Ui.Drag(Middle, Middle + new Vector2(pixels, 0), steps: 20, release: false);
        Assert.Equal(end, l.X, 3);
    }

    [Fact]
    public void Elastic_content_gives_a_little_past_the_end_and_springs_back_on_release()
    {
        using var l = new List();
        l.Ui.Drag(Middle, Middle + new Vector2(400, 0), steps: 10, release: false);
        Assert.InRange(l.X, 10, 150); // 200 units of pull give much less

        l.Ui.Release(Middle + new Vector2(400, 0));
        var xs = l.Track(60);

        Assert.Equal(0, xs[^1], 2);
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
        Assert.All(xs, x => Assert.True(x > -0.5f, "no bounce through the end"));
    }

    [Fact]
    public void A_fling_glides_on_after_release_slowing_down_until_it_stops()
    {
        using var l = new List();
        l.Content.AnchoredPosition = new(-200, 0);
        l.Fling(-72, frames: 6);
        float released = l.X;

        var xs = l.Track(300);

        var steps = xs.Zip(xs.Skip(1), (a, b) => a - b).ToList();
        Assert.True(xs[20] < released - 20, $"glided only from {released} to {xs[20]}");
        Assert.True(steps.Take(30).Zip(steps.Skip(1)).All(p => p.First >= p.Second - 1e-4f), "it should only slow down");
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
        Assert.Equal(xs[^60], xs[^1]);
        Assert.InRange(xs[^1], -Travel + 1, released - 20);
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void A_hard_fling_ends_resting_at_the_far_end(MovementType movement)
    {
        using var l = new List(movement);
        l.Fling(-400, frames: 4);

        var xs = l.Track(240);

        Assert.Equal(-Travel, xs[^1], 2);
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
        if (movement == MovementType.Clamped) Assert.All(xs, x => Assert.True(x >= -Travel - 1e-3f));
    }

    [Fact]
    public void Without_inertia_the_content_stops_where_it_is_let_go()
    {
        using var l = new List();
        l.Scroll.Inertia = false;
        l.Fling(-200);
        float released = l.X;
        l.Ui.Frames(30);
        Assert.Equal(released, l.X);
    }

    [Fact]
    public void Gliding_ends_in_the_same_place_at_any_frame_rate()
    {
        float Glide(double step)
        {
            using var l = new List(MovementType.Unrestricted, step);
            l.Scroll.Velocity = new(-500, 0);
            l.Ui.Frames((int)Math.Round(2 / step));
            return l.X;
        }

        float at30 = Glide(1 / 30.0), at120 = Glide(1 / 120.0);
        Assert.InRange(at30, -260, -230); // 500 (1 - 0.135²) / ln(1 / 0.135)
        Assert.Equal(at30, at120, 0.5f);
    }

    [Fact]
    public void A_touch_stops_a_gliding_list_and_a_tap_still_clicks()
    {
        using var l = new List(MovementType.Clamped);
        l.Fling(-150);
        l.Ui.Frames(3);
        Assert.NotEqual(Vector2.Zero, l.Scroll.Velocity);

        l.Ui.Press(Middle);
        float stopped = l.X;
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
        l.Ui.Release(Middle);
        l.Ui.Frames(10);

        Assert.Equal(stopped, l.X);
        Assert.Equal(1, l.Clicks.Sum());
    }

    [Fact]
    public void A_touch_stops_a_tween_moving_the_content_and_a_held_tap_clicks_the_item_pressed()
    {
        using var l = new List(MovementType.Clamped);
        l.Content.AnchoredPosition = new Vector2(-Travel, 0);
        l.Content.DOAnchorPosX(0, 4).SetLink(l.Content.GameObject);
        l.Ui.Frames(60);
        Assert.InRange(l.X, -Travel + 1, -1);

        // The left end of an item: a list still moving right would slide it out from under the finger.
        l.Ui.World.UI.LayoutAll();
        var pressed = l.Items.Select((b, i) => (i, Rect: b.GetComponent<RectTransform>()!.TryGetScreenRect(out var r) ? r : default))
            .First(b => b.Rect.X > Middle.X - 200 && b.Rect.X < Middle.X);
        var at = new Vector2(pressed.Rect.X + 4, Middle.Y);
        l.Ui.Press(at);
        float stopped = l.X;
        l.Ui.Frames(12);
        l.Ui.Release(at);
        l.Ui.Frames(30);

        Assert.Equal(stopped, l.X);
        Assert.Equal(1, l.Clicks[pressed.i]);
        Assert.Equal(1, l.Clicks.Sum());
    }

    [Fact]
    public void Dragging_from_an_item_scrolls_without_clicking_or_holding_it_pressed()
    {
        using var l = new List();
        var item = l.Items[1];
        l.Ui.Drag(Middle, Middle + new Vector2(-100, 0), steps: 5, release: false);
        Assert.False(item.IsPressed);
        l.Ui.Release(Middle + new Vector2(-100, 0));

        Assert.True(l.X < -40);
        Assert.Equal(0, l.Clicks.Sum());
    }

    [Fact]
    public void The_horizontal_normalized_position_round_trips_and_is_reported()
    {
        using var l = new List();
        var reported = new List<Vector2>();
        l.Scroll.OnValueChanged.AddListener(reported.Add);
        Assert.Equal(0, l.Scroll.HorizontalNormalizedPosition);

        l.Scroll.HorizontalNormalizedPosition = 0.25f;
        Assert.Equal(-0.25f * Travel, l.X, 3);
        Assert.Equal(0.25f, l.Scroll.HorizontalNormalizedPosition, 4);

        l.Scroll.NormalizedPosition = new(1, 0);
        Assert.Equal(-Travel, l.X, 3);
        l.Ui.Frames(2);
        Assert.Single(reported);
        Assert.Equal(1, reported[0].X, 4);
    }

    [Fact]
    public void The_vertical_normalized_position_counts_from_the_bottom()
    {
        using var ui = new UIScene(1280, 800, scale: 2);
        var view = ui.Image("View", new(100, 100));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = ui.Rect("Content", new(0, 500), view.Transform, anchorMin: new(0, 1), anchorMax: Vector2.One, pivot: new(0.5f, 1));
        scroll.Content = content;
        ui.Frames(1);
        Assert.Equal(1, scroll.VerticalNormalizedPosition); // its top at the viewport's top

        scroll.VerticalNormalizedPosition = 0.3f;
        Assert.Equal(280, content.AnchoredPosition.Y, 3); // 400 hidden units, 70% of them scrolled up
        Assert.Equal(0.3f, scroll.VerticalNormalizedPosition, 4);
        ui.Frames(30);
        Assert.Equal(280, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_rests_on_its_pivot_side()
    {
        using var l = new List();
        for (int i = 2; i < l.Items.Length; i++) l.Items[i].GameObject.SetActive(false);
        l.Ui.Frames(1);
        Assert.Equal(250, l.Content.Rect.Width);
        Assert.Equal(0, l.Scroll.HorizontalNormalizedPosition);

        l.Fling(-300);
        l.Track(90);

        Assert.Equal(0, l.X, 2);
    }
}
