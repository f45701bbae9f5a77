using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// What the sheep, the grass field, the feed box, the pasture and the farmer's reach need on their templates. Each
/// call takes a template that already has its models (and usually its <see cref="EntityComponent"/>), adds the
/// components it lacks and fills in their settings; components that are there keep their other values.
/// </summary>
public static class AnimalTemplates
{
    /// <summary>Pauses of the sheep's wandering and feeding, in milliseconds (the upper end is never drawn).</summary>
    public const int PauseMin = 1500;
    public const int PauseMax = 4000;

    public const float SheepHealth = 100f;
    public const int WoolPerFleece = 5;

    /// <summary>The sheep's wool drop point: on the ground at its side, outside the scaled fleece.</summary>
    public const string WoolDropName = "WoolDrop";
    public static readonly System.Numerics.Vector3 WoolDropOffset = new(0.85f, 0f, 0f);

    /// <summary>Seconds between two cuts or shaves of the farmer.</summary>
    public const float FarmerInteractDelay = 0.25f;

    /// <summary>Milliseconds before a cut tuft grows again somewhere else.</summary>
    public const int GrassRegrowDelay = 5000;

    /// <summary>
    /// The sheep: its wool meshes (every <see cref="ModelNames.SheepWool"/> renderer under it) shrinking to a thin coat
    /// and tinted from <paramref name="skinColor"/> to white, 100 health as 5 wool, wandering on the "AnimalOnly" area
    /// with a navigation agent, the sheep animator on its model, and wool dropped on the ground at its side.
    /// </summary>
    public static EntityComponent ConfigureSheep(GameObject template, Color? skinColor = null, float moveAcceleration = 8f)
    {
        ArgumentNullException.ThrowIfNull(template);
        var e = Entity(template);
        var woolRenderers = new List<MeshRenderer?>();
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.model == ModelNames.SheepWool) woolRenderers.Add(r);
        }

        var animal = GetOrAdd<AnimalComponent>(e);
        animal.woolMeshRenderers = woolRenderers;
        animal.woolScaleCurve ??= new AnimationCurve(new Keyframe(0f, 1f, 0f, -0.4f), new Keyframe(1f, 0.55f, -0.6f, 0f));
        animal.woolColor = Color.white;
        animal.skinColor = skinColor ?? new Color(0.95f, 0.82f, 0.77f);
        animal.itemSummonCount = WoolPerFleece;
        animal.stateChangeTime = new Common.Range<int>(PauseMin, PauseMax);

        var health = GetOrAdd<HealthComponent>(e);
        health.maxHealth = SheepHealth;
        health.currentHealth = SheepHealth;

        GetOrAdd<InteractAbleComponent>(e).interactLayer = InteractLayer.Animal;

        var move = GetOrAdd<MoveAbleComponent>(e);
        var agent = move.agent ?? template.GetComponent<NavAgent>() ?? template.AddComponent<NavAgent>();
        agent.speed = animal.walkSpeed;
        agent.acceleration = moveAcceleration;
        agent.angularSpeed = 240f;
        agent.radius = 0.4f;
        agent.areaMask = AnimalOnlyMask(animal.NavArea_AnimalOnly);
        move.agent = agent;

        var animation = GetOrAdd<AnimationComponent>(e);
        animation.animatedObject ??= template;
        if (animation.animator == null)
        {
            var model = animation.animatedObject;
            animation.animator = model.GetComponent<Animator>()
                ?? CharacterAnimators.AddAnimator(model, CharacterAnimators.CreateSheepController(), model.GetComponent<MeshRenderer>());
        }

        var summon = GetOrAdd<SummonComponent>(e);
        summon.summonTransform ??= WoolDrop(template);
        return e;
    }

    /// <summary>A tuft of grass: cut on the grass layer, dropping one <paramref name="grassItem"/> where it stood.</summary>
    public static EntityComponent ConfigureGrassTuft(GameObject template, EntityComponent? grassItem)
    {
        ArgumentNullException.ThrowIfNull(template);
        var e = Entity(template);
        GetOrAdd<InteractAbleComponent>(e).interactLayer = InteractLayer.Grass;
        var summon = GetOrAdd<SummonComponent>(e);
        // Placed at the tuft in the world: the cut tuft goes back to its pool, and a child would vanish with it.
        summon.summonTransform = null;
        summon.summonDatas.Clear();
        if (grassItem != null) summon.summonDatas.Add(new SummonData { entityComponent = grassItem, summonPercent = 1 });
        return e;
    }

    private static Transform WoolDrop(GameObject sheep)
    {
        var found = sheep.transform.Find(WoolDropName);
        if (found != null) return found;
        var drop = GameObject.CreateTemplate(WoolDropName);
        drop.transform.SetParent(sheep.transform, false);
        drop.transform.localPosition = WoolDropOffset;
        return drop.transform;
    }

    /// <summary>
    /// The grass field: <paramref name="tuft"/> spread at ground height over the box its level row sets, each cut tuft
    /// regrowing after <see cref="GrassRegrowDelay"/> milliseconds.
    /// </summary>
    public static EntityComponent ConfigureGrassArea(GameObject area, EntityComponent tuft, int regrowDelay = GrassRegrowDelay)
    {
        ArgumentNullException.ThrowIfNull(area);
        var e = Entity(area);
        var spawn = GetOrAdd<EvenlyRandomSpawnComponent>(e);
        spawn.entityPrefab = tuft;
        spawn.minY = 0f;
        spawn.maxY = 0f;
        GetOrAdd<KeepEntityCountComponent>(e).summonDelay = regrowDelay;
        GetOrAdd<MasterDataLevelComponent>(e);
        return e;
    }

    /// <summary>The feed box: a receiver of grass only, whose zone is the circle around <paramref name="zoneMarking"/>.</summary>
    public static EntityComponent ConfigureFeedBox(GameObject feedBox, Renderer zoneMarking)
    {
        ArgumentNullException.ThrowIfNull(feedBox);
        var e = Entity(feedBox);
        GetOrAdd<AbsorbComponent>(e).absorbItemType = ItemType.Grass;
        SetZoneMarking(e, zoneMarking, InteractLayer.FeedBox);
        return e;
    }

    /// <summary>
    /// Gives any zone (feed box, machine input, truck, counter, payment area) its ground marking: without one a zone
    /// holds nobody and never acts.
    /// </summary>
    public static InteractAreaComponent SetZoneMarking(EntityComponent zone, Renderer marking, InteractLayer? layer = null)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var area = GetOrAdd<InteractAreaComponent>(zone);
        area.renderer = marking;
        if (layer is { } l) area.interactLayer = l;
        return area;
    }

    /// <summary>The pasture: the surface rebuilt as it grows and the label that shows its sheep count.</summary>
    public static EntityComponent ConfigurePasture(GameObject pasture, NavSurface? surface, TextLabel3D? countLabel)
    {
        ArgumentNullException.ThrowIfNull(pasture);
        var e = Entity(pasture);
        var area = GetOrAdd<AnimalAreaComponent>(e);
        area.NavMeshSurface = surface;
        area.animalCountText = countLabel;
        GetOrAdd<MasterDataLevelComponent>(e);
        return e;
    }

    /// <summary>The farmer's reach: cuts grass and shaves sheep every <see cref="FarmerInteractDelay"/> seconds.</summary>
    public static InteractComponent ConfigureFarmer(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var interact = GetOrAdd<InteractComponent>(Entity(template));
        interact.interactLayer |= InteractLayer.Grass | InteractLayer.Animal;
        interact.interactDelay = FarmerInteractDelay;
        return interact;
    }

    /// <summary>The mask of the sheep's area in the running game's navigation, defining the area when it is new.</summary>
    public static int AnimalOnlyMask(string areaName)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return NavWorld.AllAreas;
        var index = engine.navigation.areas.Define(areaName);
        return index < 0 ? NavWorld.AllAreas : 1 << index;
    }

    private static EntityComponent Entity(GameObject go) => go.GetComponent<EntityComponent>() ?? go.AddComponent<EntityComponent>();

    private static T GetOrAdd<T>(EntityComponent e) where T : class, IComponent, new()
    {
        foreach (var c in e.components)
        {
            if (c is T found) return found;
        }
        var created = new T();
        e.components.Add(created);
        return created;
    }
}
