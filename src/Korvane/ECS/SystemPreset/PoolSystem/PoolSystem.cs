using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// Serves entity spawns from per-template pools and takes every removed entity back. Pools are keyed by the
/// template itself and every copy remembers the pool it came from, so a copy that was renamed on the way (a
/// sheep takes the flock count as its name) still goes home, and two templates that happen to share a name
/// never hand out each other's copies.
/// </summary>
public sealed class PoolSystem : AGameSystem
{
    public const int DefaultCapacity = 10;
    public const int MaxSize = 1000;

    public readonly Dictionary<EntityComponent, ObjectPool<Entity>> pool = new(ReferenceEqualityComparer.Instance);

    // Every copy made by a pool, with that pool: kept for the copy's whole life, in the pool or out of it.
    private readonly Dictionary<Entity, ObjectPool<Entity>> _origins = new(ReferenceEqualityComparer.Instance);

    private static readonly Action<Entity> OnRelease = static entity =>
    {
        entity.gameObject.SetActive(false);
        entity.transform.SetParent(null);
    };

    public override void SetupEvents()
    {
        gameFunction.onSpawnEntityFromPool = OnSpawnEntityFromPool;
        gameEvent.onRemovedEntity += OnRemovedEntity;
    }

    public override void OnDestroy()
    {
        gameEvent.onRemovedEntity -= OnRemovedEntity;
        if (gameFunction.onSpawnEntityFromPool == OnSpawnEntityFromPool) gameFunction.onSpawnEntityFromPool = GameFunction.DefaultSpawnEntity;
    }

    /// <summary>The pool of a template, or none before its first spawn.</summary>
    public ObjectPool<Entity>? PoolOf(EntityComponent template) => pool.GetValueOrDefault(template);

    /// <summary>An active entity made from the template; the caller announces it next.</summary>
    public Entity OnSpawnEntityFromPool(EntityComponent template)
    {
        if (!pool.TryGetValue(template, out var entities)) entities = AddPool(template);
        return entities.Get();
    }

    // Kept apart so that the hot path above allocates no closure.
    private ObjectPool<Entity> AddPool(EntityComponent template)
    {
        ObjectPool<Entity>? entities = null;
        var scale = template.transform.localScale;
        entities = new ObjectPool<Entity>(
            () =>
            {
                var entity = Create(template);
                _origins[entity] = entities!;
                return entity;
            },
            entity =>
            {
                entity.gameObject.SetActive(true);
                entity.transform.SetParent(null);
                // Leaving a scaled parent keeps the world scale it had there; each life starts at the template's.
                entity.transform.localScale = scale;
            },
            OnRelease, DefaultCapacity, MaxSize);
        pool.Add(template, entities);
        return entities;
    }

    /// <summary>Gives the entity back to the pool it came from.</summary>
    public void OnRemovedEntity(Entity entity)
    {
        if (_origins.TryGetValue(entity, out var entities))
        {
            // A second return would hand the same object out twice later.
            if (entities.Contains(entity))
            {
                Log.Error($"{entity.gameObject.name} went back to its pool a second time; the second return is ignored.");
                return;
            }
            entities.Release(entity);
        }
        else
        {
            Log.Warning($"{entity.gameObject.name} has no pool to go back to.");
        }
    }

    private static Entity Create(EntityComponent template)
    {
        var entity = GameFunction.DefaultSpawnEntity(template);
        // Copies carry the template's name, as the scene's own objects do.
        entity.gameObject.name = template.gameObject.name;
        return entity;
    }
}
