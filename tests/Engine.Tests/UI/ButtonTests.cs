/*
 * Drives a Button with simulated pointer input and checks its clicks, its selection state and the
 * tint it puts on its image. Each test builds its own Fixture, a 200x100 button inside a 400x300
 * panel with a counter on OnClick, then presses, moves and releases through UIScene. The panel
 * exists so that a CanvasGroup can act on the button from a parent. Tests that don't study the
 * fade set FadeDuration to 0, so a state change shows its full tint at once.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Lies in the middle of the button, which reaches 100 to each side: an offset of 300 in x
    /// leaves it, an offset of 20 stays on it.
    /// </summary>
    static readonly Vector2 Centre = new(640, 400);

    sealed class Fixture : IDisposable
    {
        public readonly UIScene Ui = new();
        public readonly Button Button;
        public readonly Image Image;
        public readonly RectTransform Panel;
        public int Clicks;

        public Fixture()
        {
            Panel = Ui.Rect("Panel", new(400, 300));
            Image = Ui.Image("Play", new(200, 100), Panel.Transform);
            Button = Image.GameObject.AddComponent<Button>();
            Button.OnClick.AddListener(() => Clicks++);
            // Runs one frame so that the new objects are laid out before a test sends pointer
            // input.
            Ui.Frames(1);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_tap_clicks_once()
    {
        using var f = new Fixture();
        f.Ui.Tap(Centre);
        f.Ui.Frames(5);
        Assert.Equal(1, f.Clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("inside a group that is not interactable")]
    [InlineData("inside a group that lets the pointer through")]
    [InlineData("covered by an image")]
    [InlineData("released elsewhere")]
    public void No_click_when(string situation)
    {
        using var f = new Fixture();
        // "released elsewhere" has no case because it changes the release point below, not the
        // scene.
        switch (situation)
        {
            case "not interactable": f.Button.Interactable = false; break;
            case "disabled": f.Button.Enabled = false; break;
            case "inside a group that is not interactable": f.Panel.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "inside a group that lets the pointer through": f.Panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Added to the panel after the button, the cover lies on top of it at the same centre
            // and takes the press.
            case "covered by an image": f.Ui.Image("Cover", new(50, 50), f.Panel.Transform); break;
        }
        f.Ui.Frames(1);

        f.Ui.Press(Centre);
        f.Ui.Release(situation == "released elsewhere" ? Centre + new Vector2(300, 0) : Centre);

        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void Pressing_fades_to_the_pressed_tint_over_the_fade_and_back_on_release()
    {
        using var f = new Fixture();
        var green = new Color(0.2f, 0.8f, 0.4f);
        f.Image.Color = green;
        f.Button.Colors = f.Button.Colors with { Pressed = new Color(0.5f, 0.5f, 0.5f), FadeDuration = 0.1f };
        f.Ui.Frames(1);
        Assert.Equal(green, f.Image.Color);

        f.Ui.Press(Centre);
        Assert.True(f.Button.IsPressed);
        // The pressed tint takes green from 0.8 to 0.4. One frame is about a sixth of the 0.1 s
        // fade, so the value must lie strictly between the two.
        var midway = f.Image.Color;
        Assert.True(midway.G < green.G && midway.G > green.G * 0.5f, $"one frame into the fade: {midway}");
        f.Ui.Frames(6); // 0.1 s at 60 frames a second
        AssertColor(green * new Color(0.5f, 0.5f, 0.5f), f.Image.Color);

        f.Ui.Release(Centre);
        f.Ui.Frames(6);
        AssertColor(green, f.Image.Color);
    }

    [Fact]
    public void Sliding_off_while_held_drops_the_pressed_tint()
    {
        using var f = new Fixture();
        f.Button.Colors = f.Button.Colors with { FadeDuration = 0 };
        f.Ui.Press(Centre);
        Assert.Equal(SelectionState.Pressed, f.Button.CurrentState);

        f.Ui.MoveTo(Centre + new Vector2(300, 0));
        Assert.Equal(SelectionState.Normal, f.Button.CurrentState);
        Assert.Equal(Color.White, f.Image.Color);

        // The press began on the button and was not released, so coming back restores Pressed and
        // the release still counts as a click.
        f.Ui.MoveTo(Centre + new Vector2(20, 0));
        Assert.Equal(SelectionState.Pressed, f.Button.CurrentState);
        f.Ui.Release(Centre);
        Assert.Equal(SelectionState.Normal, f.Button.CurrentState);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_non_interactable_button_shows_the_disabled_tint_until_it_is_interactable_again()
    {
        using var f = new Fixture();
        f.Button.Colors = f.Button.Colors with { FadeDuration = 0 };
        // The disabled state comes from the parent group here; the button's own Interactable is
        // left alone.
        var group = f.Panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Ui.Frames(1);
        Assert.Equal(SelectionState.Disabled, f.Button.CurrentState);
        Assert.Equal(f.Button.Colors.Disabled, f.Image.Color);

        group.Interactable = true;
        f.Ui.Frames(1);
        Assert.Equal(Color.White, f.Image.Color);
    }

    [Fact]
    public void A_colour_set_on_the_graphic_becomes_its_resting_colour()
    {
        using var f = new Fixture();
        f.Button.Colors = f.Button.Colors with { Disabled = new Color(1, 1, 1, 0.5f), FadeDuration = 0 };
        f.Button.Interactable = false;
        f.Ui.Frames(1);

        // The new colour replaces the resting colour while the tint stays on: red times (1, 1, 1,
        // 0.5) shows as red at half alpha.
        f.Image.Color = Color.Red;
        f.Ui.Frames(1);
        Assert.Equal(Color.Red.WithAlpha(0.5f), f.Image.Color);

        f.Button.Enabled = false; // hands the graphic back untinted
        Assert.Equal(Color.Red, f.Image.Color);
    }

    [Fact]
    public void The_highlight_follows_the_hovering_pointer()
    {
        using var f = new Fixture();
        f.Button.Colors = f.Button.Colors with { Highlighted = Color.Yellow, FadeDuration = 0 };
        f.Ui.MoveTo(Centre); // a move without a press: a hovering mouse
        Assert.Equal(SelectionState.Highlighted, f.Button.CurrentState);

        // The button's left edge is at x = 540, so this point is well outside it.
        f.Ui.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectionState.Normal, f.Button.CurrentState);
    }

    static void AssertColor(Color expected, Color actual)
    {
        // Measures the distance over all four channels, because a finished fade may differ from
        // the exact colour by rounding.
        var d = expected.ToVector4() - actual.ToVector4();
        Assert.True(d.Length() < 1e-4f, $"expected {expected}, got {actual}");
    }
}
