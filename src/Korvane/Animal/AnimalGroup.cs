using Korvane.ECS;

namespace Korvane;

/// <summary>Animals.</summary>
public sealed class AnimalGroup : ComponentGroup<AnimalGroup, AnimalComponent>
{
}
