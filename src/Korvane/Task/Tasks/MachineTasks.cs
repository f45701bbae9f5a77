/*
 * Counts what the two machines bring out. MakeYarnTask hears of spawned entities and filters them
 * by item type, while MakeProductTask waits for the end of an item change and checks the product
 * it delivers. Both look their machine up through GameFunction whenever a target is asked for, so
 * no reference is kept, and without a machine the camera targets are null. MachinePlaces picks the
 * tray that the completion cameras look at.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Where a machine puts what it makes: its output tray.</summary>
internal static class MachinePlaces
{
    /// <summary>
    /// A machine without a summon component, or with no summonTransform set, falls back to its own
    /// transform; no machine gives null.
    /// </summary>
    public static Transform? OutputTray(Entity? machine) =>
        machine?.GetComponent<SummonComponent>()?.summonTransform ?? machine?.transform;

    public static Transform? ZoneMarker(Entity? machine) => TaskPlaces.ZoneMarker(machine);
}

/// <summary>Spin wool into yarn: each plain yarn that appears counts (golden yarn does not).</summary>
public sealed class MakeYarnTask : EventTask
{
    private Action<Entity>? _onSpawned;

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onSpawned = entity =>
        {
            // A spawned entity need not be an item: BuySheepTask announces its sheep through the
            // same event. Hence the null check before the type is read.
            var item = entity.GetComponent<ItemComponent>();
            if (item != null && TaskPlaces.Has(item.itemType, ItemType.Yarn)) Count();
        };
        gameEvent.onSpawnedEntity += _onSpawned;
    }

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.onSpawnedEntity -= _onSpawned;

    private static Entity? Machine(GameFunction f) => f.GetWoolToYarnMachineEntity?.Invoke();

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => Machine(gameFunction)?.transform;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => MachinePlaces.OutputTray(Machine(gameFunction));

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => MachinePlaces.ZoneMarker(Machine(gameFunction));
}

/// <summary>Knit yarn into products: each finished product counts.</summary>
public sealed class MakeProductTask : EventTask
{
    private Action<ItemChangeComponent, Entity>? _onMade;

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onMade = (_, product) =>
        {
            // The component that made the change is ignored, so a matching product counts
            // whichever machine it came from.
            if (TaskPlaces.Has(TaskPlaces.TypeOf(product), ItemType.Production)) Count();
        };
        gameEvent.OnItemChangeEndCallback += _onMade;
    }

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.OnItemChangeEndCallback -= _onMade;

    private static Entity? Machine(GameFunction f) => f.GetYarnToProductMachineEntity?.Invoke();

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => Machine(gameFunction)?.transform;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => MachinePlaces.OutputTray(Machine(gameFunction));

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => MachinePlaces.ZoneMarker(Machine(gameFunction));
}
