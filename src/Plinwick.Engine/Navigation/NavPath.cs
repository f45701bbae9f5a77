using System.Numerics;

namespace Plinwick.Engine;

public enum NavPathStatus
{
    /// <summary>The path ends on the goal.</summary>
    Complete = 0,
    /// <summary>The goal cannot be reached; the path ends on the reachable point nearest to it.</summary>
    Partial = 1,
    /// <summary>No path: the start is not on the walkable ground.</summary>
    Invalid = 2,
}

/// <summary>A walkable route as a list of corners from start to end. Reuse one instance to keep queries free of allocations.</summary>
public sealed class NavPath
{
    // Room for a long route from the start: growing the list the first time an agent meets a longer way would
    // allocate in the middle of play, now and then, for every agent.
    private readonly List<Vector3> _corners = new(32);

    public NavPathStatus status { get; internal set; } = NavPathStatus.Invalid;

    public int cornerCount => _corners.Count;
    public IReadOnlyList<Vector3> corners => _corners;

    public Vector3 GetCorner(int index) => _corners[index];

    /// <summary>Copies as many corners as fit into <paramref name="buffer"/>; answers how many the path has.</summary>
    public int GetCorners(Vector3[] buffer)
    {
        var n = Math.Min(buffer.Length, _corners.Count);
        for (var i = 0; i < n; i++) buffer[i] = _corners[i];
        return _corners.Count;
    }

    /// <summary>Length in world units along the corners.</summary>
    public float length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        _corners.Clear();
        status = NavPathStatus.Invalid;
    }

    internal void Clear() => _corners.Clear();

    internal void Add(Vector3 p) => _corners.Add(p);

    internal void CopyFrom(NavPath other)
    {
        _corners.Clear();
        for (var i = 0; i < other._corners.Count; i++) _corners.Add(other._corners[i]);
        status = other.status;
    }
}
