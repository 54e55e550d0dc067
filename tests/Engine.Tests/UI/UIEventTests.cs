using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void A_throwing_listener_is_logged_against_its_widget_and_the_others_still_run()
    {
        using var t = new TestWorld();
        var host = t.World.CreateObject<Host>("Owner");
        var e = new UIEvent<int>(host, "Score.OnValueChanged");
        var got = new List<string>();
        e.AddListener(v => got.Add($"first {v}"));
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => got.Add($"third {v}"));

        e.Invoke(7);

        Assert.Equal(["first 7", "third 7"], got);
        Assert.Contains(t.Errors, l => l.Contains("boom") && l.Contains("Score.OnValueChanged") && l.Contains("Owner"));
    }

    [Fact]
    public void Without_an_owner_the_exception_surfaces_after_every_listener_ran()
    {
        var e = new UIEvent();
        int ran = 0;
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran++);

        var thrown = Assert.Throws<InvalidOperationException>(e.Invoke);
        Assert.Equal("boom", thrown.Message);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Changes_made_during_a_call_apply_from_the_next_call()
    {
        var e = new UIEvent();
        var got = new List<string>();
        Action second = () => got.Add("second");
        e.AddListener(() =>
        {
            got.Add("first");
            e.RemoveListener(second);
            e.AddListener(() => got.Add("late"));
        });
        e.AddListener(second);

        e.Invoke();
        Assert.Equal(["first", "second"], got);
        got.Clear();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Empty(got);
    }

    [Fact]
    public void Removing_a_listener_added_twice_removes_one_of_them()
    {
        var e = new UIEvent();
        int calls = 0;
        Action l = () => calls++;
        e.AddListener(l);
        e.AddListener(l);
        e.RemoveListener(l);
        e.RemoveListener(() => { }); // never added: nothing happens

        e.Invoke();
        Assert.Equal(1, calls);
    }
}
