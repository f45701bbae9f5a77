using Plinwick.Engine;

namespace Plinwick.Desktop.Tests;

public sealed class SecondStartTests
{
    [Fact]
    public void A_second_start_on_an_open_farm_says_so_and_exits_with_status_1()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-lock-");
        try
        {
            // The first game holds the folder's lock as a running one would.
            using var first = RealFileSystem.Instance.TryLock(Path.Combine(dir.FullName, "plinwick.lock"));
            Assert.NotNull(first);

            using var second = GameProcess.Start(drain: false, "--headless", "--data-dir", dir.FullName, "--quit-after", "3");
            var stderr = second.StandardError.ReadToEnd();
            second.StandardOutput.ReadToEnd();
            Assert.True(second.WaitForExit(60_000));

            Assert.Equal(1, second.ExitCode);
            Assert.Contains("The farm is already open", stderr, StringComparison.Ordinal);
            // It touched nothing: no log rotation, no settings, no saves.
            Assert.Equal(new[] { "plinwick.lock" }, dir.GetFileSystemInfos().Select(f => f.Name));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
