using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>A circle or a box on a body; a trigger reports overlaps and never pushes.</summary>
public sealed class PhysicsShape2D
{
    private static int _nextId;

    internal Fixture? Fixture;
    // Room for a body in a crowd: growing it mid-fight, shape by shape, is what a steady frame would allocate.
    internal readonly List<PhysicsShape2D> Touching = new(16);
    private bool _enabled = true;
    private float _radius;
    private Vector2 _size;

    internal PhysicsShape2D(PhysicsBody2D body, bool isCircle, float radius, Vector2 size, Vector2 offset, bool isTrigger, int layer, object? owner)
    {
        Id = Interlocked.Increment(ref _nextId);
        Body = body;
        IsCircle = isCircle;
        _radius = radius;
        _size = size;
        Offset = offset;
        IsTrigger = isTrigger;
        _layer = layer;
        Owner = owner;
        Attach();
    }

    /// <summary>Creation order (a reused shape counts as new); contact changes are delivered sorted by it.</summary>
    public int Id { get; private set; }
    public PhysicsBody2D Body { get; }
    public object? Owner { get; }
    public bool IsCircle { get; }
    public Vector2 Offset { get; }
    public bool IsTrigger { get; }
    public bool IsRemoved { get; internal set; }

    /// <summary>Off its body, keeping its fixture to be put back on the same body.</summary>
    internal bool Parked => _parkedFixture != null;
    private Fixture? _parkedFixture;

    private int _layer;
    private uint _includeLayers;

    /// <summary>The layer this shape is on (0 … 31).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 … 31");
            if (_layer == value) return;
            _layer = value;
            Refilter();
        }
    }

    /// <summary>Layers this shape meets besides those the layer matrix allows, as a bit mask.</summary>
    public uint IncludeLayers
    {
        get => _includeLayers;
        set
        {
            if (_includeLayers == value) return;
            _includeLayers = value;
            Refilter();
        }
    }

    // Setting the categories makes the solver ask the contact filter again for this shape's contacts.
    private void Refilter()
    {
        if (Fixture == null) return;
        Fixture.CollisionCategories = Category.Cat31;
        Fixture.CollisionCategories = Category.All;
    }

    /// <summary>The shapes it overlaps (triggers) or touches now.</summary>
    public IReadOnlyList<PhysicsShape2D> Contacts => Touching;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!IsCircle) throw new InvalidOperationException("only a circle has a radius");
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "a radius is positive");
            if (_radius == value) return;
            _radius = value;
            if (_parkedFixture?.Shape is CircleShape parked) parked.Radius = value;
            else if (Fixture?.Shape is CircleShape c)
            {
                c.Radius = value;
                // Moving the body in place refreshes the broad phase, so the new size is seen by the next step.
                var b = Body.Body;
                b.SetTransform(b.Position, b.Rotation);
            }
        }
    }

    public Vector2 Size => _size;

    /// <summary>A disabled shape takes no part in the step; the shapes it touched are told they were left.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsRemoved) return;
            _enabled = value;
            if (value) Attach();
            else Detach();
        }
    }

    internal void Attach()
    {
        if (Fixture != null) return;
        var b = Body.Body;
        Fixture = IsCircle
            ? b.CreateCircle(_radius, 1f, new AVec(Offset.X, Offset.Y))
            : b.CreateRectangle(_size.X, _size.Y, 1f, new AVec(Offset.X, Offset.Y));
        // Triggers are solid fixtures whose contacts the world switches off before solving: a sensor's overlap test
        // allocates for every circle it meets, every step.
        Fixture.IsSensor = false;
        Fixture.Friction = 0;
        Fixture.Tag = this;
    }

    internal void Park()
    {
        IsRemoved = true;
        Body.Shapes.Remove(this);
        Body.ParkedShapes.Add(this);
        Body.Body.Remove(Fixture);
        _parkedFixture = Fixture;
        Fixture = null;
    }

    // Put back as a new fixture would be: the world looks for its contacts at the start of the next step.
    internal void Revive(int layer, uint includeLayers)
    {
        IsRemoved = false;
        Id = Interlocked.Increment(ref _nextId);
        Body.ParkedShapes.Remove(this);
        Body.Shapes.Add(this);
        _layer = layer;
        _includeLayers = includeLayers;
        Fixture = _parkedFixture;
        _parkedFixture = null;
        Body.Body.Add(Fixture);
    }

    internal void Drop()
    {
        if (_parkedFixture == null) return;
        _parkedFixture = null;
        Body.ParkedShapes.Remove(this);
    }

    internal void Detach()
    {
        if (Fixture == null) return;
        Body.World.EndAllContacts(this);
        Body.Body.Remove(Fixture);
        Fixture = null;
    }

    /// <summary>The world-space box around the shape.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var b = Body.Body;
            var t = b.GetTransform();
            var c = Transform.Multiply(new AVec(Offset.X, Offset.Y), ref t);
            if (IsCircle) return (new Vector2(c.X - _radius, c.Y - _radius), new Vector2(c.X + _radius, c.Y + _radius));
            var cos = MathF.Abs(MathF.Cos(b.Rotation));
            var sin = MathF.Abs(MathF.Sin(b.Rotation));
            var hx = (_size.X * cos + _size.Y * sin) / 2;
            var hy = (_size.X * sin + _size.Y * cos) / 2;
            return (new Vector2(c.X - hx, c.Y - hy), new Vector2(c.X + hx, c.Y + hy));
        }
    }

    public Vector2 Center
    {
        get
        {
            var (min, max) = Bounds;
            return (min + max) / 2;
        }
    }

    public override string ToString() => $"shape {Id} ({(IsCircle ? "circle" : "box")}{(IsTrigger ? ", trigger" : "")}, layer {Layer})";
}
