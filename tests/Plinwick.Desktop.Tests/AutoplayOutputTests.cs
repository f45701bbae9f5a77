using System.Text.RegularExpressions;

namespace Plinwick.Desktop.Tests;

/// <summary>What a headless autoplay run prints: its goal line exactly once, for scripts that look for it.</summary>
[Collection(nameof(KillTests))]
public sealed class AutoplayOutputTests
{
    /// <summary>Runs the game headless with <paramref name="args"/> on a fresh folder; its exit code and printed lines.</summary>
    private static async Task<(int exitCode, List<string> lines)> RunHeadless(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-autoplay-");
        try
        {
            using var game = GameProcess.Start(drain: false, ["--headless", "--data-dir", dir.FullName, .. args]);
            var stderrTask = game.StandardError.ReadToEndAsync();
            var stdout = await game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(120_000));
            await stderrTask;
            return (game.ExitCode, stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task A_run_to_a_task_prints_its_completion_line_once()
    {
        var (exitCode, lines) = await RunHeadless("--autoplay", "--autoplay-until", "1", "--speed", "200", "--seed", "5", "--quit-after", "120");

        Assert.Equal(0, exitCode);
        Assert.Single(lines, l => Regex.IsMatch(l, @"task 1 completed after \d+ s of play"));
        // The line scripts look for starts the line.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^task 1 completed after \d+ s of play$"));
    }

    [Fact]
    public async Task Playing_on_prints_a_line_each_minute_of_play_and_one_on_quitting_and_exits_cleanly()
    {
        var (exitCode, lines) = await RunHeadless("--autoplay", "--play-on", "--speed", "200", "--seed", "5", "--quit-after", "150");

        Assert.Equal(0, exitCode);
        var minutes = lines.Where(l => l.StartsWith("play-on: minute ", StringComparison.Ordinal)).ToList();
        const string shape = @"^play-on: minute (\d+), money \d+, levels grass/pasture/yarn/knitting/farmer \d+/\d+/\d+/\d+/\d+, consumers served \d+$";
        Assert.All(minutes, l => Assert.Matches(shape, l));
        // Minutes 1 and 2 of play, then the line on quitting.
        Assert.Equal(new[] { "1", "2", "2" }, minutes.Select(l => Regex.Match(l, shape).Groups[1].Value));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^play-on: \d+ upgrades bought after the tutorial$"));
        Assert.DoesNotContain(lines, l => l.StartsWith("tutorial cleared after", StringComparison.Ordinal));
    }
}
