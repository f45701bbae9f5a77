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

    // As the loop's delays compare times.
    private const double PauseEpsilon = 1e-6;

    private readonly Action<Entity> _onSpawned;
    private readonly Action<AnimalComponent> _onIdle;
    private readonly Action<AnimalComponent> _onWalkAround;
    private readonly Func<AnimationComponent, Vector3, LoopTask> _onTurn;
    private readonly Func<bool> _poll;
    private readonly List<WanderLoop> _loops = new();
    private bool _driving;

    public AnimalMoveSystem()
    {
        _onSpawned = OnSpawnedAnimal;
        _onIdle = OnIdle;
        _onWalkAround = OnWalkAround;
        _onTurn = OnTurn;
        _poll = Poll;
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
        _loops.Clear();
    }

    public void OnSpawnedAnimal(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        if (animal == null || !entity.HasComponent<MoveAbleComponent>()) return;
        animal.SetMoveState(AnimalMoveState.Idle);
        UpdateAnimalMoveState(animal);
        var count = gameFunction.GetAnimalEntities?.Invoke().Count ?? 0;
        entity.gameObject.name = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// One random pause (held while the sheep eats); if nobody changed the state meanwhile, the sheep then switches
    /// between standing and walking. A sheep has one wandering loop for all its pool lives: starting a pause again
    /// takes that loop over rather than running a second one.
    /// </summary>
    public void UpdateAnimalMoveState(AnimalComponent animal)
    {
        var loop = LoopOf(animal);
        loop.pausedIn = animal.animalMoveState;
        loop.Wait(WanderPhase.PauseUntilNotEating);
    }

    public void OnIdle(AnimalComponent animal)
    {
        animal.SetMoveState(AnimalMoveState.Idle);
        var move = animal.owner?.GetComponent<MoveAbleComponent>();
        if (move == null) return;
        move.SetMoveSpeed(animal.walkSpeed);
        UpdateAnimalMoveState(animal);
    }

    /// <summary>Turns to a random point nearby and walks there; eating cuts the walk short.</summary>
    public void OnWalkAround(AnimalComponent animal)
    {
        animal.SetMoveState(AnimalMoveState.WalkAround);
        LoopOf(animal).Wait(WanderPhase.WalkUntilNotEating);
    }

    private WanderLoop LoopOf(AnimalComponent animal)
    {
        if (animal.wander is { } loop) return loop;
        loop = new WanderLoop(animal);
        animal.wander = loop;
        _loops.Add(loop);
        if (!_driving)
        {
            _driving = true;
            GameTask.WaitUntil(_poll).Forget();
        }
        return loop;
    }

    // One visit of the frame's Update point for every sheep's loop, where their awaits used to resume; never ends
    // while the system is set up (an empty list costs nothing).
    private bool Poll()
    {
        if (gameEvent == null) return true;
        var frame = Time.frameCount;
        for (var i = 0; i < _loops.Count; i++)
        {
            var loop = _loops[i];
            if (loop.phase == WanderPhase.Dormant || frame < loop.fromFrame) continue;
            Advance(loop);
        }
        return false;
    }

    private void Advance(WanderLoop loop)
    {
        var animal = loop.animal;
        // A sheep that went back to its pool meanwhile runs the loop of its new life only.
        if (!InLife(animal.owner, loop.life))
        {
            loop.phase = WanderPhase.Dormant;
            return;
        }
        switch (loop.phase)
        {
            case WanderPhase.PauseUntilNotEating:
                if (animal.animalState == AnimalState.Eat) return;
                loop.pauseStart = Time.time;
                loop.pauseSeconds = animal.GetRandomStateChangeTime() / 1000.0;
                loop.Wait(WanderPhase.Pause);
                return;
            case WanderPhase.Pause:
                if (Time.time - loop.pauseStart + PauseEpsilon < loop.pauseSeconds) return;
                loop.phase = WanderPhase.Dormant;
                if (animal.animalMoveState != loop.pausedIn) return;
                if (loop.pausedIn == AnimalMoveState.WalkAround) gameEvent.OnIdleAction?.Invoke(animal);
                else if (loop.pausedIn == AnimalMoveState.Idle) gameEvent.OnWalkAroundAction?.Invoke(animal);
                return;
            case WanderPhase.WalkUntilNotEating:
            {
                if (animal.animalState == AnimalState.Eat) return;
                var move = animal.owner?.GetComponent<MoveAbleComponent>();
                if (move == null)
                {
                    loop.phase = WanderPhase.Dormant;
                    return;
                }
                loop.move = move;
                var target = animal.GetRandomNavMeshPosition();
                target.Y = 0f;
                loop.target = target;
                var animation = animal.owner!.GetComponent<AnimationComponent>();
                var character = animation?.owner?.transform;
                if (character == null)
                {
                    StartWalk(loop);
                    return;
                }
                loop.animation = animation;
                var d = target - character.position;
                d.Y = 0f;
                // Nothing to face when the target is where the sheep stands: keep the heading.
                loop.turnGoal = d.Length() <= 0.00001f ? character.rotation : MathUtil.LookRotation(Vector3.Normalize(d));
                loop.turnTime = 0f;
                loop.phase = WanderPhase.Turn;
                TurnStep(loop, character);
                loop.fromFrame = WanderLoop.NextFrame();
                return;
            }
            case WanderPhase.Turn:
            {
                var character = loop.animation?.owner?.transform;
                if (character != null && loop.turnTime < TurnDuration)
                {
                    TurnStep(loop, character);
                    return;
                }
                var model = loop.animation?.animator?.transform;
                if (model != null && model != character) model.localPosition = Vector3.Zero;
                loop.animation = null;
                StartWalk(loop);
                return;
            }
            case WanderPhase.Walk:
                if (animal.animalState != AnimalState.Eat && !HasArrived(animal.owner!.transform, loop.move, loop.target)) return;
                loop.move = null;
                UpdateAnimalMoveState(animal);
                return;
        }
    }

    private static void TurnStep(WanderLoop loop, Transform character)
    {
        character.rotation = Quaternion.Slerp(character.rotation, loop.turnGoal, loop.turnTime / TurnDuration);
        loop.turnTime += Time.deltaTime;
    }

    private static void StartWalk(WanderLoop loop)
    {
        loop.move!.MoveDestination(loop.target);
        loop.Wait(WanderPhase.Walk);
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
    public async LoopTask OnTurn(AnimationComponent animationComponent, Vector3 target)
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

internal enum WanderPhase
{
    Dormant,
    PauseUntilNotEating,
    Pause,
    WalkUntilNotEating,
    Turn,
    Walk,
}

/// <summary>Where one sheep is in its wandering; made once per sheep and reused for all its pool lives.</summary>
internal sealed class WanderLoop(AnimalComponent animal)
{
    public readonly AnimalComponent animal = animal;
    public WanderPhase phase;
    /// <summary>The first frame in which the loop may move on: a wait entered in a frame is checked from the next one.</summary>
    public int fromFrame;
    public AnimalMoveState pausedIn;
    public double pauseStart;
    public double pauseSeconds;
    public Vector3 target;
    public MoveAbleComponent? move;
    public AnimationComponent? animation;
    public Quaternion turnGoal;
    public float turnTime;

    /// <summary>The pool life of the sheep that the current step belongs to (Entity.life).</summary>
    public int life;

    /// <summary>Starts a step of the sheep's current life; a step of an earlier life ends here.</summary>
    public void Wait(WanderPhase next)
    {
        phase = next;
        fromFrame = NextFrame();
        life = animal.owner?.life ?? 0;
    }

    /// <summary>The index of the next frame to start: the one after this, or the coming one between frames.</summary>
    public static int NextFrame() => Engine.Current.isStepping ? Time.frameCount + 1 : Time.frameCount;
}
