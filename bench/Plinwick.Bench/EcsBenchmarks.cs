/*
 * Measures the entity layer apart from the game: iteration, spatial queries, pooled spawning and
 * the master update loop. Each benchmark class calls SetUpWorld first in its own setup, because
 * the objects it then creates need the engine and scene made there, and ends with TearDownWorld.
 * The iteration and query classes work on the filled grid through the base manager. The pool and
 * loop classes ask for an empty world and build a MasterSystem, whose own events and entity
 * manager they use instead. No engine frame is stepped here, so timings leave out the engine loop.
 */
namespace Plinwick.Bench;

/// <summary>Shared set-up: an engine with a scene, the registry, and 10,000 item entities on a 100 x 100 grid.</summary>
public abstract class EcsBenchmarkBase
{
    /// <summary>
    /// A constant because it is also an attribute argument: OperationsPerInvoke divides by it,
    /// which turns the time of a whole pass into time per record.
    /// </summary>
    protected const int Count = 10_000;

    protected Plinwick.Engine.Engine engine = null!;
    protected GameEvent events = null!;
    protected EntityManager manager = null!;
    protected readonly List<Entity> entities = new();

    /// <summary>
    /// The manager is constructed on the event hub before any entity is announced, since it learns
    /// of entities through onSpawnedEntity. Without entities, the list stays empty.
    /// </summary>
    protected void SetUpWorld(bool withEntities)
    {
        engine = new Plinwick.Engine.Engine();
        engine.scenes.CreateScene("Bench");
        ECSDefinition.Init();
        events = new GameEvent();
        manager = new EntityManager(events);
        if (!withEntities) return;
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("item");
            // Unit spacing, row by row: item 257 lands at x 57, z 2. The integer division is
            // intended.
            go.transform.position = new Vector3(i % 100, 0, i / 100);
            var ec = go.AddComponent<EntityComponent>();
            // Cycles through eight single-bit item types: item 10 gets 1 << 2, which is 4.
            ec.components.Add(new ItemComponent { itemType = (ItemType)(1 << (i % 8)) });
            var e = ec.ToEntity();
            entities.Add(e);
            events.onSpawnedEntity!(e);
        }
    }

    protected void TearDownWorld() => engine.Dispose();
}

/// <summary>Iteration of a chunk against a plain loop over a list of the same records.</summary>
[MemoryDiagnoser]
public class EcsForeachBenchmarks : EcsBenchmarkBase
{
    private readonly List<ItemGroup> _plain = new();
    private Action<ItemGroup> _callback = null!;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        SetUpWorld(true);
        // Copies the records out of the manager itself, so both benchmarks pass the same ones to
        // the same callback.
        manager.Foreach<ItemGroup>(g => _plain.Add(g));
        // Kept in a field so that no delegate is created while measuring. The sum is never reset;
        // one pass adds 1,250 x 255 = 318,750, so only its being used matters, not its value.
        _callback = g => _sum += (int)g.data1.itemType;
    }

    [GlobalCleanup]
    public void Cleanup() => TearDownWorld();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int PlainForOverList()
    {
        var list = _plain;
        var cb = _callback;
        for (var i = 0; i < list.Count; i++) cb(list[i]);
        return _sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int EntityManagerForeach()
    {
        manager.Foreach(_callback);
        return _sum;
    }
}

/// <summary>Spatial queries over 10,000 records; each allocates only its result list.</summary>
[MemoryDiagnoser]
public class EcsQueryBenchmarks : EcsBenchmarkBase
{
    private Transform _origin = null!;
    private readonly Vector3 _centre = new(50, 0, 50);

    [GlobalSetup]
    public void Setup()
    {
        SetUpWorld(true);
        _origin = new GameObject("origin").transform;
        _origin.position = _centre;
    }

    [GlobalCleanup]
    public void Cleanup() => TearDownWorld();

    /// <summary>About 80 matches within 5 units.</summary>
    [Benchmark]
    public int CloseToPoint() => manager.GetEntitiesCloseToPoint<ItemGroup>(_centre, 5f).Count;

