/*
 * Provides the box, ray and plane arithmetic used for culling and picking. A box stores its centre
 * and half-size and derives its corners from them, so growing it goes through the corners and
 * back. Ray normalises its direction, which makes the results of IntersectRay and Raycast true
 * distances that GetPoint accepts.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box: centre and half-size.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Extents = size * 0.5f;

    public readonly Vector3 Size => Extents * 2;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Changes the box in place. A default box is a point at the origin and keeps the origin inside
    /// as it grows, so start from a first real point.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    /// <summary>
    /// Points on the surface count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The box around this box after a transform (row vectors).</summary>
    public readonly Bounds Transform(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values add up each local axis's reach along a world axis, whatever its sign.
        // Half-sizes (1, 1, 0) turned 45 degrees about z reach about 1.41 in x and y.
        var x = new Vector3(MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, x * 2);
    }

    /// <summary>Distance along the ray to the box, or null when it misses (0 from inside).</summary>
    public readonly float? IntersectRay(in Ray ray)
    {
        // Starting at 0 rules out hits behind the origin and gives 0 from inside.
        float tMin = 0, tMax = float.MaxValue;
        var min = Min;
        var max = Max;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            // Nearly parallel to this pair of faces: dividing is useless, so the origin itself
            // must lie between them.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[i] || o > max[i]) return null;
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is in the box only where the three intervals overlap. From x = -5 along +x,
            // a box from -1 to 1 gives 4 to 6, so the result is 4.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }

    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 Origin { get; } = origin;
    /// <summary>
    /// Normalising a zero vector would give NaN, so it stays zero.
    /// </summary>
    public Vector3 Direction { get; } = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A plane n·p + d = 0.</summary>
public readonly struct Plane3(Vector3 normal, float distance)
{
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;

    public static Plane3 FromPoint(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>
    /// Signed, and a true distance only if Normal has unit length, which the constructor does not
    /// enforce.
    /// </summary>
    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    /// <summary>Where the ray meets the plane in front of its origin; false when parallel or behind.</summary>
    public bool Raycast(in Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.Direction, Normal);
        var ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1e-6f) { enter = 0; return false; }
        // Solves n·(o + t·dir) + d = 0 for t: from height 10 straight down to the plane y = 0, -10
        // / -1 gives 10.
        enter = ndot / vdot;
        return enter > 0;
    }
}
