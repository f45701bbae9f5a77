using System.Text.RegularExpressions;

namespace Plinwick.Desktop.Tests;

/// <summary>What a headless autoplay run prints: its goal line exactly once, for scripts that look for it.</summary>
[Collection(nameof(KillTests))]
public sealed class AutoplayOutputTests
{
    [Fact]
    public async Task A_run_to_a_task_prints_its_completion_line_once()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-autoplay-");
        try
        {
            using var game = GameProcess.Start(drain: false, "--headless", "--data-dir", dir.FullName, "--autoplay", "--autoplay-until", "1",
                "--speed", "200", "--seed", "5", "--quit-after", "120");
            var stderrTask = game.StandardError.ReadToEndAsync();
            var stdout = await game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(120_000));
            await stderrTask;

            Assert.Equal(0, game.ExitCode);
            var lines = stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            Assert.Single(lines, l => Regex.IsMatch(l, @"task 1 completed after \d+ s of play"));
            // The line scripts look for starts the line.
            Assert.Contains(lines, l => Regex.IsMatch(l, @"^task 1 completed after \d+ s of play$"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
