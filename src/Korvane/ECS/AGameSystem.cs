namespace Korvane.ECS;

/// <summary>
/// Base of every game system. Systems never call each other: they add handlers to the event hub,
/// provide function-hub fields and read the entity manager. The master system fills in the shared
/// references before it calls <see cref="SetupEvents"/>.
/// </summary>
public abstract class AGameSystem
{
    public MasterSystem masterSystem { get; internal set; } = null!;
    public GameEvent gameEvent { get; internal set; } = null!;
    public GameFunction gameFunction { get; internal set; } = null!;
    public EntityManager entityManager { get; internal set; } = null!;
    public GameStat gameStat { get; internal set; } = null!;

    /// <summary>Adds this system's handlers to the hubs.</summary>
    public virtual void SetupEvents() { }

    /// <summary>Removes what <see cref="SetupEvents"/> added.</summary>
    public virtual void OnDestroy() { }
}
