using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A circle or a box on a body; a trigger reports overlaps and never pushes.</summary>
public sealed class PhysicsShape2D
{
    private static int _nextId;

    // Room for a body in a crowd: growing it mid-fight, shape by shape, is what a steady frame would allocate.
    internal readonly List<PhysicsShape2D> Touching = new(16);
    /// <summary>For each entry of <see cref="Touching"/>, the last step that found the pair still overlapping.</summary>
    internal readonly List<long> TouchedAt = new(16);
    private bool _enabled = true;
    private float _radius;
    private readonly Vector2 _size;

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
    }

    /// <summary>Creation order (a reused shape counts as new); contact changes are delivered sorted by it.</summary>
    public int Id { get; private set; }
    public PhysicsBody2D Body { get; }
    public object? Owner { get; }
    public bool IsCircle { get; }
    public Vector2 Offset { get; }
    public bool IsTrigger { get; }
    public bool IsRemoved { get; internal set; }

    /// <summary>Off its body, kept to be put back on the same body.</summary>
    internal bool Parked { get; private set; }

    private int _layer;
    private uint _includeLayers;

    /// <summary>The layer this shape is on (0 … 31).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 … 31");
            _layer = value;
        }
    }

    /// <summary>Layers this shape meets besides those the layer matrix allows, as a bit mask.</summary>
    public uint IncludeLayers
    {
        get => _includeLayers;
        set => _includeLayers = value;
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
            Body.UpdateMass();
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
            if (!value) Body.World.EndAllContacts(this);
            _enabled = value;
            Body.UpdateMass();
        }
    }

    internal bool InStep => _enabled && !IsRemoved;

    internal void Park()
    {
        IsRemoved = true;
        Parked = true;
        Body.Shapes.Remove(this);
        Body.ParkedShapes.Add(this);
        Body.UpdateMass();
    }

    // Put back as a new shape would be: the next step looks for its contacts afresh.
    internal void Revive(int layer, uint includeLayers)
    {
        IsRemoved = false;
        Parked = false;
        Id = Interlocked.Increment(ref _nextId);
        Body.ParkedShapes.Remove(this);
        Body.Shapes.Add(this);
        _layer = layer;
        _includeLayers = includeLayers;
        Body.UpdateMass();
    }

    internal void Drop()
    {
        if (!Parked) return;
        Parked = false;
        Body.ParkedShapes.Remove(this);
    }

    /// <summary>The centre in world space.</summary>
    public Vector2 Center => Body.ToWorld(Offset);

    /// <summary>Half the box's extent along the world axes.</summary>
    internal Vector2 HalfExtent
    {
        get
        {
            if (IsCircle) return new Vector2(_radius, _radius);
            var cos = MathF.Abs(Body.Cos);
            var sin = MathF.Abs(Body.Sin);
            return new Vector2(_size.X * cos + _size.Y * sin, _size.X * sin + _size.Y * cos) / 2;
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = Center;
            var h = HalfExtent;
            return (c - h, c + h);
        }
    }

    public override string ToString() => $"shape {Id} ({(IsCircle ? "circle" : "box")}{(IsTrigger ? ", trigger" : "")}, layer {Layer})";
}
