using Korvane.ECS;

namespace Korvane;

/// <summary>Every receiver, with its machine parts: data2 is empty on receivers that are not machines.</summary>
public sealed class ItemChangeMachineGroup : ComponentGroup<ItemChangeMachineGroup, AbsorbComponent, ItemChangeComponent, MasterDataLevelComponent>
{
}
