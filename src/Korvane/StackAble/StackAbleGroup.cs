using Korvane.ECS;

namespace Korvane;

/// <summary>Items that can be picked up.</summary>
public sealed class StackAbleGroup : ComponentGroup<StackAbleGroup, StackAbleComponent>
{
}
