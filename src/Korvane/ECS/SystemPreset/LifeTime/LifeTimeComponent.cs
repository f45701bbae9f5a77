namespace Korvane.ECS;

/// <summary>Returns a short-lived entity to its pool once its time is up.</summary>
public sealed class LifeTimeComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>Seconds; −1 never expires.</summary>
    public float lifetime = 3f;

    /// <summary>Seconds since the entity entered the world.</summary>
    public float timeCount;
}
