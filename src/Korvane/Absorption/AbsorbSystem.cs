using Korvane.ECS;

namespace Korvane;

/// <summary>Receivers accept items: the type is recorded at once, the item flies in and goes back to its pool on arrival.</summary>
public sealed class AbsorbSystem : AGameSystem
{
    public override void SetupEvents() => gameEvent.OnAbsorb += OnAbsorb;

    public override void OnDestroy() => gameEvent.OnAbsorb -= OnAbsorb;

    public void OnAbsorb(ItemComponent item, AbsorbComponent receiver)
    {
        if (!item.itemType.FitsIn(receiver.absorbItemType)) return;
        if (receiver.absorbItemList.Count >= receiver.absorbItemMaxCount) return;
        if (!receiver.CheckAbsorbCondition()) return;
        // A bare record of a restored receiver's contents has no object to fly.
        var entity = item.owner;
        if (entity == null) return;

        receiver.AbsorbItem(item.itemType);
        FlyIn(item, receiver, entity);
    }

    // The landing is the item's own delegate, made once for the item object, so flights into receivers allocate nothing.
    private void FlyIn(ItemComponent item, AbsorbComponent receiver, Entity entity)
    {
        var target = receiver.absorbTransform != null ? receiver.absorbTransform.position : receiver.owner.transform.position;
        var flight = item.absorbFlight ??= new AbsorbFlight(this);
        flight.item = item;
        flight.receiver = receiver;
        flight.entity = entity;
        gameEvent.OnYEaseMoveActionFixed?.Invoke(EaseCurves.MoveCurve, EaseCurves.LiftCurve, entity.transform, target, flight.land);
    }

    internal void Landed(ItemComponent item, AbsorbComponent receiver, Entity entity)
    {
        gameEvent.onRemovedEntity?.Invoke(entity);
        gameEvent.OnAbsorbCallback?.Invoke(item, receiver);
    }
}

/// <summary>One item's flight into a receiver.</summary>
internal sealed class AbsorbFlight
{
    public ItemComponent item = null!;
    public AbsorbComponent receiver = null!;
    public Entity entity = null!;
    public readonly Action land;

    public AbsorbFlight(AbsorbSystem system) => land = () => system.Landed(item, receiver, entity);
}
