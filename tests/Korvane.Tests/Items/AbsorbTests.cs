/*
 * Checks how a receiver takes items off a farmer's pile and keeps count of them. AbsorbTests runs
 * the item systems of ItemWorld: a test builds a pile, raises OnStackAbsorb by hand as one tick,
 * and steps frames until the flight has ended and the item is back in its pool. The pile and the
 * receiver's list change on the tick itself, while the removal and arrival events follow at the
 * end of the flight. AbsorbComponentTests calls the receiver's own methods directly and covers the
 * list, the accepted kinds and the reservations, which have to stay within the list.
 */
using Korvane.Tests.ECS;
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Items;

public sealed class AbsorbTests : ItemWorld
{
    private readonly EntityComponent _grass = ItemTemplate(ItemType.Grass);
    private readonly EntityComponent _wool = ItemTemplate(ItemType.Wool);

    /// <summary>A farmer whose pile holds the given kinds, bottom first, all landed.</summary>
    private (StackComponent farmer, List<Entity> items) FarmerWith(params ItemType[] kinds)
    {
        // GoldenWool is named here because SpawnFarmer's default accepts just Grass and Wool, and
        // a pile of golden wool would never form.
        var farmer = SpawnFarmer(ItemType.Grass | ItemType.Wool | ItemType.GoldenWool);
        var items = new List<Entity>();
        foreach (var kind in kinds)
        {
            // Items appear one unit from the farmer, with a step after each, so they join the pile
            // in the order of the kinds. Grass and Wool share one template per test; another kind
            // gets a new template.
            items.Add(SpawnItem(kind switch { ItemType.Grass => _grass, ItemType.Wool => _wool, _ => ItemTemplate(kind) }, 1f));
            Step();
        }
        FinishFlights();
        // Guards the setup: a wrong order or a missing item fails here and not later in the test
        // that relies on it.
        Assert.Equal(items.Select(ItemOf), farmer.stacks);
        return (farmer, items);
    }

    [Fact]
    public void A_wool_receiver_takes_the_wool_from_between_two_grass_items()
    {
        // The wool sits at index 1 with grass above it, so taking it means searching below the top
        // of the pile.
        var (farmer, items) = FarmerWith(ItemType.Grass, ItemType.Wool, ItemType.Grass);
        var receiver = SpawnReceiver(new Vector3(6f, 0f, 0f), ItemType.Wool, 5);

        events.OnStackAbsorb?.Invoke(receiver.owner);

        // No frame has been stepped yet: the pile closes up in its old order, the receiver records
        // the wool and the item leaves its parent, all within the tick.
        Assert.Equal(new[] { ItemOf(items[0]), ItemOf(items[2]) }, farmer.stacks);
        Assert.Equal(new[] { ItemType.Wool }, receiver.absorbItemList);
        Assert.Null(items[1].transform.parent);

        // Nothing else on the pile is wool: a second tick takes nothing.
        events.OnStackAbsorb?.Invoke(receiver.owner);
        Assert.Equal(2, farmer.stacks.Count);
        Assert.Single(receiver.absorbItemList);
    }

