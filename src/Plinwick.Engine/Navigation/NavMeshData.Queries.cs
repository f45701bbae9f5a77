using System.Numerics;

namespace Plinwick.Engine;

/// <summary>Point and line queries: the nearest walkable point, line of sight, a ray along the ground.</summary>
public sealed partial class NavMeshData
{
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
}
