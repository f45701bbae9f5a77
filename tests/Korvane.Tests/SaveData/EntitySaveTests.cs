/*
 * Drives the EntitySaveSystem through game events and frame steps and checks what lands in the
 * save record, and what comes back from it. SaveWorld supplies the store, the saver and helpers
 * that build entities and raise onSpawnedEntity for them. A test usually fills the record or the
 * scene, calls Load, changes components, calls Step and then reads the record. The order matters:
 * money, task and payment changes reach the record at the event itself, watched values only at a
 * later Step, and the player's pile and level only after Load.
 */
using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.Items;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

/// <summary>The item systems with the entity save system after them, over an in-memory store.</summary>
public class SaveWorld : ItemWorld
{
    protected readonly SaveStore store = SaveStore.CreateInMemory();
    /// <summary>
    /// Assigned in Roster, so it is null until the roster has been built.
    /// </summary>
    protected EntitySaveSystem saver = null!;
    /// <summary>
    /// The larger amount, 6 at level 2, is the number of sheep a load may bring back, whatever
    /// level the pasture has.
    /// </summary>
    protected readonly AnimalAreaMasterData pastureTable = new() { animalAreas = { new AnimalArea { level = 1, maxAnimalAmount = 4 }, new AnimalArea { level = 2, maxAnimalAmount = 6 } } };

    /// <summary>
    /// Asks the store at each use. Tests write through this property and read back through it, so
    /// they depend on getting the same record object each time.
    /// </summary>
    protected PlinwickSaveData record => store.GetSaveData<PlinwickSaveData>()!;

    /// <summary>
    /// Sets saver as a side effect, so the tests read watchCount and animalIndex from the very
    /// instance that the frames run.
    /// </summary>
    protected override AGameSystem[] Roster()
    {
        saver = new EntitySaveSystem(store, pastureTable);
        return [.. base.Roster(), new HealthSystem(), saver];
    }

    /// <summary>
    /// Raises onSpawnedEntity only after the entity has its components and position, because the
    /// saver picks the record to make or restore from them.
    /// </summary>
    protected Entity Announce(string name, Vector3 position, params IComponent[] components)
    {
        var entity = Make(name, position, components);
        events.onSpawnedEntity!(entity);
        return entity;
    }

    /// <summary>
    /// Hands out the pile and the level so that tests can change them directly. MaxLevel 5 is the
    /// ceiling that the level clamp is tested against.
    /// </summary>
    protected Entity Farmer(Vector3 at, out StackComponent pile, out MasterDataLevelComponent level)
    {
        pile = new StackComponent { itemType = ItemType.Grass | ItemType.Wool | ItemType.Yarn, maxStackCount = 20 };
        level = new MasterDataLevelComponent { level = 1, MaxLevel = 5 };
        return Announce("Player", at, new InputMoveComponent(), pile, level);
    }

    /// <summary>
    /// Gives the item an entity of its own, with the price in a SellableItemComponent beside it.
    /// The saver and the tests therefore reach the price through the item's owner.
    /// </summary>
    protected ItemComponent Item(ItemType type, int price)
    {
        var item = new ItemComponent { itemType = type };
        Announce("Item", Vector3.Zero, item, new SellableItemComponent { price = price });
        return item;
    }

    /// <summary>
    /// Runs the restore and leaves record.isLoaded true, which lets the loaded-only watches write
    /// from then on.
    /// </summary>
    protected void Load() => events.LoadAllEntity!(store);
}

public sealed class EntitySaveTests : SaveWorld
{
    [Fact]
    public void The_pile_watch_drops_only_the_sample_of_the_first_frame_after_setup()
    {
        // A marker that differs from what the pile will hold: if the first sample were written,
        // this entry would be replaced by the grass.
        record.PlayerSaveData.stackItemList.Add(new ItemSaveData(ItemType.Wool, 7));
        Farmer(Vector3.Zero, out var pile, out _);
        Load();
        // What the load put on the pile (here by hand) is seen at the first frame and not written back.
        pile.stacks.Add(Item(ItemType.Grass, 1));
        Step();
        Assert.Equal(new[] { (ItemType.Wool, 7) }, record.PlayerSaveData.stackItemList.Select(i => (i.itemType, i.price)));

        // The second sample differs from the skipped one, so the whole pile is written, including
        // the grass that the first frame left out.
        pile.stacks.Add(Item(ItemType.Yarn, 30));
        Step();
        Assert.Equal(new[] { (ItemType.Grass, 1), (ItemType.Yarn, 30) }, record.PlayerSaveData.stackItemList.Select(i => (i.itemType, i.price)));

        // An emptied pile is a value like the others and must clear the saved list, or sold items
        // would return at the next load.
        pile.stacks.Clear();
        Step();
        Assert.Empty(record.PlayerSaveData.stackItemList);
    }

