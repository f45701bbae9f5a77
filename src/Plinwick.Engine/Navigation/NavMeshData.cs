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
/// Queries reuse scratch buffers, so a warmed-up query allocates nothing; use from one thread.
/// </summary>
public sealed class NavMeshData
{
    public const byte Blocked = 255;

    private readonly byte[] _areas;
    private readonly float[] _heights;

    // A* scratch, sized to the grid on first use.
    private float[]? _g;
    private int[]? _parent;
    private int[]? _seen;
    private int[]? _closed;
    private int _stamp;
    private int[] _heapNode = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _raw = new();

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
        // The search's scratch is made with the grid: the first path that needs a search, maybe long after a rebuild,
        // then costs the frame loop nothing.
        if (width * depth > 0) PrepareSearch(width * depth);
    }

    private void PrepareSearch(int n)
    {
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _stamp = 0;
    }

    public bool isEmpty => walkableCellCount == 0;

    /// <summary>Builds the grid: cells under ground pieces take the piece's area (the highest area index wins where pieces overlap),
    /// cells under "Not Walkable" ground or within <see cref="NavBuildSettings.agentRadius"/> of an obstacle are blocked.</summary>
    public static NavMeshData Build(IReadOnlyList<NavGroundShape> grounds, IReadOnlyList<NavObstacleShape> obstacles, NavBuildSettings settings)
    {
        var cs = settings.cellSize > 0.01f ? settings.cellSize : 0.25f;
        var radius = MathF.Max(0f, settings.agentRadius);

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var boxes = new (float minX, float minZ, float maxX, float maxZ)[grounds.Count];
        for (var i = 0; i < grounds.Count; i++)
        {
            var b = GroundBounds(grounds[i]);
            boxes[i] = b;
            minX = MathF.Min(minX, b.minX);
            minZ = MathF.Min(minZ, b.minZ);
            maxX = MathF.Max(maxX, b.maxX);
            maxZ = MathF.Max(maxZ, b.maxZ);
        }
        if (grounds.Count == 0 || !(maxX > minX) || !(maxZ > minZ))
        {
            return new NavMeshData(cs, 0, 0, 0, 0, Array.Empty<byte>(), Array.Empty<float>());
        }

        // Aligned to a world grid so that rebuilding with one more piece keeps the old cells where they were.
        var ox = MathF.Floor(minX / cs) * cs;
        var oz = MathF.Floor(minZ / cs) * cs;
        var w = Math.Max(1, (int)MathF.Ceiling((maxX - ox) / cs));
        var d = Math.Max(1, (int)MathF.Ceiling((maxZ - oz) / cs));
        var areas = new byte[w * d];
        var heights = new float[w * d];
        var blocked = new bool[w * d];
        Array.Fill(areas, Blocked);

        for (var gi = 0; gi < grounds.Count; gi++)
        {
            var g = grounds[gi];
            if (g.area is < 0 or >= NavAreaTable.MaxAreas) continue;
            if (!Matrix4x4.Invert(g.localToWorld, out var toLocal)) continue;
            var y0 = g.localToWorld.Translation.Y;
            var (bx0, bz0, bx1, bz1) = boxes[gi];
            CellRange(bx0, bz0, bx1, bz1, ox, oz, cs, w, d, out var cx0, out var cz0, out var cx1, out var cz1);
            for (var cz = cz0; cz <= cz1; cz++)
            {
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var p = new Vector3(ox + (cx + 0.5f) * cs, y0, oz + (cz + 0.5f) * cs);
                    var local = Vector3.Transform(p, toLocal);
                    var l2 = new Vector2(local.X, local.Z);
                    if (!Inside(g, l2)) continue;
                    var i = cz * w + cx;
                    if (g.area == NavAreaTable.NotWalkable)
                    {
                        blocked[i] = true;
                        continue;
                    }
                    if (areas[i] != Blocked && areas[i] > g.area) continue;
                    areas[i] = (byte)g.area;
                    heights[i] = Vector3.Transform(new Vector3(local.X, 0, local.Z), g.localToWorld).Y;
                }
            }
        }

        var r2 = radius * radius;
        foreach (var o in obstacles)
        {
            var c = o.corners;
            if (c == null || c.Length < 3) continue;
            float ax = float.MaxValue, az = float.MaxValue, bx = float.MinValue, bz = float.MinValue;
            foreach (var v in c)
            {
                ax = MathF.Min(ax, v.X); az = MathF.Min(az, v.Y);
                bx = MathF.Max(bx, v.X); bz = MathF.Max(bz, v.Y);
            }
            CellRange(ax - radius, az - radius, bx + radius, bz + radius, ox, oz, cs, w, d, out var cx0, out var cz0, out var cx1, out var cz1);
            for (var cz = cz0; cz <= cz1; cz++)
            {
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var p = new Vector2(ox + (cx + 0.5f) * cs, oz + (cz + 0.5f) * cs);
                    if (PointInPolygon(c, p) || DistanceSqToOutline(c, p) <= r2) blocked[cz * w + cx] = true;
                }
            }
        }

        for (var i = 0; i < areas.Length; i++)
        {
            if (blocked[i]) areas[i] = Blocked;
        }
        return new NavMeshData(cs, ox, oz, w, d, areas, heights);
    }

    private static (float minX, float minZ, float maxX, float maxZ) GroundBounds(in NavGroundShape g)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        void Add(Vector2 l, in Matrix4x4 m)
        {
            var p = Vector3.Transform(new Vector3(l.X, 0, l.Y), m);
            minX = MathF.Min(minX, p.X); minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X); maxZ = MathF.Max(maxZ, p.Z);
        }
        if (g.polygon is { Length: >= 3 })
        {
            foreach (var v in g.polygon) Add(v, g.localToWorld);
        }
        else
        {
            var h = g.halfSize;
            Add(g.center + new Vector2(-h.X, -h.Y), g.localToWorld);
            Add(g.center + new Vector2(h.X, -h.Y), g.localToWorld);
            Add(g.center + new Vector2(h.X, h.Y), g.localToWorld);
            Add(g.center + new Vector2(-h.X, h.Y), g.localToWorld);
        }
        return (minX, minZ, maxX, maxZ);
    }

    private static bool Inside(in NavGroundShape g, Vector2 local)
    {
        if (g.polygon is { Length: >= 3 }) return PointInPolygon(g.polygon, local);
        var d = local - g.center;
        return MathF.Abs(d.X) <= g.halfSize.X && MathF.Abs(d.Y) <= g.halfSize.Y;
    }

    private static void CellRange(float x0, float z0, float x1, float z1, float ox, float oz, float cs, int w, int d,
        out int cx0, out int cz0, out int cx1, out int cz1)
    {
        cx0 = Math.Clamp((int)MathF.Floor((x0 - ox) / cs), 0, w - 1);
        cz0 = Math.Clamp((int)MathF.Floor((z0 - oz) / cs), 0, d - 1);
        cx1 = Math.Clamp((int)MathF.Floor((x1 - ox) / cs), 0, w - 1);
        cz1 = Math.Clamp((int)MathF.Floor((z1 - oz) / cs), 0, d - 1);
    }

    internal static bool PointInPolygon(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceSqToOutline(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return best;
    }

    // ---- cells ----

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

    // ---- sampling ----

    /// <summary>The nearest point (3D distance) on an allowed cell within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public bool SamplePosition(Vector3 source, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        hit.distance = float.PositiveInfinity;
        if (width == 0 || !(maxDistance >= 0)) return false;
        var cs = cellSize;
        CellRange(source.X - maxDistance, source.Z - maxDistance, source.X + maxDistance, source.Z + maxDistance,
            originX, originZ, cs, width, depth, out var cx0, out var cz0, out var cx1, out var cz1);
        var best = maxDistance * maxDistance;
        var found = false;
        var inset = cs * 1e-4f;
        var own = TryGetCell(source.X, source.Z, out var ocx, out var ocz) ? ocz * width + ocx : -1;
        for (var cz = cz0; cz <= cz1; cz++)
        {
            var zMin = originZ + cz * cs;
            var pz = Math.Clamp(source.Z, zMin + inset, zMin + cs - inset);
            var dz = pz - source.Z;
            if (dz * dz > best) continue;
            var row = cz * width;
            for (var cx = cx0; cx <= cx1; cx++)
            {
                var i = row + cx;
                if (!Allowed(i, areaMask)) continue;
                var xMin = originX + cx * cs;
                var px = Math.Clamp(source.X, xMin + inset, xMin + cs - inset);
                var qz = pz;
                if (i == own)
                {
                    // A point on its own cell stays exactly where it is.
                    px = source.X;
                    qz = source.Z;
                }
                var dx = px - source.X;
                var dy = _heights[i] - source.Y;
                var ez = qz - source.Z;
                var d2 = dx * dx + dy * dy + ez * ez;
                if (d2 > best || found && d2 == best && i != own) continue;
                best = d2;
                found = true;
                hit.position = new Vector3(px, _heights[i], qz);
                hit.mask = 1 << _areas[i];
            }
        }
        if (!found) return false;
        hit.distance = MathF.Sqrt(best);
        hit.normal = Vector3.UnitY;
        hit.hit = true;
        return true;
    }

    // ---- straight lines ----

    /// <summary>True when every cell the segment from a to b touches (in XZ) is allowed; a line through a cell corner needs both side cells.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b, int areaMask) => Trace(a, b, areaMask, out _);

    /// <summary>Walks from <paramref name="from"/> towards <paramref name="to"/> on the ground; true when something blocks the way,
    /// with <paramref name="hit"/> at the last allowed point.</summary>
    public bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavHit hit)
    {
        hit = default;
        if (!IsWalkable(from.X, from.Z, areaMask))
        {
            hit.position = from;
            hit.hit = true;
            return true;
        }
        var clear = Trace(from, to, areaMask, out var t);
        var p = Vector3.Lerp(from, to, clear ? 1f : t);
        if (!clear)
        {
            // Step back a hair so the point stays on the last allowed cell.
            var len = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
            if (len > 0) p = Vector3.Lerp(from, to, MathF.Max(0f, t - cellSize * 1e-3f / len));
        }
        hit.position = new Vector3(p.X, GetHeight(p.X, p.Z), p.Z);
        hit.distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(p.X, p.Z));
        var area = GetArea(p.X, p.Z);
        hit.mask = area < 0 ? 0 : 1 << area;
        hit.normal = clear ? Vector3.UnitY : Vector3.Normalize(new Vector3(from.X - to.X, 0, from.Z - to.Z));
        hit.hit = !clear;
        return !clear;
    }

    /// <summary>Cell traversal of a segment; <paramref name="blockedAt"/> is the fraction where the first disallowed cell starts.</summary>
    private bool Trace(Vector3 a, Vector3 b, int mask, out float blockedAt)
    {
        blockedAt = 0f;
        var cs = cellSize;
        var x0 = (a.X - originX) / cs;
        var z0 = (a.Z - originZ) / cs;
        var x1 = (b.X - originX) / cs;
        var z1 = (b.Z - originZ) / cs;
        var cx = (int)MathF.Floor(x0);
        var cz = (int)MathF.Floor(z0);
        var ex = (int)MathF.Floor(x1);
        var ez = (int)MathF.Floor(z1);
        if (!AllowedCell(cx, cz, mask)) return false;
        var dx = x1 - x0;
        var dz = z1 - z0;
        var sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = sx > 0 ? (cx + 1 - x0) * tDeltaX : sx < 0 ? (x0 - cx) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = sz > 0 ? (cz + 1 - z0) * tDeltaZ : sz < 0 ? (z0 - cz) * tDeltaZ : float.PositiveInfinity;
        var guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            var diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) < 1e-6f)
            {
                // Through a corner: both neighbours must be open, then step diagonally.
                var t = tMaxX;
                if (t > 1f) break;
                if (!AllowedCell(cx + sx, cz, mask) || !AllowedCell(cx, cz + sz, mask)) { blockedAt = t; return false; }
                cx += sx;
                cz += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                if (!AllowedCell(cx, cz, mask)) { blockedAt = t; return false; }
            }
            else if (diff < 0)
            {
                if (tMaxX > 1f) break;
                cx += sx;
                if (!AllowedCell(cx, cz, mask)) { blockedAt = tMaxX; return false; }
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1f) break;
                cz += sz;
                if (!AllowedCell(cx, cz, mask)) { blockedAt = tMaxZ; return false; }
                tMaxZ += tDeltaZ;
            }
        }
        blockedAt = 1f;
        return true;
    }

    // ---- paths ----

    /// <summary>
    /// Finds a path between two points that lie on allowed cells (sample them first). Complete when the goal is reached;
    /// otherwise partial, ending on the reachable cell nearest to the goal. The corners go into <paramref name="path"/>.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, int areaMask, float[] areaCosts, NavPath path)
    {
        path.Clear();
        if (!TryGetCell(start.X, start.Z, out var sx, out var sz) || !Allowed(sz * width + sx, areaMask))
        {
            path.status = NavPathStatus.Invalid;
            return NavPathStatus.Invalid;
        }
        start.Y = GetHeight(start.X, start.Z);
        var goalOnMesh = TryGetCell(goal.X, goal.Z, out var gx, out var gz) && Allowed(gz * width + gx, areaMask);
        if (goalOnMesh) goal.Y = GetHeight(goal.X, goal.Z);

        // Straight lines may only cross the cheapest areas, or areas the planned route itself takes,
        // so pulling the route straight never drags it through ground it chose to avoid.
        var minCost = float.MaxValue;
        for (var a = 0; a < NavAreaTable.MaxAreas; a++)
        {
            if ((areaMask & (1 << a)) != 0) minCost = MathF.Min(minCost, areaCosts[a]);
        }
        var pullMask = 0;
        for (var a = 0; a < NavAreaTable.MaxAreas; a++)
        {
            if ((areaMask & (1 << a)) != 0 && areaCosts[a] <= minCost) pullMask |= 1 << a;
        }

        if (goalOnMesh && LineOfSight(start, goal, pullMask))
        {
            path.Add(start);
            path.Add(goal);
            path.status = NavPathStatus.Complete;
            return NavPathStatus.Complete;
        }

        var startIndex = sz * width + sx;
        var end = Search(startIndex, goalOnMesh ? gz * width + gx : -1, goal, areaMask, areaCosts, out var reached);

        _cells.Clear();
        for (var c = end; c != -1; c = _parent![c]) _cells.Add(c);

        for (var k = 0; k < _cells.Count; k++) pullMask |= 1 << _areas[_cells[k]];

        _raw.Clear();
        _raw.Add(start);
        for (var k = _cells.Count - 2; k >= 1; k--)
        {
            var c = _cells[k];
            _raw.Add(GetCellCenter(c % width, c / width));
        }
        Vector3 last;
        if (reached)
        {
            last = goal;
        }
        else
        {
            last = end == startIndex ? start : ClosestPointInCell(end, goal);
        }
        if (_cells.Count >= 2 || last != start) _raw.Add(last);
        if (_raw.Count == 1) _raw.Add(start);

        // String pulling: from each kept corner, jump to the farthest later point it can see in a straight line
        // (galloping, then halving, so a long open stretch costs a few line tests, not one per cell).
        path.Add(_raw[0]);
        var anchor = 0;
        var lastIndex = _raw.Count - 1;
        while (anchor < lastIndex)
        {
            var seen = anchor + 1;
            var unseen = -1;
            var step = 1;
            while (seen < lastIndex)
            {
                var probe = Math.Min(lastIndex, seen + step);
                if (LineOfSight(_raw[anchor], _raw[probe], pullMask))
                {
                    seen = probe;
                    step *= 2;
                }
                else
                {
                    unseen = probe;
                    break;
                }
            }
            while (unseen > seen + 1)
            {
                var mid = (seen + unseen) >> 1;
                if (LineOfSight(_raw[anchor], _raw[mid], pullMask)) seen = mid;
                else unseen = mid;
            }
            path.Add(_raw[seen]);
            anchor = seen;
        }
        path.status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return path.status;
    }

    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private int Search(int start, int goal, Vector3 goalPos, int mask, float[] costs, out bool reached)
    {
        var n = width * depth;
        if (_g == null || _g.Length != n) PrepareSearch(n);
        var g = _g!;
        var parent = _parent!;
        var seen = _seen!;
        var closed = _closed!;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            _stamp = 1;
        }
        var stamp = _stamp;
        var cs = cellSize;
        var gcx = (goalPos.X - originX) / cs - 0.5f;
        var gcz = (goalPos.Z - originZ) / cs - 0.5f;

        _heapCount = 0;
        g[start] = 0;
        parent[start] = -1;
        seen[start] = stamp;
        Push(start, Heuristic(start, gcx, gcz));

        var best = start;
        var bestH = float.MaxValue;
        reached = false;
        while (_heapCount > 0)
        {
            var cur = Pop();
            if (closed[cur] == stamp) continue;
            closed[cur] = stamp;
            if (cur == goal)
            {
                reached = true;
                return cur;
            }
            var h = Heuristic(cur, gcx, gcz);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            var cx = cur % width;
            var cz = cur / width;
            var gc = g[cur];
            for (var dir = 0; dir < 8; dir++)
            {
                int ox, oz;
                switch (dir)
                {
                    case 0: ox = 1; oz = 0; break;
                    case 1: ox = -1; oz = 0; break;
                    case 2: ox = 0; oz = 1; break;
                    case 3: ox = 0; oz = -1; break;
                    case 4: ox = 1; oz = 1; break;
                    case 5: ox = 1; oz = -1; break;
                    case 6: ox = -1; oz = 1; break;
                    default: ox = -1; oz = -1; break;
                }
                var nx = cx + ox;
                var nz = cz + oz;
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                var ni = nz * width + nx;
                if (closed[ni] == stamp || !Allowed(ni, mask)) continue;
                float step;
                if (dir >= 4)
                {
                    // No squeezing diagonally between two blocked cells.
                    if (!Allowed(cz * width + nx, mask) || !Allowed(nz * width + cx, mask)) continue;
                    step = Sqrt2;
                }
                else
                {
                    step = 1f;
                }
                var ng = gc + step * costs[_areas[ni]];
                if (seen[ni] == stamp && ng >= g[ni]) continue;
                seen[ni] = stamp;
                g[ni] = ng;
                parent[ni] = cur;
                Push(ni, ng + Heuristic(ni, gcx, gcz));
            }
        }
        return best;
    }

    private float Heuristic(int cell, float gcx, float gcz)
    {
        var dx = MathF.Abs(cell % width - gcx);
        var dz = MathF.Abs(cell / width - gcz);
        // Octile distance in cells, a hair over so that ties go to the cell nearer the goal (far fewer expansions in the open).
        return (dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx) * 1.001f;
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapNode[i] = _heapNode[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        var top = _heapNode[0];
        var n = --_heapCount;
        if (n == 0) return top;
        var node = _heapNode[n];
        var key = _heapKey[n];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= n) break;
            var r = l + 1;
            var c = r < n && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[c] >= key) break;
            _heapNode[i] = _heapNode[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
        return top;
    }
}
