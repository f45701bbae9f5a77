/*
 * Checks how the two machines turn batches into products: recipes and prices, the input and output
 * trays, the flights between them, and what happens when a tray is full or a batch makes nothing.
 * Machine builds one to level 1 and Insert feeds it, after which tests step frames and compare the
 * machine's lists with the children of its tray transforms. Recipe tests ask the hub for a product
 * directly and need no frames. Tests change limits such as returnMaxCount after Machine, because
 * building rereads the machine's row.
 */
using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

/// <summary>The two machines of the real farm, fed through the hub as absorbing would.</summary>
public sealed class MachineTests : IDisposable
{
    /// <summary>
    /// A fresh farm for each test case, so changed limits and pooled items do not reach the next
    /// one.
    /// </summary>
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    private (Entity machine, ItemChangeComponent change) Machine(bool wool)
    {
        // Building to level 1 is needed first: an unbuilt machine has an absorb limit of 0.
        var machine = f.BuildMachine(wool ? f.farm.woolToYarn : f.farm.yarnToProduct);
        return (machine, machine.GetComponent<ItemChangeComponent>()!);
    }

    private void Insert(ItemChangeComponent change, params ItemType[] types)
    {
        var absorb = change.owner.GetComponent<AbsorbComponent>()!;
        foreach (var t in types)
        {
            // The kind goes on the absorb list before the event, so both records agree when the
            // machine handles it. Raising the event alone would leave the absorb list short.
            absorb.absorbItemList.Add(t);
            f.events.OnInsertItem!(change, t);
        }
    }

    /// <summary>
    /// Each golden yarn in a product's batch adds 1000 and a plain one adds nothing: golden and
    /// plain give base + 1000, two golden and one plain give base + 2000. Wool keeps its kind, so
    /// golden wool becomes golden yarn at that yarn's own price.
    /// </summary>
    [Theory]
    [InlineData(new[] { ItemType.Wool }, ItemType.Yarn, ItemPrefabFactory.YarnPrice)]
    [InlineData(new[] { ItemType.GoldenWool }, ItemType.GoldenYarn, ItemPrefabFactory.GoldenYarnPrice)]
    [InlineData(new[] { ItemType.Yarn, ItemType.Yarn }, ItemType.Production, ItemPrefabFactory.ProductionBasePrice)]
    [InlineData(new[] { ItemType.GoldenYarn, ItemType.Yarn }, ItemType.Production, ItemPrefabFactory.ProductionBasePrice + 1000)]
    [InlineData(new[] { ItemType.GoldenYarn, ItemType.GoldenYarn, ItemType.Yarn }, ItemType.Production, ItemPrefabFactory.ProductionBasePrice + 2000)]
    public void The_recipe_makes_the_product_of_the_batch_at_its_price(ItemType[] batch, ItemType product, int price)
    {
        // The first input decides the machine: either wool goes to the wool machine, anything else
        // to the yarn machine.
        var (_, change) = Machine(wool: batch[0] is ItemType.Wool or ItemType.GoldenWool);
        var made = f.functions.GetChangedItem!(change, batch.ToList())!;
        Assert.Equal(product, made.GetComponent<ItemComponent>()!.itemType);
        Assert.Equal(price, made.GetComponent<SellableItemComponent>()!.price);
    }

    /// <summary>
    /// A product needs more than one yarn, so a single yarn of either kind gives null, and so does
    /// grass, which is in no recipe here.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Yarn)]
    [InlineData(ItemType.GoldenYarn)]
    [InlineData(ItemType.Grass)]
    public void A_lone_input_that_makes_nothing_has_no_product(ItemType input)
    {
        var (_, change) = Machine(wool: false);
        Assert.Null(f.functions.GetChangedItem!(change, new List<ItemType> { input }));
    }

    [Fact]
    public void A_reused_pooled_product_is_priced_afresh_from_its_template()
    {
        var (_, change) = Machine(wool: false);
        var golden = f.functions.GetChangedItem!(change, new List<ItemType> { ItemType.GoldenYarn, ItemType.GoldenYarn });
        Assert.Equal(ItemPrefabFactory.ProductionBasePrice + 2000, golden!.GetComponent<SellableItemComponent>()!.price);
        // Gives the golden product back to its pool, so that the next request has an old object to
        // reuse.
        f.events.onRemovedEntity!(golden);
        var plain = f.functions.GetChangedItem!(change, new List<ItemType> { ItemType.Yarn, ItemType.Yarn });
        // The same object must come back, or the price check below would not prove that the old
        // 2000 extra is gone.
        Assert.Same(golden, plain);
        Assert.Equal(ItemPrefabFactory.ProductionBasePrice, plain!.GetComponent<SellableItemComponent>()!.price);
    }

