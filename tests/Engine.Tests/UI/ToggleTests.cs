using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ToggleTests
{
    sealed class Fixture : IDisposable
    {
        public readonly UIScene Ui = new();
        public readonly List<string> Journal = new();
        public readonly Toggle[] Toggles;
        public readonly Vector2[] At;

        /// <summary>Toggles in a row, 100 pixels apart, each with a checkmark image; the journal notes every change.</summary>
        public Fixture(int count)
        {
            Toggles = new Toggle[count];
            At = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                var box = Ui.Image($"T{i}", new(80, 80), position: new(i * 100, 0));
                var check = Ui.Image("Check", new(40, 40), box.Transform);
                check.RaycastTarget = false;
                var t = box.GameObject.AddComponent<Toggle>();
                t.Graphic = check;
                string name = box.Name;
                t.OnValueChanged.AddListener(on => Journal.Add($"{name} {(on ? "on" : "off")}"));
                Toggles[i] = t;
                At[i] = new Vector2(640 + i * 100, 400);
            }
            Ui.Frames(1);
        }

        public ToggleGroup Group(bool allowSwitchOff = false)
        {
            var g = Ui.Root.GameObject.AddComponent<ToggleGroup>();
            g.AllowSwitchOff = allowSwitchOff;
            foreach (var t in Toggles) t.Group = g;
            return g;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_click_flips_it_and_the_checkmark_shows_only_while_on()
    {
        using var f = new Fixture(1);
        var t = f.Toggles[0];
        Assert.False(t.Graphic!.Enabled);

        f.Ui.Tap(f.At[0]);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);

        f.Ui.Tap(f.At[0]);
        Assert.False(t.IsOn);
        Assert.False(t.Graphic.Enabled);
        Assert.Equal(["T0 on", "T0 off"], f.Journal);
    }

    [Fact]
    public void Only_real_changes_made_through_IsOn_are_reported()
    {
        using var f = new Fixture(1);
        var t = f.Toggles[0];
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic!.Enabled);
        t.IsOn = true;
        t.IsOn = false;
        Assert.Equal(["T0 off"], f.Journal);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_ignores_clicks()
    {
        using var f = new Fixture(1);
        f.Toggles[0].Interactable = false;
        f.Ui.Tap(f.At[0]);
        Assert.False(f.Toggles[0].IsOn);
    }

    [Fact]
    public void In_a_group_choosing_one_turns_the_other_off_first()
    {
        using var f = new Fixture(3);
        f.Group();
        f.Ui.Frames(1); // the group's first frame turns the first toggle on
        Assert.Equal(["T0 on"], f.Journal);
        f.Journal.Clear();

        f.Ui.Tap(f.At[2]);

        Assert.Equal([false, false, true], f.Toggles.Select(t => t.IsOn));
        Assert.Equal(["T0 off", "T2 on"], f.Journal);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Clicking_the_chosen_one_again_keeps_it_on_unless_switching_off_is_allowed(bool allowSwitchOff, bool staysOn)
    {
        using var f = new Fixture(2);
        var g = f.Group(allowSwitchOff);
        f.Toggles[1].IsOn = true;

        f.Ui.Tap(f.At[1]);

        Assert.Equal(staysOn, f.Toggles[1].IsOn);
        Assert.False(f.Toggles[0].IsOn);
        Assert.Equal(staysOn, g.AnyTogglesOn());
    }

    [Fact]
    public void Joining_a_group_while_on_leaves_one_on_and_leaving_it_frees_the_toggle()
    {
        using var f = new Fixture(2);
        f.Toggles[0].IsOn = true;
        f.Toggles[1].IsOn = true;
        var g = f.Group();
        Assert.Same(f.Toggles[1], g.ActiveToggle);
        Assert.False(f.Toggles[0].IsOn);

        f.Toggles[1].Group = null;
        f.Toggles[1].IsOn = false;
        Assert.False(f.Toggles[1].IsOn);
        Assert.Equal([f.Toggles[0]], g.Toggles);
    }

    [Fact]
    public void Turning_the_whole_group_off_works_even_when_switching_off_is_not_allowed()
    {
        using var f = new Fixture(2);
        var g = f.Group();
        f.Toggles[0].IsOn = true;
        f.Journal.Clear();

        g.SetAllTogglesOff();

        Assert.False(g.AnyTogglesOn());
        Assert.Equal(["T0 off"], f.Journal);
    }
}
