using Korvane.ECS;

namespace Korvane;

/// <summary>Upgradable entities.</summary>
public sealed class LevelGroup : ComponentGroup<LevelGroup, MasterDataLevelComponent>
{
}
