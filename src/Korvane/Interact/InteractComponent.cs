using Korvane.ECS;

namespace Korvane;

/// <summary>The interactor (the farmer): what it may act on, how often and how hard.</summary>
public sealed class InteractComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>Layers it may act on.</summary>
    public InteractLayer interactLayer;

    /// <summary>Seconds between two interaction scans.</summary>
    public float interactDelay;

    /// <summary>Seconds left until the next scan.</summary>
    public float currentInteractDelay;

    /// <summary>Damage per shave; written from the farmer's level row.</summary>
    public int attack;

    public InteractLayer InteractLayer => interactLayer;

    public float InteractDelay => interactDelay;

    public int Attack => attack;

    public void SetInteractLayer(InteractLayer layer) => interactLayer = layer;

    public void SetAttack(int value) => attack = value;

    /// <summary>True when <paramref name="layer"/> shares a bit with the layers this interactor acts on.</summary>
    public bool IsCollectInteractLayer(InteractLayer layer) => (interactLayer & layer) != 0;

    public void ReduceInteractDelay(float d) => currentInteractDelay -= d;

    public void ResetCurrentInteractDelay() => currentInteractDelay = interactDelay;
}
