using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A body of an <see cref="IPhysics2D"/> world. Angles are in degrees, counter-clockwise.</summary>
public sealed class PhysicsBody2D
{
    internal readonly Physics2DWorld World;
    internal readonly List<PhysicsShape2D> Shapes = [];
    internal readonly List<PhysicsShape2D> ParkedShapes = [];
    internal bool Destroyed;
    /// <summary>Out of the world with its shapes, waiting to be added again.</summary>
    internal bool Parked;
    /// <summary>In the world's list of bodies (a parked or destroyed one leaves it at the next step).</summary>
    internal bool Listed;
    internal readonly BodyKind2D BodyKind;
    internal Vector2 P;
    /// <summary>Radians.</summary>
    internal float Angle;
    internal float Cos = 1, Sin;
    internal Vector2 V;
    /// <summary>Radians per second.</summary>
    internal float W;
    internal float Torque;
    internal float InvMass, InvInertia;
    private bool _enabled = true;
    private bool _fixedRotation;

    internal PhysicsBody2D(Physics2DWorld world, BodyKind2D kind, Vector2 position, float angle, object? owner)
    {
        World = world;
        BodyKind = kind;
        Owner = owner;
        P = position;
        SetAngle(angle);
    }

    public object? Owner { get; }
    public IReadOnlyList<PhysicsShape2D> ShapeList => Shapes;
    public bool IsDestroyed => Destroyed;
    public BodyKind2D Kind => BodyKind;
    internal bool InStep => _enabled && !Destroyed && !Parked;

    public Vector2 Position
    {
        get => P;
        set => P = value;
    }

    public float RotationDegrees
    {
        get => Angle * (180f / MathF.PI);
        set => SetAngle(value * (MathF.PI / 180f));
    }

    internal void SetAngle(float radians)
    {
        Angle = radians;
        (Sin, Cos) = MathF.SinCos(radians);
    }

    public Vector2 Velocity
    {
        get => V;
        set
        {
            if (BodyKind != BodyKind2D.Static) V = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => W * (180f / MathF.PI);
        set
        {
            if (BodyKind == BodyKind2D.Static) return;
            W = value * (MathF.PI / 180f);
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            if (_fixedRotation == value) return;
            _fixedRotation = value;
            if (value) W = 0;
            UpdateMass();
        }
    }

    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; }

    /// <summary>A disabled body takes no part in the step; the shapes it touched are told they were left.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || Destroyed) return;
            if (!value) World.EndAllContacts(this);
            _enabled = value;
        }
    }

    public void AddTorque(float torque)
    {
        if (BodyKind == BodyKind2D.Dynamic) Torque += torque;
    }

    /// <summary>Turns the body at once by that many degrees.</summary>
    public void AddRotation(float degrees) => RotationDegrees += degrees;

    /// <summary>The body's own x axis in world space.</summary>
    public Vector2 Right => new(Cos, Sin);

    internal Vector2 ToWorld(Vector2 local) => P + new Vector2(Cos * local.X - Sin * local.Y, Sin * local.X + Cos * local.Y);

    // Unit density, about the body's origin: a shape's area is its mass.
    internal void UpdateMass()
    {
        InvMass = InvInertia = 0;
        if (BodyKind != BodyKind2D.Dynamic) return;
        float mass = 0, inertia = 0;
        for (var i = 0; i < Shapes.Count; i++)
        {
            var s = Shapes[i];
            if (!s.Enabled) continue;
            float m, i0;
            if (s.IsCircle)
            {
                m = MathF.PI * s.Radius * s.Radius;
                i0 = m * s.Radius * s.Radius / 2;
            }
            else
            {
                m = s.Size.X * s.Size.Y;
                i0 = m * (s.Size.X * s.Size.X + s.Size.Y * s.Size.Y) / 12;
            }
            mass += m;
            inertia += i0 + m * s.Offset.LengthSquared();
        }
        // A dynamic body without shapes still moves as a unit mass would.
        InvMass = mass > 0 ? 1 / mass : 1;
        InvInertia = _fixedRotation ? 0 : inertia > 0 ? 1 / inertia : 1;
    }
}
