using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Rig;

/// <summary>A sphere (centre and radius).</summary>
public readonly record struct BoundingSphere(Vector3 Position, float Radius);

/// <summary>
/// A set of nodes the cameras frame together: each member with a weight (0 leaves it out) and a radius. The
/// group's node is kept at the centre of the bounding sphere, so cameras may look at it like at any node.
/// </summary>
public sealed class CameraTargetGroup : Component
{
    public struct Target
    {
        public Node? Object;
        public float Weight;
        public float Radius;
    }

    private readonly List<Target> _targets = new();

    public IReadOnlyList<Target> Targets => _targets;

    public bool IsEmpty
    {
        get
        {
            for (var i = 0; i < _targets.Count; i++)
                if (_targets[i].Object is { IsAlive: true } && _targets[i].Weight > 0) return false;
            return true;
        }
    }

    public void AddMember(Node node, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (FindMember(node) >= 0) return;
        _targets.Add(new Target { Object = node, Weight = weight, Radius = radius });
    }

    public void RemoveMember(Node node)
    {
        var i = FindMember(node);
        if (i >= 0) _targets.RemoveAt(i);
    }

    public void Clear() => _targets.Clear();

    public int FindMember(Node node)
    {
        for (var i = 0; i < _targets.Count; i++)
            if (_targets[i].Object == node) return i;
        return -1;
    }

    /// <summary>Weighted centre of the members and the radius that holds every member's sphere.</summary>
    public BoundingSphere Sphere
    {
        get
        {
            var sum = Vector3.Zero;
            var w = 0f;
            for (var i = 0; i < _targets.Count; i++)
            {
                var t = _targets[i];
                if (t.Object is not { IsAlive: true } n || t.Weight <= 0) continue;
                sum += n.Position * t.Weight;
                w += t.Weight;
            }
            if (w <= 0) return new BoundingSphere(Node.Position, 0);
            var c = sum / w;
            var r = 0f;
            for (var i = 0; i < _targets.Count; i++)
            {
                var t = _targets[i];
                if (t.Object is not { IsAlive: true } n || t.Weight <= 0) continue;
                r = MathF.Max(r, Vector3.Distance(n.Position, c) + t.Radius);
            }
            return new BoundingSphere(c, r);
        }
    }

    /// <summary>The box of the members' spheres in the space of <paramref name="observer"/> (an object-to-world matrix; +z forward).</summary>
    public Bounds GetViewSpaceBoundingBox(in Matrix4x4 observer)
    {
        Matrix4x4.Invert(observer, out var inv);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.Object is not { IsAlive: true } n || t.Weight <= 0) continue;
            var p = Vector3.Transform(n.Position, inv);
            var r = new Vector3(t.Radius);
            min = Vector3.Min(min, p - r);
            max = Vector3.Max(max, p + r);
            any = true;
        }
        return any ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Transform(Node.Position, inv), Vector3.Zero);
    }

    /// <summary>
    /// The members' extent as angles seen from <paramref name="observer"/>: x vertical (up positive), y horizontal
    /// (right positive), in degrees; and the nearest and farthest depth of their spheres.
    /// </summary>
    public void GetViewSpaceAngularBounds(in Matrix4x4 observer, out Vector2 minAngles, out Vector2 maxAngles, out Vector2 zRange)
    {
        Matrix4x4.Invert(observer, out var inv);
        const float deg = 180f / MathF.PI;
        minAngles = new Vector2(float.MaxValue);
        maxAngles = new Vector2(float.MinValue);
        zRange = new Vector2(float.MaxValue, float.MinValue);
        var any = false;
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.Object is not { IsAlive: true } n || t.Weight <= 0) continue;
            var p = Vector3.Transform(n.Position, inv);
            var d = p.Length();
            var spread = d > 1e-5f ? MathF.Asin(MathF.Min(1, t.Radius / d)) * deg : 90f;
            var v = MathF.Atan2(p.Y, p.Z) * deg;
            var h = MathF.Atan2(p.X, p.Z) * deg;
            minAngles = Vector2.Min(minAngles, new Vector2(v - spread, h - spread));
            maxAngles = Vector2.Max(maxAngles, new Vector2(v + spread, h + spread));
            zRange = new Vector2(MathF.Min(zRange.X, p.Z - t.Radius), MathF.Max(zRange.Y, p.Z + t.Radius));
            any = true;
        }
        if (!any)
        {
            minAngles = maxAngles = Vector2.Zero;
            zRange = Vector2.Zero;
        }
    }

    protected internal override void LateUpdate()
    {
        if (!IsEmpty) Node.Position = Sphere.Position;
    }
}
