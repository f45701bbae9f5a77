using Korvane.ECS;

namespace Korvane;

/// <summary>Something the farmer can act on (a sheep, a grass tuft).</summary>
public sealed class InteractAbleComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public InteractLayer interactLayer;

    /// <summary>The actions, with (the target's entity, the interactor's entity).</summary>
    public Action<Entity, Entity>? onInteract;

    public Action? onRevive;
}
