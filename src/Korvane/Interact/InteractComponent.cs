using Korvane.ECS;

namespace Korvane;

/// <summary>The interactor (the farmer).</summary>
public sealed class InteractComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>Layers it may act on.</summary>
    public InteractLayer interactLayer;

    /// <summary>Seconds between two interaction scans.</summary>
    public float interactDelay;

    /// <summary>Seconds left until the next scan.</summary>
    public float currentInteractDelay;

    /// <summary>Damage per shave.</summary>
    public int attack;
}
