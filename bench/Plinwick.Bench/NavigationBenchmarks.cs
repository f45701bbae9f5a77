/*
 * Times navigation and animation by calling their ticks directly instead of stepping the whole
 * engine. Each setup builds a scene and runs warm-up frames through the same Frame method that is
 * measured later, so agents and animators carry their state on from one invocation to the next.
 * The benchmarks make their engine current before doing any work. Layout and routes come from one
 * seeded random generator, so adding or reordering draws changes everything placed after them.
 */
namespace Plinwick.Bench;

/// <summary>
/// A farm-sized ground (40 x 60 units, a pasture, 20 machines and fences): rebuilding it, planning paths
/// across it and moving 50 agents for one frame.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    /// <summary>
    /// Sizes the route arrays and divides the measured time, so the result is per path; the two
    /// uses must agree.
    /// </summary>
    private const int Queries = 100;

    private GameEngine _engine = null!;
    private NavSurface _surface = null!;
    private readonly List<NavAgent> _agents = new();
    private readonly NavPath _path = new();
    private Vector3[] _from = null!;
    private Vector3[] _to = null!;
    private Vector3[] _goalA = null!;
    private Vector3[] _goalB = null!;

    /// <summary>
    /// At 0.25 the 40 x 60 farm comes to about 160 x 240 cells.
    /// </summary>
    [Params(0.25f)]
    public float cellSize;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.scenes.CreateScene("Farm");
        var pasture = _engine.navigation.areas.Define("AnimalOnly");
        _surface = new GameObject("Map").AddComponent<NavSurface>();
        _surface.cellSize = cellSize;
        // The ground pieces and obstacles are not parented to the surface's object, so it must
        // collect beyond its own children.
        _surface.collectObjects = NavCollect.All;

        // Four yard pieces make the 40 x 60 farm; the pasture lies on top in one corner.
        for (var i = 0; i < 4; i++) Ground(-10 + 20 * (i % 2), -15 + 30 * (i / 2), 20, 30, NavAreaTable.Walkable);
        // Covers x 6 to 18 and z 16 to 28, over yard ground that is already there.
        Ground(12, 22, 12, 12, pasture);

        var rng = new Random(7);
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject("Obstacle" + i);
            // Five columns 8 apart and four rows 12 apart, each shifted by up to 2 units: obstacle
            // 7 is in column 2, row 1, so x is 0 to 2 and z is -12 to -10.
            go.transform.position = new Vector3(-16 + (i % 5) * 8 + (float)rng.NextDouble() * 2, 0, -24 + (i / 5) * 12 + (float)rng.NextDouble() * 2);
            go.transform.rotation = MathUtil.Euler(0, rng.Next(0, 90), 0);
            var o = go.AddComponent<NavObstacle>();
            o.size = new Vector3(1 + (float)rng.NextDouble() * 3, 1, 1 + (float)rng.NextDouble() * 3);
        }
        // Must come before the first RandomPoint, which reads the built mesh.
        _surface.Build();

        _from = new Vector3[Queries];
        _to = new Vector3[Queries];
        for (var i = 0; i < Queries; i++)
        {
            _from[i] = RandomPoint(rng);
            _to[i] = RandomPoint(rng);
        }

        _goalA = new Vector3[50];
        _goalB = new Vector3[50];
        for (var i = 0; i < 50; i++)
        {
            _goalA[i] = RandomPoint(rng);
            _goalB[i] = RandomPoint(rng);
            var go = new GameObject("Agent" + i);
            go.transform.position = _goalA[i];
            var a = go.AddComponent<NavAgent>();
            a.speed = 2f;
            a.acceleration = 4f;
            // Only plain walkable ground, the same mask RandomPoint tests, so both goals lie on
            // ground the agent may use.
            a.areaMask = 1 << NavAreaTable.Walkable;
            a.SetDestination(_goalB[i]);
            _agents.Add(a);
        }
        // Warm up the scratch buffers and the agents.
        for (var f = 0; f < 120; f++) Frame();
    }

    private void Ground(float x, float z, float sx, float sz, int area)
    {
        var go = new GameObject("Ground");
        go.transform.position = new Vector3(x, 0, z);
        var g = go.AddComponent<NavGround>();
        g.size = new Vector2(sx, sz);
        g.area = area;
    }

    /// <summary>
    /// Draws points up to half a unit inside the farm's edge until one is walkable, which rejects
    /// the pasture and blocked ground. It needs a built surface with some walkable ground, as it
    /// returns only on a hit.
    /// </summary>
    private Vector3 RandomPoint(Random rng)
    {
        while (true)
        {
            var p = new Vector3(-19.5f + (float)rng.NextDouble() * 39f, 0, -29.5f + (float)rng.NextDouble() * 59f);
            if (_surface.navMeshData!.IsWalkable(p.X, p.Z, 1 << NavAreaTable.Walkable)) return p;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "Rebuild farm 40x60, 20 obstacles")]
    public int Rebuild()
    {
        _engine.MakeCurrent();
        _surface.Build();
        return _surface.navMeshData!.walkableCellCount;
    }

    [Benchmark(Description = "Path query across the farm", OperationsPerInvoke = Queries)]
    public int PathQuery()
    {
        _engine.MakeCurrent();
        var corners = 0;
        for (var i = 0; i < Queries; i++)
        {
            // One path object is refilled for every query. Unlike the agents, these queries may
            // cross the pasture.
            NavQuery.CalculatePath(_from[i], _to[i], NavQuery.AllAreas, _path);
            corners += _path.cornerCount;
        }
        return corners;
    }

    [Benchmark(Description = "50 agents, one frame")]
    public void AgentsFrame()
    {
        _engine.MakeCurrent();
        Frame();
    }

    private void Frame()
    {
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.hasPath)
            {
                // Walk back and forth between two points.
                var p = a.transform.position;
                // The limit is a squared distance, so it means 0.1 units. An agent 0.05 from B
                // (0.0025) turns to A; one that stopped 0.2 away (0.04) is sent to B again, as is
                // one standing at A.
                a.SetDestination(Vector3.DistanceSquared(p, _goalB[i]) < 0.01f ? _goalA[i] : _goalB[i]);
            }
            a.Tick(1f / 60f);
        }
    }
}

