using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The hunger cycle of every sheep: shorn down to the hungry mark, it waits a while, gets hungry, reserves a meal
/// at the nearest feed box once the box holds enough grass, walks there, eats one clip's worth, rests and regrows
/// its fleece. Also paints the wool (size and tint) whenever a sheep's health changes.
/// </summary>
public sealed class AnimalFeedSystem : AGameSystem
{
    public const string WoolRendererMissing = "Wool mesh renderer is null.";

    /// <summary>Every spawned receiver that takes exactly grass.</summary>
    public readonly List<Entity> feedBoxes = new();

    /// <summary>Multiplier of the pause before a shorn sheep gets hungry.</summary>
    public float hungryMagnification = 2.5f;

    public readonly AnimalMasterData animalMasterData;

    private readonly Action<Entity> _onSpawnedFeedBox;
    private readonly Action<Entity> _onSpawnedAnimal;
    private readonly Action<Entity> _onSpawnedForMesh;
    private readonly Action<AnimalComponent> _onHungry;
    private readonly Action<AnimalComponent> _onEat;
    private readonly Action<AnimalComponent> _onFull;
    private readonly Action<Entity> _onHealthChange;
    private readonly Func<Entity?> _getFeedBox;
    private readonly MaterialPropertyBlock _block = new();

    public AnimalFeedSystem(AnimalMasterData? animalMasterData)
    {
        this.animalMasterData = animalMasterData ?? new AnimalMasterData();
        _onSpawnedFeedBox = OnSpawnedFeedBox;
        _onSpawnedAnimal = OnSpawnedAnimal;
        _onSpawnedForMesh = OnSpawnedAnimalForMesh;
        _onHungry = OnHungryForget;
        _onEat = OnEatForget;
        _onFull = OnFullForget;
        _onHealthChange = AnimalHeathChange;
        _getFeedBox = () => feedBoxes.Count > 0 ? feedBoxes[0] : null;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawnedFeedBox;
        gameEvent.onSpawnedEntity += _onSpawnedAnimal;
        gameEvent.OnHungryAction += _onHungry;
        gameEvent.OnEatAction += _onEat;
        gameEvent.OnFullAction += _onFull;
        gameEvent.onSpawnedEntity += _onSpawnedForMesh;
        gameEvent.OnHealthChange += _onHealthChange;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawnedFeedBox;
        gameEvent.onSpawnedEntity -= _onSpawnedAnimal;
        gameEvent.OnHungryAction -= _onHungry;
        gameEvent.OnEatAction -= _onEat;
        gameEvent.OnFullAction -= _onFull;
        gameEvent.onSpawnedEntity -= _onSpawnedForMesh;
        gameEvent.OnHealthChange -= _onHealthChange;
        if (gameFunction.GetFeedBoxEntity == _getFeedBox) gameFunction.GetFeedBoxEntity = null;
    }

    public void OnSpawnedFeedBox(Entity entity)
    {
        var absorb = entity.GetComponent<AbsorbComponent>();
        if (absorb == null || absorb.absorbItemType != ItemType.Grass) return;
        if (!feedBoxes.Contains(entity)) feedBoxes.Add(entity);
        gameFunction.GetFeedBoxEntity = _getFeedBox;
    }

    /// <summary>The feed box nearest the sheep; on a tie the later one. None while there is no feed box.</summary>
    public Entity? GetClosestFeedBox(Vector3 sheep)
    {
        if (feedBoxes.Count == 0) return null;
        var best = feedBoxes[0];
        var bestDistance = Vector3.Distance(best.transform.position, sheep);
        for (var i = 0; i < feedBoxes.Count; i++)
        {
            var d = Vector3.Distance(feedBoxes[i].transform.position, sheep);
            if (d > bestDistance) continue;
            best = feedBoxes[i];
            bestDistance = d;
        }
        return best;
    }

    public void OnSpawnedAnimal(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        var health = entity.GetComponent<HealthComponent>();
        if (animal == null || health == null || !entity.HasComponent<InteractAbleComponent>()) return;
        // A meal cut short by going back to the pool ended with that life; left at Eat, the sheep would never wander.
        animal.SetState(AnimalState.Full);
        CheckHungry(animal, health).Forget();
    }

