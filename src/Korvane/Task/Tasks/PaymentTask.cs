/*
 * Tutorial purchases are built on one shared flow, with subclasses supplying the picture, place,
 * price and effect. Initialization only registers actions: the start action places a closed
 * payment area, and the start callback carrying this task's id opens it. Paying it off reports one
 * step through OnUpdateTask, and the task's completion then runs Purchase. The start action
 * therefore has to run before the callback, or there is no area to open. The sheep purchase spawns
 * an entity, while the pasture and machine purchases hand a level component to OnLevelUpPaid.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// A task that is one purchase: its start places a payment area, paying it off is the one step,
/// and its completion carries out the purchase.
/// </summary>
public abstract class PaymentTask : TaskBase
{
    /// <summary>
    /// Null until SummonArea has placed the area, so the camera and arrow targets read from it are
    /// null before the start action runs.
    /// </summary>
    public Entity? paymentArea;

    /// <summary>
    /// Held in a field because removing a handler needs the same delegate that was added;
    /// completion and teardown both use it.
    /// </summary>
    private Action<int>? _onShown;

    public override void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction)
    {
        AddStartAction(() => SummonArea(gameEvent, gameFunction));
        AddCompleteAction(() => Purchase(gameEvent, gameFunction));
        // The area appears at the start, where the camera shows it, but takes money only once the task line and the
        // arrow are up: a farmer standing where it appears must not pay before he knows what for.
        _onShown = id =>
        {
            // The callback is raised with a task id, so starts of other tasks are passed over, as
            // is a start whose area could not be placed.
            if (id != taskId || paymentArea?.GetComponent<PaymentAreaComponent>() is not { } area) return;
            area.isOpen = true;
            // A step he takes now, with the line and the arrow in view, is the purchase's first.
            paymentArea.GetComponent<InteractAreaComponent>()?.WaitForStep();
        };
        gameEvent.OnTaskStartCallback += _onShown;
        AddCompleteAction(() => gameEvent.OnTaskStartCallback -= _onShown);
    }

    /// <summary>
    /// Covers a task torn down before it completes. After completion the handler is already gone,
    /// and removing it again does nothing.
    /// </summary>
    public override void TaskTeardown(GameEvent gameEvent) => gameEvent.OnTaskStartCallback -= _onShown;

    protected abstract Sprite? Picture(ResourcesData? resources, GameFunction gameFunction);

    /// <summary>
    /// Null means there is no place for the area: SummonArea then logs an error and places nothing.
    /// </summary>
    protected abstract Vector3? Position(GameFunction gameFunction);

    /// <summary>
    /// Read once, when the area is placed, so a later change of price does not reach an area
    /// already standing.
    /// </summary>
    protected abstract int Price(GameFunction gameFunction);

    /// <summary>
    /// Runs as a completion action, not from the payment itself, which just reports progress.
    /// </summary>
    protected abstract void Purchase(GameEvent gameEvent, GameFunction gameFunction);

    /// <summary>
    /// Runs ahead of the reading of position, picture and price, so an override can still influence
    /// them.
    /// </summary>
    protected virtual void BeforeSummon(GameEvent gameEvent, GameFunction gameFunction) { }

    private void SummonArea(GameEvent gameEvent, GameFunction gameFunction)
    {
        BeforeSummon(gameEvent, gameFunction);
        var summon = gameFunction.GetSummonPaymentArea;
        var at = Position(gameFunction);
        if (summon == null || at == null)
        {
            Log.Error($"Task {taskId} cannot place its payment area: the farm has no payment areas or no place for it.");
            return;
        }
        // The payment callback captures this local copy, so it reports the id the task had when
        // its area was placed.
        var id = taskId;
        var models = new[] { new PaymentModel(ItemType.Money, Price(gameFunction)) };
        paymentArea = summon(Picture(Singleton.instance?.resourceData, gameFunction), at.Value, () => gameEvent.OnUpdateTask?.Invoke(id, 1), models);
        var area = paymentArea?.GetComponent<PaymentAreaComponent>();
        // Closed straight after creation; the start callback set up in InitializeGoal opens it.
        if (area != null) area.isOpen = false;
    }

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => paymentArea?.transform;

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => paymentArea?.transform;

    /// <summary>
    /// Gives 0 when the entity or its level component is missing.
    /// </summary>
    protected static int UpgradePrice(Entity? entity) => entity?.GetComponent<MasterDataLevelComponent>()?.upgradePrice ?? 0;
}

/// <summary>Buy a sheep on the pasture; it arrives weak and must be fed.</summary>
public sealed class BuySheepTask : PaymentTask
{
    public const int SheepPrice = 100;
    public const int FirstMoney = 100;

    // Only a new game gets the starting money; a restart keeps what the player has already paid in.
    private readonly Func<bool>? _isNewGame;

    public BuySheepTask(Func<bool>? isNewGame = null) => _isNewGame = isNewGame;

    protected override void BeforeSummon(GameEvent gameEvent, GameFunction gameFunction)
    {
        // Without a predicate the game counts as new. The 100 handed out equals SheepPrice, so it
        // pays for exactly one sheep.
        if (taskId == 1 && (_isNewGame?.Invoke() ?? true)) gameEvent.SetMoneyAction?.Invoke(FirstMoney);
    }

    protected override Sprite? Picture(ResourcesData? resources, GameFunction gameFunction) => resources?.SheepSprite;

    protected override Vector3? Position(GameFunction gameFunction) => gameFunction.GetAnimalAreaEntity?.Invoke()?.transform.position;

    protected override int Price(GameFunction gameFunction) => SheepPrice;

    protected override void Purchase(GameEvent gameEvent, GameFunction gameFunction)
    {
        var template = Singleton.instance?.resourceData?.SheepPrefab;
        if (template == null) return;
        var sheep = gameFunction.onSpawnEntityFromPool(template);
        // Health is set to zero before the spawn is announced, so onSpawnedEntity handlers already
        // see the sheep as weak.
        sheep.GetComponent<HealthComponent>()?.SetCurrentHealth(0f);
        gameEvent.onSpawnedEntity?.Invoke(sheep);
        gameEvent.OnFxPlay?.Invoke(FxEnum.SheepSummonFx, sheep.transform.position);
        gameEvent.SendSheepCount?.Invoke();
    }

    /// <summary>
    /// Looks at the first entry of the animal list, which is the bought sheep only if it stands
    /// first there.
    /// </summary>
    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.FirstAnimal(gameFunction)?.transform;
}

/// <summary>Pay for a bigger pasture.</summary>
public sealed class ExpandingAnimalAreaTask : PaymentTask
{
    public Entity? paymentAreaEntity => paymentArea;

    private static Entity? Pasture(GameFunction f) => f.GetAnimalAreaEntity?.Invoke();

    protected override Sprite? Picture(ResourcesData? resources, GameFunction gameFunction) => resources?.SheepSprite;

    protected override Vector3? Position(GameFunction gameFunction) => Pasture(gameFunction)?.transform.position;

    /// <summary>
    /// Evaluated at the task's start, so it is the upgrade price the pasture has at that moment.
    /// </summary>
    protected override int Price(GameFunction gameFunction) => UpgradePrice(Pasture(gameFunction));

    protected override void Purchase(GameEvent gameEvent, GameFunction gameFunction)
    {
        var level = Pasture(gameFunction)?.GetComponent<MasterDataLevelComponent>();
        // The level is not changed here; the paid component is passed on for OnLevelUpPaid
        // handlers to act on.
        if (level != null) gameEvent.OnLevelUpPaid?.Invoke(level);
    }

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => Pasture(gameFunction)?.transform;

    /// <summary>
    /// Points at the pasture itself instead of the area, so the arrow has a target even when no
    /// area was placed.
    /// </summary>
    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => Pasture(gameFunction)?.transform;
}

/// <summary>Pay for a machine; once bought, its first level is paid and the level system grows it in.</summary>
public abstract class BuildMachineTask : PaymentTask
{
    protected abstract Entity? Machine(GameFunction gameFunction);

    protected abstract Vector3? AreaPosition(UpgradeAreaMasterData data);

    protected override Sprite? Picture(ResourcesData? resources, GameFunction gameFunction) => resources?.GetMachineSprite(Machine(gameFunction));

    /// <summary>
    /// Master data that is absent or of another type gives null, which leaves the machine without a
    /// payment area.
    /// </summary>
    protected override Vector3? Position(GameFunction gameFunction) =>
        gameFunction.GetMasterData?.Invoke() is UpgradeAreaMasterData data ? AreaPosition(data) : null;

    protected override int Price(GameFunction gameFunction) => UpgradePrice(Machine(gameFunction));

    protected override void Purchase(GameEvent gameEvent, GameFunction gameFunction)
    {
        var level = Machine(gameFunction)?.GetComponent<MasterDataLevelComponent>();
        if (level != null) gameEvent.OnLevelUpPaid?.Invoke(level);
    }

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction)
    {
        var machine = Machine(gameFunction);
        // Prefers the machineTransform of the item changer and falls back to the entity's own
        // transform when there is none.
        return machine?.GetComponent<ItemChangeComponent>()?.machineTransform ?? machine?.transform;
    }
}

/// <summary>
/// Supplies the wool-to-yarn machine and its area position; price, picture and purchase follow from
/// the machine in the base class.
/// </summary>
public sealed class BuildYarnMachineTask : BuildMachineTask
{
    protected override Entity? Machine(GameFunction gameFunction) => gameFunction.GetWoolToYarnMachineEntity?.Invoke();

    protected override Vector3? AreaPosition(UpgradeAreaMasterData data) => data.woolToYarnAreaPosition;
}

/// <summary>
/// Differs from the yarn machine task just in the machine it looks up and the master data position
/// it reads.
/// </summary>
public sealed class BuildProductMachineTask : BuildMachineTask
{
    protected override Entity? Machine(GameFunction gameFunction) => gameFunction.GetYarnToProductMachineEntity?.Invoke();

    protected override Vector3? AreaPosition(UpgradeAreaMasterData data) => data.yarnToProductAreaPosition;
}
