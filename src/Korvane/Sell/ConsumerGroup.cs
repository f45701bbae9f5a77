using Korvane.ECS;

namespace Korvane;

/// <summary>Every buyer, with its walking part: data2 is empty on buyers that do not walk (the truck).</summary>
public sealed class ConsumerGroup : ComponentGroup<ConsumerGroup, BuyItemComponent, MoveAbleComponent>
{
}
