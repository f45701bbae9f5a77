/*
 * Carries requests to change a HealthComponent, which HealthSystem subscribes to, and the
 * announcement it raises after each one.
 */
namespace Korvane.ECS;

public sealed partial class GameEvent
{
    public Action<HealthComponent, float>? SetMaxHealth;
    public Action<HealthComponent>? ResetHealth;
    public Action<HealthComponent, float>? OnTakeDamage;
    public Action<HealthComponent, Action>? SetOnDieAction;

    /// <summary>An entity's health changed.</summary>
    public Action<Entity>? OnHealthChange;
}
