using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using static Korvane.SceneKit;

namespace Korvane;

/// <summary>
/// Builds the farm scene: camera, presenter, walkable map, the placed stations (grass field,
/// pasture with its feed box, the two machines, the truck and the counter) and the scenery.
/// </summary>
public static class FarmScene
{
    public const string AnimalOnlyArea = "AnimalOnly";

    /// <summary>Pieces of the farm a test or a system may need to find again.</summary>
    public sealed class Built
    {
        public GameMain main = null!;
        public Camera camera = null!;
        public NavSurface map = null!;
        public GameObject grassArea = null!;
        public GameObject pasture = null!;
        public GameObject feedBox = null!;
        public GameObject woolToYarn = null!;
        public GameObject yarnToProduct = null!;
        public GameObject truck = null!;
        public GameObject sellCounter = null!;
    }

    public static Built Build(Scene scene)
    {
        var b = new Built();
        var engine = Engine.Current;
        var animalOnly = engine.navigation.areas.GetAreaFromName(AnimalOnlyArea);
        if (animalOnly < 0) animalOnly = engine.navigation.areas.Define(AnimalOnlyArea);

        engine.renderSettings.skyColor = new Color(0.56f, 0.82f, 0.96f);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        b.camera = camGo.AddComponent<Camera>();
        b.camera.fieldOfView = 52f;
        camGo.AddComponent<CameraAspectFit>().portraitFieldOfView = 52f;
        b.camera.farClipPlane = 120f;
        camGo.transform.rotation = MathUtil.Euler(50f, 0f, 0f);
        camGo.transform.position = FarmLayout.PlayerStart + new Vector3(0, 14f, -11.5f);

        // The map: every walkable piece and obstacle under one surface, rebuilt after upgrades.
        var mapGo = new GameObject("Map");
        var map = mapGo.AddComponent<NavSurface>();
        map.agentRadius = 0.4f;
        b.map = map;
        var meadow = Tile(ModelNames.GroundGrass, new Vector3(1, 0, 0), 80, 80, mapGo.transform);
        var walk = meadow.AddComponent<NavGround>();
        walk.size = new Vector2(FarmLayout.BoundsMax.X - FarmLayout.BoundsMin.X, FarmLayout.BoundsMax.Y - FarmLayout.BoundsMin.Y) / new Vector2(80, 80);

        Paths(mapGo.transform);

        var presenter = new GameObject("GameMain");
        var stat = presenter.AddComponent<GameStat>();
        stat.audioMixer = FarmMixer.Create();
        var main = presenter.AddComponent<GameMain>();
        main.gameStat = stat;
        main.mapNavMeshSurface = map;
        main.upgradeUi = UpgradeUi.Create();
        FarmHud.FitToWideScreens(main.upgradeUi);
        main.consumerSpawnPoint = Child(presenter.transform, "ConsumerSpawnPoint", FarmLayout.ConsumerSpawnPoint).transform;
        main.consumerMoveTo = Child(presenter.transform, "ConsumerMoveTo", FarmLayout.ConsumerMoveTo).transform;
        main.uiMasterComponent = FarmHud.Build();
        if (main.uiMasterComponent.playerStatusUi is { } status) status.playerStatusPanel = main.upgradeUi;
        if (main.uiMasterComponent.settingUi is { } settings)
        {
            settings.audioMixer = stat.audioMixer;
            settings.master = stat.audioMixer.FindMatchingGroups(FarmMixer.MasterGroupName).FirstOrDefault();
            settings.bgm = stat.audioMixer.FindMatchingGroups(FarmMixer.BGMGroupName).FirstOrDefault();
            settings.se = stat.audioMixer.FindMatchingGroups(FarmMixer.SEGroupName).FirstOrDefault();
        }
        b.main = main;

        b.grassArea = GrassArea();
        b.pasture = Pasture(mapGo.transform, animalOnly);
        b.feedBox = FeedBox();
        b.woolToYarn = Machine("WoolToYarnMachine", ModelNames.WoolToYarnMachine, FarmLayout.WoolToYarnMachine, ItemType.Wool | ItemType.GoldenWool, ItemType.Yarn, FarmLayout.WoolToYarnBatch);
        b.yarnToProduct = Machine("YarnToProductMachine", ModelNames.YarnToProductMachine, FarmLayout.YarnToProductMachine, ItemType.Yarn | ItemType.GoldenYarn, ItemType.Production, FarmLayout.YarnToProductBatch);
        b.truck = Truck();
        b.sellCounter = SellCounter();
        foreach (var station in new[] { b.woolToYarn, b.yarnToProduct, b.truck, b.sellCounter, b.feedBox })
        {
            station.transform.SetParent(mapGo.transform, true);
        }

        Scenery();
        return b;
    }

