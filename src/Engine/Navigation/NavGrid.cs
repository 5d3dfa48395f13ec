using System.Numerics;

namespace Engine.Navigation;

/// <summary>Where a navigation ray stopped.</summary>
public struct NavHit
{
    public Vector2 position;
    public float distance;
    public bool hit;
}

/// <summary>
/// A map's navigation area as a grid of square cells, y up. Each cell holds a mask of the areas painted on it
/// (area 0 walkable, others as the map says); queries take an area mask and count a cell as passable when they
/// share a bit. Paths are A* over the eight neighbours (no corner cutting), pulled straight between visible
/// cells; many agents heading for one cell share a distance field of that cell instead.
/// </summary>
public sealed partial class NavGrid
{
    public const int WalkableArea = 0;
    public const int AllAreas = -1;

    private readonly int[] _areas;

    public NavGrid(Vector2 origin, int width, int height, float cellSize)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a grid has cells");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        Origin = origin;
        Width = width;
        Height = height;
        CellSize = cellSize;
        _areas = new int[width * height];
        _fields = new DistanceField[FieldCacheSize];
    }

    /// <summary>A grid covering the rectangle, cells of about <paramref name="cellSize"/>.</summary>
    public static NavGrid Covering(Vector2 min, Vector2 max, float cellSize)
    {
        var w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        var h = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        return new NavGrid(min, w, h, cellSize);
    }

    public Vector2 Origin { get; }
    public int Width { get; }
    public int Height { get; }
    public float CellSize { get; }
    public Vector2 Max => Origin + new Vector2(Width, Height) * CellSize;

    /// <summary>Changes every time something is painted; fields and paths built before are stale then.</summary>
    public int Version { get; private set; }

    // ---- painting --------------------------------------------------------------------------------------------

    /// <summary>Adds (or with <paramref name="set"/> false removes) the area on every cell whose centre lies in the rectangle.</summary>
    public void PaintRect(Vector2 min, Vector2 max, int area, bool set = true)
    {
        var (x0, y0) = CellOf(min);
        var (x1, y1) = CellOf(max);
        for (var y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
        for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
        {
            var c = CellCenter(x, y);
            if (c.X < min.X || c.X > max.X || c.Y < min.Y || c.Y > max.Y) continue;
            Set(x, y, area, set);
        }
        Version++;
    }

    public void PaintCircle(Vector2 center, float radius, int area, bool set = true)
    {
        var (x0, y0) = CellOf(center - new Vector2(radius));
        var (x1, y1) = CellOf(center + new Vector2(radius));
        var r2 = radius * radius;
        for (var y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
        for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            if (Vector2.DistanceSquared(CellCenter(x, y), center) <= r2) Set(x, y, area, set);
        Version++;
    }

    public void PaintAll(int area, bool set = true)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            Set(x, y, area, set);
        Version++;
    }

    private void Set(int x, int y, int area, bool set)
    {
        if (set) _areas[y * Width + x] |= 1 << area;
        else _areas[y * Width + x] &= ~(1 << area);
    }

    // ---- cells -----------------------------------------------------------------------------------------------

    public (int X, int Y) CellOf(Vector2 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Y - Origin.Y) / CellSize));

    public int CellIndex(Vector2 p)
    {
        var (x, y) = CellOf(p);
        return InGrid(x, y) ? y * Width + x : -1;
    }

    public Vector2 CellCenter(int x, int y) => Origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);

    public Vector2 CellCenter(int index) => CellCenter(index % Width, index / Width);

    public bool InGrid(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>The area mask of the cell at the point, 0 outside the grid.</summary>
    public int AreasAt(Vector2 p)
    {
        var (x, y) = CellOf(p);
        return InGrid(x, y) ? _areas[y * Width + x] : 0;
    }

    public bool IsPassable(int x, int y, int areaMask) => InGrid(x, y) && (_areas[y * Width + x] & areaMask) != 0;

    public bool IsPassable(Vector2 p, int areaMask) => (AreasAt(p) & areaMask) != 0;

    // ---- queries ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> through the cells; true when it
    /// meets a cell outside the mask (the hit is where the line enters it), false when the whole line is passable.
    /// </summary>
    public bool Raycast(Vector2 from, Vector2 to, out NavHit hit, int areaMask)
    {
        hit = default;
        var d = to - from;
        var (x, y) = CellOf(from);
        if (!IsPassable(x, y, areaMask))
        {
            hit = new NavHit { position = from, distance = 0, hit = true };
            return true;
        }
        var (tx, ty) = CellOf(to);
        var stepX = Math.Sign(d.X);
        var stepY = Math.Sign(d.Y);
        var invX = d.X != 0 ? 1f / d.X : float.PositiveInfinity;
        var invY = d.Y != 0 ? 1f / d.Y : float.PositiveInfinity;
        // Parameter along the line of the next vertical and horizontal cell border.
        var nextX = stepX > 0 ? Origin.X + (x + 1) * CellSize : Origin.X + x * CellSize;
        var nextY = stepY > 0 ? Origin.Y + (y + 1) * CellSize : Origin.Y + y * CellSize;
        var tMaxX = stepX != 0 ? (nextX - from.X) * invX : float.PositiveInfinity;
        var tMaxY = stepY != 0 ? (nextY - from.Y) * invY : float.PositiveInfinity;
        var tDeltaX = stepX != 0 ? CellSize * MathF.Abs(invX) : float.PositiveInfinity;
        var tDeltaY = stepY != 0 ? CellSize * MathF.Abs(invY) : float.PositiveInfinity;
        var guard = Width + Height + 4;
        while ((x != tx || y != ty) && guard-- > 0)
        {
            float t;
            if (tMaxX < tMaxY)
            {
                t = tMaxX;
                tMaxX += tDeltaX;
                x += stepX;
            }
            else
            {
                t = tMaxY;
                tMaxY += tDeltaY;
                y += stepY;
            }
            if (t > 1) break;
            if (!IsPassable(x, y, areaMask))
            {
                var p = from + d * t;
                hit = new NavHit { position = p, distance = d.Length() * t, hit = true };
                return true;
            }
        }
        hit = new NavHit { position = to, distance = d.Length(), hit = false };
        return false;
    }

    /// <summary>
    /// The nearest point within <paramref name="maxDistance"/> of <paramref name="p"/> on a cell in the mask: the
    /// point itself when its cell is in it. False when there is none that near.
    /// </summary>
    public bool SamplePosition(Vector2 p, out Vector2 result, float maxDistance, int areaMask)
    {
        var (cx, cy) = CellOf(p);
        if (IsPassable(cx, cy, areaMask))
        {
            result = p;
            return true;
        }
        var rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = float.PositiveInfinity;
        result = p;
        for (var r = 1; r <= rings; r++)
        {
            for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
            {
                if (Math.Abs(x - cx) != r && Math.Abs(y - cy) != r) continue; // the ring only
                if (!IsPassable(x, y, areaMask)) continue;
                var min = Origin + new Vector2(x * CellSize, y * CellSize);
                var eps = CellSize * 1e-3f; // inside the cell, not on its border
                var q = Vector2.Clamp(p, min + new Vector2(eps), min + new Vector2(CellSize - eps));
                var dist = Vector2.Distance(p, q);
                if (dist < best)
                {
                    best = dist;
                    result = q;
                }
            }
            // A later ring lies at least (r) cells away: nothing there beats a point already found.
            if (best <= r * CellSize) break;
        }
        return best <= maxDistance;
    }
}
