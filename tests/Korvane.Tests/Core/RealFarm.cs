using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The real game booted on a fresh data folder, with the farm set up and its log collected.</summary>
internal sealed class RealFarm : IDisposable
{
    private readonly string _dir;
    private readonly int _seed;
    private bool _keepDir;
    private readonly List<LogEntry> _log = new();

    public readonly GameApplication app;
    public readonly FarmScene.Built farm;
    public readonly MasterSystem master;

    /// <param name="onBuilt">Called once the farm's systems exist, before its first frame: a look at what the start itself does.</param>
    public RealFarm(int seed = 3, string? dir = null, Action<MasterSystem>? onBuilt = null)
    {
        _seed = seed;
        _dir = dir ?? Path.Combine(Path.GetTempPath(), "plinwick-realfarm-" + Guid.NewGuid().ToString("N"));
        app = GameApplication.Create(new GameApplicationOptions { dataDir = _dir, logToConsole = false, random = new SeededRandom(seed) });
        app.engine.log.messageReceived += e => { lock (_log) _log.Add(e); };
        app.Start();
        if (onBuilt != null)
        {
            GameRun.StepUntil(app.engine, () => app.builtScene?.main.masterSystem != null);
            onBuilt(app.builtScene!.main.masterSystem!);
        }
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        farm = app.farm!.scene;
        master = farm.main.masterSystem!;
    }

    public Engine engine => app.engine;
    public GameEvent events => master.gameEvent;
    public GameFunction functions => master.gameFunction;
    public ResourcesData resources => Singleton.instance!.resourceData!;
    public Entity player => functions.GetPlayerEntity!()!;
    public StackComponent pile => player.GetComponent<StackComponent>()!;

    /// <summary>Messages of one kind logged since the boot.</summary>
    public List<string> Messages(LogType type)
    {
        lock (_log) return _log.Where(e => e.type == type).Select(e => e.message).ToList();
    }

    /// <summary>An entity taken from its pool and announced, as the game's spawners do.</summary>
    public Entity Spawn(EntityComponent template)
    {
        var e = functions.onSpawnEntityFromPool(template);
        events.onSpawnedEntity!(e);
        return e;
    }

    public void Remove(Entity e) => events.onRemovedEntity!(e);

    /// <summary>The grass tufts standing in the field now.</summary>
    public List<Entity> Tufts()
    {
        var tufts = new List<Entity>();
        master.entityManager.Foreach<InteractAbleGroup>(g =>
        {
            if ((g.data1.interactLayer & InteractLayer.Grass) != 0 && g.entity.gameObject.activeInHierarchy) tufts.Add(g.entity);
        });
        return tufts;
    }

    /// <summary>Every entity the next summons produce, in order.</summary>
    public List<Entity> WatchSummons()
    {
        var summoned = new List<Entity>();
        events.OnSummonCallback += (_, e) => summoned.Add(e);
        return summoned;
    }

    /// <summary>The farmer stands at <paramref name="at"/> and stays there.</summary>
    public void PutFarmer(Vector3 at)
    {
        player.transform.position = at;
        engine.Step();
    }

    public string dataDir => _dir;

    /// <summary>A clean quit (the final save included), then the game started again on the same folder.</summary>
    public RealFarm Restart(int? seed = null, Action<MasterSystem>? onBuilt = null)
    {
        app.Shutdown(timeoutSeconds: TestTimeouts.QuitSave);
        _keepDir = true;
        Dispose();
        return new RealFarm(seed ?? _seed, _dir, onBuilt);
    }

    public void Dispose()
    {
        app.Dispose();
        if (_keepDir) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
