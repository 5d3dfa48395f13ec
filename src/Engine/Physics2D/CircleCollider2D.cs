/*
 * Supplies a circle to the base's attach and keeps its radius current, live or parked.
 */
using System.Numerics;

namespace Engine.Physics2D;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Changeable at any time; a trigger's overlaps follow at the next step.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            if (Shape != null) Shape.Radius = value;
        }
    }

    protected override bool TakeBack(PhysicsShape2D shape)
    {
        if (!shape.IsCircle) return false;
        // Shape is null while parked, so a radius set meanwhile reached only the field; it is
        // copied here before the shape is revived.
        shape.Radius = _radius;
        return true;
    }

    protected override PhysicsShape2D CreateShape(IPhysics2D world, PhysicsBody2D body, Vector2 offset) =>
        world.AddCircle(body, _radius, offset, IsTrigger, Node.Layer, this);
}
