/*
 * Projects a query point onto the edges of a polygon, its last point joined to its first, and
 * keeps the nearest result, unless an even-odd test finds the point inside.
 */
using System.Numerics;

namespace Engine.Geometry;

/// <summary>A closed 2D polygon path, for nearest-point queries.</summary>
public sealed class PolygonShape
{
    private Vector2[] _points = [];

    public Vector2[] Points
    {
        get => _points;
        // Keeps the caller's array, so later writes to its elements change the results.
        set => _points = value ?? [];
    }

    public bool Contains(Vector2 p)
    {
        var inside = false;
        var n = _points.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = _points[i];
            var b = _points[j];
            // Flips for an edge crossed to the right of p; the first test rules out b.Y == a.Y, a
            // zero divisor. In the square (0,0) to (2,2), p = (1,1) crosses only x = 2: inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The point itself when it lies inside, else the nearest point of the outline; the point itself without a path.</summary>
    public Vector2 ClosestPoint(Vector2 p)
    {
        var n = _points.Length;
        if (n == 0) return p;
        if (n == 1) return _points[0];
        if (n >= 3 && Contains(p)) return p;
        var best = _points[0];
        var bestD = float.MaxValue;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var q = ClosestOnSegment(_points[j], _points[i], p);
            var d = Vector2.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Repeated points give a zero-length edge, where the division below would yield NaN.
        if (len <= 0) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return a + ab * t;
    }
}
