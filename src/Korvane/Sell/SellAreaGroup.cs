using Korvane.ECS;

namespace Korvane;

/// <summary>The consumers' counter.</summary>
public sealed class SellAreaGroup : ComponentGroup<SellAreaGroup, SellAreaComponent>
{
}