    /// <summary>
    /// Traces the level through both filters: 3 is set before the load and blocked, 4 is the first
    /// to pass and is skipped, 5 is written. In the opposite order, 3 would use up the skip and 4
    /// would already be written.
    /// </summary>
    [Fact]
    public void Loaded_only_then_skip_first_in_that_order()
    {
        Farmer(Vector3.Zero, out var pile, out var level);
        pile.stacks.Add(Item(ItemType.Grass, 1));
        level.level = 3;
        Step();
        Step();
        // Not loaded yet: the loaded-only watches write nothing.
        Assert.Equal(1, record.PlayerSaveData.level);
        Assert.Empty(record.PlayerSaveData.stackItemList);

        // Loaded-only comes before skip-first: the first value that passes the gate is the one skipped.
        Load();
        level.level = 4;
        Step();
        Assert.Equal(1, record.PlayerSaveData.level);
        level.level = 5;
        Step();
        Assert.Equal(5, record.PlayerSaveData.level);
    }

    [Fact]
    public void Every_money_change_after_subscription_is_written_down_to_zero()
    {
        // Differs from the 0 that gameStat holds, so a write of the starting value would show.
        record.goldAmount = 99;
        Step();
        // The value held at subscription (0) is not written.
        Assert.Equal(99, record.goldAmount);

        // 0 + 50 is in the record straight after the call, with no Load and no Step in between, so
        // money goes through a subscription and not a frame watch.
        gameStat.AddMoney(50);
        Assert.Equal(50, record.goldAmount);
        gameStat.SetMoney(0);
        Assert.Equal(0, record.goldAmount);
    }

