namespace Plinwick.Bench;

/// <summary>
/// One frame of a full pasture: 100 sheep on their navigation agents and animators, a field of 300 tufts, the
/// farmer standing in the feed box's zone while his reach is scanned every frame. The goal is under 2 ms a frame,
/// and no allocation once the sheep stand (the scan, the zone ticks, the label and the waits of every sheep).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FarmBenchmarks
{
    private GameEngine _engine = null!;

    /// <summary>True: the sheep wander (turns and walks start all the time). False: they stand through long pauses.</summary>
    [Params(true, false)]
    public bool wandering;

    [GlobalSetup]
    public void Setup()
    {
        _engine = SmallFarm.Engine(out var resources, new SeededRandom(5));

        var md = new AnimalMasterData { animalEatMaxCount = 3 };
        var grass = new GrassAreaMasterData();
        grass.GrassAreas.Add(new GrassArea { level = 1, areaLength = 18, grassAmount = 300 });
        var pastures = new AnimalAreaMasterData();
        pastures.animalAreas.Add(new AnimalArea { level = 1, areaLength = 20, maxAnimalAmount = 120 });
        var stat = new GameObject("GameStat").AddComponent<GameStat>();
        var master = new MasterSystem(stat,
            new PoolSystem(), new LifeTimeSystem(), new StackAbleSystem(), new ItemSystem(), new InteractSystem(), new InteractAreaSystem(),
            new SummonSystem(), new AnimationSystem(), new HealthSystem(), new EaseSystem(), new AbsorbSystem(),
            new EvenlyRandomSpawnSystem(), new KeepEntityCountSystem(), new GrassAreaSystem(), new AnimalAreaSystem(),
            new PlayerAnimalInteractSystem(md), new MoveableAnimationSystem(), new EntityInteractSetupSystem(md, null),
            new AnimalMoveSystem(), new AnimalFeedSystem(md), new AnimalSummonSystem(pastures, md), new StackAbsorbSystem(),
            new MasterDataLoadSystem(grass, pastures));
        var events = master.gameEvent;

        // The pasture, 20 by 20, on the sheep's own navigation area.
        var map = new GameObject("Map").AddComponent<NavSurface>();
        var centre = new Vector3(20f, 0f, 0f);
        var pastureGo = new GameObject("AnimalArea");
        pastureGo.transform.position = centre;
        var ground = new GameObject("Walkable");
        ground.transform.SetParent(map.transform, false);
        ground.transform.position = centre;
        var piece = ground.AddComponent<NavGround>();
        piece.size = new Vector2(20f, 20f);
        piece.area = _engine.navigation.areas.Define("AnimalOnly");
        var label = SceneKit.Label(pastureGo.transform, "Count", Vector3.Zero, "", 0.75f);
        var pasture = AnimalTemplates.ConfigurePasture(pastureGo, map, label);
        pasture.components.OfType<MasterDataLevelComponent>().Single().level = 1;
        events.onSpawnedEntity?.Invoke(pasture.ToEntity());

        var boxGo = SceneKit.Model(ModelNames.FeedBox, centre + new Vector3(-9f, 0, 0), 90);
        var zone = SceneKit.Model(ModelNames.ZoneMarking, new Vector3(0f, 0.01f, -1.5f), 0, 0.9f, parent: boxGo.transform);
        var box = AnimalTemplates.ConfigureFeedBox(boxGo, zone.GetComponent<MeshRenderer>()!);
        box.components.OfType<AbsorbComponent>().Single().absorbItemMaxCount = 12;
        events.onSpawnedEntity?.Invoke(box.ToEntity());

        var tuft = AnimalTemplates.ConfigureGrassTuft(SceneKit.TemplateModel("Grass", ModelNames.GrassTuft), resources.GrassItemPrefab);
        var fieldGo = new GameObject("GrassArea");
        fieldGo.transform.position = new Vector3(-2f, 0f, 2f);
        var field = AnimalTemplates.ConfigureGrassArea(fieldGo, tuft);
        field.components.OfType<MasterDataLevelComponent>().Single().level = 1;
        events.onSpawnedEntity?.Invoke(field.ToEntity());

        // The farmer stands in the zone with an empty pile, his back to everything: every scan walks all 400 targets.
        var farmerGo = new GameObject("Player");
        farmerGo.transform.position = zone.transform.position;
        farmerGo.transform.rotation = MathUtil.Euler(0f, -90f, 0f);
        var farmerEc = farmerGo.AddComponent<EntityComponent>();
        var move = new InputMoveComponent { moveSpeed = 4f, currentSpeed = 1f };
        farmerEc.components.Add(move);
        farmerEc.components.Add(new StackComponent { itemType = ItemType.Grass, parent = farmerGo.transform, maxStackCount = 10 });
        AnimalTemplates.ConfigureFarmer(farmerGo).interactDelay = 0f;
        events.onSpawnedEntity?.Invoke(farmerEc.ToEntity());

        var sheepGo = SceneKit.TemplateModel("Sheep", ModelNames.Sheep);
        var wool = SceneKit.Child(sheepGo.transform, "Wool", ModelShapes.SheepWoolOffset);
        wool.AddComponent<MeshRenderer>().Set(ModelNames.SheepWool);
        var sheep = AnimalTemplates.ConfigureSheep(sheepGo);
        var animal = sheep.components.OfType<AnimalComponent>().Single();
        if (!wandering) animal.SetStateChangeTime(3_600_000, 3_600_001);
        var flock = new List<Entity>();
        for (var i = 0; i < 100; i++)
        {
            var s = master.gameFunction.onSpawnEntityFromPool(sheep);
            flock.Add(s);
            events.onSpawnedEntity?.Invoke(s);
            // Spread over the pasture (the summon puts every sheep on its centre first).
            s.transform.position = centre + new Vector3(i % 10 * 1.8f - 8f, 0, i / 10 * 1.8f - 8f);
        }

        events.ParseAllMasterData?.Invoke();
        events.OnGameStart?.Invoke();
        stat.loadGame = true;
        new GameObject("Updater").AddComponent<MasterUpdater>().master = master;
        _engine.RunFor(0.5f);
        move.currentSpeed = 0f;
        var before = flock.ConvertAll(s => s.transform.position);
        _engine.RunFor(wandering ? 10f : 2f);

        // Measure the farm that was asked for, not an empty one.
        var tufts = field.components.OfType<EvenlyRandomSpawnComponent>().Single().SpawnObjects.Count;
        var moved = flock.Where((s, i) => Vector3.Distance(s.transform.position, before[i]) > 0.05f).Count();
        if (tufts != 300 || master.entityManager.GetEntityNumbers<AnimalGroup>() != 100 || (wandering ? moved < 50 : moved > 0))
        {
            throw new InvalidOperationException($"The farm is not as meant: {tufts} tufts, {moved} sheep moved.");
        }
        Console.WriteLine($"// farm: {tufts} tufts, {flock.Count} sheep, {moved} walked during warm-up");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One 1/60 s frame of the whole farm.</summary>
    [Benchmark]
    public void FarmFrame() => _engine.Step();
}
