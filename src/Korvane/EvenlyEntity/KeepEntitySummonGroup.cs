using Korvane.ECS;

namespace Korvane;

/// <summary>Evenly filled areas with their refill; data2 is empty on an area without one.</summary>
public sealed class KeepEntitySummonGroup : ComponentGroup<KeepEntitySummonGroup, EvenlyRandomSpawnComponent, KeepEntityCountComponent>
{
}
