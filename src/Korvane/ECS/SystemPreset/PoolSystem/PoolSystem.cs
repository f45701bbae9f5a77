namespace Korvane.ECS;

/// <summary>
/// Serves entity spawns from per-template pools and takes every removed entity back. Pools are keyed
/// by the template object's name, so two templates with the same name share one pool.
/// </summary>
public sealed class PoolSystem : AGameSystem
{
    public const int DefaultCapacity = 10;
    public const int MaxSize = 1000;

    public readonly Dictionary<string, ObjectPool<Entity>> pool = new(StringComparer.Ordinal);

    private static readonly Action<Entity> OnGet = static entity =>
    {
        entity.gameObject.SetActive(true);
        entity.transform.SetParent(null);
    };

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
    }

    /// <summary>An active entity made from the template; the caller announces it next.</summary>
    public Entity OnSpawnEntityFromPool(EntityComponent template)
    {
        var key = template.gameObject.name;
        if (!pool.TryGetValue(key, out var entities)) entities = AddPool(template, key);
        return entities.Get();
    }

    // Kept apart so that the hot path above allocates no closure.
    private ObjectPool<Entity> AddPool(EntityComponent template, string key)
    {
        var entities = new ObjectPool<Entity>(() => Create(template, key), OnGet, OnRelease, DefaultCapacity, MaxSize);
        pool.Add(key, entities);
        return entities;
    }

    /// <summary>Gives the entity back to the pool of its object's name.</summary>
    public void OnRemovedEntity(Entity entity)
    {
        if (pool.TryGetValue(entity.gameObject.name, out var entities))
        {
            entities.Release(entity);
        }
        else
        {
            Plinwick.Engine.Log.Warning($"{entity.gameObject.name} has no pool to go back to.");
        }
    }

    private static Entity Create(EntityComponent template, string key)
    {
        var entity = GameFunction.DefaultSpawnEntity(template);
        // The copy carries the template's name so that it finds its pool again.
        entity.gameObject.name = key;
        return entity;
    }
}
