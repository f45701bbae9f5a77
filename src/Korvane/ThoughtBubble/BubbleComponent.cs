using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A world-space bubble over an entity, shown while the farmer is near.</summary>
public sealed class BubbleComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>Show regardless of distance.</summary>
    public bool isAlwaysActive;

    /// <summary>Horizontal distance from the farmer within which the bubble shows.</summary>
    public float activeDistance;

    /// <summary>Where the content is created.</summary>
    public Transform? bubbleContentParent;
}
