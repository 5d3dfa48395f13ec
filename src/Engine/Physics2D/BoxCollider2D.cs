/*
 * Supplies a box of Size to the base's attach, which takes back a parked shape only if its size
 * still matches exactly.
 */
using System.Numerics;

namespace Engine.Physics2D;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool TakeBack(PhysicsShape2D shape) => !shape.IsCircle && shape.Size == Size;

    protected override PhysicsShape2D CreateShape(IPhysics2D world, PhysicsBody2D body, Vector2 offset) =>
        world.AddBox(body, Size, offset, IsTrigger, Node.Layer, this);
}
