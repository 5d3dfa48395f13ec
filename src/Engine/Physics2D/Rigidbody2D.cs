using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// Puts its node under the physics world: a body exists while the component is enabled, the colliders on the node
/// and its children attach to it, and after each step the node takes the body's position and z rotation. A node moved
/// or turned by code between steps takes its body along; a body's parents are expected to stay put.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Physics2DScene? _scene;
    private PhysicsBody2D? _body;
    // The body switched off with the component, with its colliders' fixtures: a pooled actor comes back onto it.
    private PhysicsBody2D? _parked;
    private Vector3 _pushedPosition;
    private float _pushedAngle;
    // The node's local place as the last step left it: a node unchanged since needs no hand-over.
    private Vector3 _pulledLocalPosition;
    private Quaternion _pulledLocalRotation;
    private bool _pulledValid;
    private Vector2 _velocity;
    private float _angularVelocity;
    private readonly List<Collider2D> _colliders = [];

    public BodyKind2D BodyType { get; set; } = BodyKind2D.Dynamic;
    public bool FreezeRotation { get; set; }
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; }

    public PhysicsBody2D? Body => _body;
    public Physics2DScene? Scene => _scene;

    public Vector2 Velocity
    {
        get => _body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            if (_body != null) _body.Velocity = value;
        }
    }

    public float AngularVelocity
    {
        get => _body?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body != null) _body.AngularVelocity = value;
        }
    }

    /// <summary>The body's z rotation in degrees.</summary>
    public float Rotation
    {
        get => _body?.RotationDegrees ?? Physics2DScene.AngleZ(Node.Rotation);
        set
        {
            if (_body != null) _body.RotationDegrees = value;
            SetNodeAngle(value);
        }
    }

    public Vector2 Position => _body?.Position ?? new Vector2(Node.Position.X, Node.Position.Y);

    /// <summary>The body's x axis in world space.</summary>
    public Vector2 Right
    {
        get
        {
            var a = Rotation * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    public void AddTorque(float torque) => _body?.AddTorque(torque);

    public void AddRotation(float degrees) => Rotation += degrees;

    protected internal override void OnEnable()
    {
        _scene = Physics2DScene.Find(Node);
        if (_scene == null)
        {
            EngineLog.Error("Rigidbody2D without a physics scene: " + Node.Path);
            return;
        }
        var p = Node.Position;
        var at = new Vector2(p.X, p.Y);
        var angle = Physics2DScene.AngleZ(Node.Rotation);
        var parked = _parked;
        _parked = null;
        if (parked != null && !parked.Destroyed && ReferenceEquals(parked.World, _scene.World) && parked.Kind == BodyType)
        {
            parked.World.UnparkBody(parked, at, angle);
            _body = parked;
        }
        else
        {
            if (parked is { Destroyed: false }) parked.World.DestroyBody(parked);
            _body = _scene.World.CreateBody(BodyType, at, angle, this);
        }
        _body.FixedRotation = FreezeRotation;
        _body.LinearDamping = LinearDamping;
        _body.AngularDamping = AngularDamping;
        _body.Velocity = _velocity;
        _body.AngularVelocity = _angularVelocity;
        _pushedPosition = p;
        _pushedAngle = _body.RotationDegrees;
        _pulledValid = false;
        _scene.Register(this);
        // Colliders enabled before the body move onto it.
        ReattachColliders();
        _body.World.DropParkedShapes(_body);
    }

    private void ReattachColliders()
    {
        var list = _scene!.RentColliders();
        Node.GetComponentsInChildren(results: list);
        try
        {
            for (var i = 0; i < list.Count; i++) list[i].Reattach();
        }
        finally { _scene.ReturnColliders(list); }
    }

    protected internal override void OnDisable()
    {
        if (_body == null || _scene == null) return;
        _velocity = _body.Velocity;
        _angularVelocity = _body.AngularVelocity;
        _scene.Unregister(this);
        var attached = _scene.RentColliders();
        attached.AddRange(_colliders);
        try
        {
            for (var i = 0; i < attached.Count; i++) attached[i].DetachFromBody(park: true);
        }
        finally { _scene.ReturnColliders(attached); }
        var body = _body;
        _body = null;
        body.World.ParkBody(body);
        _parked = body;
        _scene.World.DeliverContacts();
        ReattachColliders();
    }

    protected internal override void OnDestroy()
    {
        if (_parked is { Destroyed: false } p) p.World.DestroyBody(p);
        _parked = null;
    }

    internal void AddCollider(Collider2D c) => _colliders.Add(c);
    internal void RemoveCollider(Collider2D c) => _colliders.Remove(c);

    // A node moved by code since the last step takes its body along; its colliders take their nodes' layers.
    internal void PushTransform()
    {
        if (_body == null) return;
        for (var i = 0; i < _colliders.Count; i++) _colliders[i].RefreshLayer();
        // Untouched since the last step (the usual case): nothing to hand over, no matrices to compute.
        if (Node.LocalPosition == _pulledLocalPosition && Node.LocalRotation == _pulledLocalRotation && _pulledValid) return;
        var p = Node.Position;
        if (p != _pushedPosition) _body.Position = new Vector2(p.X, p.Y);
        var a = Physics2DScene.AngleZ(Node.Rotation);
        if (MathF.Abs(a - _pushedAngle) > 1e-4f) _body.RotationDegrees = a;
    }

    internal void PullTransform()
    {
        if (_body == null) return;
        var bp = _body.Position;
        var parent = Node.Parent;
        // Under an unmoved, unturned, unscaled parent (the usual case) local and world positions differ by an offset.
        if (parent == null || IsPlainTranslation(parent))
        {
            var origin = parent?.Position ?? Vector3.Zero;
            var lp = Node.LocalPosition;
            var world = new Vector3(bp.X, bp.Y, origin.Z + lp.Z);
            Node.LocalPosition = world - origin;
            _pushedPosition = world;
        }
        else
        {
            Node.Position = new Vector3(bp.X, bp.Y, Node.Position.Z);
            _pushedPosition = Node.Position;
        }
        if (!_body.FixedRotation || _body.AngularVelocity != 0)
        {
            SetNodeAngle(_body.RotationDegrees);
            _pushedAngle = Physics2DScene.AngleZ(Node.Rotation);
        }
        _pulledLocalPosition = Node.LocalPosition;
        _pulledLocalRotation = Node.LocalRotation;
        _pulledValid = true;
    }

    private static bool IsPlainTranslation(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p.LocalRotation != Quaternion.Identity || p.LocalScale != Vector3.One) return false;
        return true;
    }

    private void SetNodeAngle(float degrees) => Node.Rotation = Physics2DScene.RotationZ(degrees);
}