    [Fact]
    public void One_item_per_tick_from_the_top_and_it_flies_to_the_receiver_then_goes_back_to_its_pool()
    {
        var (farmer, items) = FarmerWith(ItemType.Grass, ItemType.Grass, ItemType.Grass);
        var box = SpawnReceiver(new Vector3(6f, 0f, 0f), ItemType.Grass, 10, "FeedBox");
        // The mouth hangs 0.7 above a box at x = 6, so the flight has to end at (6, 0.7, 0) and
        // not at the box's own position.
        var point = new GameObject("Mouth").transform;
        point.SetParent(box.owner.transform, false);
        point.localPosition = new Vector3(0f, 0.7f, 0f);
        box.absorbTransform = point;
        // Both events write to one list, so their order relative to each other can be compared.
        var order = new List<string>();
        events.onRemovedEntity += e => order.Add("removed " + e.gameObject.name);
        events.OnAbsorbCallback += (item, receiver) =>
        {
            Assert.Same(box, receiver);
            order.Add("arrived " + item.itemType);
        };

        events.OnStackAbsorb?.Invoke(box.owner);

        // The pile fills from the bottom, so the item taken is the last one, items[2].
        Assert.Equal(new[] { ItemOf(items[0]), ItemOf(items[1]) }, farmer.stacks);
        Assert.Equal(new[] { ItemType.Grass }, box.absorbItemList);
        // A flight lasts 0.5 seconds. After 29 frames nothing has arrived; the two further steps
        // below cover the landing without fixing which of them it falls on.
        StepFrames(29);
        Assert.Empty(order);
        Assert.True(items[2].gameObject.activeSelf);

        StepFrames(2);

        // The item goes back to its pool first and the arrival is reported after it, so a callback
        // handler meets an item that is already inactive.
        Assert.Equal(new[] { "removed GrassItem", "arrived Grass" }, order);
        Assert.False(items[2].gameObject.activeSelf);
        Near(new Vector3(6f, 0.7f, 0f), items[2].transform.position);
        Assert.Equal(1, pool.Named("GrassItem").CountInactive);
    }

    [Fact]
    public void An_item_still_flying_onto_the_pile_is_not_taken_and_once_landed_it_is_taken_once()
    {
        var farmer = SpawnFarmer();
        var wool = SpawnItem(_wool, 2f);
        // Ten frames are less than the 0.5 second flight, so the wool is still in the air when the
        // first tick comes.
        StepFrames(10);
        Assert.True(StackAbleOf(wool).isStackMove);
        // The receiver is on the far side of the farmer from where the wool lay, at x = -6 against
        // x = 2.
        var receiver = SpawnReceiver(new Vector3(-6f, 0f, 0f), ItemType.Wool, 5);
        var removed = 0;
        var arrived = 0;
        events.onRemovedEntity += _ => removed++;
        events.OnAbsorbCallback += (_, _) => arrived++;

        events.OnStackAbsorb?.Invoke(receiver.owner);
        // The pile lists an item from the start of its flight, so being in stacks does not mean it
        // has landed; a tick has to leave a moving item alone.
        Assert.Equal(new[] { ItemOf(wool) }, farmer.stacks);
        Assert.Empty(receiver.absorbItemList);

        FinishFlights();
        Assert.Same(farmer.PileBase, wool.transform.parent);
        // Taken now; a second tick on the same frame finds nothing left to take.
        events.OnStackAbsorb?.Invoke(receiver.owner);
        events.OnStackAbsorb?.Invoke(receiver.owner);
        Assert.Empty(farmer.stacks);
        Assert.Equal(new[] { ItemType.Wool }, receiver.absorbItemList);
        // The flag is off as soon as the item is taken. If it could be stacked during the flight,
        // the farmer standing here could pick it up again.
        Assert.False(StackAbleOf(wool).isStackAble);
        // The farmer stands by its way: nothing puts it back on the pile while it flies.
        for (var i = 0; i < 40; i++)
        {
            Step();
            Assert.Empty(farmer.stacks);
        }

        // Three ticks were raised in total, yet the item is removed and delivered once.
        Assert.Equal(1, removed);
        Assert.Equal(1, arrived);
        Near(new Vector3(-6f, 0f, 0f), wool.transform.position);
        Assert.Equal(1, pool.Named("WoolItem").CountInactive);
    }