    [Fact]
    public void A_batch_of_two_with_three_inputs_converts_once_and_keeps_one_announcing_its_product_once()
    {
        var (_, change) = Machine(wool: false);
        var ends = new List<Entity>();
        var announced = 0;
        f.events.OnItemChangeEndCallback += (_, p) => ends.Add(p);
        // Counts spawn announcements of products only; the inputs raise the same event when they
        // appear in the tray.
        f.events.onSpawnedEntity += e => { if (e.GetComponent<ItemComponent>()?.itemType == ItemType.Production) announced++; };
        Insert(change, ItemType.Yarn, ItemType.Yarn, ItemType.Yarn);
        // All three inputs are visible before any frame has run, so the tray is filled inside the
        // event.
        Assert.Equal(3, change.insertSortItemTransform!.childCount);

        f.RunUntil(() => change.returnItemSortTransform!.childCount == 1, change.itemChangeTime + 3, "the product in the tray");
        // Waits one more full conversion time, so a wrongly started batch from the single leftover
        // would have finished and been counted.
        f.engine.RunFor(change.itemChangeTime + 1);
        Assert.Single(ends);
        Assert.Equal(1, announced);
        Assert.Equal(new[] { ItemType.Yarn }, change.currentInsertList);
        Assert.Equal(1, change.insertSortItemTransform.childCount);
        // The changing list still holds the finished batch. It is startItemChange, not this list,
        // that tells whether a conversion is running.
        Assert.Equal(new[] { ItemType.Yarn, ItemType.Yarn }, change.currentChangingList);
        // The absorb list loses the two used yarns as well: 3 - 2 = 1, the same as the input list.
        Assert.Equal(new[] { ItemType.Yarn }, change.owner.GetComponent<AbsorbComponent>()!.absorbItemList);
        Assert.False(change.startItemChange.Value);
        Assert.Equal(Vector3.One, change.machineTransform!.localScale);
    }

    [Fact]
    public void A_full_output_tray_keeps_the_product_in_the_pulsing_body_and_takes_no_batch()
    {
        var (_, change) = Machine(wool: true);
        // Set before the wool goes in, so that the first product already fills the tray.
        change.returnMaxCount = 1;
        Insert(change, ItemType.Wool, ItemType.Wool, ItemType.Wool);
        // Time enough for all three wools, so whatever is still waiting is held back by the full
        // tray.
        f.engine.RunFor(change.itemChangeTime * 4 + 3);

        Assert.Equal(1, change.returnItemSortTransform!.childCount);
        Assert.Equal(1, change.returnItemCount);
        // Of three wools, one is yarn in the tray, one is held in the body with the conversion
        // still marked as running, and one waits in the input list.
        Assert.True(change.startItemChange.Value);
        Assert.Equal(new[] { ItemType.Wool }, change.currentInsertList);
        // The body pulses on its first two axes only.
        var scales = new List<Vector3>();
        // Half a second of frames is sampled, as one frame could catch the body at its normal
        // size.
        for (var i = 0; i < 30; i++)
        {
            f.engine.Step();
            scales.Add(change.machineTransform!.localScale);
        }
        Assert.Contains(scales, s => MathF.Abs(s.X - 1f) > 0.01f);
        Assert.All(scales, s => Assert.Equal(1f, s.Z));
        Assert.All(scales, s => Assert.Equal(s.X, s.Y));

        // Taking the product lets the held one out and the last batch in.
        var taken = change.returnItemSortTransform.GetChild(0);
        // The tray's place is freed by the removal event, as when something takes the product
        // away.
        f.events.onRemovedEntity!(taken.gameObject.GetComponent<EntityComponent>()!.owner!);
        f.RunUntil(() => change.currentInsertList.Count == 0, 3, "the last wool taken");
    }

