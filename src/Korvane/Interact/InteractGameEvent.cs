namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>The interactor acted on a target (after the target's actions ran).</summary>
    public Action<InteractComponent, InteractAbleComponent>? OnInteract;

    /// <summary>An interaction with the target finished.</summary>
    public Action<InteractAbleComponent>? OnInteractComplete;
}
