using Korvane.ECS;

namespace Korvane;

/// <summary>The pasture.</summary>
public sealed class AnimalAreaGroup : ComponentGroup<AnimalAreaGroup, AnimalAreaComponent>
{
}
