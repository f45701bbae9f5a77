/*
 * Plays the whole pasture loop in one test with the real systems: a scripted farmer cuts grass,
 * carries it to the feed box, and a shorn sheep eats there and regrows. The constructor fills the
 * master data and resources and builds the systems; the test then sets up ground, box, field,
 * farmer and sheep, and announces each through onSpawnedEntity. Master data is parsed and the game
 * started only after that, so the level of each area must be set by then. From there time runs in
 * stages, each checking the result the next one relies on.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animals;

/// <summary>
/// The core loop headless, with the real item, navigation and animation pieces: a scripted farmer cuts the grass
/// field, unloads the grass into the feed box, and a shorn sheep walks there, eats and regrows its fleece.
/// </summary>
public sealed class PastureScenarioTests : PastureWorld
{
    private static readonly Vector3 PastureCentre = new(9f, 0f, 6f);
    /// <summary>
    /// The box stands 2.5 from the pasture centre where the sheep starts, so the final check for a
    /// distance below 1.5 can only pass if the sheep has walked.
    /// </summary>
    private static readonly Vector3 FeedBoxAt = new(6.5f, 0f, 6f);
    private static readonly Vector3 GrassOrigin = new(-2f, 0f, 2f);

    private readonly AnimalMasterData _md = new() { animalEatMaxCount = 3, hungryCondition = 0.2f, moveAcceleration = 8f };
    private readonly GrassAreaMasterData _grass = new();
    private readonly AnimalAreaMasterData _pastures = new();

    public PastureScenarioTests()
    {
        // A fixed seed makes the random pauses and positions the same from run to run, but the
        // checks still use ranges and lower bounds instead of one exact timing.
        engine.random = new SeededRandom(11);
        // Level 1 is the level the test gives both areas below, so these records supply the 6
        // tufts and the 3 in the "1/3" label.
        _grass.GrassAreas.Add(new GrassArea { level = 1, areaLength = 3, grassAmount = 6 });
        _pastures.animalAreas.Add(new AnimalArea { level = 1, areaLength = 6, maxAnimalAmount = 3 });
        ItemPrefabFactory.FillItemPrefabs(resources, new Vector2(0.6f, 0.6f));
        resources.UsualObjectMoveCurve = EaseCurves.CreateMoveCurve();
        resources.UsualAdditionalMoveYCurve = EaseCurves.CreateLiftCurve();
        // The base class leaves this true. The test turns it on again only after the master data
        // is parsed and the game has started.
        gameStat.loadGame = false;
        Build(
            new PoolSystem(), new LifeTimeSystem(), new StackAbleSystem(), new ItemSystem(), new InteractSystem(), new InteractAreaSystem(),
            new SummonSystem(), new AnimationSystem(), new HealthSystem(), new EaseSystem(), new AbsorbSystem(),
            new EvenlyRandomSpawnSystem(), new KeepEntityCountSystem(), new GrassAreaSystem(), new AnimalAreaSystem(),
            new PlayerAnimalInteractSystem(_md), new MoveableAnimationSystem(), new EntityInteractSetupSystem(_md, null),
            new AnimalMoveSystem(), new AnimalFeedSystem(_md), new AnimalSummonSystem(_pastures, _md), new StackAbsorbSystem(),
            new MasterDataLoadSystem(_grass, _pastures));
    }

    /// <summary>
    /// The wool hangs below the sheep before ConfigureSheep runs, and the test later expects
    /// exactly one entry in woolMeshRenderers.
    /// </summary>
    private static EntityComponent SheepTemplate()
    {
        var go = SceneKit.TemplateModel("Sheep", ModelNames.Sheep);
        var wool = SceneKit.Child(go.transform, "Wool", ModelShapes.SheepWoolOffset);
        wool.AddComponent<MeshRenderer>().Set(ModelNames.SheepWool);
        return AnimalTemplates.ConfigureSheep(go, moveAcceleration: 8f);
    }

    /// <summary>
    /// Announces an object that is already configured, where Spawn of the base class would build a
    /// new one. The object must carry an EntityComponent, or the call fails on null.
    /// </summary>
    private Entity Placed(GameObject go)
    {
        var entity = go.GetComponent<EntityComponent>()!.ToEntity();
        events.onSpawnedEntity?.Invoke(entity);
        return entity;
    }

    [Fact]
    public void A_farmer_cuts_grass_fills_the_feed_box_and_a_shorn_sheep_eats_and_regrows_its_fleece()
    {
        // The pasture's walkable ground, on the sheep's own area.
        var map = new GameObject("Map").AddComponent<NavSurface>();
        var pastureGo = new GameObject("AnimalArea");
        pastureGo.transform.position = PastureCentre;
        var ground = SceneKit.Child(pastureGo.transform, "Walkable");
        // The ground moves from the pasture to the map, which carries the NavSurface, and keeps
        // its world position.
        ground.transform.SetParent(map.transform, true);
        ground.transform.position = PastureCentre;
        var piece = ground.AddComponent<NavGround>();
        piece.size = new Vector2(6f, 6f);
        piece.area = engine.navigation.areas.Define("AnimalOnly");
        var label = SceneKit.Label(pastureGo.transform, "Count", new Vector3(0, 1.6f, -3.2f), "", 0.75f);
        // The level is set on the component before ParseAllMasterData is raised, since it is the
        // key to the record in _pastures.
        AnimalTemplates.ConfigurePasture(pastureGo, map, label).components.OfType<MasterDataLevelComponent>().Single().level = 1;

        var boxGo = SceneKit.Model(ModelNames.FeedBox, FeedBoxAt, 90);
        boxGo.name = "FeedBox";
        var pile = SceneKit.Child(boxGo.transform, "Items", new Vector3(0, 0.62f, 0));
        var zone = SceneKit.Model(ModelNames.ZoneMarking, new Vector3(0f, 0.01f, -1.5f), 0, 0.9f, parent: boxGo.transform);
        var boxEc = AnimalTemplates.ConfigureFeedBox(boxGo, zone.GetComponent<MeshRenderer>()!);
        var box = boxEc.components.OfType<AbsorbComponent>().Single();
        // Room for 12 takes the whole harvest of six or more, and leaves more than the one meal of
        // three the sheep needs.
        box.absorbItemMaxCount = 12;
        box.absorbTransform = pile.transform;

        var tuft = AnimalTemplates.ConfigureGrassTuft(SceneKit.TemplateModel("Grass", ModelNames.GrassTuft), resources.GrassItemPrefab);
        var fieldGo = new GameObject("GrassArea");
        fieldGo.transform.position = GrassOrigin;
        var field = AnimalTemplates.ConfigureGrassArea(fieldGo, tuft, regrowDelay: 5000);
        field.components.OfType<MasterDataLevelComponent>().Single().level = 1;

        // The pasture is announced before the sheep, which is expected at the pasture's centre as
        // soon as it is announced itself.
        var pasture = Placed(pastureGo);
        Placed(boxGo);
        Placed(fieldGo);

        // The farmer: pad-driven walking (scripted here), a pile on its back and its reach.
        var farmerGo = new GameObject("Player");
        var back = SceneKit.Child(farmerGo.transform, "Stack", new Vector3(0, 1.2f, -0.3f));
        var farmerEc = farmerGo.AddComponent<EntityComponent>();
        var move = new InputMoveComponent { moveSpeed = 4f };
        // The pile takes up to 10 items, so the grass of all six tufts fits on it.
        var stack = new StackComponent { itemType = ItemType.Grass | ItemType.Wool, parent = back.transform, maxStackCount = 10 };
        farmerEc.components.Add(move);
        farmerEc.components.Add(stack);
        AnimalTemplates.ConfigureFarmer(farmerGo).attack = 20;
        farmerGo.transform.position = new Vector3(-4f, 0f, -1f);
        var farmer = Placed(farmerGo);

        // A shorn sheep joins the pasture.
        var sheep = functions.onSpawnEntityFromPool(SheepTemplate());
        var health = sheep.GetComponent<HealthComponent>()!;
        var animal = sheep.GetComponent<AnimalComponent>()!;
        // Health is emptied before the announcement, so the first painting already shows the thin
        // coat and the sheep starts out due for hunger.
        health.currentHealth = 0f;
        events.onSpawnedEntity?.Invoke(sheep);
        Assert.Equal(PastureCentre, sheep.transform.position);
        var wool = animal.woolMeshRenderers.Single()!;
        Assert.True(wool.transform.localScale.X < 0.6f, "a shorn sheep shows a thin coat");

        events.ParseAllMasterData?.Invoke();
        events.OnGameStart?.Invoke();
        gameStat.loadGame = true;
        var spawn = field.components.OfType<EvenlyRandomSpawnComponent>().Single();
        // The count equals grassAmount of the level 1 record, which shows that the master data
        // reached the field.
        Assert.Equal(6, spawn.SpawnObjects.Count);

        // Walk up to the field facing it: every tuft in reach is cut, one a scan, and its grass flies onto the pile.
        var cuts = 0;
        events.OnInteractComplete += _ => cuts++;
        // The test writes both speed and position. The position moves 1/60 a frame for 60 frames,
        // so the farmer goes from z = -1 to z = 0 whatever the speed says.
        move.currentSpeed = 2f;
        for (var i = 0; i < 60; i++)
        {
            farmerGo.transform.position += new Vector3(0, 0, 1f / 60f);
            Step();
        }
        move.currentSpeed = 0f;
        // Cut grass needs time to fly, so the pile is counted only after a further 1.5 s of
        // standing still.
        RunFor(1.5f);
        Assert.True(cuts >= 6, $"{cuts} cuts");
        Assert.True(stack.stacks.Count >= 6, $"{stack.stacks.Count} on the pile");
        Assert.Equal("1/3", label.text);

        // Walk into the feed box's zone and stand: the grass goes in, one item a tick.
        move.currentSpeed = 2f;
        farmerGo.transform.position = zone.transform.position + new Vector3(0.3f, 0, 0);
        farmerGo.transform.rotation = MathUtil.Euler(0, 180, 0);
        // One frame with speed puts the farmer into the zone as a walker, then it stands for the
        // unloading.
        Step();
        move.currentSpeed = 0f;
        // Waits at most 300 frames, or 5 s, for the pile to empty. The extra second after it lets
        // the last items land in the box.
        engine.RunUntil(() => stack.stacks.Count == 0, 60 * 5);
        RunFor(1f);
        Assert.True(box.absorbItemList.Count >= 6, $"{box.absorbItemList.Count} in the box");
        // Has to be taken before the sheep eats, as the final count is compared with it. The state
        // list below starts with Full, which confirms that the sheep is still in its hunger pause
        // here.
        var inBox = box.absorbItemList.Count;

        // The sheep gets hungry, walks to the box, eats one meal, rests and regrows its fleece.
        var states = new List<AnimalState>();
        var started = engine.time.time;
        // The condition is checked while the engine runs and also serves as recorder: it adds a
        // state only when it differs from the last one. The run ends at full health, or after 2400
        // frames (40 s) if that never comes.
        var frames = engine.RunUntil(() =>
        {
            if (states.Count == 0 || states[^1] != animal.animalState) states.Add(animal.animalState);
            return health.currentHealth == health.maxHealth;
        }, 60 * 40);
        var seconds = engine.time.time - started;

        // The second Full comes before the health is back, so the list is complete when the run
        // stops.
        Assert.Equal([AnimalState.Full, AnimalState.Hungry, AnimalState.Eat, AnimalState.Full], states);
        // 3.75-10 s of hunger pause, the walk and turns, a 2 s clip and two 1.5-4 s pauses.
        Assert.InRange(seconds, 8.0, 30.0);
        // One meal is gone and its reservation is released: a box of 6 would be left with 3.
        Assert.Equal(inBox - _md.animalEatMaxCount, box.absorbItemList.Count);
        Assert.Equal(0, box.toBeUsedItemCount);
        Assert.True(Vector2.Distance(new Vector2(sheep.transform.position.X, sheep.transform.position.Z), new Vector2(FeedBoxAt.X, FeedBoxAt.Z)) < 1.5f);
        // Compared to three decimals, since the scale comes out of a curve.
        Assert.Equal(1f, wool.transform.localScale.X, 3);
        Assert.Equal(Color.white, wool.material.color);
        Assert.True(frames > 0);
        Assert.Same(pasture, functions.GetAnimalAreaEntity!());
        // Errors and exceptions that the engine only logs would not stop the run, so they are
        // looked for here.
        Assert.Empty(Messages(LogType.Error));
        Assert.Empty(Messages(LogType.Exception));
    }
}
