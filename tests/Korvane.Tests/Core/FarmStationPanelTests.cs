/*
 * Drives a real farm past its tutorial and compares the two ways of buying an upgrade: paying into
 * an area on the ground, and raising OnLevelUp as the panel does. The tests change money and
 * farmer position directly, step the engine so the farm's systems react, then look the stations up
 * again by position. Both ways act on the same level component, so a purchase through one has to
 * show in the price and debt of the other. The remaining tests measure the stations' ground plan
 * and read which upgrade the panel, task line and arrow name.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The upgrade stations on the ground after the tutorial, and the panel that sells the same levels.</summary>
public sealed class FarmStationPanelTests
{
    private static GameLoadSystem Stations(RealFarm f) => f.master.systems.OfType<GameLoadSystem>().Single();

    /// <summary>
    /// Order matters here: the tutorial's own area must exist before it can be removed, and the
    /// cleared flag and machine level are in place before SummonUpgrade puts the stations out.
    /// Callers can then take every active payment area for a station.
    /// </summary>
    private static RealFarm ClearedFarm(string? dir = null)
    {
        var f = new RealFarm(dir: dir);
        GameRun.StepUntil(f.engine, () => FarmPaymentTests.ActiveAreas(f).Count == 1);
        // Out of the tutorial's way: its first area is not a station.
        f.events.onRemovedEntity!(FarmPaymentTests.ActiveAreas(f).Single());
        f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;
        // Level 1 is the starting point the panel test counts from: its first purchase must bring
        // the machine to 2.
        var yarn = f.functions.GetWoolToYarnMachineEntity!()!.GetComponent<MasterDataLevelComponent>()!;
        yarn.SetLevel(1);
        f.events.ParseMachineMasterData!();
        Stations(f).SummonUpgrade();
        f.engine.Step();
        return f;
    }

    /// <summary>
    /// Height is ignored and 0.05 of drift allowed. Single throws when no area or more than one
    /// stands there, so each lookup also checks that the spot holds exactly one station.
    /// </summary>
    private static PaymentAreaComponent StationAt(RealFarm f, Vector3 at) => FarmPaymentTests.ActiveAreas(f)
        .Where(a => Vector2.Distance(new Vector2(a.transform.position.X, a.transform.position.Z), new Vector2(at.X, at.Z)) < 0.05f)
        .Select(a => a.GetComponent<PaymentAreaComponent>()!).Single();

    [Fact]
    public void A_level_bought_at_the_panel_refunds_what_was_paid_into_the_station_which_then_asks_the_next_price_until_the_top()
    {
        using var f = ClearedFarm();
        var at = f.farm.main.upgradeAreaMasterData!.WoolToYarnAreaPosition;
        var yarn = f.functions.GetWoolToYarnMachineEntity!()!.GetComponent<MasterDataLevelComponent>()!;
        var stat = f.farm.main.gameStat!;
        var station = StationAt(f, at);
        Assert.Equal(yarn.upgradePrice, station.paymentModels[0].cost);

        // Part of the price paid on the ground, then the level bought at the panel.
        stat.SetMoney(100_000);
        // A quarter of the price leaves the station part paid. A negative amount is a payment, and
        // the purse is then set by hand to what the farmer would have left.
        var step = station.paymentModels[0].cost / 4;
        station.Payment(ItemType.Money, -step);
        stat.SetMoney(100_000 - step);
        // Read before the purchase, because upgradePrice moves on to the following level once this
        // one is bought.
        var price = yarn.upgradePrice;
        f.events.OnLevelUp!(yarn);
        f.engine.RunFor(0.2f);

        Assert.Equal(2, yarn.level);
        // The part payment must come back. With a price of 200 the step is 50: the purse holds
        // 99,950, loses 200, regains 50 and ends at 99,800, which is 100,000 less one full price.
        Assert.Equal(100_000 - price, stat.Money.CurrentValue);
        // Looked up afresh, since the purchase may have changed what stands there. The remaining
        // cost must equal the full cost, so nothing of the old part payment counts towards the new
        // level.
        var next = StationAt(f, at);
        Assert.Equal(yarn.upgradePrice, next.paymentModels[0].cost);
        Assert.Equal(yarn.upgradePrice, next.paymentModels[0].currentCost.Value);
        Assert.Equal(yarn.upgradePrice.ToString(), next.paymentView!.paymentModelViews[0].costText!.text);

        // Up to the top through the panel: the station goes, and neither way sells a level past it.
        while (yarn.level < yarn.MaxLevel)
        {
            // Only a rising level ends this loop, so the purse has to cover all the levels still
            // to be bought.
            f.events.OnLevelUp!(yarn);
            f.engine.RunFor(0.2f);
        }
        Assert.DoesNotContain(FarmPaymentTests.ActiveAreas(f), a => Vector2.Distance(new Vector2(a.transform.position.X, a.transform.position.Z), new Vector2(at.X, at.Z)) < 0.05f);
        var money = stat.Money.CurrentValue;
        f.events.OnLevelUp!(yarn);
        f.engine.Step();
        Assert.Equal(money, stat.Money.CurrentValue);
        Assert.Equal(yarn.MaxLevel, yarn.level);
    }

    [Fact]
    public void After_a_restart_the_station_asks_the_price_of_the_level_after_the_one_bought_at_the_panel()
    {
        var f = ClearedFarm();
        var at = f.farm.main.upgradeAreaMasterData!.WoolToYarnAreaPosition;
        var yarn = f.functions.GetWoolToYarnMachineEntity!()!.GetComponent<MasterDataLevelComponent>()!;
        var station = StationAt(f, at);
        // Half the price goes in before the panel purchase, so a debt carried over the restart by
        // mistake would show as a remaining cost below the full one.
        station.Payment(ItemType.Money, -(station.paymentModels[0].cost / 2));
        f.farm.main.gameStat!.SetMoney(100_000);
        f.events.OnLevelUp!(yarn);
        f.engine.RunFor(0.5f);
        // Taken after the purchase, so this is already the price of the level after the one just
        // bought.
        var price = yarn.upgradePrice;
        f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;

        using var again = f.Restart();
        // Stations come back over some frames after a start; looking one up too early would make
        // StationAt throw.
        GameRun.StepUntil(again.engine, () => FarmPaymentTests.ActiveAreas(again).Count >= 4);
        var restored = StationAt(again, at);
        Assert.Equal(price, restored.paymentModels[0].cost);
        Assert.Equal(price, restored.paymentModels[0].currentCost.Value);
    }

    /// <summary>A place on the ground where the farmer works: a circle, or a rectangle (min and max corner).</summary>
    private readonly record struct Place(string name, Vector2 centre, float radius, Vector2 min = default, Vector2 max = default)
    {
        /// <summary>
        /// Gap between this place and a circle of radius r at c; negative means overlap. A positive
        /// radius selects the circle, otherwise the nearest point of the rectangle is used. For a
        /// rectangle from (0,0) to (4,2), c at (6,1) and r 1.5, the nearest point is (4,1) and the
        /// gap 0.5. A centre inside the rectangle gives -r.
        /// </summary>
        public float Clearance(Vector2 c, float r) => radius > 0
            ? Vector2.Distance(c, centre) - radius - r
            : Vector2.Distance(c, Vector2.Clamp(c, min, max)) - r;
    }

    /// <summary>
    /// The result's Y holds the world's Z, which is how every Y in the ground plan below is to be
    /// read.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Every_station_lies_clear_of_every_zone_the_other_stations_and_where_the_farmer_shears_cuts_and_picks_up()
    {
        using var f = ClearedFarm();
        var places = new List<Place>();
        foreach (var ec in f.engine.scenes.FindObjectsOfType<EntityComponent>())
        {
            var zone = ec.components.OfType<InteractAreaComponent>().FirstOrDefault();
            // Payment areas are left out because they are the stations being measured; as places
            // they would clash with themselves.
            if (zone == null || !ec.gameObject.activeInHierarchy || ec.components.OfType<PaymentAreaComponent>().Any()) continue;
            places.Add(new Place(ec.gameObject.name + "'s zone", Flat(zone.renderer!.transform.position), zone.width * zone.magnitude));
        }
        // Guards against an empty success: with hardly any zones found, the clearance checks would
        // pass without proving much.
        Assert.True(places.Count >= 5, string.Join(", ", places.Select(p => p.name)));
        foreach (var machine in new[] { f.functions.GetWoolToYarnMachineEntity!()!, f.functions.GetYarnToProductMachineEntity!()! })
        {
            places.Add(new Place(machine.gameObject.name + "'s output tray", Flat(MachinePlaces.OutputTray(machine)!.position), 1.2f));
        }
        // The grass field at its widest, and a step around it where the farmer stands to cut.
        var fieldRows = f.farm.main.grassAreaMasterData!.GrassAreas;
        var length = fieldRows[^1].areaLength;
        var o = Flat(FarmLayout.GrassAreaOrigin);
        // The field runs from its origin towards negative X and positive Z, set off by 1 and
        // widened by 0.6 on each side. With the origin at (0,0) and a length of 6 it covers X from
        // -7.6 to -0.4 and Z from 0.4 to 7.6.
        places.Add(new Place("the grass field", default, 0, new Vector2(o.X - length - 1f - 0.6f, o.Y + 1f - 0.6f), new Vector2(o.X - 1f + 0.6f, o.Y + length + 1f + 0.6f)));
        // Outside the pasture's fence at its largest, where the farmer stands to shear.
        var c = Flat(FarmLayout.PastureCentre);
        var near = c.Y - FarmLayout.PastureDepth / 2f;
        var left = c.X + FarmLayout.PastureLeft;
        var right = c.X + FarmLayout.PastureRight(FarmLayout.PastureLevels);
        var far = c.Y + FarmLayout.PastureFar(FarmLayout.PastureLevels);
        // A strip 1.2 deep outside the fence. It also takes in the front left corner, so the left
        // strip can begin at the front edge.
        places.Add(new Place("the pasture's front fence", default, 0, new Vector2(left - 1.2f, near - 1.2f), new Vector2(right, near)));
        places.Add(new Place("the pasture's left fence", default, 0, new Vector2(left - 1.2f, near), new Vector2(left, far)));

        var stations = FarmPaymentTests.ActiveAreas(f).Select(a => (name: a.GetComponent<PaymentAreaComponent>()!.Icon?.name ?? "a station", at: Flat(a.transform.position),
            r: a.GetComponent<InteractAreaComponent>()!.width * a.GetComponent<InteractAreaComponent>()!.magnitude)).ToList();
        Assert.Equal(5, stations.Count);
        var clashes = new List<string>();
        for (var i = 0; i < stations.Count; i++)
        {
            var (name, at, r) = stations[i];
            foreach (var p in places)
            {
                var gap = p.Clearance(at, r);
                // Less than 0.2 of free ground counts as a clash, not just an overlap. Clashes are
                // collected so that one failure lists them all.
                if (gap < 0.2f) clashes.Add($"station at {at} and {p.name}: {gap:F2}");
            }
            // Starting after i compares each pair once and no station with itself.
            for (var k = i + 1; k < stations.Count; k++)
            {
                var gap = Vector2.Distance(at, stations[k].at) - r - stations[k].r;
                if (gap < 0.2f) clashes.Add($"stations at {at} and {stations[k].at}: {gap:F2}");
            }
            // On the walkable ground, so that a farmer can stand in it.
            Assert.True(f.engine.navigation.SamplePosition(new Vector3(at.X, 0, at.Y), 0.3f, 1 << NavAreaTable.Walkable, out _), $"station at {at} is off the ground");
        }
        Assert.True(clashes.Count == 0, string.Join("; ", clashes));
    }

    [Fact]
    public void The_panel_names_the_nearest_thing_in_reach_not_the_one_it_showed_before()
    {
        using var f = ClearedFarm();
        var panel = f.farm.main.upgradeUi!;
        var field = f.functions.GetGrassAreaEntity!()!;
        var machine = f.functions.GetWoolToYarnMachineEntity!()!;
        f.PutFarmer(field.transform.position + new Vector3(0.5f, 0, -0.5f));
        f.engine.Step();
        Assert.Equal("Grass Field", panel.NameText!.text);

        // 3.4 from the machine, a little more than the reach from the field.
        var towards = Vector3.Normalize(field.transform.position - machine.transform.position);
        f.PutFarmer(machine.transform.position + towards * 3.4f);
        f.engine.Step();
        // Checks the premise: the field must be out of reach but not far off, or the machine's
        // name would say nothing about the panel letting go of the field.
        Assert.InRange(Vector3.Distance(f.player.transform.position, field.transform.position), f.farm.main.gameStat!.InteractDistance, 6f);
        Assert.True(panel.isOpen);
        Assert.Equal(UpgradeUi.DisplayName(machine.GetComponent<MasterDataLevelComponent>()!), panel.NameText.text);
        Assert.NotEqual("Grass Field", panel.NameText.text);
    }

    [Fact]
    public void After_the_tutorial_the_task_line_names_the_cheapest_station_with_the_money_missing_and_the_arrow_leads_there()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinwick-goal-" + Guid.NewGuid().ToString("N"));
        // The save is written before the farm opens the folder, so the farm starts with the
        // tutorial behind it and both machines standing at level 1.
        SavedFarm.Write(dir, record =>
        {
            record.isClearTutorial = true;
            for (var t = 1; t <= 21; t++) record.completedTasks.Add(t);
            record.SummonItemSaveData.Add(new SummonItemSaveData { position = FarmLayout.WoolToYarnMachine, level = 1 });
            record.SummonItemSaveData.Add(new SummonItemSaveData { position = FarmLayout.YarnToProductMachine, level = 1 });
        });
        using var f = new RealFarm(3, dir);
        f.engine.RunFor(0.5f);
        var loader = Stations(f);
        var stat = f.farm.main.gameStat!;
        stat.SetMoney(30);
        f.engine.Step();
        var list = f.farm.main.uiMasterComponent!.taskUI!;
        var (level, station) = loader.CheapestStation();
        Assert.NotNull(station);
        var owed = station!.model!.currentCost.Value;
        // Cheapest goes by what is still owed, so a part-paid station can come before one with a
        // lower full price.
        Assert.True(loader.Stations().All(s => s.station.model!.currentCost.Value >= owed));
        var line = Assert.Single(list.taskUiList);
        Assert.Equal(UpgradeGoal.Describe(level!, station, owed, 0), line.taskDescription!.text);
        Assert.EndsWith($": {owed}", line.taskDescription.text);
        Assert.Same(station.sprite, line.taskIcon!.sprite);
        // The purse counts against the debt: with 120 owed and 30 in hand, 90 is missing and the
        // line reads "90 more".
        Assert.Equal(owed - 30, loader.goal.missing);
        Assert.Equal($"{owed - 30} more", line.taskProgress!.text);
        stat.SetMoney(owed + 5);
        f.engine.Step();
        Assert.Equal("ready", line.taskProgress.text);
        stat.SetMoney(30);
        f.engine.Step();

        // The arrow points at that station until the farmer gets there.
        var area = loader.AreaOf(station.model)!;
        // Kept in a local because the goal drops its reference on arrival, and the arrow object
        // itself must then be found destroyed.
        var arrow = loader.goal.arrow;
        Assert.NotNull(arrow);
        Assert.Same(area.transform, arrow!.target);
        f.PutFarmer(area.transform.position + new Vector3(1f, 0, 0));
        f.engine.Step();
        Assert.Null(loader.goal.arrow);
        Assert.True(arrow.gameObject.isDestroyed);

        // Bought: the line moves on to the next cheapest.
        stat.SetMoney(owed);
        // Remembered before paying, so that the goal can be shown to have moved to a different
        // payment model afterwards.
        var model = station.model;
        area.GetComponent<PaymentAreaComponent>()!.Payment(ItemType.Money, -owed);
        f.engine.RunFor(3f);
        Assert.NotSame(model, loader.goal.goal);
        var next = Assert.Single(list.taskUiList);
        Assert.NotEqual(UpgradeGoal.Describe(level!, station, owed, 0), next.taskDescription!.text);
    }
}
