using Korvane.ECS;

namespace Korvane;

/// <summary>Interactors.</summary>
public sealed class InteractGroup : ComponentGroup<InteractGroup, InteractComponent>
{
}
