using Korvane.ECS;

namespace Korvane;

/// <summary>
/// Something that carries a list of actions run on an interaction, each with (the target's own entity,
/// the interactor's entity). What an interaction does is filled in by the set-up system at spawn.
/// </summary>
public interface IInteract
{
    Entity owner { get; set; }

    InteractLayer InteractLayer { get; }

    Action<Entity, Entity>? OnInteract { get; }

    void AddInteractAction(Action<Entity, Entity> action);

    /// <summary>Runs the actions, if there are any.</summary>
    void InvokeInteract(Entity self, Entity interactor);
}
