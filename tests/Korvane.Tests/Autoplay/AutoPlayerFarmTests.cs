using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Autoplay;

/// <summary>The automatic player on the real farm: it plays through the pad only, so these runs test the whole game.</summary>
public sealed class AutoPlayerFarmTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        MultiPlatformTouchUtils.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Run : IDisposable
    {
        public readonly GameApplication app;
        public readonly AutoPlayer player;
        public readonly RealFarm farm;

        public List<string> log => farm.log;

        public Run(string dir, int seed, int? until)
        {
            farm = new RealFarm(new RealFarmOptions { dir = dir, keepDir = true, seed = seed, saveInterval = 1f });
            app = farm.app;
            player = new AutoPlayer(app, seed, until);
        }

        public MasterSystem master => app.farm!.master;

        public PlinwickSaveData record => app.farm!.record;

        /// <summary>Plays until the goal or the minutes of play are up; file work needs a little real time.</summary>
        public void Play(float minutes)
        {
            for (var frame = 0; !player.finished && frame < minutes * 3600; frame++)
            {
                player.Frame();
                app.engine.Step(1f / 60f);
                if (frame % 600 == 0) Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            app.Shutdown(timeoutSeconds: TestTimeouts.QuitSave);
            farm.Dispose();
        }
    }

    [Fact]
    public void The_player_clears_the_whole_tutorial_of_a_new_farm()
    {
        using var run = new Run(_dir, 11, null);
        run.Play(25);
        Assert.True(run.player.finished, run.player.doing);
        Assert.Equal(Enumerable.Range(1, 21), run.player.completions.Select(c => c.id));
        Assert.StartsWith("tutorial cleared after ", run.player.result);
        Assert.True(run.record.isClearTutorial);
        Assert.Contains(run.log, l => l.StartsWith("task 21 completed after ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.log, l => l.Contains("Task with ID 22", StringComparison.Ordinal));
        Assert.Null(run.master.gameFunction.GetCurrentTaskBase!());
        // The tutorial cleared: the second sheep is on the pasture and both machines stand.
        Assert.Equal(2, run.master.gameFunction.GetAnimalEntities!().Count);
        Assert.True(run.master.gameFunction.GetYarnToProductMachineEntity!()!.GetComponent<MasterDataLevelComponent>()!.level >= 1);
    }

    [Fact]
    public void The_player_continues_a_saved_farm_where_it_stopped()
    {
        using (var first = new Run(_dir, 5, 5))
        {
            first.Play(5);
            Assert.True(first.player.finished, first.player.doing);
            Assert.Equal("task 5 completed after", first.player.result![..22]);
            // Let the periodic save write task 6's start.
            first.app.engine.RunFor(3f);
            Thread.Sleep(50);
            first.app.engine.RunFor(1f);
        }

        using var second = new Run(_dir, 6, 7);
        Assert.Contains(5, second.record.completedTasks);
        second.Play(6);
        Assert.True(second.player.finished, second.player.doing);
        Assert.Equal(new[] { 6, 7 }, second.player.completions.Select(c => c.id));
        // Resumed, not restarted: no second starting money was handed out for task 1.
        Assert.Contains("Task with ID 1 has already been completed.", second.log);
    }
}
