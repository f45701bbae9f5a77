using Korvane.ECS;

namespace Korvane;

/// <summary>A buyer's shopping list.</summary>
public sealed class BuyItemComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public List<BuyItem> buyItemList = new();

    /// <summary>The buyer is ready to buy now.</summary>
    public bool isBuyItem;

    /// <summary>Factor on every price this buyer pays.</summary>
    public float multiplier = 1f;
}
