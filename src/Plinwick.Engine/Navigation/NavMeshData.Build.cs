/*
 * Turns ground pieces and obstacle outlines into a fresh cell grid, judging each cell by its
 * centre point alone. Build first measures the world bounds of all the ground, which fix the
 * grid's origin and size, then writes area and height per cell, then marks the cells that
 * obstacles cover. Blocking is collected in a separate array and applied last, so the order of
 * pieces cannot reopen a blocked cell. CellRange narrows each shape to a few candidate cells, and
 * the exact shape tests decide among them.
 */
using System.Numerics;

namespace Plinwick.Engine;

/// <summary>Building the grid from ground pieces and obstacles.</summary>
public sealed partial class NavMeshData
{
    /// <summary>Builds the grid: cells under ground pieces take the piece's area (the highest area index wins where pieces overlap),
    /// cells under "Not Walkable" ground or within <see cref="NavBuildSettings.agentRadius"/> of an obstacle are blocked.</summary>
    public static NavMeshData Build(IReadOnlyList<NavGroundShape> grounds, IReadOnlyList<NavObstacleShape> obstacles, NavBuildSettings settings)
    {
        // Sizes of 0.01 or less, and NaN, fall back to 0.25, so the divisions by cs below stay
        // meaningful.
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
        // The negated comparisons also catch NaN bounds. Without ground that has an extent on both
        // axes the grid is empty, whatever the obstacles.
        if (grounds.Count == 0 || !(maxX > minX) || !(maxZ > minZ))
        {
            return new NavMeshData(cs, 0, 0, 0, 0, Array.Empty<byte>(), Array.Empty<float>());
        }

        // Aligned to a world grid so that rebuilding with one more piece keeps the old cells where they were.
        var ox = MathF.Floor(minX / cs) * cs;
        var oz = MathF.Floor(minZ / cs) * cs;
        // With cs 0.25, minX 0.1 and maxX 1.1, ox is 0 and w is ceil(4.4) = 5 cells.
        var w = Math.Max(1, (int)MathF.Ceiling((maxX - ox) / cs));
        var d = Math.Max(1, (int)MathF.Ceiling((maxZ - oz) / cs));
        var areas = new byte[w * d];
        var heights = new float[w * d];
        var blocked = new bool[w * d];
        // A new array holds zeros, and 0 is the Walkable area, so uncovered cells must be marked
        // explicitly.
        Array.Fill(areas, Blocked);

        for (var gi = 0; gi < grounds.Count; gi++)
        {
            var g = grounds[gi];
            if (g.area is < 0 or >= NavAreaTable.MaxAreas) continue;
            // A piece skipped here, such as one scaled to zero, fills no cells, though its bounds
            // have already counted towards the grid's size.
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
                    // On equal indices the later piece wins and its height replaces the earlier
                    // one.
                    if (areas[i] != Blocked && areas[i] > g.area) continue;
                    areas[i] = (byte)g.area;
                    // Zeroing local Y puts the point on the piece's plane, so a tilted piece gives
                    // each cell its own height.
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
                    // The polygon test catches centres deep inside, the distance test those near
                    // the edge: with radius 0.5, a centre 0.4 outside gives 0.16 <= 0.25 and is
                    // blocked.
                    if (PointInPolygon(c, p) || DistanceSqToOutline(c, p) <= r2) blocked[cz * w + cx] = true;
                }
            }
        }

        for (var i = 0; i < areas.Length; i++)
        {
            if (blocked[i]) areas[i] = Blocked;
        }
        // The search's scratch is sized here, with the grid, so the first path on a rebuilt grid allocates nothing.
        Scratch.For(w * d);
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
        // The choice between polygon and rectangle must match Inside, or cells would be tested
        // outside the measured box.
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

    /// <summary>
    /// Inclusive cell range of a world box, clamped to the grid. It needs w and d of at least 1,
    /// since Math.Clamp throws when max is below min. A box wholly outside still yields border
    /// cells, so callers must test each cell themselves.
    /// </summary>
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
            // Each edge crossed to the right of p flips the result. Comparing the two ends this
            // way skips horizontal edges, so the division never meets zero, and counts a shared
            // vertex consistently.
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
            // The clamp keeps the nearest point on the edge: for (0,0) to (4,0) and p (6,1), t is
            // 1.5, cut to 1, giving 5. Repeated corners have zero length and use t = 0.
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return best;
    }
}
