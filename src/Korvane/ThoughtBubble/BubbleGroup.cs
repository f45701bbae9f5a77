using Korvane.ECS;

namespace Korvane;

/// <summary>Entities with a bubble.</summary>
public sealed class BubbleGroup : ComponentGroup<BubbleGroup, BubbleComponent>
{
}
