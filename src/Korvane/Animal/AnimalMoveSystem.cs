using System.Globalization;
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Lets every sheep wander: stand for a random pause, turn to a random point nearby, walk there, stand again.
/// Eating always wins: each wait holds while the sheep eats, and a walk is given up as soon as it starts to eat.
/// Also provides the smooth turn towards a point on the function hub.
/// </summary>
public sealed class AnimalMoveSystem : AGameSystem
{
    /// <summary>Seconds a turn takes.</summary>
    public const float TurnDuration = 0.5f;

    /// <summary>How close (on the ground plane) a walker must come to its target to have arrived.</summary>
    public const float ArriveDistance = 0.1f;

    private readonly Action<Entity> _onSpawned;
    private readonly Action<AnimalComponent> _onIdle;
    private readonly Action<AnimalComponent> _onWalkAround;
    private readonly Func<AnimationComponent, Vector3, Task> _onTurn;

    public AnimalMoveSystem()
    {
        _onSpawned = OnSpawnedAnimal;
        _onIdle = OnIdle;
        _onWalkAround = a => OnWalkAround(a).Forget();
        _onTurn = OnTurn;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawned;
        gameEvent.OnIdleAction += _onIdle;
        gameEvent.OnWalkAroundAction += _onWalkAround;
        gameFunction.OnTurn = _onTurn;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        gameEvent.OnIdleAction -= _onIdle;
        gameEvent.OnWalkAroundAction -= _onWalkAround;
        if (gameFunction.OnTurn == _onTurn) gameFunction.OnTurn = null;
    }

    public void OnSpawnedAnimal(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        if (animal == null || !entity.HasComponent<MoveAbleComponent>()) return;
        animal.SetMoveState(AnimalMoveState.Idle);
        UpdateAnimalMoveState(animal).Forget();
        var count = gameFunction.GetAnimalEntities?.Invoke().Count ?? 0;
        entity.gameObject.name = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One random pause; if nobody changed the state meanwhile, the sheep switches between standing and walking.</summary>
    public async Task UpdateAnimalMoveState(AnimalComponent animal)
    {
        var s = animal.animalMoveState;
        var sheep = animal.owner;
        var life = sheep?.life ?? 0;
        await GameTask.WaitUntil(() => animal.animalState != AnimalState.Eat || !InLife(sheep, life));
        await GameTask.Delay(animal.GetRandomStateChangeTime());
        // A sheep that went back to its pool meanwhile runs the loop of its new life only.
        if (!InLife(sheep, life) || animal.animalMoveState != s) return;
        if (s == AnimalMoveState.WalkAround) gameEvent.OnIdleAction?.Invoke(animal);
        else if (s == AnimalMoveState.Idle) gameEvent.OnWalkAroundAction?.Invoke(animal);
    }

    public void OnIdle(AnimalComponent animal)
    {
        animal.SetMoveState(AnimalMoveState.Idle);
        var move = animal.owner?.GetComponent<MoveAbleComponent>();
        if (move == null) return;
        move.SetMoveSpeed(animal.walkSpeed);
        UpdateAnimalMoveState(animal).Forget();
    }

    /// <summary>Turns to a random point nearby and walks there; eating cuts the walk short.</summary>
    public async Task OnWalkAround(AnimalComponent animal)
    {
        animal.SetMoveState(AnimalMoveState.WalkAround);
        var owner = animal.owner;
        var life = owner?.life ?? 0;
        await GameTask.WaitUntil(() => animal.animalState != AnimalState.Eat || !InLife(owner, life));
        var move = owner?.GetComponent<MoveAbleComponent>();
        if (move == null || !InLife(owner, life)) return;
        var target = animal.GetRandomNavMeshPosition();
        target.Y = 0f;
        var animation = owner!.GetComponent<AnimationComponent>();
        if (animation != null) await OnTurn(animation, target);
        if (!InLife(owner, life)) return;
        move.MoveDestination(target);
        var sheep = owner.transform;
        await GameTask.WaitUntil(() => animal.animalState == AnimalState.Eat || !InLife(owner, life) || HasArrived(sheep, move, target));
        if (!InLife(owner, life)) return;
        UpdateAnimalMoveState(animal).Forget();
    }

    /// <summary>True while the entity is in the same stay in the world as when a step began (Entity.life).</summary>
    public static bool InLife(Entity? entity, int life) => entity == null || entity.life == life;

    /// <summary>
    /// Within <see cref="ArriveDistance"/> of the target on the ground plane. Should the agent give up short of it (no
    /// path left and standing: the way is blocked), the walk ends there too, with a warning, rather than holding the
    /// sheep for ever.
    /// </summary>
    public static bool HasArrived(Transform walker, MoveAbleComponent? move, Vector3 target)
    {
        var p = walker.position;
        var dx = p.X - target.X;
        var dz = p.Z - target.Z;
        var squared = dx * dx + dz * dz;
        if (squared < ArriveDistance * ArriveDistance) return true;
        var agent = move?.agent;
        if (agent == null || !agent.isActiveAndEnabled) return true;
        if (agent.hasPath || agent.velocity.LengthSquared() >= 1e-6f) return false;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, CannotReach, walker.gameObject.name, target.X, target.Z, MathF.Sqrt(squared)));
        return true;
    }

    /// <summary>The warning of a walk that ends short of its target: name, target x and z, distance left.</summary>
    public const string CannotReach = "{0} cannot reach ({1:0.00}, {2:0.00}) and stops {3:0.00} short.";

    /// <summary>
    /// Turns the character towards <paramref name="target"/> over half a second, each frame closing the fraction of the
    /// remaining angle that the elapsed time gives; the turn is about the vertical axis only.
    /// </summary>
    public async Task OnTurn(AnimationComponent animationComponent, Vector3 target)
    {
        var character = animationComponent?.owner?.transform;
        if (character == null) return;
        var d = target - character.position;
        d.Y = 0f;
        // Nothing to face when the target is where the character stands: keep the heading.
        var goal = d.Length() <= 0.00001f ? character.rotation : MathUtil.LookRotation(Vector3.Normalize(d));
        var t = 0f;
        while (t < TurnDuration)
        {
            character.rotation = Quaternion.Slerp(character.rotation, goal, t / TurnDuration);
            t += Time.deltaTime;
            await GameTask.WaitForEndOfFrame();
        }
        // The animated model may have drifted under the character; a model that is the character itself stays put.
        var model = animationComponent!.animator?.transform;
        if (model != null && model != character) model.localPosition = Vector3.Zero;
    }
}