    [Benchmark]
    public int XZCloseToPoint() => manager.GetXZEntitiesCloseToPoint<ItemGroup>(_centre, 5f).Count;

    /// <summary>The farmer's reach: 45 degrees, 5 units.</summary>
    [Benchmark]
    public int Sector() => manager.GetSectorEntityToPoint<ItemGroup>(_origin, 5f, 45f).Count;

    /// <summary>
    /// The centre coincides with item 5050 (x 50, z 50), so the nearest match is at distance zero.
    /// </summary>
    [Benchmark]
    public Entity? Closest() => manager.GetClosestEntityToPoint<ItemGroup>(_centre);
}

/// <summary>Taking an entity from its pool, announcing it, and removing it again.</summary>
[MemoryDiagnoser]
public class EcsPoolBenchmarks : EcsBenchmarkBase
{
    private MasterSystem _master = null!;
    private EntityComponent _template = null!;
    private int _recordsAfterWarmUp;

    [GlobalSetup]
    public void Setup()
    {
        SetUpWorld(false);
        _master = new MasterSystem(new GameObject("stat").AddComponent<GameStat>(), new PoolSystem(), new LifeTimeSystem());
        var go = GameObject.CreateTemplate("GrassItem");
        _template = go.AddComponent<EntityComponent>();
        _template.components.Add(new ItemComponent { itemType = ItemType.Grass });
        _template.components.Add(new StackAbleComponent());
        _template.components.Add(new SellableItemComponent { price = 1 });
        _template.components.Add(new LifeTimeComponent { lifetime = 3f });
        // The template has been used before: its pool and chunk records exist.
        Cycle();
        // Taken after one full cycle, so records made by first use are not counted as growth.
        _recordsAfterWarmUp = TotalRecords();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var grown = TotalRecords() - _recordsAfterWarmUp;
        Console.WriteLine($"// chunk records added after warm-up: {grown}");
        TearDownWorld();
    }

    private int TotalRecords()
    {
        var n = 0;
        foreach (var chunk in _master.entityManager.componentChunks) n += chunk.groups.Count;
        return n;
    }

    [Benchmark]
    public Entity SpawnAndRemove() => Cycle();

    /// <summary>
    /// The removal must follow each spawn, or every invocation would leave one more live entity.
    /// The returned entity has therefore already been announced as removed.
    /// </summary>
    private Entity Cycle()
    {
        var e = _master.gameFunction.onSpawnEntityFromPool(_template);
        _master.gameEvent.onSpawnedEntity?.Invoke(e);
        _master.gameEvent.onRemovedEntity?.Invoke(e);
        return e;
    }
}

/// <summary>One frame of the master loop with 13 update systems that do nothing.</summary>
[MemoryDiagnoser]
public class EcsMasterLoopBenchmarks : EcsBenchmarkBase
{
    private MasterSystem _master = null!;

    private sealed class Idle : AGameSystem, IUpdateSystem
    {
        public void OnUpdate(float deltaTime) { }
    }

    private sealed class Quiet : AGameSystem { }

    [GlobalSetup]
    public void Setup()
    {
        SetUpWorld(false);
        var roster = new List<AGameSystem>();
        // Of 46 systems, the indices divisible by 3 become Idle until there are 13, that is 0 to
        // 36; the other 33 are Quiet and spread between them.
        for (var i = 0; i < 46; i++) roster.Add(i % 3 == 0 && roster.OfType<IUpdateSystem>().Count() < 13 ? new Idle() : new Quiet());
        while (roster.OfType<IUpdateSystem>().Count() < 13) roster.Add(new Idle());
        _master = new MasterSystem(new GameObject("stat").AddComponent<GameStat>(), roster.ToArray());
        if (_master.updateSystemCount != 13) throw new InvalidOperationException("expected 13 update systems");
    }

    [GlobalCleanup]
    public void Cleanup() => TearDownWorld();

    /// <summary>
    /// Calls the master directly rather than stepping the engine, so only its dispatch is timed.
    /// </summary>
    [Benchmark]
    public void OnUpdate() => _master.OnUpdate(0.016f);
}
