using Korvane.ECS;

namespace Korvane;

/// <summary>A receiver takes the topmost item it accepts off the nearest pile, one per call.</summary>
public sealed class StackAbsorbSystem : AGameSystem
{
    public override void SetupEvents() => gameEvent.OnStackAbsorb += StackAbsorb;

    public override void OnDestroy() => gameEvent.OnStackAbsorb -= StackAbsorb;

    public void StackAbsorb(Entity receiverEntity)
    {
        var receiver = receiverEntity.GetComponent<AbsorbComponent>();
        if (receiver == null) return;
        // The caller has checked that the carrier stands in the receiver's area.
        var carrier = entityManager.GetClosestEntityToPoint<StackGroup>(receiverEntity.transform.position)?.GetComponent<StackComponent>();
        if (carrier == null) return;
        var item = TopmostAcceptable(carrier, receiver);
        if (item == null) return;
        gameEvent.OnAbsorb?.Invoke(item, receiver);
        // Only an item the receiver took leaves the pile; one it turned down stays where it is.
        if (!item.isAbsorbed) return;
        gameEvent.OnStackRemoveAction?.Invoke(carrier, item);
    }

    private static bool IsResting(ItemComponent item) =>
        !item.isAbsorbed && item.owner?.GetComponent<StackAbleComponent>() is not { isStackMove: true };

    /// <summary>The highest item of the pile the receiver would take now, skipping items it does not accept; none if there is none.</summary>
    public static ItemComponent? TopmostAcceptable(StackComponent carrier, AbsorbComponent receiver)
    {
        if (receiver.absorbItemList.Count >= receiver.absorbItemMaxCount || !receiver.CheckAbsorbCondition()) return null;
        var stacks = carrier.stacks;
        for (var i = stacks.Count - 1; i >= 0; i--)
        {
            // An item still flying onto the pile is not there yet.
            if (stacks[i].itemType.FitsIn(receiver.absorbItemType) && IsResting(stacks[i])) return stacks[i];
        }
        return null;
    }
}