    private void OnHungryForget(AnimalComponent animal) => OnHungry(animal).Forget();

    private void OnEatForget(AnimalComponent animal) => OnEat(animal).Forget();

    private void OnFullForget(AnimalComponent animal) => OnFull(animal).Forget();

    // What the waits of one step of a sheep's meal look at, passed as the wait's state: a closure would be
    // allocated for every wait of every meal of every sheep.
    private readonly record struct Meal(Entity? sheep, int life, HealthComponent? health, float condition, AbsorbComponent? box, int meal,
        Transform? at, MoveAbleComponent? move, Vector3 target, Animator? animator, AnimalFeedSystem? system)
    {
        public bool Gone => !InLife(sheep, life);
    }

    /// <summary>Once shorn to the hungry mark, waits 2.5 random pauses and gets hungry.</summary>
    public async LoopTask CheckHungry(AnimalComponent animal, HealthComponent health)
    {
        var condition = animalMasterData.hungryCondition;
        var sheep = animal.owner;
        var life = sheep?.life ?? 0;
        // One watch per life: a sheep back from its pool starts its own, and the earlier one ends here.
        await GameTask.WaitUntil(new Meal { sheep = sheep, life = life, health = health, condition = condition },
            static m => m.Gone || m.health!.currentHealth <= m.health.maxHealth * m.condition);
        if (!InLife(sheep, life)) return;
        await GameTask.Delay((int)(hungryMagnification * animal.GetRandomStateChangeTime()));
        if (!InLife(sheep, life)) return;
        gameEvent.OnHungryAction?.Invoke(animal);
    }

    /// <summary>Waits for a meal at the nearest box, reserves it (starting over if another sheep was faster) and walks there.</summary>
    public async LoopTask OnHungry(AnimalComponent animal)
    {
        animal.SetState(AnimalState.Hungry);
        var owner = animal.owner;
        var life = owner.life;
        var sheep = owner.transform;
        var meal = animalMasterData.animalEatMaxCount;
        // A farm always has its box; should there be none yet, the sheep waits for one instead of failing.
        if (feedBoxes.Count == 0) await GameTask.WaitUntil(new Meal { sheep = owner, life = life, system = this }, static m => m.system!.feedBoxes.Count > 0 || m.Gone);
        if (!InLife(owner, life)) return;
        var box = GetClosestFeedBox(sheep.position)!;
        var absorb = box.GetComponent<AbsorbComponent>()!;

        await GameTask.WaitUntil(new Meal { sheep = owner, life = life, box = absorb, meal = meal }, static m => m.box!.GetCanUsedItemCount() >= m.meal || m.Gone);
        if (!InLife(owner, life)) return;
        if (!absorb.ToBeUsedItem(meal))
        {
            gameEvent.OnHungryAction?.Invoke(animal);
            return;
        }
        animal.SetState(AnimalState.Eat);

        var target = box.transform.position;
        target.Y = 0f;
        var animation = animal.owner.GetComponent<AnimationComponent>();
        if (animation != null && gameFunction.OnTurn != null) await gameFunction.OnTurn(animation, target);
        if (!InLife(owner, life))
        {
            CancelMeal(absorb);
            return;
        }
        var move = animal.owner.GetComponent<MoveAbleComponent>();
        move?.MoveDestination(target);
        await GameTask.WaitUntil(new Meal { sheep = owner, life = life, at = sheep, move = move, target = target }, static m => m.Gone || AnimalMoveSystem.HasArrived(m.at!, m.move, m.target));
        if (!InLife(owner, life))
        {
            CancelMeal(absorb);
            return;
        }
        gameEvent.OnEatAction?.Invoke(animal);
    }

