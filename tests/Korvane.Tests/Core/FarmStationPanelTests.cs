using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The upgrade stations on the ground after the tutorial, and the panel that sells the same levels.</summary>
public sealed class FarmStationPanelTests
{
    private static GameLoadSystem Stations(RealFarm f) => f.master.systems.OfType<GameLoadSystem>().Single();

    private static RealFarm ClearedFarm(string? dir = null)
    {
        var f = new RealFarm(dir: dir);
        GameRun.StepUntil(f.engine, () => FarmPaymentTests.ActiveAreas(f).Count == 1);
        // Out of the tutorial's way: its first area is not a station.
        f.events.onRemovedEntity!(FarmPaymentTests.ActiveAreas(f).Single());
        f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;
        var yarn = f.functions.GetWoolToYarnMachineEntity!()!.GetComponent<MasterDataLevelComponent>()!;
        yarn.SetLevel(1);
        f.events.ParseMachineMasterData!();
        Stations(f).SummonUpgrade();
        f.engine.Step();
        return f;
    }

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
        var step = station.paymentModels[0].cost / 4;
        station.Payment(ItemType.Money, -step);
        stat.SetMoney(100_000 - step);
        var price = yarn.upgradePrice;
        f.events.OnLevelUp!(yarn);
        f.engine.RunFor(0.2f);

        Assert.Equal(2, yarn.level);
        Assert.Equal(100_000 - price, stat.Money.CurrentValue);
        var next = StationAt(f, at);
        Assert.Equal(yarn.upgradePrice, next.paymentModels[0].cost);
        Assert.Equal(yarn.upgradePrice, next.paymentModels[0].currentCost.Value);
        Assert.Equal(yarn.upgradePrice.ToString(), next.paymentView!.paymentModelViews[0].costText!.text);

        // Up to the top through the panel: the station goes, and neither way sells a level past it.
        while (yarn.level < yarn.MaxLevel)
        {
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
        station.Payment(ItemType.Money, -(station.paymentModels[0].cost / 2));
        f.farm.main.gameStat!.SetMoney(100_000);
        f.events.OnLevelUp!(yarn);
        f.engine.RunFor(0.5f);
        var price = yarn.upgradePrice;
        f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;

        using var again = f.Restart();
        GameRun.StepUntil(again.engine, () => FarmPaymentTests.ActiveAreas(again).Count >= 4);
        var restored = StationAt(again, at);
        Assert.Equal(price, restored.paymentModels[0].cost);
        Assert.Equal(price, restored.paymentModels[0].currentCost.Value);
    }
}
