using Korvane.ECS;

namespace Korvane;

/// <summary>Hit points. On a sheep they are its wool: full health is a full fleece.</summary>
public sealed class HealthComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public float maxHealth;
    public float currentHealth;
    public bool isDead;

    /// <summary>Runs with the remaining health after a hit that left 0 or more.</summary>
    public Action<float>? onDamage;

    /// <summary>Runs once, on the hit that takes the health below 0.</summary>
    public Action? onDeath;

    public float MaxHealth => maxHealth;

    public float CurrentHealth => currentHealth;

    /// <summary>Sets the health; a value outside 0 to <see cref="maxHealth"/> is ignored.</summary>
    public void SetCurrentHealth(float h)
    {
        if (h >= 0f && h <= maxHealth) currentHealth = h;
    }

    public void ResetHealth()
    {
        isDead = false;
        currentHealth = maxHealth;
    }

    public void SetMaxHealth(float h)
    {
        maxHealth = h;
        currentHealth = h;
        isDead = false;
    }

    public void SetOnDamageAction(Action<float>? action) => onDamage = action;

    public void SetOnDieAction(Action? action) => onDeath = action;

    /// <summary>
    /// Lowers the health by <paramref name="d"/>. Below 0 it stays at 0 and the first such hit is the death;
    /// any other hit reports the remaining health.
    /// </summary>
    public void TakeDamage(float d)
    {
        currentHealth -= d;
        if (currentHealth < 0f)
        {
            currentHealth = 0f;
            if (isDead) return;
            isDead = true;
            onDeath?.Invoke();
            return;
        }
        onDamage?.Invoke(currentHealth);
    }
}
