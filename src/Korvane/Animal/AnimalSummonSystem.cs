using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Places every new sheep on the pasture as a normal sheep, applies a sheep's type (its wool colour, the wool it
/// yields and, for a golden sheep, the sparkle it wears until it is shorn) and answers the list of all sheep.
/// </summary>
public sealed class AnimalSummonSystem : AGameSystem
{
    private readonly AnimalAreaMasterData? _animalAreaMasterData;
    private readonly AnimalMasterData _animalMasterData;
    private readonly Action<Entity> _onSpawned;
    private readonly Action<AnimalComponent, AnimalType> _onSetType;
    private readonly Func<List<Entity>> _getAnimals;
    private readonly Action<SummonComponent, Entity> _onSummoned;

    public AnimalSummonSystem(AnimalAreaMasterData? animalAreaMasterData, AnimalMasterData? animalMasterData)
    {
        _animalAreaMasterData = animalAreaMasterData;
        _animalMasterData = animalMasterData ?? new AnimalMasterData();
        _onSpawned = OnSpawnedAnimal;
        _onSetType = OnSetAnimalType;
        _getAnimals = GetAnimalEntities;
        _onSummoned = OnWoolDropped;
    }

    /// <summary>The pasture table this system was built with (the first row's size is authored with the pasture).</summary>
    public AnimalAreaMasterData? animalAreaMasterData => _animalAreaMasterData;

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawned;
        gameFunction.GetAnimalEntities = _getAnimals;
        gameEvent.OnSetAnimalType += _onSetType;
        gameEvent.OnSummonCallback += _onSummoned;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        if (gameFunction.GetAnimalEntities == _getAnimals) gameFunction.GetAnimalEntities = null;
        gameEvent.OnSetAnimalType -= _onSetType;
        gameEvent.OnSummonCallback -= _onSummoned;
    }

    /// <summary>Wool a sheep drops stays where it fell: left under the sheep it would walk off with it.</summary>
    public void OnWoolDropped(SummonComponent summon, Entity item)
    {
        if (summon.owner == null || !summon.owner.HasComponent<AnimalComponent>()) return;
        if (item.transform.parent != null) item.transform.SetParent(null, true);
    }

    /// <summary>A new sheep stands on the pasture's position and starts normal (also a restored one).</summary>
    public void OnSpawnedAnimal(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        if (animal == null) return;
        var pasture = gameFunction.GetAnimalAreaEntity?.Invoke();
        if (pasture != null) entity.transform.position = pasture.transform.position;
        ApplyType(animal, AnimalType.Normal).Forget();
    }

    public void OnSetAnimalType(AnimalComponent animal, AnimalType type) => ApplyType(animal, type).Forget();

    /// <summary>Sets the type, its wool colour and its wool; a golden sheep sparkles until it is shorn to the hungry mark.</summary>
    public async LoopTask ApplyType(AnimalComponent? animal, AnimalType type)
    {
        if (animal == null) return;
        animal.SetAnimalType(type);
        var summon = animal.owner?.GetComponent<SummonComponent>();
        var resources = Singleton.instance?.resourceData;

        if (type != AnimalType.Golden)
        {
            animal.SetWoolColor(Color.white);
            SetWool(summon, resources?.GetItemPrefab(ItemType.Wool));
            return;
        }

        animal.SetWoolColor(_animalMasterData.goldColor);
        var fx = SpawnSparkle(animal.owner, resources);
        SetWool(summon, resources?.GetItemPrefab(ItemType.GoldenWool));
        if (fx == null) return;

        var sheep = animal.owner!;
        var life = sheep.life;
        var health = sheep.GetComponent<HealthComponent>();
        var threshold = _animalMasterData.hungryCondition;
        // A sheep that went back to its pool meanwhile loses the sparkle of its earlier life as well.
        await GameTask.WaitUntil((sheep, life, health, threshold), static w => w.sheep.life != w.life || w.health == null || w.health.currentHealth <= w.health.maxHealth * w.threshold);
        // The sparkle may have gone back to its pool by itself meanwhile (a timed effect): give back only our own.
        if (fx.gameObject.activeSelf && fx.transform.parent == sheep.transform) gameEvent.onRemovedEntity?.Invoke(fx);
    }

    private Entity? SpawnSparkle(Entity? sheep, ResourcesData? resources)
    {
        var template = resources?.GetFxPrefab(FxEnum.SheepGoldenFx);
        if (sheep == null || template == null) return null;
        var fx = gameFunction.onSpawnEntityFromPool(template);
        if (fx == null) return null;
        gameEvent.onSpawnedEntity?.Invoke(fx);
        fx.transform.SetParent(sheep.transform, false);
        // The template's own position is the sparkle's offset above the sheep.
        fx.transform.localPosition = template.transform.position;
        return fx;
    }

    private void SetWool(SummonComponent? summon, EntityComponent? wool)
    {
        if (summon == null) return;
        // A sheep's type is set at every spawn and every shave: most of the time it already drops this wool.
        if (summon.summonDatas is [{ } only] && only.entityComponent == wool && only.summonPercent == 1) return;
        gameEvent.SetSummonData?.Invoke(summon, WoolEntries(wool));
    }

    // One entry per kind of wool, shared by every sheep that drops it (nothing changes an entry once made).
    private readonly Dictionary<EntityComponent, SummonData[]> _woolEntries = new(ReferenceEqualityComparer.Instance);
    private SummonData[]? _noWoolEntries;

    private SummonData[] WoolEntries(EntityComponent? wool)
    {
        if (wool == null) return _noWoolEntries ??= [new SummonData { entityComponent = null, summonPercent = 1 }];
        if (!_woolEntries.TryGetValue(wool, out var entries)) _woolEntries[wool] = entries = [new SummonData { entityComponent = wool, summonPercent = 1 }];
        return entries;
    }

    /// <summary>Every sheep, in group order, in a new list.</summary>
    public List<Entity> GetAnimalEntities()
    {
        var chunk = entityManager.GetChunk<AnimalGroup>();
        var list = new List<Entity>(chunk.GetEntityNumbers());
        var groups = chunk.groups;
        for (var i = 0; i < groups.Count; i++)
        {
            var record = groups[i];
            if (record.isActivated && ((AnimalGroup)record).data1 != null) list.Add(record.entity);
        }
        return list;
    }
}
