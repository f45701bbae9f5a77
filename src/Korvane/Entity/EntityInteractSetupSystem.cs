using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Decides what interactions do, by filling the action lists of targets and zones as they spawn: receivers take
/// from the farmer's pile, the counter sells to the nearest ready consumer, a tuft is cut, a sheep drops wool as
/// its fleece falls below segment marks and takes the farmer's attack as damage, and a fed sheep revives.
/// </summary>
public sealed class EntityInteractSetupSystem : AGameSystem
{
    // Keeps a health exactly on a segment mark from being truncated into the segment below by rounding.
    private const float SegmentSlack = 1e-4f;

    private readonly AnimalMasterData _animalMasterData;
    private readonly SaveData? _saveData;
    private readonly Action<Entity> _onSpawnedAbsorb;
    private readonly Action<Entity> _onAnimalSpawned;
    private readonly Action<Entity> _onGrassSpawned;
    private readonly Action<Entity> _onSellAreaSpawned;
    private readonly Action<Entity> _onHealthSpawned;
    private readonly Action<Entity, Entity> _stackAbsorb;
    private readonly Action<Entity, Entity> _sell;
    private readonly Action<Entity, Entity> _damage;

    public EntityInteractSetupSystem(AnimalMasterData animalMasterData, SaveData? saveData)
    {
        _animalMasterData = animalMasterData ?? new AnimalMasterData();
        _saveData = saveData;
        _onSpawnedAbsorb = OnSpawnedAbsorbEntity;
        _onAnimalSpawned = OnAnimalSpawned;
        _onGrassSpawned = OnGrassSpawned;
        _onSellAreaSpawned = OnSellAreaSpawned;
        _onHealthSpawned = OnSpawnedHealthEntity;
        _stackAbsorb = StackAbsorb;
        _sell = SellToNearestConsumer;
        _damage = Damage;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawnedAbsorb;
        gameEvent.onSpawnedEntity += _onAnimalSpawned;
        gameEvent.onSpawnedEntity += _onGrassSpawned;
        gameEvent.onSpawnedEntity += _onSellAreaSpawned;
        gameEvent.onSpawnedEntity += _onHealthSpawned;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawnedAbsorb;
        gameEvent.onSpawnedEntity -= _onAnimalSpawned;
        gameEvent.onSpawnedEntity -= _onGrassSpawned;
        gameEvent.onSpawnedEntity -= _onSellAreaSpawned;
        gameEvent.onSpawnedEntity -= _onHealthSpawned;
        _cutActions.Clear();
    }

    /// <summary>A receiver zone takes items from the farmer's pile on each tick.</summary>
    public void OnSpawnedAbsorbEntity(Entity entity)
    {
        if (!entity.HasComponent<AbsorbComponent>()) return;
        entity.GetComponent<InteractAreaComponent>()?.AddInteractAction(_stackAbsorb);
    }

    private void StackAbsorb(Entity zone, Entity interactor) => gameEvent.OnStackAbsorb?.Invoke(zone);

    /// <summary>The counter sells to the walking consumer nearest the farmer among those ready to buy.</summary>
    public void OnSellAreaSpawned(Entity entity)
    {
        if (!entity.HasComponent<SellAreaComponent>()) return;
        entity.GetComponent<InteractAreaComponent>()?.AddInteractAction(_sell);
    }

    private void SellToNearestConsumer(Entity zone, Entity farmer)
    {
        var buyer = NearestReadyConsumer(farmer.transform.position);
        if (buyer != null) gameEvent.OnStackAbsorb?.Invoke(buyer);
    }

