using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The automatic player takes the real farm some way into the tutorial; the farm is quit and started again.</summary>
public sealed class FarmResumeTests
{
    private const int Seed = 7;

    /// <summary>What a player would see of the farm: compared before the quit and after the start.</summary>
    private sealed record Snapshot(int money, string sheep, string levels, string trays, string tasks);

    private static Snapshot Take(RealFarm f)
    {
        var fn = f.functions;
        var record = f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!;
        var sheep = string.Join(",", fn.GetAnimalEntities!().Select(s => (int)s.GetComponent<HealthComponent>()!.currentHealth).Order());
        static int Level(Entity? e) => e?.GetComponent<MasterDataLevelComponent>()?.level ?? -1;
        var levels = $"grass {Level(fn.GetGrassAreaEntity?.Invoke())}, pasture {Level(fn.GetAnimalAreaEntity?.Invoke())}, " +
            $"wool {Level(fn.GetWoolToYarnMachineEntity?.Invoke())}, yarn {Level(fn.GetYarnToProductMachineEntity?.Invoke())}, farmer {Level(f.player)}";
        var trays = string.Join(" | ", new[] { fn.GetWoolToYarnMachineEntity?.Invoke(), fn.GetYarnToProductMachineEntity?.Invoke() }.Select(Tray));
        var tasks = $"running [{string.Join(",", record.currentTasks)}] at [{string.Join(",", record.currentTaskValues)}], done {record.completedTasks.Count}";
        return new Snapshot(f.farm.main.gameStat!.Money.CurrentValue, sheep, levels, trays, tasks);
    }

    private static string Tray(Entity? machine)
    {
        if (machine == null) return "none";
        var change = machine.GetComponent<ItemChangeComponent>()!;
        var output = change.returnItemSortTransform!;
        var held = Enumerable.Range(0, output.childCount).Select(i => output.GetChild(i).gameObject.GetComponent<EntityComponent>()?.owner?.GetComponent<ItemComponent>()?.itemType.ToString() ?? "?")
            // A product sliding out of the body is the tray's too: it lands there a few frames on.
            .Concat(Enumerable.Range(0, change.slidingCount).Select(i => change.SlidingProduct(i).GetComponent<ItemComponent>()?.itemType.ToString() ?? "?"));
        return $"in {machine.GetComponent<AbsorbComponent>()!.absorbItemList.Count}, out [{string.Join(",", held)}]";
    }

    private static AutoPlayer Play(RealFarm f, int? until, int maxFrames)
    {
        var player = new AutoPlayer(f.app, Seed, until);
        for (var i = 0; i < maxFrames && !player.finished; i++)
        {
            player.Frame();
            f.engine.Step(1f / 60f);
        }
        return player;
    }

    [Theory]
    [InlineData(21, 0)]
    [InlineData(12, 0)]
    [InlineData(12, 1500)]
    [InlineData(10, 900)]
    [InlineData(5, 700)]
    public void Autoplay_to_a_task_quit_start_again_and_the_farm_is_as_it_was_and_play_goes_on(int task, int framesInto)
    {
        var f = new RealFarm(Seed);
        try
        {
            var first = Play(f, task, 60 * 60 * 15);
            Assert.True(first.finished, first.doing);
            // The next task starts (its camera visit ends), as a player would see before quitting.
            var record = f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!;
            for (var i = 0; i < 60 * 20 && record.currentTasks.Count == 0; i++) f.engine.Step(1f / 60f);
            f.engine.RunFor(2f, 1f / 60f);
            // Part of the way into the next task: quit in the middle of it.
            if (framesInto > 0) Play(f, null, framesInto);
            // The farmer walks off to the far corner, out of reach of sheep and grass, so that nothing changes
            // between this look and the last save of the quit.
            f.player.transform.position = new System.Numerics.Vector3(-9f, 0f, 15f);
            f.engine.RunFor(3f, 1f / 60f);
            var before = Take(f);

            f = f.Restart();
            var after = Take(f);
            Assert.Equal(before with { tasks = "" }, after with { tasks = "" });
            // A next task that had not begun before the quit begins now.
            if (before.tasks.StartsWith("running []", StringComparison.Ordinal)) Assert.EndsWith(before.tasks[^7..], after.tasks, StringComparison.Ordinal);
            else Assert.Equal(before.tasks, after.tasks);
            // The running task resumes at its saved count once its start sequence has played again (and counts on
            // from there: a batch that was in a machine at the quit is made again).
            var saved = f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!;
            var running = saved.currentTasks.Zip(saved.currentTaskValues).ToArray();
            f.engine.RunFor(4f, 1f / 60f);
            foreach (var (id, count) in running)
            {
                Assert.True(f.functions.GetTaskData!(id)!.CurrentValue.Value >= count, $"task {id} resumed below its saved {count}");
            }
            Assert.DoesNotContain(f.Messages(LogType.Error), m => m.StartsWith("Restoring", StringComparison.Ordinal));

            if (task < TaskMasterData.TutorialTaskCount)
            {
                // And the automatic player plays on from here to the end of the tutorial.
                var rest = Play(f, null, 60 * 60 * 20);
                Assert.True(rest.finished, rest.doing);
                Assert.True(f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial);
            }
            else
            {
                // After the tutorial the buyers come back and the upgrade stations stand again.
                f.engine.RunFor(8f, 1f / 60f);
                Assert.True(f.master.entityManager.GetEntityNumbers<ConsumerGroup>() > 0);
                Assert.Contains(f.app.engine.scenes.FindObjectsOfType<EntityComponent>(), e => e.gameObject.activeInHierarchy && e.owner?.GetComponent<PaymentAreaComponent>() != null);
            }
        }
        finally
        {
            MultiPlatformTouchUtils.Reset();
            f.Dispose();
        }
    }
}
