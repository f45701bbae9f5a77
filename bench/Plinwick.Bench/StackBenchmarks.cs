/*
 * Times the stack system's share of a frame on a scene that is built once. Setup assembles an
 * engine, a master with a handful of systems and one farmer, then runs whole frames until the pile
 * is full and the loose items are placed. The benchmarks then call the stack system directly, so
 * engine stepping and the other systems stay outside the measurement. They share that one scene,
 * and the split pair times the scan and the layout separately.
 */
namespace Plinwick.Bench;

/// <summary>
/// One frame of the farmer's pile: the pick-up scan and the layout, with a full pile of 50 on the farmer and
/// 200 loose items on the ground (half of them within reach, so every frame offers them to the full pile).
/// </summary>
[MemoryDiagnoser]
public class StackBenchmarks
{
    /// <summary>
    /// Serves as the farmer's capacity, the number of items spawned for him and the count checked
    /// before measuring.
    /// </summary>
    private const int PileSize = 50;
    private const int LooseCount = 200;
    private const float Frame = 1f / 60f;

    private Plinwick.Engine.Engine _engine = null!;
    private MasterSystem _master = null!;
    private StackAbleSystem _stack = null!;
    private StackComponent _farmer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Plinwick.Engine.Engine();
        _engine.scenes.CreateScene("Bench");
        ECSDefinition.Init();
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.transform.rotation = MathUtil.Euler(new Vector3(45f, 0f, 0f));
        camera.AddComponent<Camera>();

        _stack = new StackAbleSystem();
        _master = new MasterSystem(new GameObject("GameStat").AddComponent<GameStat>(), new PoolSystem(), _stack, new ItemSystem(), new EaseSystem());
        var events = _master.gameEvent;

        var farmerObject = new GameObject("Farmer");
        var back = new GameObject("Back").transform;
        back.SetParent(farmerObject.transform, false);
        back.localPosition = new Vector3(0f, 1f, -0.3f);
        _farmer = new StackComponent { itemType = ItemType.Wool | ItemType.Yarn, parent = back, maxStackCount = PileSize };
        var host = farmerObject.AddComponent<EntityComponent>();
        host.components.Add(_farmer);
        events.onSpawnedEntity!(host.ToEntity());

        var wool = ItemPrefabFactory.Create(ItemType.Wool, null, ItemPrefabFactory.WoolPrice, new Vector2(0.5f, 0.4f));
        var yarn = ItemPrefabFactory.Create(ItemType.Yarn, null, ItemPrefabFactory.YarnPrice, new Vector2(0.5f, 0.3f));
        for (var i = 0; i < PileSize; i++) Spawn(i % 2 == 0 ? wool : yarn, new Vector3(1f, 0f, 1f));
        // Let the pile land, then lay the loose items out: every other one within reach.
        for (var i = 0; i < 60; i++) RunFrame();
        // A pile short of 50 would still have room, so the scan would pick up loose items and
        // change the state being measured.
        if (_farmer.stacks.Count != PileSize) throw new InvalidOperationException("The pile did not fill.");
        for (var i = 0; i < LooseCount; i++)
        {
            // Item 0 lies at (2, 0, 0) and item 1 on the circle of radius 12. At 0.1 radian a
            // step, 200 items wind a little over three turns.
            var reach = i % 2 == 0 ? 2f : 12f;
            var angle = i * 0.1f;
            Spawn(i % 3 == 0 ? yarn : wool, new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach));
        }
        for (var i = 0; i < 10; i++) RunFrame();
    }

    private void Spawn(EntityComponent template, Vector3 at)
    {
        var entity = _master.gameFunction.onSpawnEntityFromPool(template);
        _master.gameEvent.onSpawnedEntity!(entity);
        // Placed last, so handlers of the spawn event run before the item is at its spot.
        entity.transform.position = at;
    }

    private void RunFrame()
    {
        _engine.Step(Frame);
        _master.OnUpdate(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int ScanAndLayout()
    {
        _engine.MakeCurrent();
        _stack.OnUpdate(Frame);
        // Returning the count gives the benchmark a result to consume.
        return _farmer.stacks.Count;
    }

    [Benchmark]
    public int Scan()
    {
        _engine.MakeCurrent();
        _stack.StackAbleItemStackAction();
        return _farmer.stacks.Count;
    }

    [Benchmark]
    public int Layout()
    {
        _engine.MakeCurrent();
        _stack.UpdateStack();
        return _farmer.stacks.Count;
    }
}
