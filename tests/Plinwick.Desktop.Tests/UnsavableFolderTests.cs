namespace Plinwick.Desktop.Tests;

/// <summary>A data folder that can take no save at all, from outside: the game plays on and says so once.</summary>
public sealed class UnsavableFolderTests
{
    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    public async Task Without_a_window_the_first_failed_save_is_told_once_on_standard_error(string where)
    {
        var file = Path.GetTempFileName();
        try
        {
            var dataDir = where == "a file" ? file : Path.Combine(file, "farm");
            // Two periodic passes and the quit's own, every one of them failing.
            using var game = GameProcess.Start(drain: false, "--headless", "--data-dir", dataDir, "--quit-after", "11");
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = await game.StandardError.ReadToEndAsync();
            await stdout;
            Assert.True(game.WaitForExit(60_000));

            Assert.Equal(0, game.ExitCode);
            var told = stderr.Split('\n').Where(l => l.StartsWith("Plinwick: Progress cannot be saved: ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(new[] { "Plinwick: Progress cannot be saved: the data folder is missing or is not a folder" }, told);
            Assert.Equal(0, new FileInfo(file).Length);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
