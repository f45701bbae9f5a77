using Korvane.ECS;

namespace Korvane;

/// <summary>Hit points.</summary>
public sealed class HealthComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public float maxHealth;
    public float currentHealth;
    public bool isDead;

    /// <summary>Runs with the remaining health.</summary>
    public Action<float>? onDamage;

    public Action? onDeath;
}
