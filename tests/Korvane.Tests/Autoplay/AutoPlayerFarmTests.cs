using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;
using Xunit.Abstractions;

namespace Korvane.Tests.Autoplay;

public sealed class AutoPlayerFarmTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-autoplay-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public AutoPlayerFarmTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        MultiPlatformTouchUtils.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_player_clears_the_first_tasks_of_a_new_farm_through_the_pad()
    {
        using var app = GameApplication.Create(new GameApplicationOptions { dataDir = _dir, logToConsole = false, random = new SeededRandom(7) });
        var log = new List<string>();
        app.engine.log.messageReceived += e => log.Add(e.message);
        var screen = new TouchScreen();
        MultiPlatformTouchUtils.touchScreen = screen;
        var player = new AutoPlayer(screen, 7, untilTask: 9);
        app.Start();
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        var frames = 0;
        while (!player.finished && frames < 60 * 60 * 6)
        {
            player.Frame();
            app.engine.Step(1f / 60f);
            frames++;
        }
        foreach (var line in log.Where(l => l.StartsWith("autoplay", StringComparison.Ordinal) || l.StartsWith("task ", StringComparison.Ordinal))) _out.WriteLine(line);
        Assert.True(player.finished, player.doing);
        Assert.Equal(Enumerable.Range(1, 9), player.completions.Select(c => c.id));
        Assert.Contains("task 1 completed after", string.Join("\n", log));
    }
}
