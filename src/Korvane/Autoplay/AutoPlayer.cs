using System.Globalization;
using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Plays the tutorial the way a person does: it looks at the running task and the farm, picks where
/// to go, walks there along the ground's paths with the pad, and stands still in zones. It never
/// moves anything itself or calls a system: its only output is the touch of each frame.
/// </summary>
public sealed partial class AutoPlayer
{
    private const int WalkableMask = 1 << NavAreaTable.Walkable;
    private const float RepathSeconds = 0.6f;

    private readonly GameApplication _app;
    // Its own thumb: the farm takes its touches from this screen once the player has attached.
    private readonly TouchScreen _screen = new();
    private readonly AutoPad _pad;
    private readonly Random _random;
    private readonly int? _untilTask;
    private readonly NavPath _path = new();
    private Vector3 _pathGoal = new(float.NaN);
    private int _corner;
    private double _pathTime;
    private Vector2 _padCentre;
    private int _facingFrames;
    private double _lastFacing;

    private RunningFarm? _farm;
    private MasterSystem? _master;
    private PlinwickSaveData? _record;
    private double _start;
    private double _now;

    /// <param name="app">the game whose farm it plays, once the farm is there</param>
    public AutoPlayer(GameApplication app, int seed, int? untilTask = null, bool playOn = false)
    {
        _app = app;
        _pad = new AutoPad(_screen);
#pragma warning disable RS0030 // Its own stream from the run's seed: its choices must not shift the farm's draws.
        _random = new Random(seed);
#pragma warning restore RS0030
        _untilTask = untilTask;
        _playOn = playOn;
        this.seed = seed;
        _padCentre = new Vector2(270, 300);
    }

    public int seed { get; }

    // With no goal of its own, it keeps the farm going after the tutorial: feeds, shears, makes and sells.
    private readonly bool _playOn;

    /// <summary>True once the goal is reached (the tutorial cleared, or the chosen task completed).</summary>
    public bool finished { get; private set; }

    /// <summary>The line to print when finished.</summary>
    public string? result { get; private set; }

    /// <summary>Seconds of play (game time) since the farm was ready.</summary>
    public double playSeconds => _now - _start;

    /// <summary>Task id and the second of play it completed at, in order.</summary>
    public readonly List<(int id, double seconds)> completions = new();

    /// <summary>What the player is doing, for the log and the tests.</summary>
    public string doing { get; private set; } = "waiting for the farm";

    /// <summary>Called once per frame before the engine steps: looks, decides, writes the touch.</summary>
    public void Frame()
    {
        _now = _app.engine.time.time;
        if (finished)
        {
            _pad.Release();
            return;
        }
        if (_master == null && !TryAttach()) return;
        if (!Nudging()) Act();
        if (doing.StartsWith("waiting", StringComparison.Ordinal)) _waited += _now - _lastFrame;
        _lastFrame = _now;
        if (_now - _lastReport >= ReportSeconds) Report();
        if (_playOn) ReportPlayOn();
    }

    private const double StillSeconds = 4;
    private const int NudgeFrames = 8;
    private (int, int, int, int, int) _signature;
    private double _sinceChange;
    private int _nudge;
    private Vector3 _nudgeDirection;

    // When nothing has changed for a while (a zone that has not noticed the farmer, a turn that did
    // not take), step aside for a moment, as a person would.
    private bool Nudging()
    {
        var task = _master!.gameFunction.GetCurrentTaskBase?.Invoke();
        var signature = (task?.TaskId ?? 0, task?.CurrentValue.Value ?? 0, _master.gameStat.Money.CurrentValue,
            Farmer?.GetComponent<StackComponent>()?.stacks.Count ?? 0, (int)(FarmerPosition.X * 2) * 1000 + (int)(FarmerPosition.Z * 2));
        if (signature != _signature || task == null || _master.gameFunction.GetCameraFollowEnable?.Invoke() == false)
        {
            _signature = signature;
            _sinceChange = _now;
        }
        if (_nudge > 0)
        {
            _nudge--;
            if (_nudge == 0) Stop();
            else Hold(_nudgeDirection);
            return true;
        }
        if (_now - _sinceChange < StillSeconds) return false;
        _sinceChange = _now;
        var a = _random.NextDouble() * Math.PI * 2;
        _nudgeDirection = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
        _nudge = NudgeFrames;
        Hold(_nudgeDirection);
        return true;
    }

    private const double ReportSeconds = 30;
    private double _lastReport;

