using System.Numerics;

namespace Plinwick.Engine;

public sealed partial class Engine
{
    /// <summary>Navigation areas, the enabled walkable surfaces and the queries over them.</summary>
    public NavWorld navigation { get; } = new();
}

/// <summary>
/// The walkable ground of one game: every enabled <see cref="NavSurface"/> with the data it built, and the
/// queries over all of them. Surfaces are separate grounds; a path stays on the surface its start is on.
/// </summary>
public sealed class NavWorld
{
    public const int AllAreas = -1;

    private readonly List<NavSurface> _surfaces = new();
    private readonly NavPath _scratch = new();

    public NavAreaTable areas { get; } = new();

    /// <summary>How far from the ground a path's start may be and still be taken onto it.</summary>
    public float startSearchDistance = 2f;

    /// <summary>Bumped whenever the walkable ground changes (a build, a surface added or removed); agents re-plan on it.</summary>
    public int version { get; private set; }

    public IReadOnlyList<NavSurface> surfaces => _surfaces;

    internal void Register(NavSurface s)
    {
        if (_surfaces.Contains(s)) return;
        _surfaces.Add(s);
        version++;
    }

    internal void Unregister(NavSurface s)
    {
        if (_surfaces.Remove(s)) version++;
    }

    internal void Changed() => version++;

    /// <summary>Builds every surface that waits for its first build, so queries made before the first frame see the ground.</summary>
    public void EnsureBuilt()
    {
        for (var i = 0; i < _surfaces.Count; i++)
        {
            if (_surfaces[i].needsBuild) _surfaces[i].Build();
        }
    }

    public int GetAreaFromName(string name) => areas.GetAreaFromName(name);

    /// <summary>The nearest point on any surface within <paramref name="maxDistance"/> whose area is in <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 source, float maxDistance, int areaMask, out NavHit hit)
    {
        EnsureBuilt();
        hit = default;
        hit.distance = float.PositiveInfinity;
        var found = false;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var d = _surfaces[i].navMeshData;
            if (d == null) continue;
            if (d.SamplePosition(source, found ? hit.distance : maxDistance, areaMask, out var h) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Plans a path from <paramref name="from"/> (taken onto the nearest ground within <see cref="startSearchDistance"/>) to
    /// <paramref name="to"/>. True with a complete or partial path; false when the start is off every surface.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        EnsureBuilt();
        path.ClearCorners();
        NavMeshData? best = null;
        var bestStart = default(NavHit);
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var d = _surfaces[i].navMeshData;
            if (d == null || !d.SamplePosition(from, startSearchDistance, areaMask, out var h)) continue;
            if (best != null && h.distance >= bestStart.distance) continue;
            best = d;
            bestStart = h;
        }
        if (best == null) return false;

        // Several surfaces may lie under the start; take the one that reaches the goal.
        var status = best.FindPath(bestStart.position, to, areaMask, areas.costs, path);
        if (status == NavPathStatus.Complete) return true;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var d = _surfaces[i].navMeshData;
            if (d == null || d == best || !d.SamplePosition(from, startSearchDistance, areaMask, out var h)) continue;
            if (d.FindPath(h.position, to, areaMask, areas.costs, _scratch) == NavPathStatus.Complete)
            {
                path.CopyFrom(_scratch);
                return true;
            }
        }
        return path.status != NavPathStatus.Invalid;
    }

    /// <summary>Walks the ground in a straight line; true when it is blocked before <paramref name="to"/>.</summary>
    public bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavHit hit)
    {
        EnsureBuilt();
        hit = default;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var d = _surfaces[i].navMeshData;
            if (d == null || !d.IsWalkable(from.X, from.Z, areaMask)) continue;
            return d.Raycast(from, to, areaMask, out hit);
        }
        hit.position = from;
        hit.hit = true;
        return true;
    }

    /// <summary>The surface data under a point (on a cell allowed by the mask), if any.</summary>
    public NavMeshData? DataAt(Vector3 p, int areaMask)
    {
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var d = _surfaces[i].navMeshData;
            if (d != null && d.IsWalkable(p.X, p.Z, areaMask)) return d;
        }
        return null;
    }
}

/// <summary>Static front of the current engine's navigation.</summary>
public static class NavQuery
{
    public const int AllAreas = NavWorld.AllAreas;

    private static NavWorld W => Engine.Current.navigation;

    public static int GetAreaFromName(string name) => W.areas.GetAreaFromName(name);

    public static bool SamplePosition(Vector3 source, float maxDistance, int areaMask, out NavHit hit) =>
        W.SamplePosition(source, maxDistance, areaMask, out hit);

    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path) => W.CalculatePath(from, to, areaMask, path);

    public static bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavHit hit) => W.Raycast(from, to, areaMask, out hit);
}