    /// <summary>Faces the box's grass, plays the eating clip once while the meal leaves the box, then rests.</summary>
    public async LoopTask OnEat(AnimalComponent animal)
    {
        var owner = animal.owner;
        var life = owner.life;
        var box = GetClosestFeedBox(animal.owner.transform.position);
        var absorb = box?.GetComponent<AbsorbComponent>();
        var animation = animal.owner.GetComponent<AnimationComponent>();
        var animator = animation?.animator;
        // Without an animator (or its states) there is nothing to wait for: the meal takes no clip.
        var idle = Animator.StringToHash(AnimalAnimationContainer.Idle);
        var eat = Animator.StringToHash(AnimalAnimationContainer.Eat);
        if (animator != null && animator.HasState(0, idle))
        {
            await GameTask.WaitUntil(new Meal { sheep = owner, life = life, animator = animator }, static m => m.Gone || m.animator!.GetCurrentAnimatorStateInfo(0).IsName(AnimalAnimationContainer.Idle));
        }
        if (animation != null && box != null && gameFunction.OnTurn != null && InLife(owner, life))
        {
            var grass = absorb?.absorbTransform != null ? absorb.absorbTransform.position : box.transform.position;
            await gameFunction.OnTurn(animation, grass);
        }
        if (!InLife(owner, life))
        {
            if (absorb != null) CancelMeal(absorb);
            return;
        }
        if (animation != null) gameEvent.OnAnimationTriggerAction?.Invoke(animation, AnimalAnimationContainer.Eat);
        gameEvent.OnAudioPlay?.Invoke(AudioEnum.EatGrassSE, animal.owner.transform.position);
        absorb?.UseItems(animalMasterData.animalEatMaxCount);

        if (animator != null && animator.HasState(0, eat))
        {
            await GameTask.WaitUntil(animator, static a => a.GetCurrentAnimatorStateInfo(0).IsName(AnimalAnimationContainer.Eat));
            await GameTask.WaitUntil(animator, static a => !IsPlaying(a, AnimalAnimationContainer.Eat));
        }
        await GameTask.Delay(animal.GetRandomStateChangeTime());
        if (!InLife(owner, life)) return;
        gameEvent.OnFullAction?.Invoke(animal);
    }

    private static bool InLife(Entity? entity, int life) => AnimalMoveSystem.InLife(entity, life);

    // A sheep that went back to its pool before eating frees the grass it had reserved for the others.
    private void CancelMeal(AbsorbComponent absorb) =>
        absorb.toBeUsedItemCount = Math.Max(0, absorb.toBeUsedItemCount - animalMasterData.animalEatMaxCount);

    // The clip has played once (or the state was left early, which ends the meal as well).
    private static bool IsPlaying(Animator animator, string state)
    {
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return info.IsName(state) && info.normalizedTime < 1f;
    }

    /// <summary>Full again: wandering resumes; after a pause the fleece regrows and the hunger watch starts over.</summary>
    public async LoopTask OnFull(AnimalComponent animal)
    {
        animal.SetState(AnimalState.Full);
        var owner = animal.owner;
        var life = owner.life;
        var target = owner.GetComponent<InteractAbleComponent>();
        if (target == null) return;
        await GameTask.Delay(animal.GetRandomStateChangeTime());
        if (!InLife(owner, life)) return;
        target.InvokeRevive();
        var health = animal.owner.GetComponent<HealthComponent>();
        if (health != null) CheckHungry(animal, health).Forget();
    }

    public void OnSpawnedAnimalForMesh(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        var health = entity.GetComponent<HealthComponent>();
        if (animal != null && health != null) UpdateWools(animal, health);
    }

    public void AnimalHeathChange(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        var health = entity.GetComponent<HealthComponent>();
        if (animal != null && health != null) UpdateWools(animal, health);
    }

    /// <summary>Sizes the wool by the shorn fraction and tints it from skin to wool colour.</summary>
    public void UpdateWools(AnimalComponent animal, HealthComponent health)
    {
        var s = health.maxHealth > 0f ? 1f - health.currentHealth / health.maxHealth : 1f;
        var scale = animal.woolScaleCurve?.Evaluate(s) ?? 1f;
        var c = MathUtil.Clamp01(animalMasterData.WoolColorCurve?.Evaluate(s) ?? 1f);
        var skin = animal.skinColor;
        var wool = animal.woolColor;
        var tint = new Color(
            skin.r + (wool.r - skin.r) * c,
            skin.g + (wool.g - skin.g) * c,
            skin.b + (wool.b - skin.b) * c,
            skin.a + (wool.a - skin.a) * c);
        _block.SetColor(Material.ColorProperty, tint);
        var renderers = animal.woolMeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null)
            {
                Log.Warning(WoolRendererMissing);
                continue;
            }
            r.transform.localScale = new Vector3(scale, scale, scale);
            r.SetPropertyBlock(_block);
        }
    }
}
