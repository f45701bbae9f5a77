using Plinwick.Desktop;

namespace Plinwick.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Parses_every_option()
    {
        var o = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/x", "--quit-after", "2.5", "--screenshot", "a.png", "--size", "600x1000", "--bench-frames", "30" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/x", o!.dataDir);
        Assert.Equal(2.5, o.quitAfterSeconds);
        Assert.Equal("a.png", o.screenshotPath);
        Assert.Equal((600, 1000), (o.width, o.height));
        Assert.Equal(30, o.benchFrames);
        Assert.False(o.headless);
    }

    [Theory]
    [InlineData("unknown option --fly", "--fly")]
    [InlineData("--quit-after needs a number of seconds (got \"soon\")", "--quit-after", "soon")]
    [InlineData("--quit-after needs a number of seconds (got nothing)", "--quit-after")]
    [InlineData("--quit-after needs a number of seconds (got \"-1\")", "--quit-after", "-1")]
    [InlineData("--size needs WIDTHxHEIGHT between 160x160 and 7680x7680 (got \"540\")", "--size", "540")]
    [InlineData("--size needs WIDTHxHEIGHT between 160x160 and 7680x7680 (got \"10x10\")", "--size", "10x10")]
    [InlineData("--data-dir needs a folder", "--data-dir", "--headless")]
    [InlineData("--screenshot needs a window: drop --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--bench-frames needs a positive whole number (got \"0\")", "--bench-frames", "0")]
    public void Rejects_bad_options_with_one_line(string expected, params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
        Assert.DoesNotContain('\n', error!);
    }
}
