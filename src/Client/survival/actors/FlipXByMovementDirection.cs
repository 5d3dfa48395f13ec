using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace tolvApp.survival.actors;

/// <summary>Mirrors its object horizontally to the way it last moved; standing still keeps the last facing.</summary>
public sealed class FlipXByMovementDirection : Component
{
    public MovementDirectionComponent? movementDirectionComponent;
    public bool flipMeBabyOneMoreTime;

    private int _lastDirection;

    protected override void Update()
    {
        if (movementDirectionComponent != null)
            _lastDirection = FlipX.Apply(Node, movementDirectionComponent.LastWorldDirection.X, _lastDirection, flipMeBabyOneMoreTime);
    }
}

/// <summary>Mirrors its object horizontally to the sign of its body's horizontal velocity.</summary>
public sealed class FlipXByRigidbodyVelocity : Component
{
    public Rigidbody2D? rb;
    public bool flipMeBabyOneMoreTime;

    private int _lastDirection;

    protected override void Awake()
    {
        rb ??= Node.GetComponentInParent<Rigidbody2D>(includeInactive: true)
               ?? throw new InvalidOperationException("No rb found " + Node.Path);
    }

    protected override void Update() => _lastDirection = FlipX.Apply(Node, rb!.Velocity.X, _lastDirection, flipMeBabyOneMoreTime);
}

internal static class FlipX
{
    /// <summary>Writes the x scale's sign only when the direction's sign changed; answers the sign now applied.</summary>
    public static int Apply(Node node, float x, int last, bool invert)
    {
        var s = Math.Sign(x);
        if (s == 0 || s == last) return last;
        var scale = node.LocalScale;
        var sx = MathF.Abs(scale.X) * s;
        node.LocalScale = new Vector3(invert ? -sx : sx, scale.Y, scale.Z);
        return s;
    }
}