    private static void Paths(Transform map)
    {
        // The cross paths lie a hair above the long one: coplanar overlaps flicker, and differently merged than apart.
        const float over = 0.002f;
        Tile(ModelNames.GroundPath, new Vector3(0.5f, 0, -5.5f), 1.6f, 13f, map);
        Tile(ModelNames.GroundPath, new Vector3(0.8f, over, -1.2f), 11f, 1.6f, map);
        Tile(ModelNames.GroundPath, new Vector3(3f, over, -10.5f), 6.5f, 1.6f, map);
        Tile(ModelNames.GroundSand, FarmLayout.SellCounter + new Vector3(3f, 0, -1.8f), 13f, 3.2f, map);
        Tile(ModelNames.GroundPath, new Vector3(-2f, over, -6.5f), 4.5f, 1.4f, map);
        // The consumers' road: from the spawn point at the yard's edge along the queue and back, all walkable.
        var road = Tile(ModelNames.GroundSand, FarmLayout.ConsumerRoadCentre, FarmLayout.ConsumerRoadSize.X, FarmLayout.ConsumerRoadSize.Y, map);
        road.name = "ConsumerRoad";
        road.AddComponent<NavGround>();
    }

    private static EntityComponent Entity(GameObject go, params IComponent[] components)
    {
        var e = go.AddComponent<EntityComponent>();
        e.components.AddRange(components);
        return e;
    }

    private static GameObject GrassArea()
    {
        var go = new GameObject("GrassArea");
        go.transform.position = FarmLayout.GrassAreaOrigin;
        // Tilled soil under the part of the field the current level reaches.
        var soil = Tile(ModelNames.GroundField, new Vector3(-2.5f, 0, 2.5f), 4.4f, 4.4f, go.transform);
        var level = new MasterDataLevelComponent { level = 1 };
        level.lvText = Label(go.transform, "Level", new Vector3(-1.2f, 0.4f, 0.4f), "Lv.1", 0.6f);
        var spawn = new EvenlyRandomSpawnComponent { entityPrefab = FarmTemplates.grassTuft, spawnRadius = 0.45f };
        var keep = new KeepEntityCountComponent { summonDelay = 5000 };
        var entity = Entity(go, spawn, keep, level);
        AnimalTemplates.ConfigureGrassArea(go, FarmTemplates.grassTuft);
        soil.AddComponent<GrassFieldSoil>().field = entity.components.OfType<EvenlyRandomSpawnComponent>().First();
        return go;
    }

    private static GameObject Pasture(Transform map, int animalOnlyArea)
    {
        var c = FarmLayout.PastureCentre;
        var go = new GameObject("AnimalArea");
        go.transform.position = c;
        var nav = Child(go.transform, "Walkable");
        var area = new AnimalAreaComponent { navTransform = nav.transform };
        var level = new MasterDataLevelComponent { level = 1 };

        // The base model is the sign on the near side, the same at every level; then one whole pasture per level
        // (ground, sheep-only walkable area and fence), so that a level shows and walks exactly its own size.
        var near = -FarmLayout.PastureDepth / 2f;
        var sign = Child(go.transform, "Sign", new Vector3(0, 0, near - 0.2f));
        level.renderObjects.Add(sign);
        for (var l = 1; l <= FarmLayout.PastureLevels; l++)
        {
            var model = PastureModel(l, nav.transform, animalOnlyArea);
            model.SetActive(l == level.level);
            level.renderObjects.Add(model);
        }

        var hw = FarmLayout.PastureWidth / 2f;
        // Low over the fence, so that from the farm camera they stay clear of an area in the pasture.
        var count = Label(sign.transform, "Count", new Vector3(0, 1.0f, 0), "0/1", 0.75f);
        level.lvText = Label(sign.transform, "Level", new Vector3(hw - 0.6f, 1.0f, 0), "Lv.1", 0.5f);
        Entity(go, area, level);
        go.transform.SetParent(map, true);
        AnimalTemplates.ConfigurePasture(go, map.GetComponent<NavSurface>(), count);
        return go;
    }

