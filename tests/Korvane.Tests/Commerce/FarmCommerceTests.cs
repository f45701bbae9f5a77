/*
 * Plays trade on the booted farm from end to end: wool to yarn to money, consumers queueing and
 * buying, machine contents surviving a restart, and the queue filling once the tutorial is
 * cleared. Most tests place the farmer or raise a hub event, then step frames until a condition
 * holds within a limit of game time. The restart tests instead boot twice on one directory and let
 * real time pass between, since saving works on other threads. Conditions are checked in the order
 * the goods or consumers move, so each wait sets up the next step.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

/// <summary>
/// Each test boots its own farm, so money, queue and trays start fresh and nothing carries over.
/// </summary>
public sealed class FarmCommerceTests
{
    [Fact]
    public void Wool_carried_to_the_wool_machine_becomes_yarn_in_its_tray_and_sells_at_the_truck_for_its_price()
    {
        using var f = new CommerceFarm();
        var machine = f.BuildMachine(f.farm.woolToYarn);
        var change = machine.GetComponent<ItemChangeComponent>()!;
        var ends = new List<Entity>();
        // Subscribed before any wool is handed over, so a conversion that ends early is still
        // counted.
        f.events.OnItemChangeEndCallback += (_, product) => ends.Add(product);

        f.GiveFarmer(ItemType.Wool, 1);
        f.StandAt(f.ZoneOf(f.farm.woolToYarn));
        // An empty pile only shows that the wool has left the farmer; the conversion itself is
        // waited for separately below.
        f.RunUntil(() => f.stack.stacks.Count == 0, 3, "the wool leaves the pile");
        // Step aside, out of reach of the output tray, so the yarn stays there.
        f.StandAt(f.player.transform.position + new Vector3(-6f, 0, 6f));
        f.RunUntil(() => change.returnItemSortTransform!.childCount == 1, 8, "a yarn in the output tray");

        var yarn = Assert.Single(ends);
        Assert.Equal(ItemType.Yarn, yarn.GetComponent<ItemComponent>()!.itemType);
        // The finished yarn is a child of the tray's transform, which is how the tray's childCount
        // comes to count products.
        Assert.Same(change.returnItemSortTransform, yarn.transform.parent);
        var tray = change.returnItemSortTransform!;
        Assert.True(yarn.GetComponent<StackAbleComponent>()!.isStackAble);
        // The input is used up in both places that show it: the list of waiting kinds and the
        // visible items in the input tray.
        Assert.Empty(change.currentInsertList);
        Assert.Equal(0, change.insertSortItemTransform!.childCount);

        // The farmer takes it from the tray and sells it at the truck.
        f.StandAt(tray.position + new Vector3(0.5f, 0, 0));
        f.RunUntil(() => f.stack.stacks.Any(s => s.itemType == ItemType.Yarn), 3, "the yarn on the pile");
        // Money is read after the yarn is on the pile and before the farmer reaches the truck, so
        // the difference is this one sale.
        var before = f.money;
        f.StandAt(f.ZoneOf(f.farm.truck));
        f.RunUntil(() => f.money > before, 4, "the truck pays");
        Assert.Equal(before + ItemPrefabFactory.YarnPrice, f.money);
        Assert.Empty(f.stack.stacks);
    }

    [Fact]
    public void A_queued_consumer_buys_a_product_walks_all_the_way_back_to_its_pool_and_is_replaced()
    {
        using var f = new CommerceFarm();
        var consumers = f.functions;
        // With the tutorial not yet cleared, nobody stands at the counter.
        Assert.Null(consumers.GetCurrentConsumerEntity!());

        var summoned = 0;
        f.events.OnSummonConsumerCallback += (_, _) => summoned++;
        // The record is marked cleared before consumers are called, so the summoning and the later
        // replacement both run in the state after the tutorial.
        f.record.isClearTutorial = true;
        f.events.OnSummonConsumers!();
        var sell = FarmLayout.ConsumerMoveTo;
        f.RunUntil(() => f.master.entityManager.GetEntityNumbers<ConsumerGroup>() == 4, 1, "three consumers and the truck");
        // The truck is in the same consumer group but has no MoveAbleComponent, so this filter
        // leaves the three walkers, 4 - 1 = 3.
        var first = f.master.entityManager.GetChunk<ConsumerGroup>().groups.Select(g => g.entity).Where(e => e.HasComponent<MoveAbleComponent>()).ToList();
        Assert.Equal(3, first.Count);
        // Slots 2.5 apart along -x from the counter, in order of arrival.
        var slots = new[] { sell, sell - new Vector3(2.5f, 0, 0), sell - new Vector3(5f, 0, 0) };
        string Where() => string.Join("; ", first.Select(c => c.transform.position.ToString()));
        // Consumer i must be within 0.01 of slot i, so this checks the order of the queue as well
        // as its places.
        f.RunUntil(() => first.Select((c, i) => Vector3.Distance(c.transform.position, slots[i]) < 0.01f).All(b => b), 12, "the queue stands: " + Where());
        var front = first[0];
        var buyer = front.GetComponent<BuyItemComponent>()!;
        // The front consumer must have reached the buying state and shown its wish before goods
        // are brought to the counter.
        Assert.True(buyer.isBuyItem);
        Assert.True(front.GetComponent<BubbleComponent>()!.summonedBubbleContent != null);

        // Enough for any wish of the shipped data: products and yarn.
        f.GiveFarmer(ItemType.Production, 4);
        f.GiveFarmer(ItemType.Yarn, 2);
        var before = f.money;
        f.StandAt(f.ZoneOf(f.farm.sellCounter));
        // An inactive object is the sign of being back in the pool. The 25 s cover buying and the
        // whole walk back.
        f.RunUntil(() => !front.gameObject.activeSelf, 25, "the front consumer buys, walks back and goes to its pool");
        Assert.True(f.money > before);
        // A consumer that has left must also be off the waiting list, or it would go on holding a
        // place in the queue.
        Assert.DoesNotContain(front, ((ConsumerSystem)f.master.systems.First(s => s is ConsumerSystem)).waitConsumerList);

        // The one behind moved up to the counter and bought next (the farmer still stands there with goods).
        var next = first[1];
        f.RunUntil(() => !next.GetComponent<BuyItemComponent>()!.WantsMore(), 8, "the next consumer walks up and buys");
        // Every one who leaves is replaced after the spawn delay.
        f.RunUntil(() => summoned > 3, 8, "a replacement");
        // The log handler adds under this same lock, and lines may come from other threads, so the
        // list is read under it too.
        lock (f.log) Assert.DoesNotContain(f.log, l => l.Contains("is not on walkable ground", StringComparison.Ordinal));
    }

    [Fact]
    public void No_consumer_comes_before_the_tutorial_is_cleared()
    {
        using var f = new CommerceFarm();
        f.engine.RunFor(5f);
        // Counting only movers leaves the truck out; it belongs to the group from the start and
        // would make the count 1.
        Assert.Equal(0, f.master.entityManager.GetChunk<ConsumerGroup>().groups.Count(g => g.entity.HasComponent<MoveAbleComponent>()));
        Assert.Null(f.functions.GetCurrentConsumerEntity!());
    }
}

/// <summary>
/// Each test fills a machine in a first run, saves and shuts down, then boots a second run on the
/// same directory and looks at what was loaded.
/// </summary>
public sealed class MachineRestartTests : IDisposable
{
    /// <summary>
    /// The test class is created anew for each test, so the two boots of one test share this
    /// directory and different tests do not.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// keepDir leaves the saved files in place for the second boot, and the 0.2 s save interval
    /// lets several saves fall within the 1.5 s wait.
    /// </summary>
    private Korvane.Core.GameApplication Boot() =>
        new Korvane.Tests.Core.RealFarm(new Korvane.Tests.Core.RealFarmOptions { dir = _dir, keepDir = true, seed = 5, saveInterval = 0.2f }).app;

    /// <summary>The machine of the running farm, one level up as if the farmer had paid for it.</summary>
    private static (MasterSystem master, Entity machine) LevelledUp(Korvane.Core.GameApplication app, Func<FarmScene.Built, GameObject> which)
    {
        var farm = app.farm!.scene;
        var master = farm.main.masterSystem!;
        var machine = CommerceFarm.EntityOf(which(farm));
        // Goes through the hub's event instead of setting the level directly, so whatever listens
        // for a paid upgrade reacts as in play.
        master.gameEvent.OnLevelUpPaid!(machine.GetComponent<MasterDataLevelComponent>()!);
        return (master, machine);
    }

    /// <summary>Plays 1.5 s of real time: the saver's passes run on workers.</summary>
    private static void LetTheSaverWrite(Korvane.Core.GameApplication app)
    {
        // Measured on the wall clock, because stepping the game faster would not give the worker
        // threads more time. With 5 ms of sleep per frame, at most about 300 frames run.
        var until = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < until)
        {
            app.engine.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_golden_product_waiting_in_the_output_tray_is_there_after_a_restart_with_its_price_and_picture()
    {
        using (var first = Boot())
        {
            var (master, machine) = LevelledUp(first, f => f.yarnToProduct);
            var change = machine.GetComponent<ItemChangeComponent>()!;
            foreach (var t in new[] { ItemType.GoldenYarn, ItemType.GoldenYarn })
            {
                // The absorb list and the machine's own input list are separate, so a delivery has
                // to reach both: the list here, the machine through the event.
                machine.GetComponent<AbsorbComponent>()!.absorbItemList.Add(t);
                master.gameEvent.OnInsertItem!(change, t);
            }
            // Saving starts only once the product lies in the tray, so the save holds a finished
            // product and not a running batch.
            Korvane.Tests.Core.GameRun.StepUntil(first.engine, () => change.returnItemSortTransform!.childCount == 1);
            LetTheSaverWrite(first);
            first.Shutdown(timeoutSeconds: Korvane.Tests.Core.TestTimeouts.QuitSave);
        }

        using var second = Boot();
        var tray = CommerceFarm.EntityOf(second.farm!.scene.yarnToProduct).GetComponent<ItemChangeComponent>()!.returnItemSortTransform!;
        var product = Assert.Single(Enumerable.Range(0, tray.childCount).Select(i => tray.GetChild(i).gameObject.GetComponent<EntityComponent>()!.owner!));
        // Each golden yarn adds 1000 to the base price, so two give base + 2000. A product rebuilt
        // from its template alone would be back at the base price.
        Assert.Equal(ItemPrefabFactory.ProductionBasePrice + 2000, product.GetComponent<SellableItemComponent>()!.price);
        var resources = Singleton.instance!.resourceData!;
        Assert.Equal(resources.ProductionItemSprite[2], ((SpriteRenderer)product.GetComponent<ItemComponent>()!.renderer!).sprite);
        // The product is checked for pick-up after one frame of the second run.
        second.engine.Step();
        Assert.True(product.GetComponent<StackAbleComponent>()!.isStackAble);
    }

    [Fact]
    public void Wool_saved_in_the_machine_shows_in_its_input_tray_after_a_restart_and_is_spun()
    {
        using (var first = Boot())
        {
            var (_, machine) = LevelledUp(first, f => f.woolToYarn);
            // Received but not yet shown, as a save taken between two frames would hold them.
            machine.GetComponent<AbsorbComponent>()!.absorbItemList.AddRange(new[] { ItemType.Wool, ItemType.Wool, ItemType.Wool });
            LetTheSaverWrite(first);
            first.Shutdown(timeoutSeconds: Korvane.Tests.Core.TestTimeouts.QuitSave);
        }

        using var second = Boot();
        var again = second.farm!.scene;
        var change = CommerceFarm.EntityOf(again.woolToYarn).GetComponent<ItemChangeComponent>()!;
        // The level is checked first, since a machine at level 0 takes no items.
        Assert.Equal(1, CommerceFarm.EntityOf(again.woolToYarn).GetComponent<MasterDataLevelComponent>()!.level);
        // Shown in the tray at load (the first batch may already be in the body).
        var taken = change.startItemChange.Value ? 1 : 0;
        // The sum holds at either moment: before the first batch 3 + 0, after it starts 2 + 1. The
        // tray below shows the same count as the list.
        Assert.Equal(3, change.currentInsertList.Count + taken);
        Assert.Equal(3 - taken, change.insertSortItemTransform!.childCount);
        var ends = 0;
        again.main.masterSystem!.gameEvent.OnItemChangeEndCallback += (_, _) => ends++;
        // Three conversions one after another, plus 4 s for the items' flights and slides.
        second.engine.RunFor(change.itemChangeTime * 3 + 4);
        Assert.Equal(3, ends);
        Assert.Empty(change.currentInsertList);
        // The absorb list must empty along with the tray, or the next save would bring spent wool
        // back.
        Assert.Empty(change.owner.GetComponent<AbsorbComponent>()!.absorbItemList);
    }
}

/// <summary>
/// Follows the queue from the moment the tutorial is cleared in play, with no restart, to the first
/// replacement.
/// </summary>
public sealed class TutorialEndTests
{
    [Fact]
    public void Clearing_the_tutorial_in_play_fills_the_queue_one_a_second_and_keeps_it_full()
    {
        using var f = new CommerceFarm();
        var consumers = (ConsumerSystem)f.master.systems.First(s => s is ConsumerSystem);
        Assert.Empty(consumers.waitConsumerList);

        // As the last tutorial task does.
        f.events.SetClearTutorial!(true);
        // The task is not awaited here; it goes on while the frames below are stepped.
        f.functions.OnTutorialCompleteAction!().Forget();
        Assert.True(f.record.isClearTutorial);
        // At 0.5 s only the first consumer is due. The other two follow a second apart, inside the
        // 3 s limit.
        f.engine.RunFor(0.5f);
        Assert.Single(consumers.waitConsumerList);
        f.RunUntil(() => consumers.waitConsumerList.Count == 3, 3, "three consumers, one a second");
        // A further 1.5 s is longer than the one second between arrivals, so a fourth consumer
        // would have shown up by now.
        f.engine.RunFor(1.5f);
        Assert.Equal(3, consumers.waitConsumerList.Count);

        var front = consumers.waitConsumerList[0];
        f.RunUntil(() => front.GetComponent<BuyItemComponent>()!.isBuyItem, 10, "the first at the counter");
        // Ends the purchase directly, so the test needs no goods and no farmer at the counter.
        f.events.OnBuyComplete!(front.GetComponent<BuyItemComponent>()!);
        f.RunUntil(() => !front.gameObject.activeSelf, 15, "the first gone");
        var range = f.farm.main.consumerItemMasterData!.consumerSpawnDelayRange;
        // The delay range is in milliseconds: its upper end divided by 1000 gives seconds, and
        // half a second is left for the frames around it.
        f.RunUntil(() => consumers.waitConsumerList.Count == 3, range.Y / 1000f + 0.5f, "a replacement");
    }
}
