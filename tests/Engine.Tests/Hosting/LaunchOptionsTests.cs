using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        Assert.True(LaunchOptions.TryParse(
            ["--headless", "--script", "a.txt", "--data-dir", "d", "--assets-dir", "a", "--screen", "2400x1080",
             "--safe-area", "80,0,2240,1080", "--seed", "-3", "--scene", "Gallery"], out var o, out var error), error);
        Assert.True(o.Headless);
        Assert.Equal(("a.txt", "d", "a", "Gallery"), (o.Script, o.DataDir, o.AssetsDir, o.Scene));
        Assert.Equal((2400, 1080), (o.ScreenWidth!.Value, o.ScreenHeight!.Value));
        Assert.Equal(new Rect(80, 0, 2240, 1080), o.SafeArea);
        Assert.Equal(-3, o.Seed);
        Assert.True(LaunchOptions.TryParse(["--headless", "--fps", "24", "--frames-out", "f.rgba"], out o, out error), error);
        Assert.Equal((24, "f.rgba"), (o.FramesPerSecond!.Value, o.FramesOut));
    }

    [Theory]
    [InlineData("--screen 2400", "--screen takes WIDTHxHEIGHT, e.g. 2400x1080")]
    [InlineData("--screen 0x100", "--screen: 0 is not a usable size")]
    [InlineData("--seed many", "--seed: \"many\" is not a whole number")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--script --headless", "--script needs a value")]
    [InlineData("--safe-area 1,2,3", "--safe-area takes X,Y,W,H")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("--headless --fps 0", "--fps: 0 is not a usable rate")]
    [InlineData("--headless --fps -5", "--fps: \"-5\" is not a whole number")]
    [InlineData("--frames-out f.rgba", "--frames-out needs --headless")]
    [InlineData("--fps 24", "--fps needs --headless")]
    public void Bad_options_are_named(string args, string expected)
    {
        Assert.False(LaunchOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Equal(expected, error);
    }
}