    [Fact]
    public void An_item_back_in_its_pool_is_not_taken_back_a_second_time()
    {
        // There is no farmer in this test, so the item stays where it is and the removals raised
        // by hand are the only ones.
        var wool = SpawnItem(_wool, 30f);
        events.onRemovedEntity!(wool);
        events.onRemovedEntity!(wool);

        // A second entry would make this 2, and the two spawns below could then be handed the same
        // object.
        Assert.Equal(1, pool.Named("WoolItem").CountInactive);
        Assert.Contains(Messages(LogType.Error), m => m.Contains("went back to its pool a second time"));
        // Two spawns get two objects, not the same one twice.
        var a = SpawnItem(_wool, 30f);
        var b = SpawnItem(_wool, 30f);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_receiver_with_room_for_two_takes_one_more_and_its_label_shows_two_of_two()
    {
        var (farmer, _) = FarmerWith(ItemType.Wool, ItemType.Wool, ItemType.Wool);
        var receiver = SpawnReceiver(new Vector3(6f, 0f, 0f), ItemType.Wool, 2);
        // One entry is put in by hand, leaving one free place out of two. The first tick fills it
        // and the second is refused, so two of the three wools stay on the pile.
        receiver.absorbItemList.Add(ItemType.Wool);
        var labelObject = new GameObject("Counter");
        var label = labelObject.AddComponent<TextLabel3D>();
        var counter = labelObject.AddComponent<AbsorbText>();
        counter.absorbText = label;
        counter.entityComponent = receiver.owner.gameObject.GetComponent<EntityComponent>();
        // The label gets its text during a step, which is why a step comes before both checks of
        // it.
        Step();
        Assert.Equal("1 / 2", label.text);

        events.OnStackAbsorb?.Invoke(receiver.owner);
        events.OnStackAbsorb?.Invoke(receiver.owner);
        Step();

        Assert.Equal(2, farmer.stacks.Count);
        Assert.Equal(2, receiver.absorbItemList.Count);
        Assert.Equal("2 / 2", label.text);
    }

    [Theory]
    [InlineData(ItemType.Wool)]
    [InlineData(ItemType.GoldenWool)]
    public void A_receiver_of_both_wools_takes_either(ItemType kind)
    {
        var (farmer, _) = FarmerWith(kind);
        // One mask covers both kinds, and the record must hold the item's own kind, not the mask.
        var receiver = SpawnReceiver(new Vector3(6f, 0f, 0f), (ItemType)12, 5);

        events.OnStackAbsorb?.Invoke(receiver.owner);

        Assert.Empty(farmer.stacks);
        Assert.Equal(new[] { kind }, receiver.absorbItemList);
    }

    [Fact]
    public void A_closed_gate_a_cleared_receiver_and_a_full_one_take_nothing()
    {
        var (farmer, _) = FarmerWith(ItemType.Grass);
        var receiver = SpawnReceiver(new Vector3(6f, 0f, 0f), ItemType.Grass, 5);
        var open = false;
        // The condition reads the captured variable when asked, so setting open later opens the
        // gate without a new call.
        receiver.SetAbsorbCondition(() => open);

        events.OnStackAbsorb?.Invoke(receiver.owner);
        Assert.Single(farmer.stacks);

        open = true;
        receiver.absorbItemList.Add(ItemType.Grass);
        // Clearing drops the accepted kinds along with the list. The gate is open by now, so the
        // missing kind is what refuses the item.
        receiver.ClearAbsorbItemList();
        Assert.Empty(receiver.absorbItemList);
        events.OnStackAbsorb?.Invoke(receiver.owner);
        Assert.Single(farmer.stacks);

        receiver.AddAbsorbItemType(ItemType.Grass);
        // The kind is accepted again, which leaves the maximum of 0 as the reason to refuse.
        receiver.SetAbsorbMaxCount(0);
        events.OnStackAbsorb?.Invoke(receiver.owner);
        Assert.Single(farmer.stacks);

        // With room for one and the other conditions met, the same tick now succeeds, which shows
        // the earlier refusals did not come from the setup.
        receiver.SetAbsorbMaxCount(1);
        events.OnStackAbsorb?.Invoke(receiver.owner);
        Assert.Empty(farmer.stacks);
    }

    [Fact]
    public void The_nearest_pile_gives()
    {
        // Measured from the receiver at x = 8, this farmer is 3 away and the other 28. Each grass
        // item lies 0.5 from its own farmer, so both piles get one.
        var near = SpawnFarmer(new Vector3(5f, 0f, 0f));
        var far = SpawnFarmer(new Vector3(-20f, 0f, 0f));
        SpawnItem(_grass, 5.5f);
        SpawnItem(_grass, -20.5f);
        FinishFlights();
        var receiver = SpawnReceiver(new Vector3(8f, 0f, 0f), ItemType.Grass, 5);

        events.OnStackAbsorb?.Invoke(receiver.owner);

        Assert.Empty(near.stacks);
        Assert.Single(far.stacks);
    }

    [Fact]
    public void A_restored_record_without_an_object_is_not_counted_again()
    {
        var receiver = SpawnReceiver(Vector3.Zero, ItemType.Wool, 5);
        receiver.absorbItemList.Add(ItemType.Wool);
        var flights = 0;
        events.OnYEaseMoveActionFixed += (_, _, _, _, _) => flights++;

        // Raised directly, past the pile, with an item that belongs to no entity. The record is
        // already in the list, so neither a second entry nor a flight may follow.
        events.OnAbsorb?.Invoke(new ItemComponent { itemType = ItemType.Wool }, receiver);

        Assert.Single(receiver.absorbItemList);
        Assert.Equal(0, flights);
    }
}

/// <summary>The receiver's own operations, without a world.</summary>
public sealed class AbsorbComponentTests : IDisposable
{
    /// <summary>
    /// Needed for its log, where the receiver's messages arrive and are compared word for word.
    /// </summary>
    private readonly Engine _engine = new();
    private readonly List<LogEntry> _logs = new();
    /// <summary>
    /// Grass is outside this mask and serves as the refused kind in the tests below.
    /// </summary>
    private readonly AbsorbComponent _receiver = new() { absorbItemType = ItemType.Wool | ItemType.Yarn, absorbItemMaxCount = 5 };

