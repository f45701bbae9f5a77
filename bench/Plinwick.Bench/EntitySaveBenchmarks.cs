namespace Plinwick.Bench;

/// <summary>
/// What keeping the save record in step costs a frame at the end of the tutorial: the watches of the farmer
/// (pile, level), 12 sheep (health), both machines (input list, tray, level), 3 consumers, the feed box, the
/// truck, the grass field and the pasture, sampled once per frame when nothing changes. The frame without the
/// entity save system is the baseline; the goal is under 0.2 ms more and no allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EntitySaveBenchmarks
{
    private GameEngine _engine = null!;
    private int _watches;

    [Params(true, false)]
    public bool withSaveSystem;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.scenes.CreateScene("Farm");
        ECSDefinition.Init();
        var store = SaveData.CreateInMemory();
        var stat = new GameObject("GameStat").AddComponent<GameStat>();
        var save = new EntitySaveSystem(store);
        var master = withSaveSystem ? new MasterSystem(stat, new HealthSystem(), save) : new MasterSystem(stat, new HealthSystem());
        var events = master.gameEvent;

        Entity Announce(string name, Vector3 at, params IComponent[] components)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var ec = go.AddComponent<EntityComponent>();
            ec.components.AddRange(components);
            var e = ec.ToEntity();
            events.onSpawnedEntity?.Invoke(e);
            return e;
        }

        var pile = new StackComponent { maxStackCount = 30 };
        for (var i = 0; i < 20; i++) pile.stacks.Add(new ItemComponent { itemType = ItemType.Wool });
        Announce("Player", Vector3.Zero, new InputMoveComponent(), pile, new MasterDataLevelComponent { level = 2, MaxLevel = 5 });
        for (var i = 0; i < 12; i++) Announce("Sheep", new Vector3(i, 0, 5), new AnimalComponent(), new HealthComponent { maxHealth = 100, currentHealth = 60 });
        foreach (var (name, at, kinds) in new[] { ("WoolToYarn", new Vector3(-4.5f, 0, -4.5f), ItemType.Wool | ItemType.GoldenWool), ("YarnToProduct", new Vector3(0.8f, 0, -8.5f), ItemType.Yarn | ItemType.GoldenYarn) })
        {
            var tray = new GameObject(name + "Tray").transform;
            for (var i = 0; i < 4; i++) new GameObject("Product").transform.SetParent(tray, false);
            var machine = Announce(name, at, new AbsorbComponent { absorbItemType = kinds, absorbItemMaxCount = 10 }, new SummonComponent { summonTransform = tray },
                new MasterDataLevelComponent { level = 2, MaxLevel = 5 });
            tray.SetParent(machine.transform, true);
        }
        for (var i = 0; i < 3; i++) Announce("Consumer", new Vector3(8, 0, i), new AbsorbComponent { absorbItemType = ItemType.Production, absorbItemMaxCount = 2 });
        Announce("FeedBox", new Vector3(4.3f, 0, 6.5f), new AbsorbComponent { absorbItemType = ItemType.Grass, absorbItemMaxCount = 30 });
        Announce("Truck", new Vector3(6, 0, -3.5f), new AbsorbComponent { absorbItemType = ItemType.Wool | ItemType.Yarn, absorbItemMaxCount = 50 });
        Announce("GrassArea", new Vector3(-6, 0, 6), new EvenlyRandomSpawnComponent(), new KeepEntityCountComponent(), new MasterDataLevelComponent { level = 2, MaxLevel = 5 });
        Announce("AnimalArea", new Vector3(2, 0, 8), new AnimalAreaComponent(), new MasterDataLevelComponent { level = 2, MaxLevel = 5 });
        events.LoadAllEntity?.Invoke(store);
        _watches = withSaveSystem ? save.watchCount : 0;
        for (var i = 0; i < 10; i++) _engine.Step(1f / 60f);
        Console.WriteLine($"// watches: {_watches}, frame items: {_engine.frameProvider.itemCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One frame of the loop with nothing changing.</summary>
    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
