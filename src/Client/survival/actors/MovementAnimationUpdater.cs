using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;

namespace tolvApp.survival.actors;

/// <summary>Feeds the walk speed to the animator, signed by the visual root's facing when there is one.</summary>
public sealed class MovementAnimationUpdater : Component
{
    public Rigidbody2D? rb;
    public NavAgent2D? agent;
    public ActorAnimator? animator;
    public Node? visualRotationRoot;

    /// <summary>The speed passed on: |v|, times the facing's share of the direction when a root is set.</summary>
    public static float SignedSpeed(Vector2 v, Vector2? rootRight)
    {
        var speed = v.Length();
        if (rootRight is not { } right || speed < 0.00001f) return speed;
        return speed * Vector2.Dot(v / speed, right);
    }

    protected override void Update()
    {
        if (animator == null) return;
        var v = agent != null ? agent.Velocity : rb?.Velocity ?? Vector2.Zero;
        Vector2? right = null;
        if (visualRotationRoot != null)
        {
            var r = Vector3.Transform(Vector3.UnitX, visualRotationRoot.Rotation);
            right = new Vector2(r.X, r.Y);
        }
        animator.SetFloat(ActorAnimator.MovementSpeedParam, SignedSpeed(v, right));
    }
}
