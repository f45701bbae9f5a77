using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Autoplay;

/// <summary>The automatic player on the real farm: it plays through the pad only, so these runs test the whole game.</summary>
public sealed class AutoPlayerFarmTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each test its own directory, so saves from one run cannot leak into
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The touch screen is held statically, so it has to be cleared or it would stay in place
        // for the next test.
        MultiPlatformTouchUtils.Reset();
        // Clean-up is best effort: a directory that was never created or a file still in use must
        // not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Run : IDisposable
    {
        public readonly GameApplication app;
        public readonly AutoPlayer player;
        public readonly RealFarm farm;

        public List<string> log => farm.log;

        public Run(string dir, int seed, int? until, AutoPlayStyle style = AutoPlayStyle.Normal)
        {
            farm = new RealFarm(new RealFarmOptions { dir = dir, keepDir = true, seed = seed, saveInterval = 1f });
            app = farm.app;
            player = new AutoPlayer(app, seed, until) { style = style };
        }

        public MasterSystem master => app.farm!.master;

        public PlinwickSaveData record => app.farm!.record;

        /// <summary>Plays until the goal or the minutes of play are up; file work needs a little real time.</summary>
        public void Play(float minutes)
        {
            // A minute is 3600 frames of 1/60 s, so 25 minutes allow up to 90000 frames. The limit
            // ends the loop if the player gets stuck, and the tests then fail on the finished
            // flag.
            for (var frame = 0; !player.finished && frame < minutes * 3600; frame++)
            {
                // The player acts before the engine steps, so its touches are there for the same
                // frame to read.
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
        // Comparing the sequence checks the order as well: no task may be skipped, repeated or
        // finished early.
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

    [Theory]
    [InlineData(AutoPlayStyle.Normal, 8)]
    [InlineData(AutoPlayStyle.Newcomer, 12)]
    public void Each_style_clears_the_tutorial_within_its_minutes_and_no_task_takes_a_newcomer_more_than_a_minute_and_a_half(AutoPlayStyle style, int minutes)
    {
        using var run = new Run(_dir, 6, null, style);
        run.Play(minutes);
        Assert.True(run.player.finished, $"{run.player.doing} after {run.player.playSeconds:F0} s");
        var tasks = run.player.completions;
        Assert.Equal(Enumerable.Range(1, 21), tasks.Select(c => c.id));
        var longest = tasks.Select((c, i) => c.seconds - (i == 0 ? 0 : tasks[i - 1].seconds)).Max();
        Assert.True(longest <= 90, $"a task took {longest:F0} s\n{run.player.MinuteTable()}");
        // The table has a line per task and names the longest.
        var table = run.player.MinuteTable().Split('\n');
        Assert.Equal(21, table.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\s+\d+\s+\d+\.\d min\s+\d+ s\s+\d+ s$")));
        Assert.Contains(table, l => l.StartsWith("  longest: task ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_newcomer_waits_for_each_new_task_then_walks_where_the_arrow_points()
    {
        using var run = new Run(_dir, 2, 3, AutoPlayStyle.Newcomer);
        var doing = new List<(double at, int task, string what)>();
        for (var frame = 0; !run.player.finished && frame < 3 * 3600; frame++)
        {
            run.player.Frame();
            var task = run.master.gameFunction.GetCurrentTaskBase?.Invoke()?.TaskId ?? 0;
            if (doing.Count == 0 || doing[^1].what != run.player.doing || doing[^1].task != task) doing.Add((run.player.playSeconds, task, run.player.doing));
            run.app.engine.Step(1f / 60f);
        }
        Assert.True(run.player.finished);
        // Task 2 (cut grass): after its camera visit it stands and reads, then follows the arrow to the field, then cuts.
        var two = doing.Where(d => d.task == 2).Select(d => d.what).Distinct().ToList();
        var reading = two.IndexOf("reading the task");
        var following = two.IndexOf("following the arrow");
        var cutting = two.FindIndex(w => w.StartsWith("cutting grass", StringComparison.Ordinal));
        Assert.True(reading >= 0 && following > reading && cutting > following, string.Join(" | ", two));
        // The pause after the camera comes back from showing the field is a person's reaction time.
        var follow = doing.FindIndex(d => d.task == 2 && d.what == "following the arrow");
        Assert.Equal("reading the task", doing[follow - 1].what);
        Assert.Equal("watching", doing[follow - 2].what);
        Assert.InRange(doing[follow].at - doing[follow - 1].at, 1.6, 2.5);
    }

    [Fact]
    public void The_player_continues_a_saved_farm_where_it_stopped()
    {
        // The braces close the first application before the second opens the same directory.
        using (var first = new Run(_dir, 5, 5))
        {
            first.Play(5);
            Assert.True(first.player.finished, first.player.doing);
            // The first 22 characters are exactly this text; the time that follows varies and is
            // left out.
            Assert.Equal("task 5 completed after", first.player.result![..22]);
            // Let the periodic save write task 6's start.
            first.app.engine.RunFor(3f);
            // Simulated time alone does not finish file work, so a real pause lies between the
            // frames that trigger the save and those that follow it.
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
