using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A task that counts items of exactly one kind sold to anyone (the truck, in the tutorial).</summary>
public abstract class SellToTruckTask : EventTask
{
    private Action<BuyItemComponent, SellableItemComponent>? _onSold;

    protected abstract ItemType SoldType { get; }

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onSold = (_, sold) =>
        {
            if (TaskPlaces.TypeOf(sold.owner) == SoldType) Count();
        };
        gameEvent.OnBuyItemCallback += _onSold;
    }

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.OnBuyItemCallback -= _onSold;

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => gameFunction.GetTruckEntity?.Invoke()?.transform;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.Farmer(gameFunction);

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) =>
        TaskPlaces.ZoneMarker(gameFunction.GetTruckEntity?.Invoke());
}

/// <summary>Sell plain wool at the truck.</summary>
public sealed class SellWoolsToTruck : SellToTruckTask
{
    protected override ItemType SoldType => ItemType.Wool;
}

/// <summary>Sell plain yarn at the truck.</summary>
public sealed class SellYarnTask : SellToTruckTask
{
    protected override ItemType SoldType => ItemType.Yarn;
}
