using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Flies transforms along arcs: the move curve eases the straight path, the lift curve adds height over it.
/// Every flight runs on its own in the frame loop and always ends exactly on its target.
/// </summary>
public sealed class EaseSystem : AGameSystem
{
    // Accumulated frame times may fall a hair short of the flight time; such a step is not a frame of its own.
    private const double TimeSlack = 1e-6;

    private readonly Func<float> _moveTime;

    public EaseSystem() : this(null) { }

    /// <param name="moveTime">Seconds of every flight, read when a flight starts; the catalogue's by default.</param>
    public EaseSystem(Func<float>? moveTime) => _moveTime = moveTime ?? (static () => EaseCurves.MoveTime);

    public override void SetupEvents()
    {
        gameEvent.OnYEaseMoveActionFixed += OnYEaseMoveActionFixed;
        gameEvent.OnYEaseMoveActionChanged += OnYEaseMoveActionChanged;
    }

    public override void OnDestroy()
    {
        gameEvent.OnYEaseMoveActionFixed -= OnYEaseMoveActionFixed;
        gameEvent.OnYEaseMoveActionChanged -= OnYEaseMoveActionChanged;
    }

    /// <summary>Starts a flight to a fixed point; the first position is written before this returns.</summary>
    public void OnYEaseMoveActionFixed(AnimationCurve moveCurve, AnimationCurve liftCurve, Transform transform, Vector3 target, Action? onComplete) =>
        Fly(moveCurve, liftCurve, transform, target, null, onComplete, _moveTime()).Forget();

    /// <summary>Starts a flight to a point asked anew at every step (a target that moves).</summary>
    public void OnYEaseMoveActionChanged(AnimationCurve moveCurve, AnimationCurve liftCurve, Transform transform, Func<Vector3> target, Action? onComplete) =>
        Fly(moveCurve, liftCurve, transform, default, target, onComplete, _moveTime()).Forget();

    /// <summary>Where a flight stands at progress <paramref name="progress"/> (the move curve's value).</summary>
    public static Vector3 ArcPoint(Vector3 start, Vector3 target, float progress, AnimationCurve liftCurve)
    {
        var lift = liftCurve.Evaluate(progress);
        // An overshooting move curve may lift further, but never carries the item past either end.
        var q = Math.Clamp(progress, 0f, 1f);
        return new Vector3(
            start.X + q * (target.X - start.X),
            start.Y + q * (target.Y - start.Y) + lift,
            start.Z + q * (target.Z - start.Z));
    }

    private static async LoopTask Fly(AnimationCurve moveCurve, AnimationCurve liftCurve, Transform transform, Vector3 fixedTarget,
        Func<Vector3>? changingTarget, Action? onComplete, float flightTime)
    {
        var start = transform.position;
        var elapsed = 0.0;
        while (elapsed + TimeSlack < flightTime)
        {
            var progress = moveCurve.Evaluate((float)(elapsed / flightTime));
            var target = changingTarget?.Invoke() ?? fixedTarget;
            transform.position = ArcPoint(start, target, progress, liftCurve);
            await GameTask.NextFrame();
            // A destroyed object ends its flight where it is; nothing lands.
            if (transform.gameObject.isDestroyed) return;
            elapsed += Time.deltaTime;
        }
        transform.position = changingTarget?.Invoke() ?? fixedTarget;
        onComplete?.Invoke();
    }
}
