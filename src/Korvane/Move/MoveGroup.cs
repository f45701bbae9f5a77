using Korvane.ECS;

namespace Korvane;

/// <summary>Characters that walk on the navigation mesh.</summary>
public sealed class MoveGroup : ComponentGroup<MoveGroup, MoveAbleComponent>
{
}