    // A line every half minute of play, so that a stuck run says where it stands.
    private void Report()
    {
        _lastReport = _now;
        var task = _master!.gameFunction.GetCurrentTaskBase?.Invoke();
        var pile = Farmer?.GetComponent<StackComponent>();
        var p = FarmerPosition;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "autoplay: {0:F0} s, task {1} at {2}/{3}, {4}, farmer at ({5:F1}, {6:F1}) carrying {7}, money {8}",
            playSeconds, task?.TaskId ?? 0, task?.CurrentValue.Value ?? 0, task?.TaskData?.totalValue ?? 0, doing, p.X, p.Z,
            pile?.stacks.Count ?? 0, _master.gameStat.Money.CurrentValue));
    }

    private bool TryAttach()
    {
        var farm = _app.farm;
        if (farm == null || farm.main.gameStat is not { loadGame: true } || farm.main.updater is not { enabled: true }) return false;
        _farm = farm;
        _master = farm.master;
        _record = farm.record;
        farm.TakeTouches(_screen);
        _start = _now;
        _lastFrame = _now;
        _master.gameEvent.OnTaskCompleteCallback += OnTaskCompleted;
        if (_playOn)
        {
            AttachPlayOn();
            return true;
        }
        if (_record is { isClearTutorial: true }) Finish("tutorial cleared after {0:F0} s of play");
        else if (_untilTask is { } n && _record != null && _record.completedTasks.Contains(n)) Finish($"task {n} completed after {{0:F0}} s of play");
        return true;
    }

    private double _lastFrame;
    private double _waited;
    private double _taskStart;

    private void OnTaskCompleted(int id)
    {
        var s = playSeconds;
        completions.Add((id, s));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "task {0} completed after {1:F0} s", id, s));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "autoplay: task {0} took {1:F0} s, {2:F0} s of it waiting", id, s - _taskStart, _waited));
        waits.Add(_waited);
        _taskStart = s;
        _waited = 0;
        if (_playOn) return;
        if (_untilTask == id) Finish($"task {id} completed after {{0:F0}} s of play");
        else if (id >= TaskMasterData.TutorialTaskCount) Finish("tutorial cleared after {0:F0} s of play");
    }

    private void Finish(string format)
    {
        finished = true;
        result = string.Format(CultureInfo.InvariantCulture, format, playSeconds);
        _pad.Release();
        // The goal line itself is the front end's last word (scripts look for it); the log only marks the end.
        Log.Info("autoplay: goal reached");
    }

    // ---- moving: the pad, paths and zones ----

    private Entity? Farmer => _master!.gameFunction.GetPlayerEntity?.Invoke();

    private Vector3 FarmerPosition => Farmer?.transform.position ?? Vector3.Zero;

    private void Stop()
    {
        _pad.Release();
        _facingFrames = 0;
    }

    private void Hold(Vector3 direction)
    {
        if (!_pad.isDown)
        {
            // Where the thumb lands varies a little, as a person's does.
            _padCentre = new Vector2(250 + _random.Next(40), 280 + _random.Next(40));
        }
        _pad.Hold(direction, _padCentre);
    }

    /// <summary>Walks towards the point along the ground; true once within <paramref name="near"/> of it (then stands).</summary>
    private bool WalkTo(Vector3 target, float near)
    {
        var farmer = Farmer;
        if (farmer == null) return false;
        var at = farmer.transform.position;
        var left = Flat(target - at).Length();
        // The farmer glides on after the thumb lifts: lift early enough to stop inside.
        var move = farmer.GetComponent<InputMoveComponent>();
        var glide = move is { moveSpeed: > 0f } ? move.currentSpeed * move.currentSpeed / (2f * move.moveSpeed * move.moveSpeed) : 0f;
        if (left <= near)
        {
            // Arrived: the thumb is off, unless it is in the middle of turning the farmer.
            if (_facingFrames == 0) _pad.Release();
            return move == null || move.currentSpeed <= 0f;
        }
        if (left <= near * 0.5f + glide && _pad.isDown)
        {
            Stop();
            return false;
        }

        if (float.IsNaN(_pathGoal.X) || Flat(_pathGoal - target).Length() > 0.5f || _now - _pathTime > RepathSeconds)
        {
            _pathGoal = target;
            _pathTime = _now;
            _corner = 1;
            if (!NavQuery.CalculatePath(at, target, WalkableMask, _path)) _path.ClearCorners();
        }
        var next = target;
        while (_corner < _path.cornerCount)
        {
            var c = _path.GetCorner(_corner);
            if (_corner < _path.cornerCount - 1 && Flat(c - at).Length() < 0.35f)
            {
                _corner++;
                continue;
            }
            next = _corner == _path.cornerCount - 1 ? target : c;
            break;
        }
        Hold(Flat(next - at));
        return false;
    }

    /// <summary>Turns the farmer to face a point with a short push of the pad.</summary>
    private void Face(Vector3 point)
    {
        var farmer = Farmer;
        if (farmer == null) return;
        var want = Flat(point - farmer.transform.position);
        var forward = Flat(farmer.transform.forward);
        if (want.LengthSquared() < 1e-6f) return;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(want), forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
        if (_facingFrames > 0)
        {
            _facingFrames--;
            if (_facingFrames == 0) Stop();
            else Hold(want);
            return;
        }
        if (angle < 25f || _now - _lastFacing < 0.3)
        {
            Stop();
            return;
        }
        _lastFacing = _now;
        _facingFrames = 2;
        Hold(want);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A place to stand on the walkable ground near a point that may be off it (inside a fence).</summary>
    private static Vector3 StandNear(Vector3 point, float within = 6f) =>
        NavQuery.SamplePosition(point, within, WalkableMask, out var hit) ? hit.position : point;
}
