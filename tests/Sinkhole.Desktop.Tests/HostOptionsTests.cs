using Sinkhole.Desktop;

namespace Sinkhole.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(new[]
        {
            "--prefs", "/tmp/p.json", "--dev", "--size", "640x360", "--fullscreen", "--no-ads", "--demo",
            "--screenshot", "/tmp/s.png", "--screenshot-at", "2.5", "--exit-after", "3", "--seed", "-7",
            "--scene", "render-test", "--bench-frames", "10", "--lang", "EN",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/p.json", o!.PrefsPath);
        Assert.True(o.Dev && o.Fullscreen && o.NoAds && o.Demo);
        Assert.Equal((640, 360, true), (o.Width, o.Height, o.SizeGiven));
        Assert.Equal(Language.English, o.Lang);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(2.5f, o.ScreenshotAt);
        Assert.Equal(3f, o.ExitAfter);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("render-test", o.Scene);
        Assert.Equal(10, o.BenchFrames);
    }

    [Fact]
    public void No_options_give_a_720p_window()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.Equal((1280, 720, false), (o!.Width, o.Height, o.SizeGiven));
        Assert.Null(o.Lang);
        Assert.Null(o.ExitAfter);
        Assert.Null(o.BenchFrames);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "640")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "axb")]
    [InlineData("--seed", "x")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--screenshot-at", "NaN")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--prefs")]
    [InlineData("--lang", "fr")]
    [InlineData("--lang")]
    [InlineData("--scene", "--dev")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var o = HostOptions.Parse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
