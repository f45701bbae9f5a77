using Korvane.ECS;

namespace Korvane;

/// <summary>Receivers of items.</summary>
public sealed class AbsorbGroup : ComponentGroup<AbsorbGroup, AbsorbComponent>
{
}
