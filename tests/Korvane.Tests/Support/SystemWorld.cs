using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests;

/// <summary>
/// A piece of the farm for the tests of a few systems: an engine stepped by hand with one scene and its log, a
/// resource catalogue, a game stat and a master system over a subset of the roster, in the roster's slot order and,
/// as in the farm, ticked from the frame loop by an updater. The worlds of each feature are thin types over it; a
/// test that holds a world rather than being one builds its systems on it the same way.
/// </summary>
public abstract class SystemWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly Engine engine;
    public readonly Scene scene;
    public readonly ResourcesData resources = new();
    public GameStat gameStat = null!;
    public MasterSystem master = null!;
    protected readonly List<LogEntry> logs = new();

    protected SystemWorld(string sceneName = "Test")
    {
        engine = new Engine();
        engine.log.messageReceived += e => { lock (logs) logs.Add(e); };
        scene = engine.scenes.CreateScene(sceneName);
        engine.scenes.SetActiveScene(scene);
        ECSDefinition.Init();
    }

    public virtual void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }

    public GameEvent events => master.gameEvent;

    public GameFunction functions => master.gameFunction;

    /// <summary>The catalogue becomes the game's shared resource record, as the boot makes it.</summary>
    protected void ShareResources()
    {
        engine.assets.Register(Singleton.ResourceDataPath, resources);
        Singleton.Init().GetAwaiter().GetResult();
    }

    /// <summary>The game stat on a scene object of its own, as the farm scene has it.</summary>
    protected GameStat AddGameStat(string name = "GameStat") => gameStat = new GameObject(name).AddComponent<GameStat>();

    /// <summary>The master system over the systems, ticked by the frame loop as the farm's updater ticks it.</summary>
    public MasterSystem Build(params AGameSystem[] systems) => Build(true, systems);

    /// <summary>
    /// The master system over the systems, put in the roster's slot order whatever order they are listed in;
    /// <paramref name="ticked"/> false leaves the update to the test.
    /// </summary>
    public MasterSystem Build(bool ticked, params AGameSystem[] systems)
    {
        master = new MasterSystem(gameStat ?? AddGameStat(), RosterOrder.Sort(systems));
        if (ticked) new GameObject("Updater").AddComponent<GameMainUpdater>().masterSystem = master;
        return master;
    }

    /// <summary>Every message of one kind logged so far.</summary>
    public IEnumerable<string> Messages(LogType type)
    {
        lock (logs) return logs.Where(l => l.type == type).Select(l => l.message).ToArray();
    }

    public void StepFrames(int frames, float seconds = Frame)
    {
        for (var i = 0; i < frames; i++) engine.Step(seconds);
    }

    /// <summary>Frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    public void RunFor(float seconds) => engine.RunFor(seconds, Frame);

    /// <summary>A scene object with an authored component list, built into an entity (not announced).</summary>
    public static Entity Make(string name, Vector3 position, params IComponent[] components)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var ec = go.AddComponent<EntityComponent>();
        ec.components.AddRange(components);
        return ec.ToEntity();
    }

    /// <summary>An entity made of the components at a position, announced as the game's spawners do.</summary>
    public Entity Spawn(string name, Vector3 position, params IComponent[] components)
    {
        var entity = Make(name, position, components);
        events.onSpawnedEntity?.Invoke(entity);
        return entity;
    }

    /// <summary>An entity template in no scene.</summary>
    public static EntityComponent Template(string name, params IComponent[] components)
    {
        var go = GameObject.CreateTemplate(name);
        var ec = go.AddComponent<EntityComponent>();
        ec.components.AddRange(components);
        return ec;
    }
}
