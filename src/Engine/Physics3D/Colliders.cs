using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics3D;

/// <summary>A shape that rays can hit, in its node's space.</summary>
public abstract class ACollider : Component
{
    /// <summary>Distance along a world ray to the shape, or null when it misses.</summary>
    public abstract float? Raycast(in Ray ray);

    protected internal override void OnEnable() => Runtime.Current.Physics.Register(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.Physics.Unregister(this);

    /// <summary>The ray in the node's space, and the scale from local to world distances along it.</summary>
    protected Ray ToLocal(in Ray ray, out Matrix4x4 world)
    {
        world = Node.WorldMatrix;
        Matrix4x4.Invert(world, out var inv);
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        return new Ray(o, d);
    }

    protected static float WorldDistance(in Ray worldRay, in Ray local, float localDistance, in Matrix4x4 world) =>
        Vector3.Distance(worldRay.Origin, Vector3.Transform(local.GetPoint(localDistance), world));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with its node.</summary>
public sealed class BoxCollider : ACollider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Raycast(in Ray ray)
    {
        var local = ToLocal(ray, out var world);
        var t = new Bounds(Center, Size).IntersectRay(local);
        return t == null ? null : WorldDistance(ray, local, t.Value, world);
    }
}

/// <summary>A ball of <see cref="Radius"/> (times the node's largest scale) around <see cref="Center"/>.</summary>
public sealed class SphereCollider : ACollider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override float? Raycast(in Ray ray)
    {
        var world = Node.WorldMatrix;
        var c = Vector3.Transform(Center, world);
        var s = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var r = Radius * s;
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var cc = oc.LengthSquared() - r * r;
        if (cc > 0 && b > 0) return null;
        var disc = b * b - cc;
        if (disc < 0) return null;
        var t = -b - MathF.Sqrt(disc);
        return MathF.Max(t, 0);
    }
}

public readonly record struct RaycastHit(ACollider Collider, float Distance, Vector3 Point)
{
    public Node Node => Collider.Node;
}

/// <summary>The colliders of the runtime; ray casts find the nearest one.</summary>
public sealed class PhysicsWorld
{
    private readonly List<ACollider> _colliders = new();

    public IReadOnlyList<ACollider> Colliders => _colliders;

    internal void Register(ACollider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Unregister(ACollider c) => _colliders.Remove(c);

    /// <summary>The nearest collider on the mask's layers within the distance.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!LayerMask.Contains(layerMask, c.Node.Layer)) continue;
            var d = c.Raycast(ray);
            if (d == null || d.Value > best) continue;
            if (found && d.Value == best) continue; // equal distances: the earlier collider wins
            best = d.Value;
            hit = new RaycastHit(c, d.Value, ray.GetPoint(d.Value));
            found = true;
        }
        return found;
    }
}
