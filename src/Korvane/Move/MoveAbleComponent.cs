using Korvane.ECS;

namespace Korvane;

/// <summary>A character that walks on the navigation mesh.</summary>
public sealed class MoveAbleComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
