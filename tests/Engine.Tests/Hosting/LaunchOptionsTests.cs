/*
 * Pins down how LaunchOptions.TryParse turns the argument array into typed options, or into one
 * exact error message. Good input is checked field by field, in both the separate and the joined
 * spelling; bad input is checked by its full text, so rewording a message means changing a row
 * here.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_option_is_read_with_its_value_after_it_or_after_an_equals_sign(bool joined)
    {
        // The seed -3 starts with a dash yet counts as a value, whereas the error rows show that
        // "--headless" after "--script" does not.
        string[] args = ["--headless", "--mute", "--script", "a.txt", "--data-dir", "d", "--assets-dir", "a", "--screen", "2400x1080",
            "--safe-area", "80,0,2240,1080", "--seed", "-3", "--scene", "Gallery", "--set", "catalogue.host=http://h/?a=b"];
        if (joined)
            args = ["--headless", "--mute", "--script=a.txt", "--data-dir=d", "--assets-dir=a", "--screen=2400x1080",
                "--safe-area=80,0,2240,1080", "--seed=-3", "--scene=Gallery", "--set=catalogue.host=http://h/?a=b"];
        Assert.True(LaunchOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(KeyValuePair.Create("catalogue.host", "http://h/?a=b"), Assert.Single(o.Settings));
        Assert.False(o.Version);
        Assert.True(o.Headless);
        Assert.True(o.Mute);
        Assert.Equal(("a.txt", "d", "a", "Gallery"), (o.Script, o.DataDir, o.AssetsDir, o.Scene));
        Assert.Equal((2400, 1080), (o.ScreenWidth!.Value, o.ScreenHeight!.Value));
        Assert.Equal(new Rect(80, 0, 2240, 1080), o.SafeArea);
        Assert.Equal(-3, o.Seed);
        // This needs a parse of its own with --headless, since --fps and --frames-out are refused
        // without it.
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
    [InlineData("--fullscreen --windowed", "--fullscreen and --windowed contradict each other: give one")]
    [InlineData("--kiosk=1", "--kiosk takes no value")]
    [InlineData("--full-screen", "unknown option --full-screen")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--mute=1", "--mute takes no value")]
    [InlineData("--screen=", "--screen needs a value")]
    [InlineData("--size=2400x1080", "unknown option --size")]
    [InlineData("--headless --fps 0", "--fps: 0 is not a usable rate")]
    [InlineData("--headless --fps -5", "--fps: \"-5\" is not a whole number")]
    [InlineData("--frames-out f.rgba", "--frames-out needs --headless")]
    [InlineData("--fps 24", "--fps needs --headless")]
    public void Bad_options_are_named(string args, string expected)
    {
        // Rows are split at single spaces, so no value in them can contain one. For --fps, 0 is a
        // number but an unusable rate, while -5 is already refused as a number, unlike a negative
        // seed.
        Assert.False(LaunchOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Version_is_an_option()
    {
        Assert.True(LaunchOptions.TryParse(["--version"], out var o, out _));
        Assert.True(o.Version);
    }

    [Theory]
    [InlineData("--fullscreen", true, false, false)]
    [InlineData("--windowed", false, true, false)]
    [InlineData("--kiosk --windowed", false, true, true)]
    [InlineData("--headless", false, false, false)]
    public void The_window_flags_are_read(string args, bool fullscreen, bool windowed, bool kiosk)
    {
        Assert.True(LaunchOptions.TryParse(args.Split(' '), out var o, out var error), error);
        // Kiosk combines with a window mode, and --headless sets none of the three; only
        // --fullscreen with --windowed is a contradiction.
        Assert.Equal((fullscreen, windowed, kiosk), (o.Fullscreen, o.Windowed, o.Kiosk));
    }
}
