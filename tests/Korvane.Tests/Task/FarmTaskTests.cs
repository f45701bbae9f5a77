/*
 * Checks the first tutorial purchase and the task icons in the fully booted game. Boot optionally
 * writes a save set into a folder under the temp path and starts a RealFarm with a fixed seed on
 * it; the tests then step the engine and read tasks, money and scene objects through the running
 * farm. xunit makes a new instance for each test, so the folder, named in a field initialiser, is
 * not shared between them.
 */
using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Tasks;

public sealed class FarmTaskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-farmtask-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The farm deletes the same folder when its using ends, so it is usually gone by now;
        // DirectoryNotFoundException derives from IOException and is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RealFarm Boot(Action<PlinwickSaveData>? saved = null)
    {
        if (saved != null)
        {
            Directory.CreateDirectory(_dir);
            // The index is one past the slot written below, (0 + 1) % 5 = 1 as in SavedFarm.Write,
            // so the two must change together.
            File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\":{\"FirstBoot_SaveData\":1,\"SaveDataBackupIndex\":1}}");
            var fresh = SaveData.CreateInMemory();
            saved(fresh.GetSaveData<PlinwickSaveData>()!);
            foreach (var record in fresh.saveDatas)
                File.WriteAllText(Path.Combine(_dir, $"savedata_0_{record.GetType().Name}.dat"), JsonRecord.ToJson(record));
        }
        return new RealFarm(new RealFarmOptions { dir = _dir, seed = 2 });
    }

    [Fact]
    public void A_new_farm_starts_the_first_purchase_with_100_money_and_a_sheep_area_on_the_pasture()
    {
        using var app = Boot();
        var master = app.running.main.masterSystem!;
        app.engine.RunFor(0.1f);
        var task = Assert.IsType<BuySheepTask>(master.gameFunction.GetCurrentTaskBase!());
        Assert.Equal(1, task.TaskId);
        Assert.Equal(100, app.running.main.gameStat!.Money.CurrentValue);
        var area = task.paymentArea!;
        var price = Assert.Single(area.GetComponent<PaymentAreaComponent>()!.paymentModels);
        Assert.Equal((ItemType.Money, 100), (price.itemType, price.currentCost.Value));
        var pasture = master.gameFunction.GetAnimalAreaEntity!()!.transform.position;
        Assert.Equal((pasture.X, pasture.Z), (area.transform.position.X, area.transform.position.Z));

        // After the start camera the arrow leads from the farmer towards the area.
        GameRun.StepUntil(app.engine, () => task.TaskGuideArrow != null);
        Assert.Same(area.transform, task.TaskGuideArrow!.target);
        Assert.Equal(TaskGuideArrow.ArrowHeight, task.TaskGuideArrow.transform.position.Y, 3);
    }

    [Fact]
    public void Every_task_icon_is_a_picture_of_the_resource_catalogue()
    {
        using var app = Boot();
        var resources = Singleton.instance!.resourceData!;
        // Compared by reference: an icon passes only as the catalogue's own object, not as an
        // equal copy.
        var known = new HashSet<Sprite?>(ReferenceEqualityComparer.Instance)
        {
            resources.SheepSprite, resources.MachineSprite, resources.GrassItemSprite, resources.WoolItemSprite,
            resources.YarnItemSprite, resources.MoneyItemSprite, resources.ProductionItemSprite[0],
        };
        var records = app.running.main.taskMasterData!.TaskList;
        Assert.Equal(TaskMasterData.TutorialTaskCount, records.Count);
        Assert.All(records, r => Assert.Contains(r.taskIcon, known));
    }

    [Fact]
    public void A_restart_during_the_first_purchase_keeps_the_money_the_player_has_left()
    {
        using var app = Boot(r =>
        {
            // 40 is below the 100 a new game starts with, so a start that set the money again
            // would show in the final check.
            r.goldAmount = 40;
            r.currentTasks.Add(1);
            r.currentTaskValues.Add(0);
        });
        app.engine.RunFor(2f);
        var master = app.running.main.masterSystem!;
        Assert.Equal(1, master.gameFunction.GetCurrentTaskBase!()!.TaskId);
        Assert.Equal(40, app.running.main.gameStat!.Money.CurrentValue);
    }
}
