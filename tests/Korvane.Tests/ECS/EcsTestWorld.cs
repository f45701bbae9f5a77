using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.ECS;

/// <summary>An engine with one scene and the registry built; helpers to make entities and templates.</summary>
public class EcsTestWorld : IDisposable
{
    protected readonly Engine engine;
    protected readonly Scene scene;
    protected readonly List<LogEntry> logs = new();

    protected EcsTestWorld()
    {
        engine = new Engine();
        engine.log.messageReceived += e => logs.Add(e);
        scene = engine.scenes.CreateScene("Test");
        ECSDefinition.Init();
    }

    public virtual void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A scene object with an authored component list, built into an entity.</summary>
    protected static Entity MakeEntity(string name, Vector3 position, params IComponent[] components)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var ec = go.AddComponent<EntityComponent>();
        ec.components.AddRange(components);
        return ec.ToEntity();
    }

    protected static Entity MakeEntity(string name, params IComponent[] components) => MakeEntity(name, Vector3.Zero, components);

    /// <summary>An entity template in no scene.</summary>
    protected static EntityComponent MakeTemplate(string name, params IComponent[] components)
    {
        var go = GameObject.CreateTemplate(name);
        var ec = go.AddComponent<EntityComponent>();
        ec.components.AddRange(components);
        return ec;
    }

    protected IEnumerable<string> Messages(LogType type) => logs.Where(l => l.type == type).Select(l => l.message);
}