    [Fact]
    public void Inputs_fly_into_the_body_and_the_product_slides_to_the_tray_without_overfilling_it()
    {
        var (_, change) = Machine(wool: true);
        change.returnMaxCount = 2;
        // The body's position is read before the run as the fixed point that flight distances are
        // measured to.
        var body = change.machineTransform!.position;
        Insert(change, ItemType.Wool, ItemType.Wool, ItemType.Wool, ItemType.Wool);
        // The first wool is fetched while it is still in the tray; once it leaves it is no longer
        // a child and could not be found this way.
        var first = change.insertSortItemTransform!.GetChild(0).gameObject;
        f.engine.Step();
        f.engine.Step();
        // Detached from the tray after two frames, so it no longer counts as a waiting input while
        // it flies.
        Assert.Null(first.transform.parent);
        var start = Vector3.Distance(first.transform.position, body);
        f.engine.RunFor(1f);
        Assert.True(Vector3.Distance(first.transform.position, body) < start * 0.5f);
        f.engine.RunFor(1.2f);
        // About 2.2 s after leaving, the wool has reached the body and is switched off.
        Assert.False(first.activeSelf);

        // Never more products in or on their way to the tray than it holds.
        var most = 0;
        for (var i = 0; i < 60 * 12; i++)
        {
            f.engine.Step();
            // CountSliding is returnItemCount minus the tray's children, so the sum is
            // returnItemCount itself: products on their way take up a place before they land.
            most = Math.Max(most, change.returnItemSortTransform!.childCount + CountSliding(change));
        }
        Assert.Equal(2, most);
        // Four wools went in, so there were enough to overfill a tray of two had the limit not
        // held.
        Assert.Equal(2, change.returnItemSortTransform!.childCount);
    }

    [Fact]
    public void A_product_picked_up_from_the_output_tray_leaves_the_tray_at_once_and_is_received_once()
    {
        var (machine, change) = Machine(wool: true);
        Insert(change, ItemType.Wool);
        var tray = change.returnItemSortTransform!;
        GameRun.StepUntil(f.engine, () => tray.childCount == 1);
        var yarn = tray.GetChild(0).gameObject.GetComponent<EntityComponent>()!.ToEntity();
        var item = yarn.GetComponent<ItemComponent>()!;
        var stackAble = yarn.GetComponent<StackAbleComponent>()!;
        Assert.True(stackAble.isStackAble);
        // The truck serves as the receiver whose absorbing tick is raised by hand below.
        var truck = f.functions.GetTruckEntity!()!;
        var arrived = 0;
        var removed = 0;
        // Both counters look for this one yarn by reference, so other items moving on the farm do
        // not disturb them.
        f.events.OnAbsorbCallback += (i, _) => { if (i == item) arrived++; };
        f.events.onRemovedEntity += e => { if (e == yarn) removed++; };

        // Half a unit from the tray is within the farmer's reach, so the next frames pick the yarn
        // up.
        f.player.transform.position = tray.position + new Vector3(0.5f, 0, 0);
        GameRun.StepUntil(f.engine, () => f.stack.stacks.Contains(item));
        // Off the tray from the moment it leaves, and nobody's to pick up while it flies.
        Assert.Equal(0, tray.childCount);
        // The count has to drop with the child. If it stayed at 1, the machine would treat the
        // place as taken.
        Assert.Equal(0, change.returnItemCount);
        // One second of frames covers the flight to the pile and some rest on it, so the checks
        // hold in both states.
        for (var i = 0; i < 60; i++)
        {
            f.engine.Step();
            Assert.False(stackAble.isStackAble);
            // A receiver's tick while it is in the air takes nothing.
            if (stackAble.isStackMove) f.events.OnStackAbsorb!(truck);
            // Comes down to one rule: an item still flying must already be listed in the farmer's
            // stack.
            Assert.Equal(stackAble.isStackMove || f.stack.stacks.Contains(item), f.stack.stacks.Contains(item));
        }
        Assert.Same(f.stack.PileBase, yarn.transform.parent);

        // Two ticks in a row, with no frame between, try to take the same yarn twice; the counts
        // of one below show that the second finds nothing.
        f.events.OnStackAbsorb!(truck);
        f.events.OnStackAbsorb!(truck);
        f.engine.RunFor(2f);
        Assert.DoesNotContain(item, f.stack.stacks);
        Assert.Equal(1, arrived);
        Assert.Equal(1, removed);
        _ = machine;
    }

