using Korvane.ECS;

namespace Korvane;

/// <summary>Summoners.</summary>
public sealed class SummonGroup : ComponentGroup<SummonGroup, SummonComponent>
{
}
