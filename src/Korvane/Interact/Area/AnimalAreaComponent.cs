using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The pasture: its walkable ground pieces and its capacity.</summary>
public sealed class AnimalAreaComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>Parent of the ground pieces that belong to the navigation mesh.</summary>
    public Transform? navTransform;

    /// <summary>Extra ground pieces, one per level above 1, in level order.</summary>
    public List<Transform> levelAreas = new();

    public int maxAnimalAmount;
}