    /// <summary>
    /// The nearest walking buyer that is ready to buy: one still queueing behind the first, or the truck (a buyer that
    /// does not walk), must not stop the one at the counter from being served.
    /// </summary>
    public Entity? NearestReadyConsumer(System.Numerics.Vector3 from)
    {
        var buyers = entityManager.GetChunk<ConsumerGroup>().groups;
        Entity? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < buyers.Count; i++)
        {
            var record = (ConsumerGroup)buyers[i];
            if (!record.isActivated || record.data2 == null || !record.data1.isBuyItem) continue;
            var candidate = record.entity;
            if (!candidate.HasComponent<AbsorbComponent>() || !candidate.gameObject.activeInHierarchy) continue;
            var d = System.Numerics.Vector3.DistanceSquared(candidate.transform.position, from);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = candidate;
        }
        return best;
    }

    /// <summary>A tuft on the grass layer is cut: effect, sound, its grass item, and it leaves the world.</summary>
    public void OnGrassSpawned(Entity entity)
    {
        var target = entity.GetComponent<InteractAbleComponent>();
        var summon = entity.GetComponent<SummonComponent>();
        if (target == null || summon == null || (target.interactLayer & InteractLayer.Grass) == 0) return;
        SetCutAction(target, summon);
    }

    // Made once per tuft, kept for all its pool lives: a field regrows its tufts all the time.
    private readonly Dictionary<InteractAbleComponent, (SummonComponent summon, Action<Entity, Entity> cut)> _cutActions = new(ReferenceEqualityComparer.Instance);

    private void SetCutAction(InteractAbleComponent target, SummonComponent summon)
    {
        if (!_cutActions.TryGetValue(target, out var kept) || !ReferenceEquals(kept.summon, summon))
        {
            _cutActions[target] = kept = (summon, CutAction(summon));
        }
        target.SetInteractAction(kept.cut);
    }

    // Kept apart: the closure's captures would otherwise be allocated on every spawn, tuft or not.
    private Action<Entity, Entity> CutAction(SummonComponent summon)
    {
        return (self, _) =>
        {
            var p = self.transform.position;
            gameEvent.OnFxPlay?.Invoke(FxEnum.grassCutFx, p);
            gameEvent.OnAudioPlay?.Invoke(AudioEnum.CutGrassSE, p);
            gameEvent.OnSummon?.Invoke(summon);
            gameEvent.onRemovedEntity?.Invoke(self);
        };
    }

    /// <summary>A sheep drops one wool item each time a shave takes its fleece below a segment mark, and revives after eating.</summary>
    public void OnAnimalSpawned(Entity entity)
    {
        var target = entity.GetComponent<InteractAbleComponent>();
        var summon = entity.GetComponent<SummonComponent>();
        var animal = entity.GetComponent<AnimalComponent>();
        if (target == null || summon == null || animal == null || (target.interactLayer & InteractLayer.Animal) == 0) return;
        var health = entity.GetComponent<HealthComponent>();
        if (health == null)
        {
            Log.Warning($"{entity.gameObject.name} is an animal without health and drops no wool.");
            return;
        }

        SetShaveActions(entity, target, summon, new WoolSegments(health, animal.itemSummonCount));
    }

    // Kept apart: the closures' captures would otherwise be allocated on every spawn, sheep or not.
    private void SetShaveActions(Entity entity, InteractAbleComponent target, SummonComponent summon, WoolSegments wool)
    {
        // Replaced rather than added, so that a sheep taken from the pool again does not shave twice per hit;
        // the damage action is added after this, so the wool check sees the health from before the shave.
        target.SetInteractAction((self, _) =>
        {
            if (!wool.Drop()) return;
            gameEvent.OnSummon?.Invoke(summon);
            gameEvent.OnAudioPlay?.Invoke(AudioEnum.DropItemSE, self.transform.position);
        });
        target.SetReviveAction(() => AnimalRevive(entity));
    }

    /// <summary>Anything with health takes the interactor's attack as damage.</summary>
    public void OnSpawnedHealthEntity(Entity entity)
    {
        if (!entity.HasComponent<HealthComponent>()) return;
        entity.GetComponent<InteractAbleComponent>()?.AddInteractAction(_damage);
    }

    private void Damage(Entity self, Entity interactor)
    {
        var interact = interactor.GetComponent<InteractComponent>();
        var health = self.GetComponent<HealthComponent>();
        if (interact == null || health == null) return;
        gameEvent.OnTakeDamage?.Invoke(health, interact.attack);
    }

    /// <summary>A fed sheep regrows its whole fleece; after the tutorial it may turn golden.</summary>
    public void AnimalRevive(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        var health = entity.GetComponent<HealthComponent>();
        var r = GameRandom.Range(0, 100);
        var record = _saveData?.GetSaveData<PlinwickSaveData>();
        var golden = _animalMasterData.goldenPercent >= r && record is { isClearTutorial: true };
        if (golden)
        {
            record!.totalGoldenSheepCount++;
            gameEvent.SendGoldenSheepCount?.Invoke();
        }
        // The type goes first so that the reset's repaint already shows the new colour.
        if (animal != null) gameEvent.OnSetAnimalType?.Invoke(animal, golden ? AnimalType.Golden : AnimalType.Normal);
        if (health != null) gameEvent.ResetHealth?.Invoke(health);
    }

    /// <summary>Where a sheep's fleece stands in whole wool items: one segment is its full health over its wool count.</summary>
    public sealed class WoolSegments
    {
        private readonly HealthComponent _health;

        public readonly float segment;

        /// <summary>The segment the fleece was in at the last drop (or at spawn, or after regrowth).</summary>
        public int previousHealthSegment;

        public WoolSegments(HealthComponent health, int itemSummonCount)
        {
            _health = health;
            segment = itemSummonCount > 0 ? health.maxHealth / itemSummonCount : float.PositiveInfinity;
            previousHealthSegment = Current();
        }

        private int Current() => float.IsInfinity(segment) || !(segment > 0f) ? 0 : (int)(_health.currentHealth / segment + SegmentSlack);

        /// <summary>True when one item drops now: the fleece fell below the last mark. Regrowth only moves the mark up.</summary>
        public bool Drop()
        {
            var x = Current();
            if (previousHealthSegment > 0 && x < previousHealthSegment)
            {
                previousHealthSegment = x;
                return true;
            }
            if (x > previousHealthSegment) previousHealthSegment = x;
            return false;
        }
    }
}