    /// <summary>The pasture at one level: its ground (walkable for sheep only) and its fence, with a gap by the feed box.</summary>
    private static GameObject PastureModel(int level, Transform parent, int animalOnlyArea)
    {
        var model = Child(parent, "Level" + level);
        var left = FarmLayout.PastureLeft;
        var right = FarmLayout.PastureRight(level);
        var near = -FarmLayout.PastureDepth / 2f;
        var far = FarmLayout.PastureFar(level);
        var ground = Tile(ModelNames.GroundPasture, new Vector3((left + right) / 2f, 0, (near + far) / 2f), right - left, far - near, model.transform);
        ground.name = "Ground";
        ground.AddComponent<NavGround>().area = animalOnlyArea;
        // Each side is one piece of the model, so the level-up dust rises along the fence.
        FenceSide(model.transform, "FenceNear", new Vector3(left, 0, near), new Vector3(right, 0, near));
        FenceSide(model.transform, "FenceRight", new Vector3(right, 0, near), new Vector3(right, 0, far));
        FenceSide(model.transform, "FenceFar", new Vector3(left, 0, far), new Vector3(right, 0, far));
        FenceSide(model.transform, "FenceLeftNear", new Vector3(left, 0, near), new Vector3(left, 0, -FarmLayout.PastureGateHalfWidth));
        FenceSide(model.transform, "FenceLeftFar", new Vector3(left, 0, FarmLayout.PastureGateHalfWidth), new Vector3(left, 0, far));
        return model;
    }

    private static void FenceSide(Transform model, string name, Vector3 from, Vector3 to)
    {
        var middle = (from + to) / 2f;
        var side = Child(model, name, middle);
        Fence(from - middle, to - middle, side.transform);
        // Solid for the walkers of the map: with its clearance, sheep inside keep their bodies off the rails.
        // Only the shown level's fence is active, so only it is cut out.
        var d = to - from;
        var length = d.Length() + FenceThickness;
        Obstacle(side, MathF.Abs(d.X) >= MathF.Abs(d.Z) ? new Vector3(length, 1f, FenceThickness) : new Vector3(FenceThickness, 1f, length));
    }

    /// <summary>How thick a fence is for walking: rails plus the posts' half width on each side.</summary>
    public const float FenceThickness = 0.6f;

    private static GameObject FeedBox()
    {
        // The feed box's own position is where a sheep stands to eat: on the pasture side, clear of the box, which
        // the sheep cannot walk into. The box itself hangs under it.
        var go = new GameObject("FeedBox");
        go.transform.position = FarmLayout.FeedBoxEatingPoint;
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        var box = Model(ModelNames.FeedBox, Vector3.Zero, 0, shadow: true, parent: go.transform);
        box.transform.position = FarmLayout.FeedBox;
        Obstacle(box, new Vector3(2.2f, 1f, 1.0f));
        var pile = Child(box.transform, "Items", new Vector3(0, 0.62f, 0));
        var absorb = new AbsorbComponent { absorbItemType = ItemType.Grass, absorbItemMaxCount = 12, absorbTransform = pile.transform };
        var zone = Model(ModelNames.ZoneMarking, new Vector3(0, 0.01f, -1.7f), 0, 0.9f, parent: box.transform);
        zone.name = "Zone";
        var bubble = BubbleTemplates.Bubble(go.transform, BubbleTemplates.CreateAbsorbBubble(), new Vector3(0, 1.9f, 0), 4.5f);
        Entity(go, absorb, bubble);
        AnimalTemplates.ConfigureFeedBox(go, zone.GetComponent<MeshRenderer>()!);
        return go;
    }

