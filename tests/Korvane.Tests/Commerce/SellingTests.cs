/*
 * Drives buying on a real farm set up by CommerceFarm and checks what it pays, what is left in the
 * buyers' lists and where the consumers walk. The tests raise events on f.events, let the engine
 * run in simulated time, and read the outcome from components, f.functions, f.money or the
 * ConsumerSystem. A consumer's path is the thread through them: it is summoned with wishes, walks
 * to the counter, starts to buy there, and on OnBuyComplete steps back, leaves and goes inactive
 * in its pool. xUnit builds a new instance for each test case, so money, pools and queue start
 * afresh.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

/// <summary>Buyers' lists, payments and consumers on the real farm.</summary>
public sealed class SellingTests : IDisposable
{
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up on each use among the master's systems; First throws if the farm has no
    /// ConsumerSystem, so a broken setup shows at once.
    /// </summary>
    private ConsumerSystem consumers => (ConsumerSystem)f.master.systems.First(s => s is ConsumerSystem);

    /// <summary>
    /// A bare component with only a price is enough for OnBuyItem, so the payment can be tested
    /// without an item entity or a zone.
    /// </summary>
    private static SellableItemComponent Priced(int price) => new() { price = price };

    /// <summary>
    /// The product is cut to a whole number, not rounded: 1.5 x 3 = 4.5 pays 4, and 0.5 x 1 pays 0.
    /// Even the sale that pays nothing must raise the callback once.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 4)]
    [InlineData(1f, 25, 25)]
    [InlineData(1.25f, 80, 100)]
    [InlineData(0.5f, 1, 0)]
    public void A_sale_pays_the_multiple_of_the_price_truncated(float multiplier, int price, int paid)
    {
        var buyer = new BuyItemComponent();
        buyer.SetMultiplier(multiplier);
        var told = 0;
        // Counts the callback for this buyer only, so a sale to another one could not make up for
        // a missing call.
        f.events.OnBuyItemCallback += (b, _) => { if (b == buyer) told++; };
        var before = f.money;
        f.events.OnBuyItem!(buyer, Priced(price));
        Assert.Equal(before + paid, f.money);
        Assert.Equal(1, told);
    }

    [Fact]
    public void A_long_sale_chimes_and_bursts_coins_once_per_short_while_but_pays_every_item()
    {
        var chimes = 0;
        var bursts = 0;
        f.events.OnAudioPlay += (a, _, _) => { if (a == AudioEnum.GoldSE) chimes++; };
        f.events.OnFxPlay += (fx, _) => { if (fx == FxEnum.GetMoneyFx) bursts++; };
        var before = f.money;
        // The multiplier is left as constructed and has to act as 1, since 40 sales at 10 must add
        // exactly 400.
        var buyer = new BuyItemComponent();
        // 40 items, one a frame: two thirds of a second.
        for (var i = 0; i < 40; i++)
        {
            f.events.OnBuyItem!(buyer, Priced(10));
            f.engine.Step();
        }
        Assert.Equal(before + 400, f.money);
        // One chime for the first sale, plus one for each full interval that fits in 40/60 s. With
        // an interval of 0.1 s, for example, 6.67 is cut to 6 and gives 7. The range below allows
        // one either way for where the frames fall.
        var expected = (int)(40 / 60f / GameMain.GoldSoundInterval) + 1;
        Assert.InRange(chimes, expected - 1, expected + 1);
        // Sound and coins have to be held back together; separate limits could drift apart and
        // fail here.
        Assert.Equal(chimes, bursts);
    }

    [Fact]
    public void The_hub_sets_a_multiplier_and_answers_the_counter()
    {
        var buyer = new BuyItemComponent();
        f.events.SetBuyItemMultiplier!(buyer, 2.5f);
        Assert.Equal(2.5f, buyer.Multiplier);
        Assert.Same(CommerceFarm.EntityOf(f.farm.sellCounter).GetComponent<SellAreaComponent>(), f.functions.GetSellAreaComponent!());
    }

    [Fact]
    public void The_truck_takes_wool_and_yarn_without_limit_and_its_entry_never_changes()
    {
        var truck = CommerceFarm.EntityOf(f.farm.truck);
        Assert.Same(truck, f.functions.GetTruckEntity!());
        // Kept as a reference, so the end of the test can tell an untouched entry from one
        // replaced by an equal copy.
        var entry = Assert.Single(truck.GetComponent<BuyItemComponent>()!.buyItemList);
        f.GiveFarmer(ItemType.Wool, 6);
        f.GiveFarmer(ItemType.Yarn, 4);
        var before = f.money;
        f.StandAt(f.ZoneOf(f.farm.truck));
        f.RunUntil(() => f.stack.stacks.Count == 0, 5, "the truck takes the pile");
        // The pile is empty by now; the extra second gives a late payment or a late change to the
        // entry the time to show.
        f.engine.RunFor(1f);
        Assert.Equal(before + 6 * ItemPrefabFactory.WoolPrice + 4 * ItemPrefabFactory.YarnPrice, f.money);
        // Ten items went in, so an entry that counted down like a consumer's wish would no longer
        // hold the unlimited mark.
        Assert.Equal(BuyItem.Unlimited, entry.itemCount.Value);
        Assert.Same(entry, Assert.Single(truck.GetComponent<BuyItemComponent>()!.buyItemList));
        Assert.Empty(truck.GetComponent<AbsorbComponent>()!.absorbItemList);
    }

    [Fact]
    public void The_two_entry_consumer_buys_three_products_and_leaves_with_the_fourth_left_on_the_pile()
    {
        var removed = 0;
        // Requires both components, so that the removal of a sold product or another entity is not
        // counted as a consumer leaving.
        f.events.onRemovedEntity += e => { if (e.HasComponent<MoveAbleComponent>() && e.HasComponent<BuyItemComponent>()) removed++; };
        // The wishes add up to 1 + 2 = 3 products. The farmer gets 4 below, so exactly one must
        // stay on the pile.
        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Production, 50, 1), new BuyItem(ItemType.Production, 30, 2) });
        var consumer = f.functions.GetCurrentConsumerEntity!()!;
        var buyer = consumer.GetComponent<BuyItemComponent>()!;
        // The farmer gets stock only once the consumer is buying, so the money read below is from
        // before the first sale.
        f.RunUntil(() => buyer.isBuyItem, 10, "the consumer at the counter");
        f.GiveFarmer(ItemType.Production, 4);
        var before = f.money;
        f.StandAt(f.ZoneOf(f.farm.sellCounter));
        f.RunUntil(() => !consumer.gameObject.activeSelf, 20, "the consumer leaves and goes back to its pool");
        Assert.Single(f.stack.stacks);
        // The cut is made per item, before the sum: at a price of 10, three sales would pay 3 x 12
        // = 36, not the 37 that cutting the total of 37.5 would give.
        Assert.Equal(before + 3 * (int)(1.25f * ItemPrefabFactory.ProductionBasePrice), f.money);
        Assert.Equal(1, removed);
        Assert.Null(f.functions.GetCurrentConsumerEntity!());
    }

    [Fact]
    public void A_late_second_buy_complete_sends_a_leaving_consumer_to_its_pool_only_once()
    {
        var removed = 0;
        f.events.onRemovedEntity += e => { if (e.HasComponent<MoveAbleComponent>() && e.HasComponent<BuyItemComponent>()) removed++; };
        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Production, 100, 1) });
        var consumer = f.functions.GetCurrentConsumerEntity!()!;
        var buyer = consumer.GetComponent<BuyItemComponent>()!;
        f.RunUntil(() => buyer.isBuyItem, 10, "the consumer at the counter");
        f.events.OnBuyComplete!(buyer);
        f.engine.RunFor(0.2f);
        // The second call comes 0.2 s into the departure, while the consumer is still walking; it
        // must not start another one.
        f.events.OnBuyComplete!(buyer);
        f.RunUntil(() => !consumer.gameObject.activeSelf, 15, "the consumer back in its pool");
        // A third call reaches a consumer already in its pool. The 8 s after it leave room for a
        // wrongly restarted walk to end in a second removal.
        f.events.OnBuyComplete!(buyer);
        f.engine.RunFor(8f);
        Assert.Equal(1, removed);
    }

    [Fact]
    public void A_pooled_consumer_comes_back_with_nothing_wanted_and_nothing_held()
    {
        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Production, 100, 3) });
        var consumer = f.functions.GetCurrentConsumerEntity!()!;
        // Puts a held item in by hand, so there is something for the reuse to clear.
        consumer.GetComponent<AbsorbComponent>()!.absorbItemList.Add(ItemType.Production);
        f.RunUntil(() => consumer.GetComponent<BuyItemComponent>()!.isBuyItem, 10, "at the counter");
        // Ends the visit with all three wishes still open, so the old entry can only disappear
        // through the reset.
        f.events.OnBuyComplete!(consumer.GetComponent<BuyItemComponent>()!);
        f.RunUntil(() => !consumer.gameObject.activeSelf, 15, "back in the pool");

        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Yarn, 100, 1) });
        var again = f.functions.GetCurrentConsumerEntity!()!;
        // The checks below mean something only if the pool hands back the same object; a new
        // consumer would be empty anyway.
        Assert.Same(consumer, again);
        var entry = Assert.Single(again.GetComponent<BuyItemComponent>()!.buyItemList);
        Assert.Equal(ItemType.Yarn, entry.itemType);
        Assert.Empty(again.GetComponent<AbsorbComponent>()!.absorbItemList);
        Assert.Equal(ItemType.Yarn, again.GetComponent<AbsorbComponent>()!.absorbItemType);
        Assert.False(again.GetComponent<BuyItemComponent>()!.isBuyItem);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_wish_at_zero_or_an_odd_negative_is_no_wish_only_minus_one_is_unlimited(int count)
    {
        // The dropped wish comes first on purpose: the accepted kind must come from the first
        // entry that is kept, not from the first one passed in.
        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Yarn, 100, count), new BuyItem(ItemType.Production, 100, 1) });
        var buyer = f.functions.GetCurrentConsumerEntity!()!.GetComponent<BuyItemComponent>()!;
        var entry = Assert.Single(buyer.buyItemList);
        Assert.Equal(ItemType.Production, entry.itemType);
        Assert.Equal(ItemType.Production, buyer.owner.GetComponent<AbsorbComponent>()!.absorbItemType);
    }

    [Fact]
    public void A_spent_entry_leaves_the_others_kinds_accepted()
    {
        // Two entries of one kind, as the shipped data has: emptying the first keeps the kind open for the second.
        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Production, 50, 1), new BuyItem(ItemType.Production, 30, 2) });
        var consumer = f.functions.GetCurrentConsumerEntity!()!;
        var absorb = consumer.GetComponent<AbsorbComponent>()!;
        var buyItems = (BuyItemSystem)f.master.systems.First(s => s is BuyItemSystem);
        // The step is called directly with a pooled product, without farmer or walk, so exactly
        // one item is booked.
        var product = f.functions.onSpawnEntityFromPool(f.resources.ProductionPrefab!);
        // The item has to be in the held list first, as if the consumer had just taken it; booking
        // it must take it out again, which the last check confirms.
        absorb.absorbItemList.Add(ItemType.Production);
        buyItems.OnBuyItemData(product.GetComponent<ItemComponent>()!, absorb);
        Assert.Equal(ItemType.Production, absorb.absorbItemType);
        var left = Assert.Single(consumer.GetComponent<BuyItemComponent>()!.buyItemList);
        // The first entry went from 1 to 0 and was removed. The second still wants 2, so one item
        // is not booked against both.
        Assert.Equal(2, left.itemCount.Value);
        Assert.Empty(absorb.absorbItemList);
    }

    [Fact]
    public void Three_consumers_at_load_take_slots_zero_to_minus_five_and_move_up_when_the_front_one_leaves()
    {
        // Must be set before the load, because the flow sends nobody while the tutorial is open.
        f.record.isClearTutorial = true;
        f.events.OnGameLoad!();
        // A copy, because the live list changes when the front consumer leaves, while the indexes
        // below must keep meaning the same three.
        var queue = consumers.waitConsumerList.ToList();
        Assert.Equal(3, queue.Count);
        var sell = FarmLayout.ConsumerMoveTo;
        // Slots lie 2.5 units apart along X from the selling point: 0, -2.5 and -5 for the indexes
        // 0, 1 and 2.
        Vector3 Slot(int i) => sell - new Vector3(2.5f * i, 0, 0);
        f.RunUntil(() => queue.Select((c, i) => Vector3.Distance(c.transform.position, Slot(i)) < 0.01f).All(b => b), 12, "three in their slots");
        Assert.True(queue[0].GetComponent<BuyItemComponent>()!.isBuyItem);
        Assert.False(queue[1].GetComponent<BuyItemComponent>()!.isBuyItem);
        Assert.False(queue[2].GetComponent<BuyItemComponent>()!.isBuyItem);

        f.events.OnBuyComplete!(queue[0].GetComponent<BuyItemComponent>()!);
        f.RunUntil(() => Vector3.Distance(queue[1].transform.position, Slot(0)) < 0.01f && Vector3.Distance(queue[2].transform.position, Slot(1)) < 0.01f, 12, "the queue moves up");
        // Standing in the front slot and buying are separate states, so the switch gets up to a
        // second of its own.
        f.RunUntil(() => queue[1].GetComponent<BuyItemComponent>()!.isBuyItem, 1, "the new front buys");
        Assert.False(queue[2].GetComponent<BuyItemComponent>()!.isBuyItem);
    }

    [Fact]
    public void A_visit_goes_through_its_steps_in_order_and_a_second_buy_complete_changes_nothing()
    {
        f.record.isClearTutorial = true;
        f.events.OnGameLoad!();
        var queue = consumers.waitConsumerList.ToList();
        var front = queue[0];
        var second = queue[1];
        Assert.Equal(VisitStep.Arriving, consumers.StepOf(front));
        f.RunUntil(() => consumers.StepOf(front) == VisitStep.Buying, 12, "the front one at the counter");
        // Waiting in the queue is no step of its own: a consumer behind the front one stays
        // Arriving.
        Assert.Equal(VisitStep.Arriving, consumers.StepOf(second));

        var buyer = front.GetComponent<BuyItemComponent>()!;
        f.events.OnBuyComplete!(buyer);
        Assert.Equal(VisitStep.SteppingBack, consumers.StepOf(front));
        // A repeated call must neither restart the step back nor skip ahead to Leaving.
        f.events.OnBuyComplete!(buyer);
        Assert.Equal(VisitStep.SteppingBack, consumers.StepOf(front));
        f.RunUntil(() => consumers.StepOf(second) == VisitStep.Buying, 12, "the second one moves up and buys");
        f.RunUntil(() => consumers.StepOf(front) == VisitStep.Leaving, 12, "the first one walks off");
        // StepOf gives null once the visit is over, which is how the test sees that the consumer
        // is back in its pool.
        f.RunUntil(() => consumers.StepOf(front) == null, 15, "back in its pool");
        Assert.False(front.gameObject.activeSelf);
        // Three came and one went. A replacement counted before the front one was pooled would
        // make this 3.
        Assert.Equal(2, consumers.ConsumersOut());
    }

    [Fact]
    public void The_flow_waits_for_the_tutorial_and_a_tutorial_cleared_in_play_replaces_whoever_leaves()
    {
        // With the tutorial still open this call must do nothing, hence the empty queue below.
        f.events.OnSummonConsumers!();
        Assert.Empty(consumers.waitConsumerList);

        // The last task clears the tutorial, and the world load sends a consumer.
        f.record.isClearTutorial = true;
        f.events.TutorialClearCallback?.Invoke();
        f.events.OnSummonConsumer!(null);
        var first = consumers.waitConsumerList.Single();
        f.RunUntil(() => first.GetComponent<BuyItemComponent>()!.isBuyItem, 10, "at the counter");
        f.events.OnBuyComplete!(first.GetComponent<BuyItemComponent>()!);
        f.RunUntil(() => !first.gameObject.activeSelf, 15, "gone");
        // The range is in milliseconds, so its upper end is divided by 1000 and half a second is
        // added: an upper end of 3000 would allow 3.5 s.
        var range = f.farm.main.consumerItemMasterData!.consumerSpawnDelayRange;
        f.RunUntil(() => consumers.waitConsumerList.Count == 1, range.Y / 1000f + 0.5f, "a replacement");
    }

    [Fact]
    public void Drawn_wishes_always_hold_the_default_and_at_most_one_extra_by_weight()
    {
        var md = f.farm.main.consumerItemMasterData!;
        var extras = 0;
        for (var i = 0; i < 60; i++)
        {
            // A bare component without an entity is enough, as SetBuyItem only has to fill its
            // list.
            var buyer = new BuyItemComponent();
            consumers.SetBuyItem(buyer);
            Assert.InRange(buyer.buyItemList.Count, 1, 2);
            Assert.Equal(md.defaultBuyItem.itemType, buyer.buyItemList[0].itemType);
            Assert.Equal(md.defaultBuyItem.itemCount.Value, buyer.buyItemList[0].itemCount.Value);
            if (buyer.buyItemList.Count == 2)
            {
                extras++;
                // The extra is matched by kind and count, since the lists hold copies and a
                // comparison by reference would fail.
                Assert.Contains(md.buyItemList, e => e.itemType == buyer.buyItemList[1].itemType && e.itemCount.Value == buyer.buyItemList[1].itemCount.Value);
            }
        }
        // The draw is random, so only a band is checked: between a quarter and three quarters of
        // the 60 buyers get an extra.
        Assert.InRange(extras, 15, 45);
        // The authored entries are copied, never changed.
        Assert.Equal(1, md.defaultBuyItem.itemCount.Value);
    }

    [Fact]
    public void A_consumer_wears_one_outfit_drawn_on_every_spawn()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 12; i++)
        {
            f.events.OnSummonConsumer!(null);
            var c = f.functions.GetCurrentConsumerEntity!()!;
            var outfit = c.gameObject.GetComponentInChildren<ConsumerOutfit>()!;
            Assert.Single(outfit.ConsumerOutfitList, o => o.activeSelf);
            seen.Add(outfit.currentOutfit);
            // Switching the object off and on again acts as another spawn, and the outfit must be
            // drawn anew for it.
            c.gameObject.SetActive(false);
            c.gameObject.SetActive(true);
            seen.Add(outfit.currentOutfit);
        }
        // Two outfits are noted per pass, 24 in all, and two different ones among them are enough
        // to show that the choice is not fixed.
        Assert.True(seen.Count > 1);
    }
}
