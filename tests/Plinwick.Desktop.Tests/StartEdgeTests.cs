using System.Diagnostics;
using System.Globalization;

namespace Plinwick.Desktop.Tests;

/// <summary>The first moments of a start, from outside: signals, the folder lock and what stands in its place.</summary>
[Collection(nameof(KillTests))]
public sealed class StartEdgeTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_that_comes_before_the_game_exists_ends_the_start_cleanly(string signal)
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-early-signal-");
        try
        {
            using var game = GameProcess.Start(drain: false, "--headless", "--data-dir", dir.FullName, "--autoplay", "--quit-after", "30");
            // An automatic run prints its seed before the game is made: the signal lands in the start.
            var first = game.StandardOutput.ReadLine();
            Assert.StartsWith("seed ", first, StringComparison.Ordinal);
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            var rest = Task.Run(() => game.StandardOutput.ReadToEnd());
            var stderr = Task.Run(() => game.StandardError.ReadToEnd());

            Assert.True(game.WaitForExit(60_000), "the game did not end");
            // 3: the automatic player stopped before its goal, as on any clean quit of an unfinished run; a signal's death is 128 + its number.
            var errors = await stderr;
            Assert.True(game.ExitCode == 3, $"exit {game.ExitCode}; {errors}");
            Assert.Contains("autoplay stopped after", errors, StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(dir.FullName, "plinwick.log"));
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
            await rest;
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_lock_file_stops_the_start_and_says_what_to_remove()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-lock-folder-");
        try
        {
            var lockPath = Path.Combine(dir.FullName, "plinwick.lock");
            Directory.CreateDirectory(lockPath);

            using var game = GameProcess.Start(drain: false, "--headless", "--data-dir", dir.FullName, "--quit-after", "3");
            var stderr = game.StandardError.ReadToEnd();
            game.StandardOutput.ReadToEnd();
            Assert.True(game.WaitForExit(60_000));

            Assert.Equal(1, game.ExitCode);
            Assert.Contains($"The farm is already open: another Plinwick uses the data folder [{dir.FullName}].", stderr, StringComparison.Ordinal);
            Assert.Contains($"remove [{lockPath}]", stderr, StringComparison.Ordinal);
            Assert.Equal(new[] { "plinwick.lock" }, dir.GetFileSystemInfos().Select(f => f.Name));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_second_start_in_window_mode_refuses_before_it_opens_a_window()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-lock-window-");
        try
        {
            using var first = Plinwick.Engine.RealFileSystem.Instance.TryLock(Path.Combine(dir.FullName, "plinwick.lock"));
            Assert.NotNull(first);

            // A display that does not exist: a start that got as far as its window would fail there, or crash.
            using var second = GameProcess.Start(onOutput: null, display: ":9917", "--data-dir", dir.FullName, "--quit-after", "3");
            var stderr = second.StandardError.ReadToEnd();
            second.StandardOutput.ReadToEnd();
            Assert.True(second.WaitForExit(60_000));

            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}; {stderr}");
            Assert.Contains("The farm is already open", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("the window could not be created", stderr, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
