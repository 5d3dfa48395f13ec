using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// A shape of the node: on the nearest enabled <see cref="Rigidbody2D"/> above or on it, else on a static body of
/// its own that follows the node. Layer is the node's <see cref="Node.Layer"/>, read at every step.
/// </summary>
public abstract class Collider2D : Component
{
    private PhysicsShape2D? _shape;
    // Its shape on a switched-off rigidbody, kept for when both come back (a pooled actor).
    private PhysicsShape2D? _parked;
    private PhysicsBody2D? _ownBody;
    private Rigidbody2D? _attached;
    private Physics2DScene? _scene;
    private Vector3 _pushedPosition;
    private bool _isTrigger;
    private uint _includeLayers;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Reattach();
        }
    }

    /// <summary>Layers this collider meets besides those the layer matrix allows, as a bit mask.</summary>
    public uint IncludeLayers
    {
        get => _includeLayers;
        set
        {
            _includeLayers = value;
            if (_shape != null) _shape.IncludeLayers = value;
        }
    }

    public Vector2 Offset { get; set; }

    public PhysicsShape2D? Shape => _shape;
    public Rigidbody2D? AttachedRigidbody => _attached;
    public Physics2DScene? Scene => _scene;

    /// <summary>The collider's centre in world space.</summary>
    public Vector2 WorldCenter => _shape?.Center ?? new Vector2(Node.Position.X, Node.Position.Y) + Offset;

    protected abstract PhysicsShape2D CreateShape(IPhysics2D world, PhysicsBody2D body, Vector2 offset);

    /// <summary>Whether a parked shape has this collider's form; a reused one is then brought up to date.</summary>
    protected virtual bool TakeBack(PhysicsShape2D shape) => true;

    protected internal override void OnEnable() => Attach();

    // A collider going down with its rigidbody parks its shape on it.
    protected internal override void OnDisable() => DetachFromBody(park: _attached is { } rb && !rb.IsActiveAndEnabled);

    protected internal override void OnDestroy() => DropParked();

    private void DropParked()
    {
        if (_parked is { Parked: true } p && _scene != null) p.Body.World.DropShape(p);
        _parked = null;
    }

    internal void Reattach()
    {
        if (!IsActiveAndEnabled) return;
        DetachFromBody();
        Attach();
    }

    private void Attach()
    {
        if (_shape != null) return;
        _scene = Physics2DScene.Find(Node);
        if (_scene == null)
        {
            EngineLog.Error("Collider2D without a physics scene: " + Node.Path);
            return;
        }
        var world = _scene.World;
        _attached = FindBody();
        PhysicsBody2D body;
        Vector2 offset = Offset;
        if (_attached?.Body != null)
        {
            body = _attached.Body;
            if (_attached.Node != Node)
            {
                var local = Node.Position - _attached.Node.Position;
                offset += new Vector2(local.X, local.Y);
            }
            _attached.AddCollider(this);
            if (_parked != null)
            {
                var p = _parked;
                _parked = null;
                if (p.Parked && p.Body == body && p.Offset == offset && p.IsTrigger == _isTrigger && TakeBack(p))
                {
                    body.World.ReviveShape(p, Node.Layer, _includeLayers);
                    _shape = p;
                    return;
                }
                if (p.Parked) p.Body.World.DropShape(p);
            }
        }
        else
        {
            _attached = null;
            var p = Node.Position;
            _ownBody = world.CreateBody(BodyKind2D.Static, new Vector2(p.X, p.Y), Physics2DScene.AngleZ(Node.Rotation), this);
            _pushedPosition = p;
            body = _ownBody;
            _scene.RegisterStatic(this);
        }
        _shape = CreateShape(world, body, offset);
        _shape.IncludeLayers = _includeLayers;
    }

    private Rigidbody2D? FindBody()
    {
        for (var n = Node; n != null; n = n.Parent)
            if (n.GetComponent<Rigidbody2D>() is { } rb && rb.IsActiveAndEnabled) return rb;
        return null;
    }

    internal void DetachFromBody(bool park = false)
    {
        if (_shape == null || _scene == null) return;
        var world = _scene.World;
        if (_ownBody != null)
        {
            _scene.UnregisterStatic(this);
            world.DestroyBody(_ownBody);
            _ownBody = null;
        }
        else if (!_shape.IsRemoved)
        {
            if (park && _shape.Body.World.ParkShape(_shape))
            {
                DropParked();
                _parked = _shape;
            }
            else world.RemoveShape(_shape);
        }
        _attached?.RemoveCollider(this);
        _attached = null;
        _shape = null;
        // The exits of what it overlapped go out now, while the handlers on this node still live.
        world.DeliverContacts();
    }

    internal void RefreshLayer()
    {
        if (_shape != null) _shape.Layer = Node.Layer;
    }

    internal void PushTransform()
    {
        if (_shape == null) return;
        _shape.Layer = Node.Layer;
        if (_ownBody == null) return;
        var p = Node.Position;
        if (p == _pushedPosition) return;
        _ownBody.Position = new Vector2(p.X, p.Y);
        _pushedPosition = p;
    }

    /// <summary>The unit vector along which this collider would move to leave <paramref name="other"/> soonest.</summary>
    public Vector2 SeparationNormal(Collider2D other)
    {
        if (_shape == null || other._shape == null || _scene == null) return Vector2.Zero;
        return _scene.World.SeparationNormal(_shape, other._shape);
    }

    /// <summary>The point of this collider's bounds nearest to <paramref name="point"/>.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        if (_shape == null || _scene == null) return point;
        return _scene.World.ClosestPointOnBounds(_shape, point);
    }
}