    /// <summary>
    /// The least a task needs here: an id and the inherited CurrentValue. It has no goal to set up,
    /// and its null transforms give the camera and the guide arrow nothing to point at.
    /// </summary>
    private sealed class CountTask : TaskBase
    {
        public CountTask(int id) => taskId = id;
        public override void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction) { }
        public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => null;
        public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => null;
        public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => null;
    }

    /// <summary>
    /// currentTasks and currentTaskValues are parallel lists: the count at an index belongs to the
    /// task at the same index. A repeated start must therefore add to neither, and a completion
    /// must remove from both.
    /// </summary>
    [Fact]
    public void A_task_started_twice_is_recorded_once_and_leaves_both_lists_at_its_index()
    {
        var tasks = new Dictionary<int, CountTask> { [2] = new(2), [3] = new(3), [4] = new(4) };
        // An id outside the dictionary, such as 9 below, gives null.
        master.gameFunction.GetTaskData = id => tasks.GetValueOrDefault(id);
        events.OnTaskStartCallback!(2);
        events.OnTaskStartCallback!(3);
        events.OnTaskStartCallback!(3);
        events.OnTaskStartCallback!(4);
        // The task's own value and the callback's argument are set to the same number, here and in
        // the other task tests, so keep them equal when changing one.
        tasks[3].CurrentValue.Value = 5;
        events.OnUpdateTaskCallback!(3, 5);
        tasks[4].CurrentValue.Value = 1;
        events.OnUpdateTaskCallback!(4, 1);

        Assert.Equal(new[] { 2, 3, 4 }, record.currentTasks);
        Assert.Equal(new[] { 0, 5, 1 }, record.currentTaskValues);

        // Task 3 sits at index 1, so [2, 3, 4] with [0, 5, 1] becomes [2, 4] with [0, 1]. If only
        // the ids shrank, task 4 would inherit the count 5.
        events.OnTaskCompleteCallback!(3);
        Assert.Equal(new[] { 2, 4 }, record.currentTasks);
        Assert.Equal(new[] { 0, 1 }, record.currentTaskValues);
        Assert.Equal(new[] { 3 }, record.completedTasks);

        // Not running: changes nothing.
        events.OnTaskCompleteCallback!(9);
        events.OnUpdateTaskCallback!(9, 1);
        Assert.Equal(new[] { 3 }, record.completedTasks);
    }

    [Fact]
    public void A_count_made_during_the_start_sequence_is_recorded_when_the_task_is()
    {
        var task = new CountTask(5);
        master.gameFunction.GetTaskData = id => id == 5 ? task : null;
        // Counted while the camera visits the task's place, before the start callback records it.
        task.CurrentValue.Value = 3;
        // Task 5 is not in currentTasks yet, so this update finds no index to write to and the
        // count must not get lost.
        events.OnUpdateTaskCallback!(5, 3);
        // The start callback carries only the id, so a new entry cannot simply begin at 0: the
        // task already stands at 3.
        events.OnTaskStartCallback!(5);

        Assert.Equal(new[] { 5 }, record.currentTasks);
        Assert.Equal(new[] { 3 }, record.currentTaskValues);
    }

    [Fact]
    public void Counts_missing_from_a_foreign_file_are_padded_before_use()
    {
        // Two running tasks without any counts. Task 4 is at index 1, which does not exist in an
        // empty value list, so a 0 is filled in for task 3 before the 2 is stored.
        record.currentTasks.AddRange(new[] { 3, 4 });
        var task = new CountTask(4);
        task.CurrentValue.Value = 2;
        master.gameFunction.GetTaskData = id => id == 4 ? task : null;

        events.OnUpdateTaskCallback!(4, 2);

        Assert.Equal(new[] { 0, 2 }, record.currentTaskValues);
    }

    [Fact]
    public void The_tutorial_flag_is_kept_and_its_clearing_announced()
    {
        var announced = 0;
        events.TutorialClearCallback += () => announced++;
        // Both effects are checked without a Step: the flag is set and the clearing announced
        // within this call.
        events.SetClearTutorial!(true);
        Assert.True(record.isClearTutorial);
        Assert.Equal(1, announced);
    }

    /// <summary>
    /// Puts a payment area with a single money price at a spot. The record is found or made by
    /// position when the spawn is announced, so a second call with the same spot meets the first
    /// one's record.
    /// </summary>
    private Entity Area(Vector3 at, int cost, out PaymentAreaComponent payment)
    {
        payment = new PaymentAreaComponent();
        payment.paymentModels.Add(new PaymentModel(ItemType.Money, cost));
        return Announce("PaymentArea", at, payment);
    }

    [Fact]
    public void Two_payment_areas_at_one_spot_share_one_record_and_a_paid_one_goes_at_the_next_removal()
    {
        var spot = new Vector3(3, 0.12f, -2);
        Area(spot, 300, out _);
        Area(spot, 300, out var second);
        // An unpaid area elsewhere. It makes the count 2 and must survive the clean-up below.
        Area(new Vector3(9, 0.12f, 9), 50, out _);
        Assert.Equal(2, record.PaymentAreaSaveData.Count);
        // The later area takes over the shared record: its list of models replaces that of the
        // first, which no longer reaches the save.
        Assert.Same(second.paymentModels, record.PaymentAreaSaveData[0].models);

        // Paying in shows at once: the record shares the area's models.
        second.paymentModels[0].SetCost(150);
        Assert.Contains("\"currentCost\":{\"value\":150}", JsonRecord.ToJson(record), StringComparison.Ordinal);

        second.paymentModels[0].SetCost(0);
        // Reaching 0 does not drop the record by itself; that waits for a removal event.
        Assert.Equal(2, record.PaymentAreaSaveData.Count);
        // The removed entity has no payment area, which shows that the clean-up looks through the
        // records for paid ones and does not depend on which entity left.
        events.onRemovedEntity!(Announce("Anything", Vector3.Zero));
        Assert.Single(record.PaymentAreaSaveData);
        Assert.Equal(new Vector3(9, 0.12f, 9), record.PaymentAreaSaveData[0].position);
    }

    [Fact]
    public void A_completed_area_never_leaves_an_all_zero_record_for_the_next_station_at_its_spot()
    {
        var spot = new Vector3(1, 0.12f, 1);
        PaymentAreaComponent? next = null;
        Entity? first = null;
        var payment = new PaymentAreaComponent();
        payment.paymentModels.Add(new PaymentModel(ItemType.Money, 100));
        // As the payment areas run it: once paid the area leaves, then the next level's station comes to the same spot.
        payment.onPayment = () =>
        {
            // first is still null when this lambda is made, but is assigned before onPayment runs.
            // Removal must come before the new area: it drops the record that stands at 0, so the
            // next station gets a new one with its full 400.
            events.onRemovedEntity!(first!);
            Area(spot, 400, out next);
        };
        first = Announce("PaymentArea", spot, payment);

        payment.paymentModels[0].SetCost(0);
        payment.onPayment!();

        var saved = Assert.Single(record.PaymentAreaSaveData);
        Assert.Equal(400, saved.models[0].currentCost.Value);
        Assert.Same(next!.paymentModels, saved.models);
    }

    [Fact]
    public void A_saved_price_of_zero_or_less_is_ignored_and_one_still_owed_comes_back()
    {
        var owed = new PaymentModel(ItemType.Money, 300);
        owed.SetCost(120);
        var zero = new PaymentModel(ItemType.Money, 300);
        zero.SetCost(0);
        // Each saved position equals that of an area announced below. The saved price is applied
        // at the spawn, so this test needs no Load.
        record.PaymentAreaSaveData.Add(new PaymentAreaSaveData(new Vector3(1, 0.12f, 0), new List<PaymentModel> { owed }));
        record.PaymentAreaSaveData.Add(new PaymentAreaSaveData(new Vector3(5, 0.12f, 0), new List<PaymentModel> { zero }));

        Area(new Vector3(1, 0.12f, 0), 300, out var resumed);
        Area(new Vector3(5, 0.12f, 0), 300, out var fresh);

        Assert.Equal(120, resumed.paymentModels[0].currentCost.Value);
        // Taking over the saved 0 would bring the area back as already paid, so it keeps its own
        // price of 300.
        Assert.Equal(300, fresh.paymentModels[0].currentCost.Value);
    }

    /// <summary>
    /// Slots are given out in order of registration. The scene's sheep takes slot 0, so the load
    /// spawns sheep only for slots 1 and 2, with the saved healths 40 and 250.
    /// </summary>
    [Fact]
    public void Three_saved_sheep_with_one_in_the_scene_spawn_two_and_the_scene_sheep_keeps_slot_0()
    {
        resources.SheepPrefab = Template("Sheep", new AnimalComponent(), new HealthComponent { maxHealth = 100, currentHealth = 100 });
        foreach (var h in new[] { 90, 40, 250 }) record.AnimalSaveData.Add(new AnimalSaveData { health = h });
        var sceneSheep = Announce("Sheep", Vector3.Zero, new AnimalComponent(), new HealthComponent { maxHealth = 100, currentHealth = 100 });
        var healthChanges = new List<Entity>();
        // Subscribed after the scene's sheep is announced, so only changes raised by the load or
        // later are counted.
        events.OnHealthChange += healthChanges.Add;

        Load();

        var sheep = new List<Entity>();
        master.entityManager.Foreach<AnimalGroup>(g => sheep.Add(g.entity));
        Assert.Equal(3, sheep.Count);
        // Three slots are taken, 0 to 2, so the index now stands at the next free one.
        Assert.Equal(3, saver.animalIndex);
        Assert.Equal(3, record.AnimalSaveData.Count);
        // The saved 250 is more than a sheep's health: clamped to its 100.
        Assert.Equal(new[] { 40f, 100f }, sheep.Where(s => s != sceneSheep).Select(s => s.GetComponent<HealthComponent>()!.currentHealth));
        Assert.Equal(2, healthChanges.Count);

        // Slot 0 belongs to the scene's sheep.
        sceneSheep.GetComponent<HealthComponent>()!.currentHealth = 12.7f;
        Step();
        Assert.Equal(12, record.AnimalSaveData[0].health);
    }

    [Fact]
    public void No_more_sheep_are_restored_than_the_pasture_ever_holds()
    {
        resources.SheepPrefab = Template("Sheep", new AnimalComponent(), new HealthComponent { maxHealth = 100, currentHealth = 100 });
        // Far more records than the cap of 6, each with a health below the range. Six sheep come
        // back and -3 is raised to 0.
        for (var i = 0; i < 500; i++) record.AnimalSaveData.Add(new AnimalSaveData { health = -3 });

        Load();

        Assert.Equal(6, master.entityManager.GetEntityNumbers<AnimalGroup>());
        Assert.Contains(Messages(LogType.Warning), m => m.Contains("more than the pasture ever holds (6)", StringComparison.Ordinal));
        Assert.True(record.isLoaded);
        var healths = new List<float>();
        master.entityManager.Foreach<AnimalGroup>(g => healths.Add(g.entity.GetComponent<HealthComponent>()!.currentHealth));
        Assert.All(healths, h => Assert.Equal(0f, h));
    }

    [Fact]
    public void A_failing_restore_step_is_logged_and_the_farm_still_counts_as_loaded()
    {
        resources.SheepPrefab = Template("Sheep", new AnimalComponent());
        record.AnimalSaveData.Add(new AnimalSaveData());
        // Makes the animal step throw. The player's level must still be restored, and isLoaded
        // must still become true, or the loaded-only watches would write nothing for the rest of
        // the session.
        master.gameFunction.GetAnimalEntities = () => throw new InvalidOperationException("broken");
        record.PlayerSaveData.level = 3;
        Farmer(Vector3.Zero, out _, out var level);

        Load();

        Assert.True(record.isLoaded);
        Assert.Equal(3, level.level);
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Restoring the animals failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pile_comes_back_with_its_prices_and_an_unknown_kind_is_left_out()
    {
        resources.GrassItemPrefab = ItemTemplate(ItemType.Grass, price: 1);
        resources.WoolItemPrefab = ItemTemplate(ItemType.Wool, price: 5);
        record.PlayerSaveData.level = 2;
        // The saved prices 8 and 2 differ from the templates' 5 and 1, so the final check shows
        // that the saved price wins. The unknown kind stands between two known ones to show that
        // the rest still comes back in order.
        record.PlayerSaveData.stackItemList.AddRange(new[] { new ItemSaveData(ItemType.Wool, 8), new ItemSaveData((ItemType)4096, 3), new ItemSaveData(ItemType.Grass, 2) });
        Farmer(new Vector3(2, 0, 2), out var pile, out var level);

        Load();
        StepFrames(3);

        Assert.Equal(2, level.level);
        Assert.Equal(new[] { (ItemType.Wool, 8), (ItemType.Grass, 2) }, pile.stacks.Select(i => (i.itemType, i.owner.GetComponent<SellableItemComponent>()!.price)));
        Assert.Contains(Messages(LogType.Warning), m => m == "A saved item of kind 4096 has no item in this game; it is left out.");
        // The first frame's sample (the restored pile) was skipped, so the record still holds the file's list.
        Assert.Equal(3, record.PlayerSaveData.stackItemList.Count);
    }

    [Fact]
    public void A_receiver_shares_its_kinds_list_with_the_record_written_as_integers()
    {
        var box = new AbsorbComponent { absorbItemType = ItemType.Grass, absorbItemMaxCount = 10 };
        Announce("FeedBox", new Vector3(4, 0, 6), box);
        // Added after the announcement and with no Load or Step, yet present in the record,
        // because both hold the same list object.
        box.absorbItemList.Add(ItemType.Grass);
        box.absorbItemList.Add(ItemType.Grass);

        var entry = Assert.Single(record.AbsorbSaveData);
        Assert.Same(box.absorbItemList, entry.InsertItemList);
        Assert.Contains("\"InsertItemType\":1,\"InsertItemList\":[1,1]", JsonRecord.ToJson(record), StringComparison.Ordinal);
    }

    [Fact]
    public void A_receiver_is_restored_by_position_and_its_contents_announced_without_flying()
    {
        // The first saved place is 0.05 from the feed box, near enough to match. The second is 40
        // from the wool machine and is not.
        record.AbsorbSaveData.Add(new AbsorbSaveData(new Vector3(4, 0, 6), ItemType.Grass, new List<ItemType> { ItemType.Grass, ItemType.Grass, ItemType.Grass }));
        record.AbsorbSaveData.Add(new AbsorbSaveData(new Vector3(40, 0, 6), ItemType.Wool, new List<ItemType> { ItemType.Wool }));
        var box = new AbsorbComponent { absorbItemType = ItemType.Grass, absorbItemMaxCount = 10 };
        var wool = new AbsorbComponent { absorbItemType = ItemType.Wool, absorbItemMaxCount = 10 };
        Announce("FeedBox", new Vector3(4.05f, 0, 6), box);
        Announce("Machine", new Vector3(0, 0, 6), wool);
        var absorbed = 0;
        events.OnAbsorb += (_, _) => absorbed++;

        Load();
        Step();

        Assert.Equal(3, box.absorbItemList.Count);
        // The box adopts the record's list instead of copying it, so later changes to its contents
        // reach the save by themselves.
        Assert.Same(record.AbsorbSaveData[0].InsertItemList, box.absorbItemList);
        Assert.Equal(3, absorbed);
        // Too far from its saved place: not restored, and its record stays.
        Assert.Empty(wool.absorbItemList);
        Assert.Equal(2, record.AbsorbSaveData.Count);
    }

    [Fact]
    public void A_holder_keeps_to_the_record_made_at_its_spawn_and_writes_only_its_items()
    {
        var point = new GameObject("Tray").transform;
        var tray = new SummonComponent { summonTransform = point };
        var level = new MasterDataLevelComponent { level = 2, MaxLevel = 4 };
        var machine = Announce("Machine", new Vector3(6, 0, -3), tray, level);
        point.SetParent(machine.transform, false);
        // The level is recorded at the first frame without a Load, so holders are not held back by
        // the loaded-only rule.
        Step();
        var entry = Assert.Single(record.SummonItemSaveData);
        Assert.Equal(2, entry.level);

        // It moves, then gets an item and something that is not one.
        machine.transform.position = new Vector3(7, 0, -3);
        Item(ItemType.Yarn, 12).owner.transform.SetParent(point, false);
        new GameObject("Decoration").transform.SetParent(point, false);
        level.level = 3;
        Step();

        Assert.Same(entry, Assert.Single(record.SummonItemSaveData));
        Assert.Equal(new[] { (ItemType.Yarn, 12) }, entry.ItemData.Select(i => (i.itemType, i.price)));
        Assert.Equal(3, entry.level);
    }

    [Fact]
    public void A_holder_without_a_level_gets_no_record_until_it_holds_an_item()
    {
        var point = new GameObject("Drop").transform;
        // The five tufts share one transform, so the single item put under it later is held by
        // each of them.
        for (var i = 0; i < 5; i++) Announce("Tuft", new Vector3(i, 0, 0), new SummonComponent { summonTransform = point });
        Step();
        Assert.Empty(record.SummonItemSaveData);

        Item(ItemType.Grass, 1).owner.transform.SetParent(point, false);
        Step();
        Assert.All(record.SummonItemSaveData, e => Assert.Equal(ItemType.Grass, Assert.Single(e.ItemData).itemType));
    }

    [Fact]
    public void A_holder_gets_its_saved_items_and_level_back_and_a_far_one_gets_none()
    {
        // The template's price of 10 differs from the saved 14 and 15, so the prices read at the
        // end can only come from the record.
        resources.YarnPrefab = ItemTemplate(ItemType.Yarn, price: 10);
        var saved = new SummonItemSaveData { position = new Vector3(6, 0, -3), level = 3 };
        saved.ItemData.Add(new ItemSaveData(ItemType.Yarn, 14));
        saved.ItemData.Add(new ItemSaveData(ItemType.Yarn, 15));
        record.SummonItemSaveData.Add(saved);
        // No holder stands near this place, so its yarn must not turn up in the tray, which ends
        // with two children and not three.
        var farSaved = new SummonItemSaveData { position = new Vector3(-30, 0, 0), level = 2 };
        farSaved.ItemData.Add(new ItemSaveData(ItemType.Yarn, 1));
        record.SummonItemSaveData.Add(farSaved);
        var point = new GameObject("Tray").transform;
        var level = new MasterDataLevelComponent { level = 1, MaxLevel = 4 };
        var machine = Announce("Machine", new Vector3(6, 0, -3), new SummonComponent { summonTransform = point }, level);

        Load();
        Step();

        Assert.Equal(3, level.level);
        Assert.Equal(2, point.childCount);
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), point.GetChild(0).localPosition);
        Assert.Equal(new[] { 14, 15 }, Enumerable.Range(0, 2).Select(i => point.GetChild(i).gameObject.GetComponent<EntityComponent>()!.owner!.GetComponent<SellableItemComponent>()!.price));
    }

    [Fact]
    public void A_saved_level_above_the_top_is_set_to_the_top()
    {
        record.PlayerSaveData.level = 99;
        // Farmer sets MaxLevel to 5, so the saved 99 is cut to 5.
        Farmer(Vector3.Zero, out _, out var level);
        Load();
        Assert.Equal(5, level.level);
    }

    [Fact]
    public void One_registration_per_pool_life_and_its_watches_end_with_it()
    {
        var health = new HealthComponent { maxHealth = 100, currentHealth = 100 };
        var sheep = Announce("Sheep", Vector3.Zero, new AnimalComponent(), health);
        // Counts the money subscription along with the sheep's watches, which is why 1 is left
        // after the removal.
        var perLife = saver.watchCount;
        // Announced again in the same life (a second spawn handler run): nothing new.
        events.onSpawnedEntity!(sheep);
        Assert.Equal(perLife, saver.watchCount);
        Assert.Equal(1, saver.animalIndex);

        Load();
        events.onRemovedEntity!(sheep);
        // Its health and type watches end with it; the money subscription stays.
        Assert.Equal(1, saver.watchCount);
        // The old life's watch writes nothing after the removal.
        health.currentHealth = 50;
        Step();
        // No frame ran while the sheep was registered, so its 100 was never sampled and slot 0
        // still has its initial 0. A watch that outlived the removal would have written 50.
        Assert.Equal(0, record.AnimalSaveData[0].health);

        // A new life registers anew and takes the next slot, so the health appears at index 1 and
        // slot 0 is left as it was.
        events.onSpawnedEntity!(sheep);
        Assert.Equal(perLife, saver.watchCount);
        Step();
        Assert.Equal(50, record.AnimalSaveData[1].health);
    }

    [Fact]
    public void A_receiver_back_from_its_pool_writes_its_record_again_and_its_return_allocates_nothing()
    {
        // Consumers at the counter: the first one's kinds made the record, every later life watches that record.
        Announce("Consumer", Vector3.Zero, new AbsorbComponent { absorbItemType = ItemType.Production });
        var hands = new AbsorbComponent { absorbItemType = ItemType.Production };
        var consumer = Announce("Consumer", Vector3.Zero, hands);
        Load();
        var entry = Assert.Single(record.AbsorbSaveData);
        var watches = saver.watchCount;
        long returnBytes = 0;
        for (var life = 0; life < 4; life++)
        {
            // Calls the saver directly instead of raising the event, so no other subscriber can
            // add to the bytes measured below.
            saver.OnRemovedEntity(consumer);
            Assert.Equal(watches - 1, saver.watchCount);
            // In the pool it writes nothing.
            var other = new List<ItemType>();
            // Swaps in a marker list. A watch that still ran would put the consumer's own list
            // back at the next Step.
            entry.InsertItemList = other;
            hands.absorbItemList.Add(ItemType.Production);
            Step();
            Assert.Same(other, entry.InsertItemList);

            var before = GC.GetAllocatedBytesForCurrentThread();
            saver.OnSpawnedEntity(consumer);
            // The first return is left out, since it may create what later lives reuse. The
            // counter covers only the current thread, and the list was grown before the
            // measurement began.
            if (life > 0) returnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(watches, saver.watchCount);
            Step();
            Assert.Same(hands.absorbItemList, entry.InsertItemList);
        }
        Assert.Equal(0, returnBytes);
    }

    [Fact]
    public void The_grass_field_and_the_pasture_take_their_saved_levels_at_once_and_keep_them()
    {
        // Two different levels, so that mixing up the two fields would show. They are applied when
        // the areas are announced, before a Load or a Step.
        record.grassAreaLevel = 3;
        record.animalAreaLevel = 2;
        var grass = new MasterDataLevelComponent { level = 1, MaxLevel = 5 };
        var pasture = new MasterDataLevelComponent { level = 1, MaxLevel = 5 };
        Announce("GrassArea", Vector3.Zero, new EvenlyRandomSpawnComponent(), new KeepEntityCountComponent(), grass);
        Announce("AnimalArea", Vector3.One, new AnimalAreaComponent(), pasture);
        Assert.Equal((3, 2), (grass.level, pasture.level));

        // Gives the watches a frame with the restored levels, so that the change to 4 and 3 is not
        // the first value they see.
        Step();
        grass.level = 4;
        pasture.level = 3;
        Step();
        Assert.Equal((4, 3), (record.grassAreaLevel, record.animalAreaLevel));
    }

    /// <summary>
    /// The record holds the list plus the batch being worked on: two wool in the list, then one in
    /// the list and one in the body, is saved as two both times. Saving the list alone would lose
    /// the batch on a reload.
    /// </summary>
    [Fact]
    public void A_machine_keeps_the_batch_in_its_body_with_its_inputs_and_gets_them_back_as_inputs()
    {
        var absorb = new AbsorbComponent { absorbItemType = ItemType.Wool, absorbItemMaxCount = 10 };
        var machine = new ItemChangeComponent { insertType = ItemType.Wool, insertCount = 1 };
        Announce("WoolToYarn", new Vector3(-4.5f, 0, -4.5f), absorb, machine);
        Load();
        absorb.absorbItemList.AddRange(new[] { ItemType.Wool, ItemType.Wool });
        Step();
        var entry = Assert.Single(record.AbsorbSaveData);
        Assert.Equal(2, entry.InsertItemList.Count);

        // A batch goes into the body: out of the list, still in the record.
        absorb.absorbItemList.RemoveAt(0);
        machine.currentChangingList.Add(ItemType.Wool);
        machine.SetStartItemChange(true);
        Step();
        Assert.Equal(new[] { ItemType.Wool, ItemType.Wool }, entry.InsertItemList);
        // While a batch is in the body the record needs a list of its own, as adding the batch to
        // the shared one would hand the machine extra inputs.
        Assert.NotSame(absorb.absorbItemList, entry.InsertItemList);

        // The product is out: the batch is gone from the record too.
        machine.SetStartItemChange(false);
        Step();
        Assert.Single(entry.InsertItemList);
    }

    [Fact]
    public void A_golden_sheep_is_kept_golden_and_comes_back_golden()
    {
        resources.SheepPrefab = Template("Sheep", new AnimalComponent(), new HealthComponent { maxHealth = 100, currentHealth = 100 });
        record.AnimalSaveData.Add(new AnimalSaveData { health = 50, animalType = AnimalType.Golden });
        record.AnimalSaveData.Add(new AnimalSaveData { health = 60 });
        var typed = new List<(AnimalComponent, AnimalType)>();
        // The event only asks for the type; this handler applies it to the component. Without
        // that, the restored sheep would stay Normal.
        events.OnSetAnimalType += (a, t) =>
        {
            typed.Add((a, t));
            a.SetAnimalType(t);
        };

        Load();
        Step();

        // Only the golden sheep raises the event; a Normal one needs no change.
        Assert.Equal(AnimalType.Golden, Assert.Single(typed).Item2);
        Assert.Equal(new[] { AnimalType.Golden, AnimalType.Normal }, record.AnimalSaveData.Select(a => a.animalType));
        Assert.Contains("\"health\":50,\"animalType\":1}", JsonRecord.ToJson(record), StringComparison.Ordinal);

        // A sheep that turns golden in play is written at the next frame.
        var normal = typed[0].Item1.owner == null ? null : typed[0].Item1;
        var other = new List<Entity>();
        master.entityManager.Foreach<AnimalGroup>(g => other.Add(g.entity));
        other.Single(e => e.GetComponent<AnimalComponent>() != normal).GetComponent<AnimalComponent>()!.SetAnimalType(AnimalType.Golden);
        Step();
        Assert.All(record.AnimalSaveData, a => Assert.Equal(AnimalType.Golden, a.animalType));
    }
}
