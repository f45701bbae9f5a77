using System.Numerics;

namespace Plinwick.Engine;

/// <summary>One ground piece as the builder sees it: a rectangle or polygon in the piece's local XZ plane.</summary>
public struct NavGroundShape
{
    public Matrix4x4 localToWorld;
    /// <summary>Centre and half size of the rectangle in local units (ignored when <see cref="polygon"/> has 3 or more points).</summary>
    public Vector2 center;
    public Vector2 halfSize;
    /// <summary>Outline in local XZ, in order (either winding).</summary>
    public Vector2[]? polygon;
    public int area;
}

/// <summary>The footprint of an obstacle on the ground plane: a convex outline in world XZ.</summary>
public struct NavObstacleShape
{
    public Vector2[] corners;
}

public struct NavBuildSettings
{
    public float cellSize;
    /// <summary>Obstacles are widened by this much so that agent centres keep clear of them.</summary>
    public float agentRadius;

    public static NavBuildSettings Default => new() { cellSize = 0.25f, agentRadius = 0.5f };
}

/// <summary>Where a sampled point or ray ended on the walkable ground.</summary>
public struct NavHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>Mask bit of the area at <see cref="position"/>.</summary>
    public int mask;
    public bool hit;
}

/// <summary>
/// The walkable ground of one surface: a uniform grid over world XZ where every cell holds the area
/// index of the ground under its centre (or none) and the ground's height. Paths are A* over the 8
/// neighbours, then pulled straight wherever the line between two points stays on allowed cells.
/// Queries reuse scratch buffers shared by every grid of the thread and sized when a grid is built, so a query
/// allocates nothing, not even the first on a rebuilt grid; use from one thread.
/// </summary>
public sealed partial class NavMeshData
{
    public const byte Blocked = 255;

    private readonly byte[] _areas;
    private readonly float[] _heights;

    public float cellSize { get; }
    public float originX { get; }
    public float originZ { get; }
    public int width { get; }
    public int depth { get; }
    public int walkableCellCount { get; }

    private NavMeshData(float cellSize, float originX, float originZ, int width, int depth, byte[] areas, float[] heights)
    {
        this.cellSize = cellSize;
        this.originX = originX;
        this.originZ = originZ;
        this.width = width;
        this.depth = depth;
        _areas = areas;
        _heights = heights;
        var n = 0;
        foreach (var a in areas)
        {
            if (a != Blocked) n++;
        }
        walkableCellCount = n;
    }

    public bool isEmpty => walkableCellCount == 0;

    // Cells: which one lies under a point, what may walk on it, how high its ground is.

    public bool TryGetCell(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - originX) / cellSize);
        cz = (int)MathF.Floor((z - originZ) / cellSize);
        return cx >= 0 && cz >= 0 && cx < width && cz < depth;
    }

    /// <summary>Area index of the cell under (x, z), or -1 where nothing may walk.</summary>
    public int GetArea(float x, float z)
    {
        if (!TryGetCell(x, z, out var cx, out var cz)) return -1;
        var a = _areas[cz * width + cx];
        return a == Blocked ? -1 : a;
    }

    public int GetCellArea(int cx, int cz) => cx < 0 || cz < 0 || cx >= width || cz >= depth || _areas[cz * width + cx] == Blocked ? -1 : _areas[cz * width + cx];

    /// <summary>True when (x, z) lies on a cell whose area is in <paramref name="areaMask"/>.</summary>
    public bool IsWalkable(float x, float z, int areaMask)
    {
        if (!TryGetCell(x, z, out var cx, out var cz)) return false;
        return Allowed(cz * width + cx, areaMask);
    }

    public float GetHeight(float x, float z)
    {
        if (!TryGetCell(x, z, out var cx, out var cz)) return 0f;
        return _heights[cz * width + cx];
    }

    public Vector3 GetCellCenter(int cx, int cz) =>
        new(originX + (cx + 0.5f) * cellSize, _heights[cz * width + cx], originZ + (cz + 0.5f) * cellSize);

    private Vector3 ClosestPointInCell(int cell, Vector3 p)
    {
        var cs = cellSize;
        var inset = cs * 1e-4f;
        var x0 = originX + cell % width * cs;
        var z0 = originZ + cell / width * cs;
        return new Vector3(Math.Clamp(p.X, x0 + inset, x0 + cs - inset), _heights[cell], Math.Clamp(p.Z, z0 + inset, z0 + cs - inset));
    }

    private bool Allowed(int i, int mask)
    {
        var a = _areas[i];
        return a != Blocked && (mask & (1 << a)) != 0;
    }

    private bool AllowedCell(int cx, int cz, int mask) =>
        cx >= 0 && cz >= 0 && cx < width && cz < depth && Allowed(cz * width + cx, mask);
}
