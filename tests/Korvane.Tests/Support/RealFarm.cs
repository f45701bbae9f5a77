using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

// The namespace of the folder the farm grew up in: every test that boots one already names it.
namespace Korvane.Tests.Core;

/// <summary>How a <see cref="RealFarm"/> is started.</summary>
internal sealed record RealFarmOptions
{
    public int seed { get; init; } = 3;

    /// <summary>The data folder (prepared saves, a restart's); a fresh one when none. Either goes with the farm.</summary>
    public string? dir { get; init; }

    /// <summary>The periodic save's interval; the tables' own when none.</summary>
    public float? saveInterval { get; init; }

    /// <summary>Environment variables by name; none set when none.</summary>
    public Func<string, string?>? environment { get; init; }

    /// <summary>The data folder stays after the farm, for a game started on it again (the test removes it).</summary>
    public bool keepDir { get; init; }

    /// <summary>Keep the log's lines; a measure of allocation leaves them, as keeping each line allocates.</summary>
    public bool collectLog { get; init; } = true;

    /// <summary>The game's other options (a file system, the assets folder, a preload, a save-failure listener), set on the options the farm fills in.</summary>
    public Action<GameApplicationOptions>? game { get; init; }

    /// <summary>Called after the game is made and before it starts: an output to listen on, a hub to watch from the first frame.</summary>
    public Action<GameApplication>? beforeStart { get; init; }

    /// <summary>Called once the farm's systems exist, before its first frame: a look at what the start itself does.</summary>
    public Action<MasterSystem>? onBuilt { get; init; }

    /// <summary>The prefix of the fresh data folder's name, so a leftover folder tells who left it.</summary>
    public string name { get; init; } = "realfarm";
}

/// <summary>
/// The real game booted on a data folder, with the farm set up and its log collected. The one way a test or a
/// benchmark gets a whole farm; it reaches every piece through the game's own handle.
/// </summary>
internal class RealFarm : IDisposable
{
    private readonly RealFarmOptions _options;
    private readonly string _dir;
    private bool _keepDir;
    private readonly List<LogEntry> _log = new();

    public readonly GameApplication app;
    public readonly RunningFarm running;
    public readonly FarmScene.Built farm;
    public readonly MasterSystem master;

    /// <summary>Every line logged since the boot, as text (lock it to read).</summary>
    public readonly List<string> log = new();

    public RealFarm(int seed = 3, string? dir = null, Action<MasterSystem>? onBuilt = null)
        : this(new RealFarmOptions { seed = seed, dir = dir, onBuilt = onBuilt }) { }

    public RealFarm(RealFarmOptions options)
    {
        _options = options;
        _keepDir = options.keepDir;
        _dir = options.dir ?? Path.Combine(Path.GetTempPath(), $"plinwick-{options.name}-" + Guid.NewGuid().ToString("N"));
        var game = new GameApplicationOptions
        {
            dataDir = _dir,
            logToConsole = false,
            random = new SeededRandom(options.seed),
            saveInterval = options.saveInterval,
            environment = options.environment,
        };
        options.game?.Invoke(game);
        // A farm on a file system in memory has no folder on the disk to remove.
        if (game.fileSystem != null && game.fileSystem is not RealFileSystem) _keepDir = true;
        app = GameApplication.Create(game);
        if (options.collectLog)
        {
            app.engine.log.messageReceived += e =>
            {
                lock (_log) _log.Add(e);
                lock (log) log.Add(e.message);
            };
        }
        options.beforeStart?.Invoke(app);
        app.Start();
        if (options.onBuilt is { } built)
        {
            GameRun.StepUntil(app.engine, () => app.builtScene?.main.masterSystem != null);
            built(app.builtScene!.main.masterSystem!);
        }
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        running = app.farm!;
        farm = running.scene;
        master = running.master;
    }

    public Engine engine => app.engine;
    public GameEvent events => master.gameEvent;
    public GameFunction functions => master.gameFunction;
    public ResourcesData resources => running.resources;
    public PlinwickSaveData record => running.record;
    public Entity player => functions.GetPlayerEntity!()!;
    public StackComponent pile => player.GetComponent<StackComponent>()!;
    public int money => master.gameStat.Money.CurrentValue;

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
        return new RealFarm(_options with { seed = seed ?? _options.seed, dir = _dir, keepDir = false, onBuilt = onBuilt });
    }

    public void Dispose()
    {
        app.Dispose();
        if (_keepDir) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
