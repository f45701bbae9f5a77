using Korvane.ECS;

namespace Korvane;

/// <summary>Receivers accept items: the type is recorded at once, the item flies in and goes back to its pool on arrival.</summary>
public sealed class AbsorbSystem : AGameSystem
{
    private readonly Action<Entity> _onSpawned;
    private readonly Dictionary<Entity, AbsorbComponent> _flying = new(ReferenceEqualityComparer.Instance);

    public AbsorbSystem() => _onSpawned = OnSpawned;

    /// <summary>Items on their way into receivers now.</summary>
    public IReadOnlyCollection<Entity> flyingIn => _flying.Keys;

    /// <summary>The receiver an item is flying into, or none.</summary>
    public AbsorbComponent? FlyingTo(Entity item) => _flying.GetValueOrDefault(item);

    public override void SetupEvents()
    {
        gameEvent.OnAbsorb += OnAbsorb;
        gameEvent.onSpawnedEntity += _onSpawned;
    }

    public override void OnDestroy()
    {
        gameEvent.OnAbsorb -= OnAbsorb;
        gameEvent.onSpawnedEntity -= _onSpawned;
        _flying.Clear();
    }

    // Every life of an item starts free.
    private static void OnSpawned(Entity entity)
    {
        var item = entity.GetComponent<ItemComponent>();
        if (item != null) item.isAbsorbed = false;
    }

    public void OnAbsorb(ItemComponent item, AbsorbComponent receiver)
    {
        if (!item.itemType.FitsIn(receiver.absorbItemType)) return;
        if (receiver.absorbItemList.Count >= receiver.absorbItemMaxCount) return;
        if (!receiver.CheckAbsorbCondition()) return;
        // A bare record of a restored receiver's contents has no object to fly.
        var entity = item.owner;
        if (entity == null) return;
        // Already taken by a receiver: one item is received once.
        if (item.isAbsorbed || !_flying.TryAdd(entity, receiver)) return;

        item.isAbsorbed = true;
        receiver.AbsorbItem(item.itemType);
        FlyIn(item, receiver, entity);
    }

    // Arrivals are kept for the next items, so that a long sale makes no garbage.
    private readonly Stack<Arrival> _spare = new();

    private void FlyIn(ItemComponent item, AbsorbComponent receiver, Entity entity)
    {
        var target = receiver.absorbTransform != null ? receiver.absorbTransform.position : receiver.owner.transform.position;
        var arrival = _spare.Count > 0 ? _spare.Pop() : new Arrival(this);
        arrival.item = item;
        arrival.receiver = receiver;
        arrival.entity = entity;
        gameEvent.OnYEaseMoveActionFixed?.Invoke(EaseCurves.MoveCurve, EaseCurves.LiftCurve, entity.transform, target, arrival.land);
    }

    /// <summary>One item on its way to a receiver: on landing it goes back to its pool and the receiver is told.</summary>
    private sealed class Arrival
    {
        public readonly Action land;
        public ItemComponent item = null!;
        public AbsorbComponent receiver = null!;
        public Entity entity = null!;

        public Arrival(AbsorbSystem owner)
        {
            land = () =>
            {
                var (i, r, e) = (item, receiver, entity);
                (item, receiver, entity) = (null!, null!, null!);
                owner._spare.Push(this);
                owner._flying.Remove(e);
                owner.gameEvent.onRemovedEntity?.Invoke(e);
                owner.gameEvent.OnAbsorbCallback?.Invoke(i, r);
            };
        }
    }
}
