namespace Plinwick.Engine;

public enum NavCollect
{
    /// <summary>Ground pieces on this object and under it.</summary>
    Children,
    /// <summary>Every ground piece of the loaded scenes.</summary>
    All,
}

/// <summary>
/// Builds walkable ground from the active <see cref="NavGround"/> pieces it collects, minus every active
/// <see cref="NavObstacle"/> of the loaded scenes. While enabled, its data serves the queries and agents.
/// It builds once by itself (before the first frame or the first query); call <see cref="Build"/> or
/// <see cref="BuildAsync"/> after the ground changes.
/// </summary>
public sealed class NavSurface : GameBehaviour
{
    public NavCollect collectObjects = NavCollect.Children;
    /// <summary>Grid cell edge in world units; smaller follows edges more closely and costs more.</summary>
    public float cellSize = 0.25f;
    /// <summary>Clearance that obstacles get, so agent centres stay this far from them.</summary>
    public float agentRadius = 0.5f;
    /// <summary>Build when first enabled if nothing was built yet.</summary>
    public bool buildOnEnable = true;

    [NonSerialized] private NavMeshData? _data;
    [NonSerialized] private NavWorld? _world;
    [NonSerialized] private bool _needsBuild;
    [NonSerialized] private int _buildCount;
    [NonSerialized] private double _lastBuildMilliseconds;

    public NavMeshData? navMeshData => _data;
    public int buildCount => _buildCount;
    public double lastBuildMilliseconds => _lastBuildMilliseconds;
    internal bool needsBuild => _needsBuild;

    protected internal override void OnEnable()
    {
        _world = Engine.CurrentOrNull?.navigation;
        if (_data == null && buildOnEnable) _needsBuild = true;
        _world?.Register(this);
    }

    protected internal override void Start()
    {
        if (_needsBuild) Build();
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        _world = null;
    }

    protected internal override void OnDestroy()
    {
        _world?.Unregister(this);
        _world = null;
    }

    /// <summary>Collects the ground pieces and obstacles and rebuilds the data now.</summary>
    public void Build()
    {
        _needsBuild = false;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var grounds = new List<NavGroundShape>();
        var obstacles = new List<NavObstacleShape>();
        if (collectObjects == NavCollect.Children)
        {
            foreach (var g in gameObject.GetComponentsInChildren<NavGround>()) AddGround(grounds, g);
        }
        var engine = Engine.CurrentOrNull;
        if (engine != null)
        {
            if (collectObjects == NavCollect.All)
            {
                foreach (var g in engine.scenes.FindObjectsOfType<NavGround>()) AddGround(grounds, g);
            }
            foreach (var o in engine.scenes.FindObjectsOfType<NavObstacle>())
            {
                if (o.isActive) obstacles.Add(o.ToShape());
            }
        }
        else
        {
            foreach (var o in gameObject.GetComponentsInChildren<NavObstacle>())
            {
                if (o.isActive) obstacles.Add(o.ToShape());
            }
        }
        _data = NavMeshData.Build(grounds, obstacles, new NavBuildSettings { cellSize = cellSize, agentRadius = agentRadius });
        _buildCount++;
        _lastBuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (_data.isEmpty) Log.Warning($"Navigation surface \"{name}\" found no walkable ground.");
        (_world ?? engine?.navigation)?.Changed();
    }

    /// <summary>Rebuilds like <see cref="Build"/>; the task is complete when the new data is in use (at once: building is quick).</summary>
    public Task BuildAsync()
    {
        try
        {
            Build();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Drops the built data; the surface serves nothing until it builds again.</summary>
    public void RemoveData()
    {
        _data = null;
        _world?.Changed();
    }

    private static void AddGround(List<NavGroundShape> list, NavGround g)
    {
        if (!g.isActive) return;
        if (g.area is < 0 or >= NavAreaTable.MaxAreas)
        {
            Log.Warning($"Ground piece \"{g.name}\" has navigation area {g.area}, which cannot exist; it is left out.");
            return;
        }
        list.Add(g.ToShape());
    }
}
