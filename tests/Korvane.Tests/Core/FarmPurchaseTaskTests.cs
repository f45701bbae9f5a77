using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>A purchase task's payment area on the real farm: what the player has seen before it takes his money.</summary>
public sealed class FarmPurchaseTaskTests
{
    private static int Money(RealFarm f) => f.farm.main.gameStat!.Money.CurrentValue;

    [Fact]
    public void The_second_sheeps_area_takes_no_money_before_its_line_and_arrow_show_nor_from_a_farmer_who_has_not_stepped_since()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinwick-purchase-" + Guid.NewGuid().ToString("N"));
        SavedFarm.Write(dir, r =>
        {
            r.completedTasks.AddRange(Enumerable.Range(1, 12));
            r.goldAmount = 1000;
        });
        using var f = new RealFarm(dir: dir);
        var pasture = f.functions.GetTaskData!(13) as ExpandingAnimalAreaTask;
        Assert.NotNull(pasture);
        GameRun.StepUntil(f.engine, () => pasture.paymentArea != null);
        FarmPaymentTests.WalkTo(f, pasture.paymentArea!.transform.position);
        var task = Assert.IsType<BuySheepTask>(f.functions.GetTaskData!(14));
        var shown = -1.0;
        f.events.OnTaskStartCallback += id => { if (id == 14) shown = Time.time; };
        var paidAt = new List<double>();
        var paid = 0;

        // The pasture is paid where the farmer stands; the sheep's area appears on the same spot at the next task's
        // start, and he takes a small step on it at once, then stands while the camera shows it.
        GameRun.StepUntil(f.engine, () => task.paymentArea != null, seconds: 30);
        var money = Money(f);
        f.events.GetMoneyAction += a =>
        {
            if (a >= 0) return;
            paidAt.Add(Time.time);
            paid -= a;
        };
        var area = task.paymentArea!;
        var centre = new Vector3(500, 500, 0);
        f.events.onOneTouchBegin!(centre);
        for (var i = 0; i < 4; i++)
        {
            f.events.onOneTouchMove!(centre + new Vector3(100, 0, 0));
            f.engine.Step();
        }
        f.events.onOneTouchEnded!(centre);
        Assert.True(area.GetComponent<InteractAreaComponent>()!.IsInside(f.player.transform.position));

        GameRun.StepUntil(f.engine, () => shown >= 0);
        Assert.Empty(paidAt);
        Assert.NotNull(task.TaskGuideArrow);
        // Standing on, with the line in view: still nothing, until he takes a step of his own.
        f.engine.RunFor(3f);
        Assert.Empty(paidAt);
        Assert.Equal(money, Money(f));

        FarmPaymentTests.WalkTo(f, area.transform.position + new Vector3(3f, 0, 0));
        FarmPaymentTests.WalkTo(f, area.transform.position);
        GameRun.StepUntil(f.engine, () => !area.gameObject.activeSelf, seconds: 10);
        Assert.Equal(BuySheepTask.SheepPrice, paid);
        Assert.All(paidAt, t => Assert.True(t > shown + 3));
    }

    [Fact]
    public void An_area_the_money_in_hand_cannot_finish_says_how_much_is_missing_and_stops_saying_it_once_it_can()
    {
        using var f = new RealFarm();
        GameRun.StepUntil(f.engine, () => FarmPaymentTests.ActiveAreas(f).Count == 1);
        var area = FarmPaymentTests.ActiveAreas(f).Single();
        var line = area.GetComponent<PaymentAreaComponent>()!.paymentView!.paymentModelViews[0];
        f.farm.main.gameStat!.SetMoney(60);
        f.engine.Step();
        Assert.Equal("", line.shortText!.text);

        // Standing on it, he pays what he has, and the price says what is still missing.
        FarmPaymentTests.WalkTo(f, area.transform.position);
        GameRun.StepUntil(f.engine, () => Money(f) == 0);
        f.engine.RunFor(0.5f);
        Assert.Equal("40", line.costText!.text);
        Assert.Equal("40 more needed", line.shortText.text);
        f.farm.main.gameStat.SetMoney(25);
        GameRun.StepUntil(f.engine, () => Money(f) == 0);
        f.engine.RunFor(0.5f);
        Assert.Equal("15 more needed", line.shortText.text);

        // Away from it, money earned elsewhere shows at once: enough is enough.
        FarmPaymentTests.WalkTo(f, area.transform.position + new Vector3(0, 0, -6f));
        f.farm.main.gameStat.SetMoney(10);
        f.engine.Step();
        Assert.Equal("5 more needed", line.shortText.text);
        f.farm.main.gameStat.SetMoney(15);
        f.engine.Step();
        Assert.Equal("", line.shortText.text);
        Assert.Equal("15", line.costText.text);
    }
}
