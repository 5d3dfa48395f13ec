using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavGrid
{
    private const float Diagonal = 1.41421356f;
    private const int FieldCacheSize = 4;

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dy = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>Cost to reach one cell from every cell, in cells; infinity where it cannot be reached.</summary>
    private sealed class DistanceField
    {
        public int Target = -1;
        public int Mask;
        public int Version = -1;
        public long LastUse;
        public float[] Cost = [];
    }

    private readonly DistanceField[] _fields;
    private long _fieldUse;
    private MinHeap? _heap;
    private float[]? _g;
    private int[]? _from;
    private int[]? _stamp;
    private int _search;
    private readonly List<int> _chain = new(256);

    /// <summary>How many distance fields have been built (each costs one sweep of the grid).</summary>
    public int FieldBuilds { get; private set; }

    // ---- A* ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> over cells in the mask, as corners (the start
    /// first, the end last) written into <paramref name="corners"/>. False when either end is off the mask or the
    /// end cannot be reached.
    /// </summary>
    public bool CalculatePath(Vector2 from, Vector2 to, int areaMask, List<Vector2> corners)
    {
        corners.Clear();
        var start = CellIndex(from);
        var goal = CellIndex(to);
        if (start < 0 || goal < 0 || (_areas[start] & areaMask) == 0 || (_areas[goal] & areaMask) == 0) return false;
        if (!Raycast(from, to, out _, areaMask))
        {
            corners.Add(from);
            corners.Add(to);
            return true;
        }
        EnsureSearch();
        var g = _g!;
        var came = _from!;
        var stamp = _stamp!;
        var heap = _heap!;
        var search = ++_search;
        heap.Clear();
        g[start] = 0;
        came[start] = -1;
        stamp[start] = search;
        var (gx, gy) = (goal % Width, goal / Width);
        heap.Push(start, Octile(start % Width, start / Width, gx, gy));
        var found = false;
        while (heap.Count > 0)
        {
            var cur = heap.Pop();
            if (cur == goal)
            {
                found = true;
                break;
            }
            var cx = cur % Width;
            var cy = cur / Width;
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + Dx[k];
                var ny = cy + Dy[k];
                if (!CanStep(cx, cy, nx, ny, k, areaMask)) continue;
                var n = ny * Width + nx;
                var cost = g[cur] + (k < 4 ? 1 : Diagonal);
                if (stamp[n] == search && cost >= g[n]) continue;
                stamp[n] = search;
                g[n] = cost;
                came[n] = cur;
                heap.Push(n, cost + Octile(nx, ny, gx, gy));
            }
        }
        if (!found) return false;
        _chain.Clear();
        for (var c = goal; c != -1; c = came[c]) _chain.Add(c);
        _chain.Reverse();
        Pull(from, to, _chain, areaMask, corners, int.MaxValue);
        return true;
    }

    // ---- shared fields ---------------------------------------------------------------------------------------

    /// <summary>
    /// Up to <paramref name="maxCorners"/> corners of a path to <paramref name="to"/>, from the distance field of
    /// its cell, which every agent heading for that cell shares; the field is built on first use and again after
    /// the grid changed.
    /// </summary>
    public bool CalculatePathByField(Vector2 from, Vector2 to, int areaMask, List<Vector2> corners, int maxCorners)
    {
        corners.Clear();
        var start = CellIndex(from);
        var goal = CellIndex(to);
        if (start < 0 || goal < 0 || (_areas[start] & areaMask) == 0 || (_areas[goal] & areaMask) == 0) return false;
        if (!Raycast(from, to, out _, areaMask))
        {
            corners.Add(from);
            corners.Add(to);
            return true;
        }
        var field = Field(goal, areaMask);
        var cost = field.Cost;
        if (float.IsPositiveInfinity(cost[start])) return false;
        _chain.Clear();
        var cur = start;
        _chain.Add(cur);
        var guard = Width * Height;
        while (cur != goal && guard-- > 0)
        {
            var cx = cur % Width;
            var cy = cur / Width;
            var best = cur;
            var bestCost = cost[cur];
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + Dx[k];
                var ny = cy + Dy[k];
                if (!CanStep(cx, cy, nx, ny, k, areaMask)) continue;
                var n = ny * Width + nx;
                if (cost[n] < bestCost)
                {
                    best = n;
                    bestCost = cost[n];
                }
            }
            if (best == cur) break;
            cur = best;
            _chain.Add(cur);
        }
        Pull(from, to, _chain, areaMask, corners, maxCorners);
        return true;
    }

    private DistanceField Field(int goal, int mask)
    {
        DistanceField? oldest = null;
        for (var i = 0; i < _fields.Length; i++)
        {
            var f = _fields[i] ??= new DistanceField();
            if (f.Target == goal && f.Mask == mask && f.Version == Version)
            {
                f.LastUse = ++_fieldUse;
                return f;
            }
            if (oldest == null || f.LastUse < oldest.LastUse) oldest = f;
        }
        Build(oldest!, goal, mask);
        oldest!.LastUse = ++_fieldUse;
        return oldest;
    }

    // Steps cost 10 straight and 14 diagonal, so the sweep can take cells from a ring of cost buckets instead of a
    // heap: every cell is settled once, in cost order, in time linear in the grid.
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;
    private readonly List<int>[] _buckets = CreateBuckets();

    private bool[]? _passable;

    private void Relax(int n, int c, int[] dist, int ring, ref int pending)
    {
        if (c >= dist[n]) return;
        dist[n] = c;
        _buckets[c % ring].Add(n);
        pending++;
    }

    private static List<int>[] CreateBuckets()
    {
        var b = new List<int>[DiagonalCost + 1];
        for (var i = 0; i < b.Length; i++) b[i] = new List<int>(64);
        return b;
    }

    private void Build(DistanceField f, int goal, int mask)
    {
        FieldBuilds++;
        // Every slot's costs are made with the first: a target moving on to a new cell mid-fight then allocates nothing.
        if (f.Cost.Length != _areas.Length)
            for (var i = 0; i < _fields.Length; i++)
                if ((_fields[i] ??= new DistanceField()).Cost.Length != _areas.Length) _fields[i].Cost = new float[_areas.Length];
        var cost = f.Cost;
        f.Target = goal;
        f.Mask = mask;
        f.Version = Version;
        EnsureSearch();
        var dist = _from!; // reused as integer costs
        Array.Fill(dist, int.MaxValue);
        foreach (var bucket in _buckets) bucket.Clear();
        dist[goal] = 0;
        _buckets[0].Add(goal);
        var pending = 1;
        var ring = _buckets.Length;
        // Passability of the mask, read once: the sweep then looks up one array.
        var ok = _passable ??= new bool[_areas.Length];
        for (var i = 0; i < ok.Length; i++) ok[i] = (_areas[i] & mask) != 0;
        var w = Width;
        var h = Height;
        for (var d = 0; pending > 0; d++)
        {
            var bucket = _buckets[d % ring];
            for (var i = 0; i < bucket.Count; i++)
            {
                var cur = bucket[i];
                pending--;
                if (dist[cur] != d) continue; // settled earlier at a lower cost
                var cx = cur % w;
                var cy = cur / w;
                var left = cx > 0 && ok[cur - 1];
                var right = cx < w - 1 && ok[cur + 1];
                var down = cy > 0 && ok[cur - w];
                var up = cy < h - 1 && ok[cur + w];
                if (left) Relax(cur - 1, d + StraightCost, dist, ring, ref pending);
                if (right) Relax(cur + 1, d + StraightCost, dist, ring, ref pending);
                if (down) Relax(cur - w, d + StraightCost, dist, ring, ref pending);
                if (up) Relax(cur + w, d + StraightCost, dist, ring, ref pending);
                // Diagonals only past two open sides: no cutting an obstacle's corner.
                if (left && down && ok[cur - w - 1]) Relax(cur - w - 1, d + DiagonalCost, dist, ring, ref pending);
                if (left && up && ok[cur + w - 1]) Relax(cur + w - 1, d + DiagonalCost, dist, ring, ref pending);
                if (right && down && ok[cur - w + 1]) Relax(cur - w + 1, d + DiagonalCost, dist, ring, ref pending);
                if (right && up && ok[cur + w + 1]) Relax(cur + w + 1, d + DiagonalCost, dist, ring, ref pending);
            }
            bucket.Clear();
        }
        for (var i = 0; i < cost.Length; i++) cost[i] = dist[i] == int.MaxValue ? float.PositiveInfinity : dist[i] / (float)StraightCost;
    }

    // ---- shared helpers -------------------------------------------------------------------------------------

    // A diagonal step needs both side cells, so paths never cut an obstacle's corner.
    private bool CanStep(int cx, int cy, int nx, int ny, int k, int mask)
    {
        if (!IsPassable(nx, ny, mask)) return false;
        if (k < 4) return true;
        return IsPassable(nx, cy, mask) && IsPassable(cx, ny, mask);
    }

    private static float Octile(int x, int y, int gx, int gy)
    {
        var dx = Math.Abs(x - gx);
        var dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + (Diagonal - 1) * Math.Min(dx, dy);
    }

    /// <summary>
    /// Pulls a cell chain straight: from each corner, the farthest chain cell still in sight becomes the next
    /// corner (found by galloping then halving, so a long open stretch costs few rays).
    /// </summary>
    private void Pull(Vector2 from, Vector2 to, List<int> chain, int mask, List<Vector2> corners, int maxCorners)
    {
        corners.Add(from);
        var anchor = from;
        var i = 0;
        var last = chain.Count - 1;
        while (corners.Count < maxCorners)
        {
            if (!Raycast(anchor, to, out _, mask)) break;
            // Farthest visible index j in (i, last): gallop up, then halve.
            var lo = i;
            var step = 1;
            var hi = i + 1;
            while (hi < last && !Raycast(anchor, CellCenter(chain[hi]), out _, mask))
            {
                lo = hi;
                step *= 2;
                hi = Math.Min(last, i + step);
            }
            while (hi - lo > 1)
            {
                var mid = (lo + hi) / 2;
                if (!Raycast(anchor, CellCenter(chain[mid]), out _, mask)) lo = mid;
                else hi = mid;
            }
            if (lo <= i) lo = Math.Min(i + 1, last);
            if (lo >= last) break;
            anchor = CellCenter(chain[lo]);
            corners.Add(anchor);
            i = lo;
        }
        if (corners.Count < maxCorners || corners.Count == 1) corners.Add(to);
    }

    private void EnsureSearch()
    {
        if (_g != null && _g.Length == _areas.Length) return;
        _g = new float[_areas.Length];
        _from = new int[_areas.Length];
        _stamp = new int[_areas.Length];
        _heap = new MinHeap(_areas.Length);
    }

    /// <summary>A binary min-heap of cell indices; a cell may sit in it more than once (stale entries are skipped by the caller).</summary>
    private sealed class MinHeap(int capacity)
    {
        private int[] _items = new int[Math.Max(16, capacity)];
        private float[] _keys = new float[Math.Max(16, capacity)];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(int item, float key)
        {
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _keys, _keys.Length * 2);
            }
            var i = Count++;
            while (i > 0)
            {
                var p = (i - 1) / 2;
                if (_keys[p] <= key) break;
                _items[i] = _items[p];
                _keys[i] = _keys[p];
                i = p;
            }
            _items[i] = item;
            _keys[i] = key;
        }

        public int Pop() => PopWithPriority(out _);

        public int PopWithPriority(out float key)
        {
            var top = _items[0];
            key = _keys[0];
            var lastItem = _items[--Count];
            var lastKey = _keys[Count];
            var i = 0;
            while (true)
            {
                var l = 2 * i + 1;
                if (l >= Count) break;
                var r = l + 1;
                var c = r < Count && _keys[r] < _keys[l] ? r : l;
                if (_keys[c] >= lastKey) break;
                _items[i] = _items[c];
                _keys[i] = _keys[c];
                i = c;
            }
            if (Count > 0)
            {
                _items[i] = lastItem;
                _keys[i] = lastKey;
            }
            return top;
        }
    }
}
