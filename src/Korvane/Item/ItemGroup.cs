using Korvane.ECS;

namespace Korvane;

/// <summary>Items.</summary>
public sealed class ItemGroup : ComponentGroup<ItemGroup, ItemComponent>
{
}
