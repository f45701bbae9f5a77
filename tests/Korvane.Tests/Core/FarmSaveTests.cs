/*
 * Boots the real game, changes its state, quits and boots again on the same folder to show what
 * the save brings back, or checks the written save data directly. Restart shuts the running farm
 * down, disposes it and returns a new one, so each test assigns the result to f and must fetch
 * entities and components again; those taken before belong to the old run. The finally block
 * disposes whichever farm f names by then, which also tries to delete its folder. The station
 * tests begin from save files written by SavedFarm.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The real farm quit and started again on its folder.</summary>
public sealed class FarmSaveTests
{
    private static List<Entity> Sheep(RealFarm f) => f.functions.GetAnimalEntities!();

    /// <summary>The wool machine's tray: items in it, then those still sliding out of the body into it.</summary>
    private static string Tray(Entity machine)
    {
        var change = machine.GetComponent<ItemChangeComponent>()!;
        var tray = change.returnItemSortTransform!;
        var inTray = Enumerable.Range(0, tray.childCount).Select(i => tray.GetChild(i).gameObject.GetComponent<EntityComponent>()!.owner!.GetComponent<ItemComponent>()!.itemType);
        var sliding = Enumerable.Range(0, change.slidingCount).Select(i => change.SlidingProduct(i).GetComponent<ItemComponent>()!.itemType);
        return $"[{string.Join(",", inTray)}] sliding [{string.Join(",", sliding)}]";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_product_sliding_into_a_machine_tray_is_in_the_record_and_comes_back_after_a_quit(int framesIntoSlide)
    {
        var f = new RealFarm();
        try
        {
            var machine = f.functions.GetWoolToYarnMachineEntity!()!;
            var change = machine.GetComponent<ItemChangeComponent>()!;
            machine.GetComponent<MasterDataLevelComponent>()!.SetLevel(1);
            f.events.ParseMachineMasterData!();
            f.PutFarmer(new Vector3(-9f, 0f, 15f));
            // A delivery done by hand takes two steps: the wool goes into the input list, then the
            // event announces it.
            machine.GetComponent<AbsorbComponent>()!.absorbItemList.Add(ItemType.Wool);
            f.events.OnInsertItem!(change, ItemType.Wool);
            // Runs at most 600 frames, ten seconds of game time, until the product starts to
            // slide. The loop ends quietly if that never happens; the Tray check below then fails,
            // and it also proves that the extra frames were too few for the product to land.
            for (var i = 0; i < 60 * 10 && change.slidingCount == 0; i++) f.engine.Step(1f / 60f);
            for (var i = 0; i < framesIntoSlide; i++) f.engine.Step(1f / 60f);
            Assert.Equal("[] sliding [Yarn]", Tray(machine));

            // On its way it is in no tray and no machine list: the record holds it as arriving (a pass written now,
            // or a kill now, keeps it).
            var record = f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!;
            // The record entry is found by its position, and Single fails if none or several lie
            // within 0.1 of the machine.
            var held = record.SummonItemSaveData.Single(e => Vector3.Distance(e.position, machine.transform.position) < 0.1f);
            Assert.Equal([ItemType.Yarn], held.ItemData.Select(i => i.itemType));
            Assert.Equal(1, held.arriving);
            Assert.Empty(record.AbsorbSaveData.Single(e => Vector3.Distance(e.position, machine.transform.position) < 0.1f).InsertItemList);

            f = f.Restart();
            machine = f.functions.GetWoolToYarnMachineEntity!()!;
            // Just after the start the yarn may still be sliding or already be in the tray, so the
            // pattern takes either. It would also match none or two, which is why the count on the
            // next line must be 1.
            Assert.Matches(@"^\[(Yarn)?\] sliding \[(Yarn)?\]$", Tray(machine));
            Assert.Equal(1, machine.GetComponent<ItemChangeComponent>()!.returnItemCount);
            f.engine.RunFor(2f, 1f / 60f);
            Assert.Equal("[Yarn] sliding []", Tray(machine));
            Assert.Empty(machine.GetComponent<AbsorbComponent>()!.absorbItemList);
            var again = f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.SummonItemSaveData.Single(e => Vector3.Distance(e.position, machine.transform.position) < 0.1f);
            Assert.Equal(0, again.arriving);
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void A_clean_quit_and_a_new_start_bring_back_money_pile_sheep_feed_box_and_levels()
    {
        var f = new RealFarm();
        try
        {
            f.events.SetMoneyAction!(777);
            foreach (var h in new[] { 30f, 70f })
            {
                var sheep = f.Spawn(f.resources.SheepPrefab!);
                sheep.GetComponent<HealthComponent>()!.SetCurrentHealth(h);
            }
            var box = f.farm.feedBox.GetComponent<EntityComponent>()!.ToEntity().GetComponent<AbsorbComponent>()!;
            for (var i = 0; i < 3; i++) box.absorbItemList.Add(ItemType.Grass);
            f.PutFarmer(new Vector3(-6, 0, 6));
            foreach (var kind in new[] { ItemType.Grass, ItemType.Grass, ItemType.Grass })
            {
                var item = f.Spawn(f.resources.GetItemPrefab(kind)!);
                item.transform.position = f.player.transform.position;
            }
            f.engine.RunFor(1.5f, 1f / 60f);
            var pile = f.pile.stacks.Select(i => i.itemType).ToArray();
            Assert.True(pile.Length >= 3);
            var grassLevel = f.functions.GetGrassAreaEntity!()!.GetComponent<MasterDataLevelComponent>()!;
            grassLevel.SetLevel(2);
            f.engine.Step();
            // The expected values are read just before the quit, not assumed to be 777, 30 and 70,
            // because the farm ran meanwhile. Health is cut to whole numbers and sorted, so the
            // order of the sheep does not matter.
            var healths = Sheep(f).Select(s => (int)s.GetComponent<HealthComponent>()!.currentHealth).Order().ToArray();
            var money = f.farm.main.gameStat!.Money.CurrentValue;

            f = f.Restart();

            Assert.Equal(money, f.farm.main.gameStat!.Money.CurrentValue);
            Assert.Equal(healths, Sheep(f).Select(s => (int)s.GetComponent<HealthComponent>()!.currentHealth).Order().ToArray());
            var boxAgain = f.farm.feedBox.GetComponent<EntityComponent>()!.ToEntity().GetComponent<AbsorbComponent>()!;
            Assert.Equal(3, boxAgain.absorbItemList.Count);
            Assert.Equal(2, f.functions.GetGrassAreaEntity!()!.GetComponent<MasterDataLevelComponent>()!.level);
            // The pile gets a second of play before it is compared, item by item and in order.
            f.engine.RunFor(1f, 1f / 60f);
            Assert.Equal(pile, f.pile.stacks.Select(i => i.itemType).ToArray());
            Assert.DoesNotContain(f.Messages(LogType.Error), m => m.StartsWith("Restoring", StringComparison.Ordinal));

            // Playing on keeps the record in step.
            f.events.GetMoneyAction!(5);
            // No quit comes before this check: the record in memory must already hold the sum, 782
            // if the money was 777.
            Assert.Equal(money + 5, f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        }
        finally
        {
            f.Dispose();
        }
    }
}

public sealed class FarmStationTests
{
    /// <summary>
    /// Writes a save with the tutorial cleared into a new folder under the temp path and returns
    /// that path. This has to happen before a RealFarm is made on the folder, since the boot reads
    /// the save.
    /// </summary>
    private static string PrepareClearedFarm(int farmerLevel)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinwick-stations-" + Guid.NewGuid().ToString("N"));
        SavedFarm.Write(dir, record =>
        {
            record.isClearTutorial = true;
            record.goldAmount = 5000;
            record.PlayerSaveData.level = farmerLevel;
            for (var t = 1; t <= 21; t++) record.completedTasks.Add(t);
            // Both machines were built during the tutorial.
            record.SummonItemSaveData.Add(new SummonItemSaveData { position = new Vector3(-4.5f, 0, -4.5f), level = 1 });
            record.SummonItemSaveData.Add(new SummonItemSaveData { position = new Vector3(0.8f, 0, -8.5f), level = 1 });
        });
        return dir;
    }

    /// <summary>
    /// Lists the place and remaining price of every payment area that stands active in the scene;
    /// inactive ones are skipped. Only the first payment model is read. The result holds copied
    /// values, so take it again after the farm changes.
    /// </summary>
    private static List<(Vector3 at, int owed)> Stations(RealFarm f)
    {
        var list = new List<(Vector3, int)>();
        foreach (var a in f.app.engine.scenes.FindObjectsOfType<EntityComponent>())
        {
            var payment = a.owner?.GetComponent<PaymentAreaComponent>();
            if (payment == null || !a.gameObject.activeInHierarchy) continue;
            list.Add((a.transform.position, payment.paymentModels[0].currentCost.Value));
        }
        return list;
    }

    [Fact]
    public void A_cleared_farm_loads_with_its_stations_and_a_station_paid_in_part_keeps_what_is_owed()
    {
        var f = new RealFarm(3, PrepareClearedFarm(farmerLevel: 1));
        try
        {
            f.engine.RunFor(1f, 1f / 60f);
            var stations = Stations(f);
            Assert.Equal(5, stations.Count);
            var data = f.farm.main.upgradeAreaMasterData!;
            var grassStation = stations.Single(s => MathF.Abs(s.at.X - data.grassAreaPosition.X) < 0.01f && MathF.Abs(s.at.Z - data.grassAreaPosition.Z) < 0.01f);

            // Some of the grass field's price is paid; the farm is quit and started again.
            var area = f.app.engine.scenes.FindObjectsOfType<EntityComponent>().Single(a => a.owner?.GetComponent<PaymentAreaComponent>() != null && a.transform.position == grassStation.at);
            // Setting the cost directly acts as a part payment. The division drops a remainder, so
            // 101 would become 50, and the check after the restart uses the same division.
            area.owner!.GetComponent<PaymentAreaComponent>()!.paymentModels[0].SetCost(grassStation.owed / 2);
            f = f.Restart();
            f.engine.RunFor(1f, 1f / 60f);

            var again = Stations(f);
            Assert.Equal(5, again.Count);
            Assert.Equal(grassStation.owed / 2, again.Single(s => s.at == grassStation.at).owed);
        }
        finally
        {
            f.Dispose();
            // Dispose has normally removed the folder already; the DirectoryNotFoundException
            // thrown here is then an IOException and is swallowed.
            try { Directory.Delete(f.dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_farmer_saved_at_the_top_level_gets_no_station_and_the_log_says_so()
    {
        var dir = PrepareClearedFarm(farmerLevel: 99);
        var f = new RealFarm(3, dir);
        try
        {
            f.engine.RunFor(1f, 1f / 60f);
            // One fewer than the five of a level 1 farmer: his own station is the one left out.
            Assert.Equal(4, Stations(f).Count);
            Assert.Contains("Entity Player is already at max level, skipping upgrade area summon.", f.Messages(LogType.Log));
        }
        finally
        {
            f.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public sealed class FarmQuitTests
{
    [Fact]
    public void The_last_save_holds_the_farm_as_it_was_when_the_player_quit()
    {
        var f = new RealFarm();
        var dir = f.dataDir;
        try
        {
            // The farmer walks into the first task's payment area: money drains from him tick by tick.
            GameRun.StepUntil(f.engine, () => FarmPaymentTests.ActiveAreas(f).Count == 1);
            var area = FarmPaymentTests.ActiveAreas(f).Single();
            var stat = f.farm.main.gameStat!;
            var start = stat.Money.CurrentValue;
            FarmPaymentTests.WalkTo(f, area.transform.position);
            // Stops once at least 20 has been paid, or after 600 frames. From 100 that is at 80 or
            // lower, and the two checks below make sure the quit comes after some money is spent
            // and before all of it is.
            for (var i = 0; i < 600 && stat.Money.CurrentValue > start - 20; i++) f.engine.Step(1f / 60f);
            Assert.True(stat.Money.CurrentValue < start, "no payment started");
            var atQuit = stat.Money.CurrentValue;
            Assert.True(atQuit > 0, "paid off before the quit");

            f.app.Shutdown(timeoutSeconds: TestTimeouts.QuitSave);

            // File names carry a slot number, so several sets may lie side by side; the one
            // written last is taken as the quit's.
            var text = File.ReadAllText(Directory.GetFiles(dir, "savedata_*_PlinwickSaveData.dat").OrderBy(File.GetLastWriteTimeUtc).Last());
            // The comma after the number makes the match exact: 12 is not found in 120.
            Assert.Contains($"\"goldAmount\":{atQuit},", text, StringComparison.Ordinal);
        }
        finally
        {
            f.Dispose();
        }
    }
}
