/*
 * Serves the health requests raised on the game event hub. Each handler ignores a null component,
 * lets the HealthComponent do the arithmetic, then calls Changed to raise OnHealthChange for its
 * owner. SetupEvents and OnDestroy add and remove the same four delegates.
 */
using Korvane.ECS;

namespace Korvane;

/// <summary>Applies damage, resets and maximum changes to health components and announces every change.</summary>
public sealed class HealthSystem : AGameSystem
{
    private readonly Action<HealthComponent, float> _setMaxHealth;
    private readonly Action<HealthComponent> _resetHealth;
    private readonly Action<HealthComponent, float> _takeDamage;
    private readonly Action<HealthComponent, Action> _setOnDie;

    public HealthSystem()
    {
        _setMaxHealth = SetMaxHealth;
        _resetHealth = ResetHealth;
        _takeDamage = OnTakeDamage;
        _setOnDie = SetOnDieAction;
    }

    public override void SetupEvents()
    {
        gameEvent.SetMaxHealth += _setMaxHealth;
        gameEvent.ResetHealth += _resetHealth;
        gameEvent.OnTakeDamage += _takeDamage;
        gameEvent.SetOnDieAction += _setOnDie;
    }

    public override void OnDestroy()
    {
        gameEvent.SetMaxHealth -= _setMaxHealth;
        gameEvent.ResetHealth -= _resetHealth;
        gameEvent.OnTakeDamage -= _takeDamage;
        gameEvent.SetOnDieAction -= _setOnDie;
    }

    public void SetMaxHealth(HealthComponent health, float max)
    {
        if (health == null) return;
        // Also refills and revives: 5 of 10 set to a maximum of 20 becomes 20 of 20, with isDead
        // cleared.
        health.SetMaxHealth(max);
        Changed(health);
    }

    /// <summary>Full health again, with the healing sparkle at the owner.</summary>
    public void ResetHealth(HealthComponent health)
    {
        if (health == null) return;
        if (health.owner != null) gameEvent.OnFxPlay?.Invoke(FxEnum.healFx, health.owner.transform.position);
        health.ResetHealth();
        Changed(health);
    }

    public void OnTakeDamage(HealthComponent health, float damage)
    {
        if (health == null) return;
        // The component's own onDamage or onDeath runs inside this call, before the announcement.
        // With 3 health, a hit of 3 leaves 0 and is still damage; a hit of 4 is the death.
        health.TakeDamage(damage);
        Changed(health);
    }

    public void SetOnDieAction(HealthComponent health, Action action)
    {
        if (health == null) return;
        // Replaces any earlier death action rather than adding to it.
        health.SetOnDieAction(action);
        Changed(health);
    }

    private void Changed(HealthComponent health)
    {
        // A component without an owner still changes, but unannounced.
        if (health.owner != null) gameEvent.OnHealthChange?.Invoke(health.owner);
    }
}
