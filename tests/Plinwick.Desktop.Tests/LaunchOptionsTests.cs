/*
 * Checks how command-line arguments become launch options, by handing string arrays straight to
 * LaunchOptions.Parse without starting a game. Parse reports in two ways at once: a good command
 * line gives an options object and a null error, a bad one gives null and a message. The first
 * tests read back values, defaults and options that switch on others, and the last one pins the
 * exact wording of refusals. The tests share no state, so their order does not matter.
 */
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
        // The command line above leaves out --bench-flock, so this is its default; the next parse
        // shows a given value replacing it.
        Assert.Equal(0, o.benchFlock);
        // --bench-frames has to come along here, because --bench-flock without it is refused.
        Assert.Equal(100, LaunchOptions.Parse(new[] { "--bench-frames", "600", "--bench-flock", "100" }, out _)!.benchFlock);
        Assert.False(o.benchFloor);
        Assert.True(LaunchOptions.Parse(new[] { "--bench-frames", "600", "--bench-floor" }, out _)!.benchFloor);
        Assert.False(o.headless);
    }

    [Fact]
    public void Parses_the_automatic_player_options()
    {
        // --headless is there because --speed is refused without it. The seed of -3 shows that a
        // leading minus does not make a value count as the next option.
        var o = LaunchOptions.Parse(new[] { "--headless", "--autoplay-until", "9", "--speed", "50", "--seed", "-3" }, out var error);
        Assert.Null(error);
        // --autoplay itself was not passed: --autoplay-until turns it on.
        Assert.True(o!.autoplay);
        Assert.Equal(9, o.autoplayUntil);
        Assert.Equal(50, o.speed);
        Assert.Equal(-3, o.seed);
        var plain = LaunchOptions.Parse(new[] { "--autoplay" }, out _)!;
        Assert.True(plain.autoplay);
        // Null means no task limit was given, which no number from 1 to 21 could express; the seed
        // below is likewise null when left out, since 0 or a negative number may be a real seed.
        Assert.Null(plain.autoplayUntil);
        Assert.Equal(1, plain.speed);
        Assert.Null(plain.seed);
        Assert.Equal(Korvane.AutoPlayStyle.Normal, plain.autoplayStyle);
        Assert.False(plain.playOn);
        Assert.True(LaunchOptions.Parse(new[] { "--autoplay", "--play-on" }, out _)!.playOn);
    }

    /// <summary>
    /// The style name matches in either case, and naming a style is enough to start automatic play
    /// without --autoplay.
    /// </summary>
    [Theory]
    [InlineData("newcomer", Korvane.AutoPlayStyle.Newcomer)]
    [InlineData("Newcomer", Korvane.AutoPlayStyle.Newcomer)]
    [InlineData("normal", Korvane.AutoPlayStyle.Normal)]
    public void An_autoplay_style_plays_automatically_in_that_style(string name, Korvane.AutoPlayStyle style)
    {
        var o = LaunchOptions.Parse(new[] { "--headless", "--autoplay-style", name }, out var error);
        Assert.Null(error);
        Assert.True(o!.autoplay);
        Assert.Equal(style, o.autoplayStyle);
    }

    /// <summary>
    /// In each row the first string is the expected message and the rest become args. Rows testing
    /// a range also pass the companion option, so that the range is what fails: "--speed 500" comes
    /// with --headless, otherwise the message would be "--speed needs --headless". An option at the
    /// end of the line reports "got nothing".
    /// </summary>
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
    [InlineData("--bench-flock needs --bench-frames", "--bench-flock", "100")]
    [InlineData("--bench-floor needs --bench-frames", "--bench-floor")]
    [InlineData("--bench-flock needs a whole number of sheep from 0 to 10000 (got \"-3\")", "--bench-frames", "60", "--bench-flock", "-3")]
    [InlineData("--bench-flock needs a whole number of sheep from 0 to 10000 (got \"20000\")", "--bench-frames", "60", "--bench-flock", "20000")]
    [InlineData("--speed needs --headless", "--speed", "10")]
    [InlineData("--speed needs a number from 1 to 200 (got \"500\")", "--headless", "--speed", "500")]
    [InlineData("--speed needs a number from 1 to 200 (got \"0.5\")", "--headless", "--speed", "0.5")]
    [InlineData("--autoplay-until needs a task number from 1 to 21 (got \"22\")", "--autoplay-until", "22")]
    [InlineData("--autoplay-until needs a task number from 1 to 21 (got nothing)", "--autoplay-until")]
    [InlineData("--seed needs a whole number (got \"x\")", "--seed", "x")]
    [InlineData("--autoplay-style needs normal or newcomer (got \"fast\")", "--autoplay-style", "fast")]
    [InlineData("--autoplay-style needs normal or newcomer (got nothing)", "--autoplay-style")]
    [InlineData("--play-on needs --autoplay", "--headless", "--play-on")]
    public void Rejects_bad_options_with_one_line(string expected, params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
        // The comparison above would accept a line break that also stood in the expected text;
        // this check does not.
        Assert.DoesNotContain('\n', error!);
    }
}