/// <summary>50 sheep animators (walk blend, eating on a trigger, a second layer) ticking one frame.</summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private GameEngine _engine = null!;
    private readonly List<Animator> _animators = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.scenes.CreateScene("Farm");
        var c = new AnimatorController("Sheep");
        c.AddParameter("WalkSpeed", AnimatorParameterType.Float);
        c.AddParameter("Eat", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        var move = layer.AddState("MoveBlendTree");
        move.blendTree = new AnimatorBlendTree("WalkSpeed").Add(new AnimationClip("Idle", 2f, true), 0f).Add(new AnimationClip("Walk", 1f, true), 1f);
        move.AddTransition("Eat").When("Eat").WithDuration(0.2f);
        // Eating plays to its end and then fades back to the blend tree, ready for the next
        // trigger.
        layer.AddState("Eat", new AnimationClip("Eat", 1.5f)).AddEvent("chew", 0.5f).AddTransition("MoveBlendTree").WithExitTime(1f).WithDuration(0.2f);
        c.AddLayer("Shave", 0f).AddState("Shave", new AnimationClip("Shave", 0.8f, true));
        c.Invalidate();
        for (var i = 0; i < 50; i++)
        {
            var a = new GameObject("Sheep" + i).AddComponent<Animator>();
            a.runtimeAnimatorController = c;
            // An empty handler gives the event a subscriber; being static, it captures nothing.
            a.stateFinished += static (_, _, _) => { };
            _animators.Add(a);
        }
        for (var f = 0; f < 600; f++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "50 animators, one frame")]
    public void AnimatorsFrame()
    {
        _engine.MakeCurrent();
        Frame();
    }

    private void Frame()
    {
        _frame++;
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            // The speed climbs by 0.01 a frame from 0 to 0.99 and starts over, offset by index:
            // animator 30 at frame 90 gets 0.20. The blend thus keeps changing.
            a.SetFloat("WalkSpeed", (i + _frame) % 100 / 100f);
            // Each animator eats once in 240 frames, or 4 seconds, longer than the 1.5 second clip
            // and its fades. With 50 indices at most one is triggered per frame: animator 1 at
            // frame 239, animator 0 at frame 240.
            if ((i + _frame) % 240 == 0) a.SetTrigger("Eat");
            a.Tick(1f / 60f);
        }
    }
}
