using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// A character that walks to destinations over the walkable ground. It plans a path when given a
/// destination, speeds up and brakes with <see cref="acceleration"/>, follows the path's corners exactly
/// (so it never cuts through obstacles) and stops precisely on the destination. It moves once per frame by
/// the frame's delta time (or by <see cref="Tick"/>). Agents do not push each other.
/// Moving the object's transform from outside puts the agent there (taken onto the nearest ground).
/// </summary>
public sealed class NavAgent : GameBehaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second the agent turns towards the way it walks.</summary>
    public float angularSpeed = 120f;
    /// <summary>Units per second squared, for speeding up and for braking.</summary>
    public float acceleration = 8f;
    /// <summary>The agent stops this far before the end of its path; 0 stops exactly on it.</summary>
    public float stoppingDistance;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's origin above the ground.</summary>
    public float baseOffset;
    /// <summary>Areas the agent may walk on (bits of area indices); <see cref="NavWorld.AllAreas"/> by default.</summary>
    public int areaMask = NavWorld.AllAreas;
    /// <summary>Brake so as to come to rest at the end of the path.</summary>
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    /// <summary>How far off the ground a destination (or the object's own position) may be and still be taken onto it.</summary>
    public float searchDistance = 5f;

    [NonSerialized] private NavPath? _path;
    [NonSerialized] private NavWorld? _world;
    [NonSerialized] private int _corner;
    [NonSerialized] private float _speed;
    [NonSerialized] private Vector3 _dir;
    [NonSerialized] private Vector3 _position;
    [NonSerialized] private Vector3 _lastWritten;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _placed;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private bool _isStopped;
    [NonSerialized] private int _version;
    [NonSerialized] private bool _warnedOffGround;

    private NavPath pathData => _path ??= new NavPath();

    /// <summary>Present velocity; setting it replaces the speed at once (zero stops the agent on the spot).</summary>
    public Vector3 velocity
    {
        get => _dir * _speed;
        set
        {
            var len = value.Length();
            _speed = len;
            if (len > 1e-6f) _dir = value / len;
        }
    }

    /// <summary>Where the agent is going, on the ground; setting it plans a path like <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool hasPath => _hasPath;

    /// <summary>Paths are planned at once, so a path is never pending.</summary>
    public bool pathPending => false;

    public NavPathStatus pathStatus => pathData.status;

    /// <summary>The planned corners, from where the agent started to the end.</summary>
    public NavPath path => pathData;

    public bool isStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>True once the agent stands on walkable ground.</summary>
    public bool isOnNavMesh
    {
        get
        {
            Sync();
            return _placed;
        }
    }

    /// <summary>The agent's simulated position on the ground.</summary>
    public Vector3 nextPosition => _position;

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 steeringTarget => _hasPath && _path != null && _corner < _path.cornerCount ? _path.GetCorner(_corner) : _position;

    /// <summary>Distance left along the path; 0 when there is none.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath || _path == null) return 0f;
            var sum = 0f;
            var prev = _position;
            for (var i = _corner; i < _path.cornerCount; i++)
            {
                var c = _path.GetCorner(i);
                sum += Vector3.Distance(prev, c);
                prev = c;
            }
            return sum;
        }
    }

    /// <summary>Plans a path to the walkable point nearest <paramref name="target"/>. False (and no path) when the agent is
    /// off the ground or nothing walkable lies within <see cref="searchDistance"/> of the target. An unreachable target gives a
    /// partial path to the nearest reachable point.</summary>
    public bool SetDestination(Vector3 target)
    {
        Sync();
        if (!_placed || _world == null)
        {
            WarnOffGround();
            return false;
        }
        if (!_world.SamplePosition(target, searchDistance, areaMask, out var goal))
        {
            ClearPath();
            return false;
        }
        _destination = goal.position;
        return Plan();
    }

    /// <summary>Forgets the path; the agent slows down and stands.</summary>
    public void ResetPath() => ClearPath();

    /// <summary>Puts the agent at the ground point nearest <paramref name="position"/> with no path and no speed.</summary>
    public bool Warp(Vector3 position)
    {
        Sync();
        if (_world == null || !_world.SamplePosition(position, searchDistance, areaMask, out var hit))
        {
            WarnOffGround();
            return false;
        }
        _position = hit.position;
        _placed = true;
        _warnedOffGround = false;
        ClearPath();
        _speed = 0;
        Write();
        return true;
    }

    /// <summary>Moves the agent on by <paramref name="deltaTime"/> seconds.</summary>
    public void Tick(float deltaTime)
    {
        Sync();
        if (!_placed || deltaTime <= 0) return;
        var before = _position;
        if (_hasPath) Follow(deltaTime);
        else Drift(deltaTime);
        if (_position != before) Write();
        Turn(deltaTime);
    }

    protected internal override void OnEnable() => _placed = false;

    protected internal override void OnDisable()
    {
        ClearPath();
        _speed = 0;
        _placed = false;
    }

    protected internal override void Update()
    {
        var t = Engine.CurrentOrNull?.time;
        if (t != null) Tick(t.deltaTime);
    }

    private void Sync()
    {
        var world = Engine.CurrentOrNull?.navigation;
        if (world == null) return;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _placed = false;
        }
        world.EnsureBuilt();
        var moved = false;
        var p = _position;
        if (updatePosition && isAttached)
        {
            var t = transform.position;
            if (!_placed || MathF.Abs(t.X - _lastWritten.X) > 1e-4f || MathF.Abs(t.Z - _lastWritten.Z) > 1e-4f || MathF.Abs(t.Y - _lastWritten.Y) > 1e-3f)
            {
                moved = true;
                p = t - new Vector3(0, baseOffset, 0);
            }
        }
        else if (!_placed && isAttached)
        {
            moved = true;
            p = transform.position - new Vector3(0, baseOffset, 0);
        }
        if (!moved && _version == world.version) return;
        _version = world.version;
        if (world.SamplePosition(p, searchDistance, areaMask, out var hit))
        {
            _position = hit.position;
            _placed = true;
            _warnedOffGround = false;
            Write();
            if (_hasPath) Plan();
        }
        else
        {
            _placed = false;
            ClearPath();
            _speed = 0;
        }
    }

    /// <summary>How many paths the agent has planned so far (a bench waits for every walker's first).</summary>
    public int plannedPaths { get; private set; }

    private bool Plan()
    {
        plannedPaths++;
        var path = pathData;
        if (_world == null || !_world.CalculatePath(_position, _destination, areaMask, path) || path.cornerCount < 2)
        {
            _hasPath = false;
            _corner = 0;
            return path.status != NavPathStatus.Invalid;
        }
        _corner = 1;
        _hasPath = true;
        return true;
    }

    private void ClearPath()
    {
        _hasPath = false;
        _corner = 0;
        _path?.ClearCorners();
    }

    private void Follow(float dt)
    {
        var path = _path!;
        var remaining = remainingDistance;
        var budget = MathF.Max(0f, remaining - stoppingDistance);
        if (budget <= 0f)
        {
            Arrive();
            return;
        }
        var desired = _isStopped ? 0f : speed;
        if (autoBraking && acceleration > 0f) desired = MathF.Min(desired, MathF.Sqrt(2f * acceleration * budget));
        if (_speed < desired) _speed = MathF.Min(desired, _speed + acceleration * dt);
        else if (_speed > desired) _speed = MathF.Max(desired, _speed - acceleration * dt);

        var travel = _speed * dt;
        if (travel <= 0f) return;
        if (travel >= budget)
        {
            Advance(budget);
            // Land exactly on the end point, not a float's width away from it.
            if (stoppingDistance <= 0f) _position = path.GetCorner(path.cornerCount - 1);
            Arrive();
            return;
        }
        Advance(travel);
    }

    private void Advance(float distance)
    {
        var path = _path!;
        while (distance > 0f && _corner < path.cornerCount)
        {
            var c = path.GetCorner(_corner);
            var seg = c - _position;
            var len = seg.Length();
            if (len > 1e-6f) _dir = seg / len;
            if (len <= distance)
            {
                _position = c;
                distance -= len;
                _corner++;
            }
            else
            {
                _position += _dir * distance;
                distance = 0f;
            }
        }
    }

    private void Arrive()
    {
        _speed = 0f;
        _hasPath = false;
        if (_path != null) _corner = _path.cornerCount;
    }

    private void Drift(float dt)
    {
        if (_speed <= 0f) return;
        _speed = acceleration > 0f ? MathF.Max(0f, _speed - acceleration * dt) : 0f;
        if (_speed <= 0f || _world == null) return;
        var target = _position + new Vector3(_dir.X, 0, _dir.Z) * (_speed * dt);
        var data = _world.DataAt(_position, areaMask);
        if (data == null)
        {
            _speed = 0f;
            return;
        }
        if (data.Raycast(_position, target, areaMask, out var hit))
        {
            _position = hit.position;
            _speed = 0f;
            return;
        }
        _position = new Vector3(target.X, data.GetHeight(target.X, target.Z), target.Z);
    }

    private void Turn(float dt)
    {
        if (!updateRotation || !isAttached || _speed <= 1e-4f) return;
        var face = new Vector3(_dir.X, 0, _dir.Z);
        if (face.LengthSquared() < 1e-10f) return;
        var goal = MathUtil.LookRotation(face, Vector3.UnitY);
        var current = transform.rotation;
        var angle = MathUtil.Angle(current, goal);
        var step = angularSpeed * dt;
        transform.rotation = angle <= step || angle < 1e-3f ? goal : Quaternion.Slerp(current, goal, step / angle);
    }

    private void Write()
    {
        if (!updatePosition || !isAttached) return;
        transform.position = new Vector3(_position.X, _position.Y + baseOffset, _position.Z);
        _lastWritten = transform.position;
    }

    private void WarnOffGround()
    {
        if (_warnedOffGround) return;
        _warnedOffGround = true;
        Log.Warning($"Navigation agent \"{(isAttached ? name : "?")}\" is not on walkable ground.");
    }
}
