namespace Korvane.ECS;

/// <summary>
/// Owns a scene's roster of systems, the two hubs and the entity manager, and runs the frame loop.
/// </summary>
public sealed class MasterSystem
{
    public AGameSystem[] systems;
    public int systemsCount;

    public IUpdateSystem[] updateSystems;
    public int updateSystemCount;

    public IPreUpdateSystem[] longPreUpdateSystems;
    public int longPreUpdateNumbers;

    public IPostUpdateSystem[] longUpdateSystems;
    public int longUpdateNumbers;

    public EntityManager entityManager;
    public GameEvent gameEvent;
    public GameFunction gameFunction;
    public GameStat gameStat;

    public MasterSystem(GameStat _gameStat, params AGameSystem[] _systems)
    {
        // The entity manager subscribes at construction, before any system: an entity is in all its
        // chunks before the first system's spawn handler sees it.
        var events = new GameEvent();
        var functions = new GameFunction();
        var manager = new EntityManager(events);
        gameEvent = events;
        gameFunction = functions;
        entityManager = manager;

        gameStat = _gameStat;
        systems = (AGameSystem[])_systems.Clone();
        systemsCount = systems.Length;

        var updates = new List<IUpdateSystem>();
        var pre = new List<IPreUpdateSystem>();
        var post = new List<IPostUpdateSystem>();

        // One pass: a system is wired and set up before the next one is wired, so handlers on a shared
        // field run in roster order.
        foreach (var system in systems)
        {
            system.masterSystem = this;
            system.gameEvent = events;
            system.gameFunction = functions;
            system.entityManager = manager;
            system.gameStat = _gameStat;
            if (system is IUpdateSystem u) updates.Add(u);
            if (system is IPreUpdateSystem p) pre.Add(p);
            if (system is IPostUpdateSystem q) post.Add(q);
            system.SetupEvents();
        }

        updateSystems = updates.ToArray();
        updateSystemCount = updateSystems.Length;
        longPreUpdateSystems = pre.ToArray();
        longPreUpdateNumbers = longPreUpdateSystems.Length;
        longUpdateSystems = post.ToArray();
        longUpdateNumbers = longUpdateSystems.Length;
    }

    /// <summary>One frame: pre-update systems to completion, the update systems, post-update systems to completion.</summary>
    public void OnUpdate(float deltaTime)
    {
        for (var i = 0; i < longPreUpdateNumbers; i++)
        {
            var s = longPreUpdateSystems[i];
            s.StartPreUpdate();
            while (!s.IsFinishedPreUpdate()) s.OnPreUpdate(deltaTime);
        }

        for (var i = 0; i < updateSystemCount; i++) updateSystems[i].OnUpdate(deltaTime);

        for (var i = 0; i < longUpdateNumbers; i++)
        {
            var s = longUpdateSystems[i];
            s.StarPostUpdate();
            while (!s.IsFinishedPostUpdate()) s.OnPostUpdate(deltaTime);
        }
    }

    /// <summary>Appends to the roster (and the update list); wires nothing and calls no setup.</summary>
    public void AddSystem(AGameSystem gameSystem)
    {
        systems = [.. systems, gameSystem];
        systemsCount = systems.Length;
        if (gameSystem is IUpdateSystem u)
        {
            updateSystems = [.. updateSystems, u];
            updateSystemCount = updateSystems.Length;
        }
    }

    /// <summary>Removes the first occurrence from the roster (and the update list); calls no teardown.</summary>
    public void RemoveSystem(AGameSystem gameSystem)
    {
        var i = Array.IndexOf(systems, gameSystem);
        if (i < 0) return;
        systems = [.. systems[..i], .. systems[(i + 1)..]];
        systemsCount = systems.Length;
        if (gameSystem is IUpdateSystem u)
        {
            var j = Array.IndexOf(updateSystems, u);
            if (j >= 0)
            {
                updateSystems = [.. updateSystems[..j], .. updateSystems[(j + 1)..]];
                updateSystemCount = updateSystems.Length;
            }
        }
    }

    /// <summary>Every system's <see cref="AGameSystem.OnDestroy"/> in roster order, then the entity manager; drops the hubs.</summary>
    public void Destructor()
    {
        DestroyAllSystems();
        entityManager.OnDestroy();
        // The master system is not used after this; dropping the hubs frees every handler they hold.
        gameEvent = null!;
        gameFunction = null!;
    }

    public void DestroyAllSystems()
    {
        foreach (var system in systems) system.OnDestroy();
        systems = Array.Empty<AGameSystem>();
        systemsCount = 0;
        updateSystems = Array.Empty<IUpdateSystem>();
        updateSystemCount = 0;
    }
}
