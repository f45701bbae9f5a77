using Korvane.ECS;

namespace Korvane;

/// <summary>Buyers.</summary>
public sealed class BuyItemGroup : ComponentGroup<BuyItemGroup, BuyItemComponent>
{
}
