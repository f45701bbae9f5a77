using Korvane.ECS;

namespace Korvane;

/// <summary>Evenly filled areas with their refill and level; the later fields are empty on areas that lack them.</summary>
public sealed class GrassAreaGroup : ComponentGroup<GrassAreaGroup, EvenlyRandomSpawnComponent, KeepEntityCountComponent, MasterDataLevelComponent>
{
}