    public AbsorbComponentTests() => _engine.log.messageReceived += _logs.Add;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Writes to the list directly, past the checks of AbsorbItem, so a test can also place a kind
    /// the receiver would refuse.
    /// </summary>
    private void Fill(params ItemType[] kinds) => _receiver.absorbItemList.AddRange(kinds);

    [Fact]
    public void Reserving_more_than_is_free_fails_and_changes_nothing()
    {
        Fill(ItemType.Wool, ItemType.Wool, ItemType.Wool, ItemType.Wool, ItemType.Wool);
        Assert.True(_receiver.ToBeUsedItem(3));

        // Five entries less 3 reserved leave 2, so another 3 is refused whole instead of being cut
        // down to 2. The later request for 2 fits exactly.
        Assert.False(_receiver.ToBeUsedItem(3));

        Assert.Equal(3, _receiver.toBeUsedItemCount);
        Assert.Equal(2, _receiver.GetCanUsedItemCount());
        Assert.True(_receiver.ToBeUsedItem(2));
        Assert.Equal(0, _receiver.GetCanUsedItemCount());
    }

    [Fact]
    public void Using_reserved_entries_removes_the_oldest()
    {
        Fill(ItemType.Wool, ItemType.Yarn, ItemType.Wool, ItemType.Yarn);
        Assert.True(_receiver.ToBeUsedItem(2));

        // Using lowers the list and the reservation by the same number: 4 - 2 leaves two entries
        // and 2 - 2 leaves none reserved.
        _receiver.UseItems(2);

        Assert.Equal(new[] { ItemType.Wool, ItemType.Yarn }, _receiver.absorbItemList);
        Assert.Equal(0, _receiver.toBeUsedItemCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(3)]
    public void Using_nothing_or_more_than_is_reserved_does_nothing(int count)
    {
        Fill(ItemType.Wool, ItemType.Yarn, ItemType.Wool, ItemType.Yarn);
        _receiver.ToBeUsedItem(2);

        // The limit is the reservation, not the list: 3 is refused with four entries present
        // because just 2 are reserved.
        _receiver.UseItems(count);

        Assert.Equal(4, _receiver.absorbItemList.Count);
        Assert.Equal(2, _receiver.toBeUsedItemCount);
    }

    [Fact]
    public void Recording_warns_about_a_kind_it_does_not_take_and_about_a_full_list()
    {
        _receiver.AbsorbItem(ItemType.Grass);
        // A combined value needs all its kinds accepted, so the Grass part turns the whole item
        // away.
        _receiver.AbsorbItem(ItemType.Wool | ItemType.Grass);
        _receiver.AbsorbItem(ItemType.Yarn);
        // Yarn already fills the single place, so the Wool that follows fails on room and not on
        // kind.
        _receiver.SetAbsorbMaxCount(1);
        _receiver.AbsorbItem(ItemType.Wool);

        Assert.Equal(new[] { ItemType.Yarn }, _receiver.absorbItemList);
        Assert.Equal(new[]
        {
            "Item type Grass is not allowed to be absorbed.",
            "Item type Grass, Wool is not allowed to be absorbed.",
            "Absorb item list is full. Max count: 1, Current count: 1",
        }, _logs.Where(l => l.type == LogType.Warning).Select(l => l.message));
    }

    [Fact]
    public void Removing_takes_the_first_entry_of_an_accepted_kind_and_warns_on_an_empty_list()
    {
        _receiver.RemoveItem(ItemType.Wool);
        Assert.Equal("Absorb item list is empty, cannot remove item.", Assert.Single(_logs).message);

        // Grass gets in through Fill and is there to show that an entry of a kind not accepted
        // cannot be removed.
        Fill(ItemType.Yarn, ItemType.Wool, ItemType.Yarn, ItemType.Grass);
        _receiver.RemoveItem(ItemType.Yarn);
        Assert.Equal(new[] { ItemType.Wool, ItemType.Yarn, ItemType.Grass }, _receiver.absorbItemList);
        Assert.Contains(_logs, l => l.type == LogType.Log && l.message == "Remove item: Yarn");

        // Not accepted: left alone, even though it is in the list.
        _receiver.RemoveItem(ItemType.Grass);
        Assert.Equal(3, _receiver.absorbItemList.Count);
        // Dropping a kind from the mask leaves its entries in the list, and from then on
        // RemoveItem no longer touches them.
        _receiver.RemoveAbsorbItemType(ItemType.Yarn);
        Assert.Equal(ItemType.Wool, _receiver.absorbItemType);
        _receiver.RemoveItem(ItemType.Yarn);
        Assert.Equal(3, _receiver.absorbItemList.Count);
    }

    [Fact]
    public void A_cleared_receiver_is_closed_until_a_kind_is_added()
    {
        Fill(ItemType.Wool);
        _receiver.ToBeUsedItem(1);

        _receiver.ClearAbsorbItemList();

        Assert.Equal(ItemType.None, _receiver.absorbItemType);
        Assert.Empty(_receiver.absorbItemList);
        // A reservation left over here would exceed the empty list.
        Assert.Equal(0, _receiver.toBeUsedItemCount);
        Assert.False(_receiver.CanAbsorb(ItemType.Wool));
        // None has no bits set, so a plain mask test could pass trivially; it has to be refused
        // all the same.
        Assert.False(_receiver.CanAbsorb(ItemType.None));
        _receiver.AddAbsorbItemType(ItemType.Wool);
        Assert.True(_receiver.CanAbsorb(ItemType.Wool));
        Assert.False(_receiver.CanAbsorb(ItemType.Yarn));
    }

    [Fact]
    public void Removing_a_reserved_entry_keeps_the_reservations_within_the_list()
    {
        Fill(ItemType.Wool, ItemType.Wool);
        _receiver.ToBeUsedItem(2);

        // Both entries were reserved, so removing one must also lower the reservation from 2 to 1.
        // UseItems(2) then asks for too much and does nothing, and UseItems(1) empties the list.
        _receiver.RemoveItem(ItemType.Wool);
        _receiver.UseItems(2);

        Assert.Equal(1, _receiver.toBeUsedItemCount);
        Assert.Single(_receiver.absorbItemList);
        _receiver.UseItems(1);
        Assert.Empty(_receiver.absorbItemList);
        Assert.Equal(0, _receiver.GetCanUsedItemCount());
    }
}
