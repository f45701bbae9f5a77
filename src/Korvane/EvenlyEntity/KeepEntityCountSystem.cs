/*
 * Keeps areas stocked by turning each entity removal into a delayed respawn. KeepSummonEntity
 * hears of a removed entity, finds the active areas listing its transform and raises
 * OnEvenlyRemove for them. That same event frees the spot in EvenlyRandomSpawnSystem and starts
 * Replace here, which waits and then requests one new copy.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Replaces every spawned entity of an area that leaves the world, one for one, after the area's delay.</summary>
public sealed class KeepEntityCountSystem : AGameSystem
{
    private readonly Action<EvenlyRandomSpawnComponent, Transform> _onKeepSummon;
    private readonly Action<Entity> _onRemoved;

    public KeepEntityCountSystem()
    {
        _onKeepSummon = OnKeepSummon;
        _onRemoved = KeepSummonEntity;
    }

    public override void SetupEvents()
    {
        gameEvent.OnEvenlyRemove += _onKeepSummon;
        gameEvent.onRemovedEntity += _onRemoved;
    }

    public override void OnDestroy()
    {
        gameEvent.OnEvenlyRemove -= _onKeepSummon;
        gameEvent.onRemovedEntity -= _onRemoved;
    }

    /// <summary>Tells every area that spawned the removed entity that its spot is free.</summary>
    public void KeepSummonEntity(Entity entity)
    {
        var t = entity.transform;
        var areas = entityManager.GetChunk<KeepEntitySummonGroup>().groups;
        var n = areas.Count;
        for (var i = 0; i < n; i++)
        {
            var record = areas[i];
            if (!record.isActivated) continue;
            var area = ((KeepEntitySummonGroup)record).data1;
            // Membership in SpawnObjects is the test, so an entity that no area spawned raises
            // nothing.
            if (area.SpawnObjects.Contains(t)) gameEvent.OnEvenlyRemove?.Invoke(area, t);
        }
    }

    public void OnKeepSummon(EvenlyRandomSpawnComponent area, Transform removed) => Replace(area).Forget();

    private async LoopTask Replace(EvenlyRandomSpawnComponent area)
    {
        // An area without an owner or a KeepEntityCountComponent is not refilled.
        var keep = area.owner?.GetComponent<KeepEntityCountComponent>();
        if (keep == null) return;
        // Each removal runs its own wait, so three removals together bring three requests after
        // summonDelay.
        await GameTask.Delay(keep.summonDelay);
        gameEvent.OnSpawnEvenlyOneEntity?.Invoke(area);
    }
}
