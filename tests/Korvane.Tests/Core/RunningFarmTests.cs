/*
 * Boots complete games on temporary folders and checks the handle each one gives out to its
 * running farm. The first test follows one game from creation to playable and compares the
 * handle's pieces with those reachable through the app, the scene and the singleton. The second
 * keeps two games alive on one thread and lets an automatic player work the first, to show that
 * nothing falls back on whichever farm was built last. All game folders sit below one directory,
 * which is deleted after the test.
 */
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The game's handle on the farm it built.</summary>
public sealed class RunningFarmTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so the random name keeps one test's saves
    /// from being loaded by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-handle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The player's thumb was given to this thread's touch input.
        Korvane.ECS.MultiPlatformTouchUtils.Reset();
        // Games declared with `using` are disposed when the test method returns, before this runs.
        // A file still held open leaves the folder behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameApplication Create(string name) =>
        GameApplication.Create(new GameApplicationOptions { dataDir = Path.Combine(_dir, name), logToConsole = false, random = new SeededRandom(3) });

    [Fact]
    public void The_farm_is_handed_out_once_playable_with_its_own_pieces()
    {
        using var app = Create("one");
        Assert.Null(app.farm);
        app.Start();
        Assert.Null(app.farm);

        GameRun.StepUntil(app.engine, () => app.entry!.isPlayable);

        var farm = Assert.IsType<RunningFarm>(app.farm);
        Assert.Same(app.engine, farm.engine);
        Assert.Same(farm.scene.main.masterSystem, farm.master);
        Assert.Same(app.entry!.saveData!.GetSaveData<PlinwickSaveData>(), farm.record);
        Assert.Same(Korvane.ECS.Singleton.instance!.resourceData, farm.resources);
        Assert.Same(farm, app.farm);
    }

    [Fact]
    public void Two_games_on_one_thread_each_hand_out_their_own_farm_and_each_player_plays_its_own()
    {
        using var firstFarm = new RealFarm(new RealFarmOptions { dir = Path.Combine(_dir, "first"), keepDir = true });
        var first = firstFarm.app;
        var firstPlayer = new AutoPlayer(first, 5);

        // The second farm is built after the first: "the last farm built" would be this one for both.
        using var secondFarm = new RealFarm(new RealFarmOptions { dir = Path.Combine(_dir, "second"), keepDir = true });
        var second = secondFarm.app;

        Assert.NotSame(first.farm!.scene, second.farm!.scene);
        Assert.NotSame(first.farm.master, second.farm.master);
        // The second farm was started last, so the first engine is made current again before its
        // player and its frames run.
        first.engine.MakeCurrent();
        firstPlayer.Frame();
        first.engine.Step(1f / 60f);
        Assert.DoesNotContain("waiting for the farm", firstPlayer.doing, StringComparison.Ordinal);
        var tasks = 0;
        first.farm.events.OnTaskCompleteCallback += _ => tasks++;
        // Gives up after 60 * 60 = 3600 frames of 1/60 second, one minute of game time.
        for (var i = 0; i < 60 * 60 && tasks == 0; i++)
        {
            firstPlayer.Frame();
            first.engine.Step(1f / 60f);
        }
        Assert.True(tasks > 0, $"the first farm's player got no task done ({firstPlayer.doing})");
        Assert.Contains(firstPlayer.completions, c => c.id == 1);
    }
}