    private static GameObject Machine(string name, string model, Vector3 at, ItemType input, ItemType output, int insertCount)
    {
        // The root holds the trays, the label and the zone; only the body child pulses.
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.eulerAngles = new Vector3(0, 180, 0);
        var body = Model(model, Vector3.Zero, 0, shadow: true, parent: go.transform);
        body.name = "Body";
        Obstacle(go, new Vector3(2.6f, 2f, 2.2f));
        var inTray = Model(ModelNames.Tray, new Vector3(1.9f, 0, 0.1f), 0, parent: go.transform);
        var outTray = Model(ModelNames.Tray, new Vector3(-1.9f, 0, 0.8f), 0, parent: go.transform);
        var inSlots = TraySlots(inTray.transform);
        var outSlots = TraySlots(outTray.transform);
        var absorb = new AbsorbComponent { absorbItemType = input, absorbTransform = inTray.transform };
        var change = new ItemChangeComponent
        {
            insertType = input,
            insertCount = insertCount,
            returnType = output,
            machineTransform = body.transform,
            returnMaxCount = 8,
            insertSortItemTransform = inSlots,
            returnItemSortTransform = outSlots,
        };
        var level = new MasterDataLevelComponent { level = 0 };
        // Level 0 is a machine not built yet: its body shows from level 1.
        level.renderObjects.Add(body);
        body.SetActive(false);
        level.lvText = Label(go.transform, "Level", new Vector3(0, 0.6f, 1.4f), "Lv.0", 0.6f);
        var zone = Model(ModelNames.ZoneMarking, new Vector3(1.9f, 0.01f, 1.9f), 0, 0.9f, parent: go.transform);
        zone.name = "Zone";
        var summon = new SummonComponent { summonTransform = outSlots };
        var bubble = BubbleTemplates.Bubble(go.transform, BubbleTemplates.CreateItemChangeBubble(insertCount), new Vector3(0, 3.3f, 0), 5.5f);
        var entity = Entity(go, absorb, change, level, summon, bubble);
        AnimalTemplates.SetZoneMarking(entity, zone.GetComponent<MeshRenderer>()!, InteractLayer.Machine);
        return go;
    }

    /// <summary>A 3 by 3 grid of item places on a tray, centred on it; more items stack up in layers.</summary>
    private static Transform TraySlots(Transform tray)
    {
        var slots = Child(tray, "Items", new Vector3(-0.32f, 0.3f, 0.32f));
        var sort = slots.AddComponent<ItemSortTransform>();
        sort.col = 3;
        sort.row = 3;
        return slots.transform;
    }

    private static GameObject Truck()
    {
        var go = Model(ModelNames.Truck, FarmLayout.Truck, 90, shadow: true);
        go.name = "Truck";
        Obstacle(go, new Vector3(2.2f, 2f, 4.8f));
        var bed = Child(go.transform, "Bed", new Vector3(0, 1.3f, -1.4f));
        var buy = new BuyItemComponent();
        buy.buyItemList.Add(new BuyItem(ItemType.Wool | ItemType.GoldenWool | ItemType.Yarn | ItemType.GoldenYarn, 100, -1));
        var absorb = new AbsorbComponent
        {
            absorbItemType = ItemType.Wool | ItemType.GoldenWool | ItemType.Yarn | ItemType.GoldenYarn,
            absorbItemMaxCount = 1,
            absorbTransform = bed.transform,
        };
        var zone = Model(ModelNames.ZoneMarking, new Vector3(-1.8f, 0.01f, 0), 0, 0.9f, parent: go.transform);
        zone.name = "Zone";
        // Wool and yarn (the golden kinds are their dearer look-alikes).
        var bubble = BubbleTemplates.Bubble(go.transform, BubbleTemplates.CreateBuyerBubble(2), new Vector3(0, 3.3f, 0), 5f);
        var entity = Entity(go, buy, absorb, bubble);
        AnimalTemplates.SetZoneMarking(entity, zone.GetComponent<MeshRenderer>()!, InteractLayer.Machine);
        return go;
    }

