using System.Numerics;

namespace Plinwick.Engine;

/// <summary>Paths: A* over the cells, then pulled straight; the scratch it runs in.</summary>
public sealed partial class NavMeshData
{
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
        var scratch = Scratch.For(width * depth);
        var end = Search(scratch, startIndex, goalOnMesh ? gz * width + gx : -1, goal, areaMask, areaCosts, out var reached);

        var cells = scratch.cells;
        var raw = scratch.raw;
        cells.Clear();
        for (var c = end; c != -1; c = scratch.parent[c]) cells.Add(c);

        for (var k = 0; k < cells.Count; k++) pullMask |= 1 << _areas[cells[k]];

        raw.Clear();
        raw.Add(start);
        for (var k = cells.Count - 2; k >= 1; k--)
        {
            var c = cells[k];
            raw.Add(GetCellCenter(c % width, c / width));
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
        if (cells.Count >= 2 || last != start) raw.Add(last);
        if (raw.Count == 1) raw.Add(start);

        // String pulling: from each kept corner, jump to the farthest later point it can see in a straight line
        // (galloping, then halving, so a long open stretch costs a few line tests, not one per cell).
        path.Add(raw[0]);
        var anchor = 0;
        var lastIndex = raw.Count - 1;
        while (anchor < lastIndex)
        {
            var seen = anchor + 1;
            var unseen = -1;
            var step = 1;
            while (seen < lastIndex)
            {
                var probe = Math.Min(lastIndex, seen + step);
                if (LineOfSight(raw[anchor], raw[probe], pullMask))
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
                if (LineOfSight(raw[anchor], raw[mid], pullMask)) seen = mid;
                else unseen = mid;
            }
            path.Add(raw[seen]);
            anchor = seen;
        }
        path.status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return path.status;
    }

    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private int Search(Scratch scratch, int start, int goal, Vector3 goalPos, int mask, float[] costs, out bool reached)
    {
        var g = scratch.g;
        var parent = scratch.parent;
        var seen = scratch.seen;
        var closed = scratch.closed;
        var stamp = scratch.NextStamp();
        var cs = cellSize;
        var gcx = (goalPos.X - originX) / cs - 0.5f;
        var gcz = (goalPos.Z - originZ) / cs - 0.5f;

        var heap = scratch.heap;
        heap.Clear();
        g[start] = 0;
        parent[start] = -1;
        seen[start] = stamp;
        heap.Push(start, Heuristic(start, gcx, gcz));

        var best = start;
        var bestH = float.MaxValue;
        reached = false;
        while (heap.count > 0)
        {
            var cur = heap.Pop();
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
                heap.Push(ni, ng + Heuristic(ni, gcx, gcz));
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

    /// <summary>
    /// The search's working memory, one per thread for all its grids, grown to the largest grid built on it and
    /// never shrunk: rebuilding a grid (a pasture growing, say) costs no allocation in the searches that follow.
    /// </summary>
    private sealed class Scratch
    {
        [ThreadStatic] private static Scratch? _current;

        public float[] g = [];
        public int[] parent = [];
        public int[] seen = [];
        public int[] closed = [];
        public readonly OpenHeap heap = new();
        public readonly List<int> cells = new();
        public readonly List<Vector3> raw = new();
        private int _stamp;

        /// <summary>This thread's scratch, large enough for a grid of <paramref name="cells"/> cells.</summary>
        public static Scratch For(int cells)
        {
            var s = _current ??= new Scratch();
            if (s.g.Length < cells) s.Grow(cells);
            return s;
        }

        private void Grow(int n)
        {
            g = new float[n];
            parent = new int[n];
            seen = new int[n];
            closed = new int[n];
            _stamp = 0;
            heap.Reserve(n);
            cells.Capacity = Math.Max(cells.Capacity, n);
            raw.Capacity = Math.Max(raw.Capacity, n);
        }

        /// <summary>A new mark for "seen in this search", so the marks of earlier searches need no clearing.</summary>
        public int NextStamp()
        {
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(seen);
                Array.Clear(closed);
                _stamp = 1;
            }
            return _stamp;
        }
    }

    /// <summary>The open cells of a search, cheapest first (a binary heap).</summary>
    private sealed class OpenHeap
    {
        private int[] _node = new int[256];
        private float[] _key = new float[256];
        private int _count;

        public int count => _count;

        public void Clear() => _count = 0;

        public void Reserve(int n)
        {
            if (_node.Length >= n) return;
            Array.Resize(ref _node, n);
            Array.Resize(ref _key, n);
        }

        public void Push(int node, float key)
        {
            if (_count == _node.Length)
            {
                Array.Resize(ref _node, _count * 2);
                Array.Resize(ref _key, _count * 2);
            }
            var i = _count++;
            while (i > 0)
            {
                var p = (i - 1) >> 1;
                if (_key[p] <= key) break;
                _node[i] = _node[p];
                _key[i] = _key[p];
                i = p;
            }
            _node[i] = node;
            _key[i] = key;
        }

        public int Pop()
        {
            var top = _node[0];
            var n = --_count;
            if (n == 0) return top;
            var node = _node[n];
            var key = _key[n];
            var i = 0;
            while (true)
            {
                var l = 2 * i + 1;
                if (l >= n) break;
                var r = l + 1;
                var c = r < n && _key[r] < _key[l] ? r : l;
                if (_key[c] >= key) break;
                _node[i] = _node[c];
                _key[i] = _key[c];
                i = c;
            }
            _node[i] = node;
            _key[i] = key;
            return top;
        }
    }
}
