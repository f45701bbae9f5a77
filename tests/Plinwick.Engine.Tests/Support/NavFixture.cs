using System.Numerics;

namespace Plinwick.Engine.Tests.Navigation;

/// <summary>An engine with one scene and helpers to lay out ground, obstacles and agents.</summary>
public sealed class NavFixture : IDisposable
{
    public readonly Engine engine = new();
    public readonly List<LogEntry> log = new();
    public readonly NavSurface surface;

    public NavFixture(float cellSize = 0.25f, float agentRadius = 0.5f)
    {
        engine.scenes.CreateScene("Test");
        engine.log.messageReceived += log.Add;
        surface = new GameObject("Map").AddComponent<NavSurface>();
        surface.cellSize = cellSize;
        surface.agentRadius = agentRadius;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>A rectangle of ground centred at (x, z) with the given size, under the map surface.</summary>
    public NavGround Ground(float x, float z, float sizeX, float sizeZ, int area = NavAreaTable.Walkable, Transform? parent = null, float yawDegrees = 0f)
    {
        var go = new GameObject("Ground");
        go.transform.SetParent(parent ?? surface.transform, false);
        go.transform.position = new Vector3(x, 0, z);
        go.transform.rotation = MathUtil.Euler(0, yawDegrees, 0);
        var g = go.AddComponent<NavGround>();
        g.size = new Vector2(sizeX, sizeZ);
        g.area = area;
        return g;
    }

    public NavObstacle Obstacle(float x, float z, float sizeX, float sizeZ, float yawDegrees = 0f)
    {
        var go = new GameObject("Obstacle");
        go.transform.position = new Vector3(x, 0, z);
        go.transform.rotation = MathUtil.Euler(0, yawDegrees, 0);
        var o = go.AddComponent<NavObstacle>();
        o.size = new Vector3(sizeX, 1, sizeZ);
        o.center = new Vector3(0, 0.5f, 0);
        return o;
    }

    public NavAgent Agent(float x, float z, float speed = 3.5f, float acceleration = 8f, int areaMask = NavWorld.AllAreas)
    {
        var go = new GameObject("Agent");
        go.transform.position = new Vector3(x, 0, z);
        var a = go.AddComponent<NavAgent>();
        a.speed = speed;
        a.acceleration = acceleration;
        a.areaMask = areaMask;
        return a;
    }

    /// <summary>Ticks the agent at 60 frames per second until it has no path (or the frame budget runs out); answers the frames used.</summary>
    public static int WalkUntilStopped(NavAgent agent, int maxFrames = 3000, Action<Vector3>? eachFrame = null)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            agent.Tick(1f / 60f);
            eachFrame?.Invoke(agent.transform.position);
            if (!agent.hasPath && agent.velocity == Vector3.Zero) return i;
        }
        return maxFrames;
    }

    public int warnings => log.Count(e => e.type == LogType.Warning);
}
