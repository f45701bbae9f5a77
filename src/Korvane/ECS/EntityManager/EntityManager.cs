/*
 * Keeps the entity records that game systems query, grouped by component group class. Spawn and
 * remove events from the hub drive AddEntity and RemoveEntity, which offer the entity to each
 * chunk; a chunk takes it only if the entity holds all the component bits of its group. The
 * generic queries look up T's slot and pass the call to that chunk. ECSDefinition.Init must run
 * before construction, because the chunk array is sized from its group count.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// Owns one chunk per group class and files every announced entity into each chunk whose first
/// component it carries. It listens to the spawn and remove events before any system does.
/// </summary>
public sealed class EntityManager
{
    public readonly ComponentChunk[] componentChunks;
    public readonly int groupNumbers;

    private GameEvent? _gameEvent;
    private readonly Action<Entity> _add;
    private readonly Action<Entity> _remove;

    public EntityManager(GameEvent gameEvent)
    {
        groupNumbers = ECSDefinition.groupNumbers;
        componentChunks = new ComponentChunk[groupNumbers];
        for (var slot = 0; slot < groupNumbers; slot++)
        {
            componentChunks[slot] = new ComponentChunk(ECSDefinition.CreateGroupModel(slot), slot);
        }
        _add = AddEntity;
        _remove = RemoveEntity;
        _gameEvent = gameEvent;
        gameEvent.onSpawnedEntity += _add;
        gameEvent.onRemovedEntity += _remove;
    }

    public void AddEntity(Entity entity)
    {
        for (var i = 0; i < componentChunks.Length; i++) componentChunks[i].AddEntity(entity);
    }

    public void RemoveEntity(Entity entity)
    {
        // Moved even if no chunk holds the entity, and before the records are freed, so steps
        // started in the earlier life can tell it is over.
        entity.EndLife();
        for (var i = 0; i < componentChunks.Length; i++) componentChunks[i].RemoveEntity(entity);
    }

    public void OnDestroy()
    {
        foreach (var chunk in componentChunks) chunk.OnDestroy();
        // Clearing the field makes a second call skip the unsubscribing.
        if (_gameEvent != null)
        {
            _gameEvent.onSpawnedEntity -= _add;
            _gameEvent.onRemovedEntity -= _remove;
            _gameEvent = null;
        }
    }

    /// <summary>The chunk of group class T.</summary>
    public ComponentChunk GetChunk<T>() where T : ComponentGroup => componentChunks[ECSDefinition.GetComponentGroupIDSlot<T>()];

    /// <summary>
    /// A callback may spawn entities. With records 0 to 4 and only 3 free, a match spawned at
    /// record 1 reuses 3 and is visited in this walk; the next one is appended as 5 and is not.
    /// </summary>
    public void Foreach<T>(Action<T> callback) where T : ComponentGroup => GetChunk<T>().Iterate(callback);

    public void Foreach<T>(Action<T, float> callback, float deltaTime) where T : ComponentGroup => GetChunk<T>().Iterate(callback, deltaTime);

    /// <summary>
    /// Lowest record index, which need not be the oldest entity, since freed records are reused.
    /// </summary>
    public Entity? GetFirst<T>() where T : ComponentGroup => GetChunk<T>().GetFirstEntity();

    public int GetEntityNumbers<T>() where T : ComponentGroup => GetChunk<T>().GetEntityNumbers();

    public List<Entity> GetEntitiesCloseToPoint<T>(Vector3 position, float distance) where T : ComponentGroup =>
        GetChunk<T>().GetEntityCloseToPoint(position, distance);

    public List<Entity> GetXZEntitiesCloseToPoint<T>(Vector3 position, float distance) where T : ComponentGroup =>
        GetChunk<T>().GetXZEntityCloseToPoint(position, distance);

    public List<Entity> GetSectorEntityToPoint<T>(Transform transform, float distance, float angle) where T : ComponentGroup =>
        GetChunk<T>().GetSectorEntityToPoint(transform, distance, angle);

    public Entity? GetClosestEntityToPoint<T>(Vector3 position) where T : ComponentGroup =>
        GetChunk<T>().GetClosestEntityToPoint(position);

    public Entity? GetClosestEntityToPoint<T>(Vector3 position, out Entity? entity) where T : ComponentGroup
    {
        entity = GetChunk<T>().GetClosestEntityToPoint(position);
        return entity;
    }
}
