using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Plinwick.Desktop.Tests;

/// <summary>Runs on its own: the games it starts run flat out and would slow the window tests beside them.</summary>
[CollectionDefinition(nameof(KillTests), DisableParallelization = true)]
public sealed class KillTestsCollection;

/// <summary>The game as a process, killed outright at random moments and started again on its folder.</summary>
[Collection(nameof(KillTests))]
public sealed partial class KillTests
{
    private static Process Start(string dir, params string[] args) => GameProcess.Start(new[] { "--headless", "--data-dir", dir }.Concat(args).ToArray());

    // The newest complete set on disk: its pass number (0 when there is none).
    private static long NewestPass(string dir)
    {
        long newest = 0;
        for (var slot = 0; slot < 5; slot++)
        {
            try
            {
                if (long.TryParse(File.ReadAllText(Path.Combine(dir, $"savedata_{slot}.pass")), out var n)) newest = Math.Max(newest, n);
            }
            catch (IOException)
            {
                // Not there (or being replaced): that slot has no complete set now.
            }
        }
        return newest;
    }

    [GeneratedRegex(@"Loading the save of slot \d, pass (\d+)\.")]
    private static partial Regex LoadedPass();

    [Fact]
    public void Killed_at_any_moment_the_next_start_loads_the_last_completed_pass_or_a_newer_one()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-kill-").FullName;
        var random = new Random(11);
        try
        {
            // The first kill comes during the very first start; then at random points of play and of the quit.
            var delays = new[] { 150, 900, 1700, 2600, 1200 };
            for (var round = 0; round < delays.Length; round++)
            {
                var quitting = round == delays.Length - 1;
                using var game = quitting
                    ? Start(dir, "--autoplay", "--speed", "50", "--seed", "5", "--quit-after", "40")
                    : Start(dir, "--autoplay", "--speed", "50", "--seed", "5");
                Thread.Sleep(delays[round] + random.Next(200));
                var completed = NewestPass(dir);
                game.Kill();
                game.WaitForExit(10_000);

                using var next = Start(dir, "--quit-after", "0.5");
                Assert.True(next.WaitForExit(60_000));
                Assert.Equal(0, next.ExitCode);
                var log = File.ReadAllText(Path.Combine(dir, "plinwick.log"));
                if (completed > 0)
                {
                    var loaded = LoadedPass().Match(log);
                    Assert.True(loaded.Success, $"round {round}: no save was loaded though pass {completed} was complete");
                    Assert.True(long.Parse(loaded.Groups[1].Value) >= completed, $"round {round}: loaded pass {loaded.Groups[1].Value}, {completed} was complete");
                }
                Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_clean_quit_on_sigterm_writes_the_final_pass()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-term-").FullName;
        try
        {
            using var game = Start(dir, "--autoplay", "--speed", "20", "--seed", "5");
            Thread.Sleep(2500);
            var before = NewestPass(dir);
            Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(game.WaitForExit(30_000));
            Assert.Equal(3, game.ExitCode);
            Assert.True(NewestPass(dir) > before);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
