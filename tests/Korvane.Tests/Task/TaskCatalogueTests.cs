/*
 * Drives tutorial tasks one or a few at a time, without booting the game. A test builds a task
 * list with one goal per task, raises OnTaskStart with a task's id, which is its position in the
 * list counted from 1, and lets time pass with Run; then it raises game events by hand and reads
 * the resulting count. Build comes before any use of master, and the gameFunction delegates a task
 * asks for are replaced between Build and the start.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Tasks;

public sealed class TaskCatalogueTests : TaskWorld
{
    /// <summary>
    /// The item also carries a SellableItemComponent because the selling test looks one up on the
    /// owner. The ItemComponent is read back from the built entity, so its owner leads to that
    /// entity.
    /// </summary>
    private ItemComponent Item(ItemType type)
    {
        var item = new ItemComponent { itemType = type };
        var e = MakeEntity(type.ToString(), item, new SellableItemComponent());
        return e.GetComponent<ItemComponent>()!;
    }

    /// <summary>
    /// With the default goal of 3, a single counted event leaves the task at 1 of 3 and still
    /// running. The check on Running keeps the rows that expect 0 honest: a task that had not
    /// started would count nothing either.
    /// </summary>
    private void StartOnly(TaskBase task, float goal = 3)
    {
        Build(new[] { task }, goal);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Assert.Equal(1, Running);
    }

    [Theory]
    [InlineData(ItemType.Wool, 1)]
    [InlineData(ItemType.GoldenWool, 0)]
    [InlineData(ItemType.Grass, 0)]
    public void Shearing_counts_plain_wool_on_the_pile(ItemType type, int counted)
    {
        StartOnly(new ShaveSheepTask());
        master.gameEvent.OnStackCallback!(new StackComponent(), Item(type));
        Assert.Equal(counted, tasks.GetTaskData(1)!.CurrentValue.Value);
    }

    [Theory]
    [InlineData(ItemType.Yarn, 1)]
    [InlineData(ItemType.GoldenYarn, 0)]
    [InlineData(ItemType.Wool, 0)]
    public void Spinning_counts_plain_yarn_that_appears(ItemType type, int counted)
    {
        StartOnly(new MakeYarnTask());
        master.gameEvent.onSpawnedEntity!(Item(type).owner);
        Assert.Equal(counted, tasks.GetTaskData(1)!.CurrentValue.Value);
    }

    [Theory]
    [InlineData(ItemType.Wool, 1)]
    [InlineData(ItemType.GoldenWool, 0)]
    [InlineData(ItemType.Yarn, 0)]
    public void Selling_wool_counts_plain_wool_sold(ItemType type, int counted)
    {
        StartOnly(new SellWoolsToTruck());
        var sold = Item(type).owner.GetComponent<SellableItemComponent>()!;
        master.gameEvent.OnBuyItemCallback!(new BuyItemComponent(), sold);
        Assert.Equal(counted, tasks.GetTaskData(1)!.CurrentValue.Value);
    }

    /// <summary>
    /// The first task has goal 1 and ends at Count(1, 1); the wool before that must be ignored. In
    /// the first row two more follow, giving 2 of 5, where 3 would mean the early one had leaked
    /// in. In the second row seven follow and the count stops at the goal, 5.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 2)]
    [InlineData(7, 5, 5)]
    public void Wool_shorn_between_the_task_before_and_the_start_counts_and_earlier_wool_does_not(int between, float goal, int counted)
    {
        Build(new TaskBase[] { new ProbeTask(), new ShaveSheepTask() }, 1, goal);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        // Shorn while the first task runs: its own business, not the shearing task's.
        master.gameEvent.OnStackCallback!(new StackComponent(), Item(ItemType.Wool));
        Count(1, 1);
        for (var i = 0; i < between; i++) master.gameEvent.OnStackCallback!(new StackComponent(), Item(ItemType.Wool));
        master.gameEvent.OnTaskStart!(2);
        Run(2f);
        Assert.Equal(counted, tasks.GetTaskData(2)!.CurrentValue.Value);
    }

    [Fact]
    public void A_completed_task_stops_counting_and_the_other_instances_count_only_while_they_run()
    {
        // One wool meets the first goal of 1, and the probe task then runs. The second wool falls
        // while task 2 is still running, so it is too late for task 1 and too early to be carried
        // over to task 3.
        Build(new TaskBase[] { new ShaveSheepTask(), new ProbeTask(), new ShaveSheepTask() }, 1, 1, 2);
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        master.gameEvent.OnStackCallback!(new StackComponent(), Item(ItemType.Wool));
        Run(2f);
        Assert.Equal(2, Running);
        master.gameEvent.OnStackCallback!(new StackComponent(), Item(ItemType.Wool));
        Assert.Equal(1, tasks.GetTaskData(1)!.CurrentValue.Value);
        Assert.Equal(0, tasks.GetTaskData(3)!.CurrentValue.Value);
    }

    [Fact]
    public void The_grass_task_keeps_one_marker_at_the_middle_of_the_field()
    {
        var field = MakeEntity("Field", new Vector3(-2, 0, 4), new EvenlyRandomSpawnComponent { minX = -2, maxX = 0, minZ = 0, maxZ = 2 });
        var task = new GrassCutTask();
        Build(new TaskBase[] { task }, 3);
        master.gameFunction.GetGrassAreaEntity = () => field;
        var first = task.SetTaskStartCameraTransform(master.gameEvent, master.gameFunction)!;
        var second = task.SetGuideArrowTargetTransform(master.gameEvent, master.gameFunction)!;
        Assert.Same(first, second);
        // The spawn range is relative to the field: its middle is (-1, 1) in X and Z, and added to
        // the field's position (-2, 0, 4) that gives (-3, 0, 5).
        Assert.Equal(new Vector3(-3, 0, 5), first.position);
        Assert.Single(scene.GetRootGameObjects(), go => go.name == "TaskCompleteCamera");
    }

    private Entity Sheep(float health, Vector3 at)
    {
        var animal = new AnimalComponent();
        return MakeEntity("Sheep", at, animal, new HealthComponent { maxHealth = 100, currentHealth = health });
    }

    [Fact]
    public void Waiting_for_a_revival_shortens_the_first_sheeps_pauses_and_gives_them_back()
    {
        var task = new WaitAnimalReviveTask();
        var weak = Sheep(0, new Vector3(3, 0, 0));
        // Read before the task starts, while the pauses are still the sheep's own, to compare with
        // after the revival.
        var own = weak.GetComponent<AnimalComponent>()!.stateChangeTime;
        Build(new TaskBase[] { task, new ProbeTask() }, 1, 1);
        master.gameFunction.GetAnimalEntities = () => new List<Entity> { weak };
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Assert.Equal(1, Running);
        Assert.Equal(WaitAnimalReviveTask.ShortPauseMin, weak.GetComponent<AnimalComponent>()!.stateChangeTime.min);
        Assert.Same(weak.transform, task.GuideArrowTargetTransform);

        // Resetting the health stands for the revival; it meets the goal of 1, so the probe task
        // starts and the pauses must be back.
        master.gameEvent.ResetHealth!(weak.GetComponent<HealthComponent>()!);
        Run(2f);
        Assert.Equal(2, Running);
        Assert.Equal(own, weak.GetComponent<AnimalComponent>()!.stateChangeTime);
    }

    [Fact]
    public void A_sheep_that_revived_early_does_not_lock_the_revival_task()
    {
        var task = new WaitAnimalReviveTask();
        var full = Sheep(100, new Vector3(3, 0, 0));
        // The probe task gives the list somewhere to go: its start shows that the revival task let
        // go.
        Build(new TaskBase[] { task, new ProbeTask() }, 1, 1);
        master.gameFunction.GetAnimalEntities = () => new List<Entity> { full };
        master.gameEvent.OnTaskStart!(1);
        Run(2f);
        // The first sheep stands in for the camera, and the task counts at once.
        Assert.Same(full.transform, task.TaskStartCameraTransform);
        Assert.Equal(new[] { "start 1", "complete 1", "start 2" }, calls);
    }

    /// <summary>
    /// The starting 40 differs from 100, so each row can tell a reset from money left alone.
    /// </summary>
    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 40)]
    public void The_first_purchase_sets_the_money_to_100_only_on_a_new_game(bool isNew, int expected)
    {
        var pasture = MakeEntity("Pasture", new Vector3(5, 0, 6));
        var task = new BuySheepTask(() => isNew);
        Build(new TaskBase[] { task }, 1);
        var stat = master.gameStat;
        // The task asks for money through this event, so the handler has to be in place before the
        // start for the 100 to reach the stat.
        master.gameEvent.SetMoneyAction += n => stat.SetMoney(n);
        stat.SetMoney(40);
        master.gameFunction.GetAnimalAreaEntity = () => pasture;
        PaymentModel[]? asked = null;
        Vector3 where = default;
        Action? paid = null;
        var area = MakeEntity("Area");
        // Records what the task asks for and hands back a ready entity, keeping the paid callback
        // so the test decides when the payment happens.
        master.gameFunction.GetSummonPaymentArea = (_, at, onPaid, models) =>
        {
            where = at;
            asked = models;
            paid = onPaid;
            return area;
        };
        master.gameEvent.OnTaskStart!(1);
        Run(1f);
        Assert.Equal(expected, stat.Money.CurrentValue);
        Assert.Equal(new Vector3(5, 0, 6), where);
        var price = Assert.Single(asked!);
        Assert.Equal((ItemType.Money, 100), (price.itemType, price.cost));
        Assert.Same(area.transform, task.TaskStartCameraTransform);
        paid!();
        Assert.Equal(1, task.CurrentValue.Value);
    }
}
