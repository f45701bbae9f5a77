using Korvane.ECS;

namespace Korvane;

/// <summary>Something the farmer acts on by reach (a sheep, a grass tuft).</summary>
public sealed class InteractAbleComponent : IComponent, IInteract
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>The layer this target is on.</summary>
    public InteractLayer interactLayer;

    /// <summary>The actions, with (the target's entity, the interactor's entity).</summary>
    public Action<Entity, Entity>? onInteract;

    /// <summary>What happens when a sheep has eaten and regrows its fleece.</summary>
    public Action? onRevive;

    public InteractLayer InteractLayer => interactLayer;

    public Action<Entity, Entity>? OnInteract => onInteract;

    /// <summary>Replaces the whole action list.</summary>
    public void SetInteractAction(Action<Entity, Entity>? action) => onInteract = action;

    public void AddInteractAction(Action<Entity, Entity> action) => onInteract += action;

    public void InvokeInteract(Entity self, Entity interactor) => onInteract?.Invoke(self, interactor);

    public void SetReviveAction(Action? action) => onRevive = action;

    public void InvokeRevive() => onRevive?.Invoke();
}
