using Korvane.ECS;

namespace Korvane;

/// <summary>A marked zone on the ground that acts while the farmer stands in it.</summary>
public sealed class InteractAreaComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public float magnitude = 0.75f;
    public InteractLayer interactLayer;

    /// <summary>The zone's actions, with (the zone's entity, the interactor's entity).</summary>
    public Action<Entity, Entity>? onInteract;
}