    private static GameObject SellCounter()
    {
        var go = Model(ModelNames.SellCounter, FarmLayout.SellCounter, 0, shadow: true);
        go.name = "SellCounter";
        Obstacle(go, new Vector3(3.2f, 1.5f, 1.4f));
        var sell = new SellAreaComponent();
        // At the counter's left end, where the path from the farm arrives: in sight of the camera (behind the
        // counter its awning hid it) and beside the front of the queue.
        var zone = Model(ModelNames.ZoneMarking, FarmLayout.SellSpot - FarmLayout.SellCounter + new Vector3(0, 0.01f, 0), 0, 0.9f, parent: go.transform);
        zone.name = "Zone";
        var entity = Entity(go, sell);
        AnimalTemplates.SetZoneMarking(entity, zone.GetComponent<MeshRenderer>()!, InteractLayer.Machine);
        return go;
    }

    private static void Scenery()
    {
        var root = new GameObject("Scenery");
        // The barn and the bales stand in the yard: solid for walkers like the stations.
        Obstacle(Model(ModelNames.Barn, new Vector3(-7f, 0, 13.5f), 160, shadow: true, parent: root.transform), new Vector3(5.0f, 5.2f, 4.2f));
        Obstacle(Model(ModelNames.HayBale, new Vector3(-3.8f, 0, 12.6f), 10, parent: root.transform), new Vector3(1.2f, 0.8f, 0.8f));
        Model(ModelNames.HayBale, new Vector3(-3.9f, 0.8f, 12.7f), -5, parent: root.transform);
        Obstacle(Model(ModelNames.HayBale, new Vector3(-9.5f, 0, 8f), 80, parent: root.transform), new Vector3(1.2f, 0.8f, 0.8f));
        (string model, float x, float z, float yaw, float s)[] deco =
        {
            (ModelNames.TreeRound, -11.5f, 2f, 0, 1.1f), (ModelNames.TreePine, -12f, -4f, 20, 1.0f), (ModelNames.TreeFruit, -11.5f, -10f, 50, 1f),
            (ModelNames.TreeRound, 12.5f, 2f, 30, 1.0f), (ModelNames.TreeFruit, 12.5f, 9.5f, 0, 1.05f), (ModelNames.TreePine, 12f, 16f, 70, 1.1f),
            (ModelNames.TreePine, 6.5f, 19f, 10, 1.2f), (ModelNames.TreeRound, 1f, 18f, 40, 1.2f), (ModelNames.TreePine, -3f, 19.5f, 0, 1.3f),
            (ModelNames.TreeRound, -12f, 13f, 0, 1.3f), (ModelNames.TreePine, 12f, -8f, 0, 1.2f), (ModelNames.TreeFruit, -9f, -15f, 0, 1f),
            (ModelNames.TreeRound, -6.5f, -20.5f, 0, 1f), (ModelNames.TreePine, 12.5f, -20.5f, 0, 1.4f), (ModelNames.TreeRound, 15.5f, -21f, 0, 1.4f),
            (ModelNames.Bush, -9.5f, -1f, 0, 1f), (ModelNames.Bush, 2.2f, 1.8f, 30, 0.9f), (ModelNames.Bush, 10.5f, -2f, 0, 1.1f), (ModelNames.Bush, -1f, 12.5f, 60, 0.8f),
            (ModelNames.Flowers, -1.2f, 1.2f, 0, 1.2f), (ModelNames.Flowers, 4.8f, -3.5f, 40, 1.1f), (ModelNames.Flowers, -10.6f, -7f, 10, 1.2f), (ModelNames.Flowers, 1.4f, 8.5f, 0, 1f),
            (ModelNames.Flowers, 10.4f, 4.6f, 0, 1f), (ModelNames.Flowers, -2.5f, -12.5f, 0, 1f), (ModelNames.Flowers, -3.5f, -14.8f, 0, 1.1f),
            (ModelNames.Bush, -7.5f, -11f, 0, 0.9f), (ModelNames.Bush, 4.5f, -7f, 20, 1f), (ModelNames.Rock, 9.8f, -10.6f, 0, 0.7f),
            (ModelNames.Rock, 10.2f, 0.5f, 20, 1f), (ModelNames.Rock, -9.6f, 5.8f, 80, 0.8f), (ModelNames.Rock, -0.9f, -6.8f, 0, 0.5f),
        };
        foreach (var d in deco)
        {
            Model(d.model, new Vector3(d.x, 0, d.z), d.yaw, d.s, shadow: d.model != ModelNames.Flowers && d.model != ModelNames.Rock, parent: root.transform);
        }
        MarkStatic(root);
    }
}
