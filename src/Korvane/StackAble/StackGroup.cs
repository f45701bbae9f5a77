using Korvane.ECS;

namespace Korvane;

/// <summary>Carriers.</summary>
public sealed class StackGroup : ComponentGroup<StackGroup, StackComponent>
{
}
