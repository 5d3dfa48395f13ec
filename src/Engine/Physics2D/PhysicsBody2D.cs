using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>A body of an <see cref="IPhysics2D"/> world. Angles are in degrees, counter-clockwise.</summary>
public sealed class PhysicsBody2D
{
    internal readonly AetherBody Body;
    internal readonly AetherPhysics2D World;
    internal readonly List<PhysicsShape2D> Shapes = [];
    internal readonly List<PhysicsShape2D> ParkedShapes = [];
    internal bool Destroyed;
    /// <summary>Out of the world with its fixtures, waiting to be added again.</summary>
    internal bool Parked;

    internal PhysicsBody2D(AetherPhysics2D world, AetherBody body, object? owner)
    {
        World = world;
        Body = body;
        Owner = owner;
        body.Tag = this;
    }

    public object? Owner { get; }
    public IReadOnlyList<PhysicsShape2D> ShapeList => Shapes;
    public bool IsDestroyed => Destroyed;

    public BodyKind2D Kind => Body.BodyType switch
    {
        nkast.Aether.Physics2D.Dynamics.BodyType.Static => BodyKind2D.Static,
        nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic => BodyKind2D.Kinematic,
        _ => BodyKind2D.Dynamic,
    };

    public Vector2 Position
    {
        get { var p = Body.Position; return new Vector2(p.X, p.Y); }
        set => Body.SetTransform(new AVec(value.X, value.Y), Body.Rotation);
    }

    public float RotationDegrees
    {
        get => Body.Rotation * (180f / MathF.PI);
        set => Body.SetTransform(Body.Position, value * (MathF.PI / 180f));
    }

    public Vector2 Velocity
    {
        get { var v = Body.LinearVelocity; return new Vector2(v.X, v.Y); }
        set => Body.LinearVelocity = new AVec(value.X, value.Y);
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body.AngularVelocity * (180f / MathF.PI);
        set => Body.AngularVelocity = value * (MathF.PI / 180f);
    }

    public bool FixedRotation
    {
        get => Body.FixedRotation;
        set => Body.FixedRotation = value;
    }

    public float LinearDamping
    {
        get => Body.LinearDamping;
        set => Body.LinearDamping = value;
    }

    public float AngularDamping
    {
        get => Body.AngularDamping;
        set => Body.AngularDamping = value;
    }

    /// <summary>A disabled body takes no part in the step; the shapes it touched are told they were left.</summary>
    public bool Enabled
    {
        get => Body.Enabled;
        set
        {
            if (Body.Enabled == value || Destroyed) return;
            if (!value) World.EndAllContacts(this);
            Body.Enabled = value;
        }
    }

    public void AddTorque(float torque) => Body.ApplyTorque(torque);

    /// <summary>Turns the body at once by that many degrees.</summary>
    public void AddRotation(float degrees) => RotationDegrees += degrees;

    /// <summary>The body's own x axis in world space.</summary>
    public Vector2 Right
    {
        get { var a = Body.Rotation; return new Vector2(MathF.Cos(a), MathF.Sin(a)); }
    }
}
