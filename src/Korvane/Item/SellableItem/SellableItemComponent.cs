using Korvane.ECS;

namespace Korvane;

/// <summary>An item that can be sold, with its price in money units.</summary>
public sealed class SellableItemComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public int price;

    public void SetPrice(int value) => price = value;
}