    [Fact]
    public void A_product_slides_on_the_farm_clock_and_stands_still_while_the_farm_does()
    {
        var (_, change) = Machine(wool: true);
        Insert(change, ItemType.Wool);
        // Caught while sliding, between leaving the body and landing, because only then is there a
        // movement to stop.
        f.RunUntil(() => change.slidingCount == 1, 5, "the yarn released");
        var product = change.SlidingProduct(0);
        var at = product.transform.position;
        f.engine.time.timeScale = 0f;
        // 120 frames are far more than the slide needs, so a slide that ran on real time or frame
        // count would have ended.
        for (var i = 0; i < 120; i++) f.engine.Step();
        Assert.Equal(at, product.transform.position);
        Assert.Equal(1, change.slidingCount);
        f.engine.time.timeScale = 1f;
        // With the clock running again the same slide finishes, so the pause held it up without
        // cancelling it.
        f.RunUntil(() => change.slidingCount == 0, 2, "the yarn in the tray");
        Assert.Equal(1, change.returnItemSortTransform!.childCount);
    }

    /// <summary>
    /// returnItemCount includes products still on their way and the children are those that have
    /// landed, so the difference is what is in between.
    /// </summary>
    private static int CountSliding(ItemChangeComponent change) => change.returnItemCount - change.returnItemSortTransform!.childCount;

    [Fact]
    public void An_input_of_a_kind_the_machine_does_not_take_stays_out_of_its_tray()
    {
        var (_, change) = Machine(wool: true);
        // Raises the event without touching the absorb list, so only the machine's own check of
        // the kind is tested.
        f.events.OnInsertItem!(change, ItemType.Yarn);
        Assert.Empty(change.currentInsertList);
        Assert.Equal(0, change.insertSortItemTransform!.childCount);
    }

    [Fact]
    public void A_batch_that_makes_nothing_is_put_back_with_an_error_instead_of_crashing()
    {
        var (_, change) = Machine(wool: false);
        // A batch size of 1 makes the machine start on a lone yarn, for which the recipe gives
        // null.
        change.insertCount = 1;
        Insert(change, ItemType.Yarn);
        f.engine.RunFor(1f);
        // The yarn is back on the input list and the conversion flag is off, so the input is not
        // lost and the machine is not stuck.
        Assert.Equal(new[] { ItemType.Yarn }, change.currentInsertList);
        Assert.False(change.startItemChange.Value);
        lock (f.log) Assert.Contains(f.log, l => l.Contains("makes nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void Both_machines_answer_on_the_hub_and_a_level_up_rereads_their_row()
    {
        var wool = f.functions.GetWoolToYarnMachineEntity!()!;
        var yarn = f.functions.GetYarnToProductMachineEntity!()!;
        Assert.Same(f.farm.woolToYarn, wool.gameObject);
        Assert.Same(f.farm.yarnToProduct, yarn.gameObject);
        // The machines are at level 0 here, yet their batch sizes are already set; what keeps them
        // from working is the absorb limit of 0.
        Assert.Equal(FarmLayout.WoolToYarnBatch, wool.GetComponent<ItemChangeComponent>()!.insertCount);
        Assert.Equal(FarmLayout.YarnToProductBatch, yarn.GetComponent<ItemChangeComponent>()!.insertCount);
        // An unbuilt machine takes nothing and shows no body.
        Assert.Equal(0, wool.GetComponent<AbsorbComponent>()!.absorbItemMaxCount);
        var level = wool.GetComponent<MasterDataLevelComponent>()!;
        Assert.False(level.renderObjects[0].activeSelf);
        // The body that pulses is also the first render object of the level component, so hiding
        // that object hides the machine.
        Assert.Same(wool.GetComponent<ItemChangeComponent>()!.machineTransform!.gameObject, level.renderObjects[0]);

        level.SetLevel(2);
        // Setting the level does not go through the upgrade path by itself; this call raises the
        // action that rereads the row.
        level.InvokeUpgradeAction();
        // The list is indexed by level, so level 2 reads entry 2 and the new limit and conversion
        // time must both come from it.
        var row = f.farm.main.woolToYarnMasterData!.woolToYarnList[2];
        Assert.Equal(row.insertStackCount, wool.GetComponent<AbsorbComponent>()!.absorbItemMaxCount);
        Assert.Equal(row.createTime, wool.GetComponent<ItemChangeComponent>()!.itemChangeTime);
    }
}
