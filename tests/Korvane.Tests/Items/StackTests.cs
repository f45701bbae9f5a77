/*
 * Covers how a carrier gathers loose items: which ones it accepts, their flight, where they rest,
 * how they are removed and which events are raised, along with the reset of items at spawn and the
 * search for the truck. Tests place a farmer and items with the ItemWorld helpers; the next Step
 * starts the pick-up, and FinishFlights runs 40 frames, about 0.67 s, to outlast a 0.5 s flight.
 * An item joins farmer.stacks when its flight starts, and by the time it lands it is a child of
 * the carrier's point.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Items;

public sealed class StackTests : ItemWorld
{
    /// <summary>
    /// This runs before the ItemWorld constructor, so the template is made before the engine
    /// exists.
    /// </summary>
    private readonly EntityComponent _grass = ItemTemplate(ItemType.Grass);

    [Fact]
    public void A_full_pile_of_three_takes_the_first_three_of_five_and_refuses_the_others_every_frame()
    {
        var farmer = SpawnFarmer(capacity: 3);
        var items = Enumerable.Range(0, 5).Select(i => SpawnItem(_grass, 1f + 0.2f * i)).ToList();
        var refused = 0;
        // CantStackAction is assigned rather than added to, so this handler replaces whatever was
        // set before.
        events.CantStackAction = () => refused++;

        Step();

        // Items count towards the capacity while still in flight, which is why the fourth is
        // refused in this same frame.
        Assert.Equal(items.Take(3).Select(ItemOf), farmer.stacks);
        Assert.All(items.Take(3), e => Assert.True(StackAbleOf(e).isStackMove));
        Assert.Equal(2, refused);

        FinishFlights();

        // Two loose items are refused in each of 41 frames: the single Step and the 40 of
        // FinishFlights.
        Assert.Equal(2 * 41, refused);
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(farmer.parent, items[i].transform.parent);
            // Each icon is 0.5 tall, so the three rest at 0, 0.5 and 1.
            Near(new Vector3(0f, 0.5f * i, 0f), Local(items[i]));
            Assert.False(StackAbleOf(items[i]).isStackMove);
            Assert.False(StackAbleOf(items[i]).isStackAble);
        }
        foreach (var loose in items.Skip(3))
        {
            Assert.Null(loose.transform.parent);
            Assert.True(StackAbleOf(loose).isStackAble);
        }
    }

    [Fact]
    public void Items_of_a_kind_the_carrier_does_not_take_and_items_out_of_reach_stay_on_the_ground()
    {
        var farmer = SpawnFarmer(ItemType.Grass);
        var wool = SpawnItem(ItemTemplate(ItemType.Wool), 0.5f);
        // Sharing one kind with the carrier is not enough: this item is also Wool, which a Grass
        // carrier does not take, so it stays.
        var both = SpawnItem(ItemTemplate(ItemType.Grass | ItemType.Wool, name: "Mixed"), 0.5f);
        // Reach is measured on the ground: height does not count, 5 units across does.
        var high = SpawnItem(_grass, new Vector3(3f, 40f, 4f));
        // Across the ground, (3, 4) is exactly 5 away and still within reach, while (3, 4.01) is
        // about 5.008 away and is not.
        var far = SpawnItem(_grass, new Vector3(3f, 0f, 4.01f));

        StepFrames(5);

        Assert.Equal(new[] { ItemOf(high) }, farmer.stacks);
        Assert.True(StackAbleOf(wool).isStackAble);
        Assert.True(StackAbleOf(both).isStackAble);
        Assert.True(StackAbleOf(far).isStackAble);
    }

    [Fact]
    public void Items_of_heights_half_and_four_and_six_tenths_rest_at_zero_half_and_nine_tenths()
    {
        var farmer = SpawnFarmer();
        var items = new[] { 0.5f, 0.4f, 0.6f }.Select((h, i) => SpawnItem(ItemTemplate(ItemType.Grass, h, "Grass" + i), 1f)).ToList();

        FinishFlights();

        Near(new Vector3(0f, 0f, 0f), Local(items[0]));
        // A slot starts at the summed heights of the items below it: 0.5 for the second, then 0.5
        // + 0.4 = 0.9 for the third.
        Near(new Vector3(0f, 0.5f, 0f), Local(items[1]));
        Near(new Vector3(0f, 0.9f, 0f), Local(items[2]));
    }

    [Fact]
    public void Taking_the_middle_item_lets_the_top_one_down_at_the_next_frame()
    {
        var farmer = SpawnFarmer();
        var items = new[] { 0.5f, 0.4f, 0.6f }.Select((h, i) => SpawnItem(ItemTemplate(ItemType.Grass, h, "Grass" + i), 1f)).ToList();
        FinishFlights();
        // Recorded before the removal, to show that detaching keeps the item where it was in the
        // world.
        var middleWorld = items[1].transform.position;
        var removed = new List<ItemComponent>();
        events.OnStackRemoveCallback += (_, item) => removed.Add(item);

        events.OnStackRemoveAction?.Invoke(farmer, ItemOf(items[1]));

        Assert.Equal(new[] { ItemOf(items[0]), ItemOf(items[2]) }, farmer.stacks);
        Assert.Equal(new[] { ItemOf(items[1]) }, removed);
        Assert.Null(items[1].transform.parent);
        Near(middleWorld, items[1].transform.position);
        Assert.False(StackAbleOf(items[1]).isStackAble);
        // The removal itself does not move the item above; its slot is worked out again in the
        // next frame.
        Near(new Vector3(0f, 0.9f, 0f), Local(items[2]));

        Step();

        Near(new Vector3(0f, 0.5f, 0f), Local(items[2]));
        // A removed item is not picked up again, though it lies within reach.
        StepFrames(3);
        Assert.Equal(2, farmer.stacks.Count);

        // Taking an item that is not on the pile changes nothing.
        events.OnStackRemoveAction?.Invoke(farmer, ItemOf(items[1]));
        // The count stays at one, so the callback is not raised for an item that is no longer on
        // the pile.
        Assert.Single(removed);
    }

    [Fact]
    public void A_second_item_picked_up_in_flight_aims_above_the_first_and_both_follow_the_walking_farmer()
    {
        var farmer = SpawnFarmer();
        var farmerTransform = farmer.owner.transform;
        var targets = new List<Func<Vector3>>();
        // The fourth argument is a function, not a fixed point, so calling it later gives the
        // target as it is at that moment.
        events.OnYEaseMoveActionChanged += (_, _, _, target, _) => targets.Add(target);
        var first = SpawnItem(_grass, 2f);
        // Six frames are 0.1 s of a 0.5 s flight, so the first item is still in the air when the
        // second is spawned.
        StepFrames(6);
        Assert.True(StackAbleOf(first).isStackMove);

        var second = SpawnItem(_grass, -2f);
        Step();

        Assert.Equal(2, targets.Count);
        Assert.True(StackAbleOf(first).isStackMove);
        Near(farmer.parent!.position, targets[0]());
        // The second slot already allows for the first item's height of 0.5, though that item has
        // not landed.
        Near(farmer.parent.position + new Vector3(0f, 0.5f, 0f), targets[1]());
        for (var frame = 0; frame < 40; frame++)
        {
            farmerTransform.position += new Vector3(0.05f, 0f, 0.02f);
            // Read after the farmer has moved and before the engine steps, so the target must
            // follow the carrier's point by itself.
            Near(farmer.parent.position + new Vector3(0f, 0.5f, 0f), targets[1]());
            Step();
        }

        Assert.Equal(new[] { ItemOf(first), ItemOf(second) }, farmer.stacks);
        Assert.Same(farmer.parent, first.transform.parent);
        Assert.Same(farmer.parent, second.transform.parent);
        Near(Vector3.Zero, Local(first));
        Near(new Vector3(0f, 0.5f, 0f), Local(second));
    }

    [Fact]
    public void Resting_items_face_the_camera()
    {
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.transform.rotation = MathUtil.Euler(new Vector3(45f, 30f, 0f));
        var farmer = SpawnFarmer();
        var item = SpawnItem(_grass, 1f);

        FinishFlights();
        // The item is a child of the farmer and turns with it, so it has to be turned back to the
        // camera in the next frame.
        farmer.owner.transform.rotation = MathUtil.Euler(new Vector3(0f, 120f, 0f));
        Step();

        var expected = camera.transform.rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, item.transform.rotation)) > 0.9999f);
        // The slot of the next item uses the tilted icon's real height.
        var next = SpawnItem(_grass, 1f);
        FinishFlights();
        Near(new Vector3(0f, StackAbleOf(item).GetRendererHeight(), 0f), Local(next));
        // Pitched by 45 degrees, an icon 0.5 tall rises about 0.5 × cos 45° = 0.35, so stacking by
        // the untilted height would leave a gap.
        Assert.True(StackAbleOf(item).GetRendererHeight() < 0.5f);
    }

    [Fact]
    public void A_pick_up_vibrates_twice_and_plays_the_item_sound_at_the_carrier()
    {
        var farmer = SpawnFarmer(new Vector3(2f, 0f, 3f));
        var haptics = new List<HapticsType>();
        var sounds = new List<(AudioEnum, Vector3, bool?)>();
        events.onVibration += haptics.Add;
        events.OnAudioPlay += (sound, at, loop) => sounds.Add((sound, at, loop));
        var callbacks = 0;
        events.OnStackCallback += (_, _) => callbacks++;

        SpawnItem(_grass, 3f, 3f);
        Step();

        Assert.Equal(new[] { HapticsType.Light, HapticsType.Light }, haptics);
        // The sound is placed at the farmer's (2, 0, 3), not at the item's (3, 0, 3), and loop is
        // passed as null.
        Assert.Equal(new[] { (AudioEnum.GetItemSE, new Vector3(2f, 0f, 3f), (bool?)null) }, sounds);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void A_spawned_item_is_free_to_pick_up_with_its_icon_standing_on_its_origin()
    {
        var template = ItemTemplate(ItemType.Grass, 0.8f);
        // Cleared on the template, so a true flag after the spawn must have been set by the spawn.
        template.components.OfType<StackAbleComponent>().Single().isStackAble = false;

        var item = SpawnItem(template, 20f);

        Assert.True(StackAbleOf(item).isStackAble);
        var icon = item.transform.Find(ItemPrefabFactory.IconName)!;
        // The icon is 0.8 tall and positioned by its centre, so it is raised by half of that.
        Near(new Vector3(0f, 0.4f, 0f), icon.localPosition);

        // Back from the pool still turned as it was: the icon keeps standing on the origin.
        item.transform.rotation = MathUtil.Euler(new Vector3(50f, 10f, 0f));
        StackAbleOf(item).isStackAble = false;
        events.onRemovedEntity?.Invoke(item);
        var again = SpawnItem(template, 20f);

        Assert.Same(item, again);
        Assert.True(StackAbleOf(again).isStackAble);
        // Measured while tilted by 50 degrees, the icon would seem about 0.51 tall and be raised
        // by 0.26; the offset has to come from its untilted height.
        Near(new Vector3(0f, 0.4f, 0f), icon.localPosition);
    }

    [Fact]
    public void The_truck_is_the_last_buyer_without_a_limit()
    {
        Entity Buyer(string name, params int[] counts)
        {
            var go = new GameObject(name);
            var buy = new BuyItemComponent();
            foreach (var c in counts) buy.buyItemList.Add(new BuyItem(ItemType.Wool, 0, c));
            var host = go.AddComponent<EntityComponent>();
            host.components.Add(buy);
            var e = host.ToEntity();
            // Raising the event is what makes the buyer known to the systems; building the entity
            // does not announce it.
            events.onSpawnedEntity?.Invoke(e);
            return e;
        }

        Assert.Null(master.gameFunction.GetTruckEntity!());
        Buyer("consumer", 2);
        // A count of -1 means no limit, and one such entry is enough even when it is not the
        // first.
        var truck = Buyer("truck", 3, -1);
        Buyer("another consumer", 0);

        // The buyer spawned after the truck has a count of 0, which is a limit like any other, so
        // it does not take the truck's place.
        Assert.Same(truck, master.gameFunction.GetTruckEntity!());
        var later = Buyer("second truck", -1);
        Assert.Same(later, master.gameFunction.GetTruckEntity!());
    }
}
