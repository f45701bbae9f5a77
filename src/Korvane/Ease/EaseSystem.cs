using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Flies transforms along arcs: the move curve eases the straight path, the lift curve adds height over it.
/// Every flight always ends exactly on its target.
/// </summary>
/// <remarks>
/// All flights are stepped by one condition wait of the frame loop that never holds, so a flying item costs no
/// awaitable per frame: the timing is that of a flight awaiting the next frame's Update point after each step
/// (the first step is written at once, the next ones from the following frame on).
/// </remarks>
public sealed class EaseSystem : AGameSystem
{
    // Accumulated frame times may fall a hair short of the flight time; such a step is not a frame of its own.
    private const double TimeSlack = 1e-6;

    private readonly Func<float> _moveTime;
    private readonly Func<bool> _poll;
    private readonly List<Flight> _flights = new();
    private bool _driving;

    private sealed class Flight
    {
        public AnimationCurve moveCurve = null!;
        public AnimationCurve liftCurve = null!;
        public Transform transform = null!;
        public Vector3 fixedTarget;
        public Func<Vector3>? changingTarget;
        public Action? onComplete;
        public float flightTime;
        public Vector3 start;
        public double elapsed;
        /// <summary>The first frame whose Update point steps the flight.</summary>
        public int firstStepFrame;

        public Vector3 target => changingTarget?.Invoke() ?? fixedTarget;
    }

    // Finished flights are kept for the next ones, so that a busy farm makes no garbage.
    private readonly Stack<Flight> _spare = new();

    public EaseSystem() : this(null) { }

    /// <param name="moveTime">Seconds of every flight, read when a flight starts; the catalogue's by default.</param>
    public EaseSystem(Func<float>? moveTime)
    {
        _moveTime = moveTime ?? (static () => EaseCurves.MoveTime);
        _poll = Poll;
    }

    /// <summary>Flights under way.</summary>
    public int flyingCount => _flights.Count;

    /// <summary>What the flight at <paramref name="index"/> (below <see cref="flyingCount"/>) moves.</summary>
    public Transform FlyingTransform(int index) => _flights[index].transform;

    public override void SetupEvents()
    {
        gameEvent.OnYEaseMoveActionFixed += OnYEaseMoveActionFixed;
        gameEvent.OnYEaseMoveActionChanged += OnYEaseMoveActionChanged;
    }

    public override void OnDestroy()
    {
        gameEvent.OnYEaseMoveActionFixed -= OnYEaseMoveActionFixed;
        gameEvent.OnYEaseMoveActionChanged -= OnYEaseMoveActionChanged;
        _flights.Clear();
    }

    /// <summary>Starts a flight to a fixed point; the first position is written before this returns.</summary>
    public void OnYEaseMoveActionFixed(AnimationCurve moveCurve, AnimationCurve liftCurve, Transform transform, Vector3 target, Action? onComplete) =>
        Fly(moveCurve, liftCurve, transform, target, null, onComplete, _moveTime());

    /// <summary>Starts a flight to a point asked anew at every step (a target that moves).</summary>
    public void OnYEaseMoveActionChanged(AnimationCurve moveCurve, AnimationCurve liftCurve, Transform transform, Func<Vector3> target, Action? onComplete) =>
        Fly(moveCurve, liftCurve, transform, default, target, onComplete, _moveTime());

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

    private void Fly(AnimationCurve moveCurve, AnimationCurve liftCurve, Transform transform, Vector3 fixedTarget,
        Func<Vector3>? changingTarget, Action? onComplete, float flightTime)
    {
        var f = _spare.Count > 0 ? _spare.Pop() : new Flight();
        f.moveCurve = moveCurve;
        f.liftCurve = liftCurve;
        f.transform = transform;
        f.fixedTarget = fixedTarget;
        f.changingTarget = changingTarget;
        f.onComplete = onComplete;
        f.flightTime = flightTime;
        f.start = transform.position;
        f.elapsed = 0.0;
        var engine = Engine.Current;
        f.firstStepFrame = engine.time.frameCount + (engine.isStepping ? 1 : 0);
        if (!(TimeSlack < flightTime))
        {
            Land(f);
            return;
        }
        transform.position = ArcPoint(f.start, f.target, moveCurve.Evaluate(0f), liftCurve);
        _flights.Add(f);
        if (_driving) return;
        _driving = true;
        GameTask.WaitUntil(_poll).Forget();
    }

    // One visit of the frame's Update point; true ends the driver (no flight left).
    private bool Poll()
    {
        var frame = Time.frameCount;
        var dt = Time.deltaTime;
        // Flights started during this visit (a landing's action may start one) wait for the next frame.
        var n = _flights.Count;
        for (var i = 0; i < n; i++)
        {
            var f = _flights[i];
            if (frame < f.firstStepFrame) continue;
            // A destroyed object ends its flight where it is; nothing lands.
            if (f.transform.gameObject.isDestroyed)
            {
                Finish(i--, ref n);
                continue;
            }
            f.elapsed += dt;
            if (f.elapsed + TimeSlack < f.flightTime)
            {
                f.transform.position = ArcPoint(f.start, f.target, f.moveCurve.Evaluate((float)(f.elapsed / f.flightTime)), f.liftCurve);
                continue;
            }
            Finish(i--, ref n);
            Land(f);
        }
        if (_flights.Count > 0) return false;
        _driving = false;
        return true;
    }

    private void Finish(int index, ref int count)
    {
        var f = _flights[index];
        _flights.RemoveAt(index);
        count--;
        // Kept until its landing has run; handed out again only after.
        if (f.transform.gameObject.isDestroyed) Recycle(f);
    }

    private void Land(Flight f)
    {
        f.transform.position = f.target;
        var done = f.onComplete;
        Recycle(f);
        try
        {
            done?.Invoke();
        }
        catch (Exception e)
        {
            // One failing landing must not stop the other flights.
            GameTask.ReportUnobserved(e);
        }
    }

    private void Recycle(Flight f)
    {
        f.changingTarget = null;
        f.onComplete = null;
        f.transform = null!;
        _spare.Push(f);
    }
}
