/*
 * Links entity spawns and absorbed items to the conversion cycles that ItemChangeSystem advances,
 * holding no machine state itself. A spawn reaches two handlers: one registers the machine in
 * gameFunction and raises OnItemChangeStart, the other sets its upgrade action. Later, an item
 * absorbed by a machine is passed on through OnInsertItem, which feeds the machine's waiting list.
 */
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// Wires conversion machines as they spawn: the hub answers where each machine is, its first cycle starts,
/// a level-up re-reads its level row, and every input it absorbs is put into its input tray.
/// </summary>
public sealed class ItemChangeMachineSystem : AGameSystem
{
    private readonly Action<Entity> _onSpawned;
    private readonly Action<Entity> _onLevelUpHook;
    private readonly Action<ItemComponent, AbsorbComponent> _onAbsorbed;
    private readonly Action<ItemChangeComponent> _onTimeUp;
    private readonly Action _parseMachineMasterData;

    public ItemChangeMachineSystem()
    {
        _onSpawned = OnSummonItemChangeMachineAction;
        _onLevelUpHook = OnMachineLevelUp;
        _onAbsorbed = OnMachineAbsorb;
        _onTimeUp = OnItemChangeStartCallback;
        // The event is read when an upgrade runs, so handlers subscribed after construction are
        // called too.
        _parseMachineMasterData = () => gameEvent.ParseMachineMasterData?.Invoke();
    }

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.onSpawnedEntity += _onSpawned;
        gameEvent.onSpawnedEntity += _onLevelUpHook;
        gameEvent.OnAbsorbCallback += _onAbsorbed;
        gameEvent.OnItemChangeStartCallback += _onTimeUp;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        gameEvent.onSpawnedEntity -= _onLevelUpHook;
        gameEvent.OnAbsorbCallback -= _onAbsorbed;
        gameEvent.OnItemChangeStartCallback -= _onTimeUp;
        base.OnDestroy();
    }

    public void OnSummonItemChangeMachineAction(Entity entity)
    {
        var change = entity.GetComponent<ItemChangeComponent>();
        // onSpawnedEntity is also raised for items and products, so an entity lacking one of these
        // four components is passed over.
        if (change == null || !entity.HasComponent<AbsorbComponent>() || !entity.HasComponent<SummonComponent>() ||
            !entity.HasComponent<MasterDataLevelComponent>()) return;
        SetFuncItemChangeMachine(entity, change);
        // ItemChangeSystem responds by setting WaitBatch and listing the machine for updates,
        // unless its cycle is already running.
        gameEvent.OnItemChangeStart?.Invoke(change);
    }

    /// <summary>The machine that takes wool answers for wool-to-yarn, the one that takes yarn for yarn-to-product.</summary>
    public void SetFuncItemChangeMachine(Entity entity, ItemChangeComponent change)
    {
        // Wool is tested first, so a machine taking both Wool and Yarn answers only for
        // wool-to-yarn. A later matching spawn replaces the earlier answer.
        if ((change.insertType & ItemType.Wool) != 0) gameFunction.GetWoolToYarnMachineEntity = () => entity;
        else if ((change.insertType & ItemType.Yarn) != 0) gameFunction.GetYarnToProductMachineEntity = () => entity;
    }

    public void OnMachineLevelUp(Entity entity)
    {
        if (!entity.HasComponent<ItemChangeComponent>() || !entity.HasComponent<AbsorbComponent>()) return;
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level == null) return;
        // Assigned rather than added, so a repeated spawn does not stack a second call.
        level.upgradeAction = _parseMachineMasterData;
    }

    public void OnMachineAbsorb(ItemComponent item, AbsorbComponent absorb)
    {
        var change = absorb.owner?.GetComponent<ItemChangeComponent>();
        if (change == null) return;
        // The type is not checked here; ItemChangeSystem ignores one that does not fit insertType.
        gameEvent.OnInsertItem?.Invoke(change, item.itemType);
    }

    public void OnItemChangeStartCallback(ItemChangeComponent change) { }
}
