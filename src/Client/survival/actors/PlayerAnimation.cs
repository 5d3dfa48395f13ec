/*
 * Each frame reads the body's velocity and the selector's live target, chooses a facing angle and
 * an aim point, then gives the animator a speed signed against the resulting rotation. The turning
 * therefore has to come before the animator part. Without a rotation root or a body nothing
 * happens; without an animator only the turning and aiming do.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace tolvApp.survival.actors;

/// <summary>
/// Turns the player's body to the way it moves (or to its target while it stands), keeps it facing the target
/// while it backs off, places the aim point, and feeds speed and running to the animator.
/// </summary>
public sealed class PlayerAnimation : Component
{
    public ActorAnimator? animator;
    public BattleActorsVisualsController? visualsController;
    public Node? aimTargetTx;
    public Vector3 aimWorldOffset;
    public Node? moveRotationRootTx;
    public Rigidbody2D? rb;

    private static float AngleOf(Vector2 v) => MathF.Atan2(v.Y, v.X);

    protected override void Update()
    {
        if (moveRotationRootTx == null || rb == null) return;
        var selector = visualsController?.TargetSelector;
        var target = selector != null && selector.Enabled ? LiveActor.OrNone(selector.TargetActor) : null;
        var v = rb.Velocity;
        // The limit is on the squared length, so speeds up to 0.1 count as standing.
        var moving = v.LengthSquared() > 0.01f;
        var root = moveRotationRootTx;
        if (moving)
        {
            var angle = AngleOf(v);
            if (target != null)
            {
                var aim = target.Node.Position + aimWorldOffset - Node.Position;
                // A negative dot product means the move leads away from the target. Running left
                // (π) with the target on the right becomes 2π, which faces right; under an
                // unrotated parent SignedSpeed then comes out negative.
                if (Vector2.Dot(v, new Vector2(aim.X, aim.Y)) < 0) angle += MathF.PI;
                if (aimTargetTx != null) aimTargetTx.Position = target.Node.Position + aimWorldOffset;
            }
            else if (aimTargetTx != null)
            {
                // With no target the aim point lies ahead of the root, further out the faster the
                // body moves.
                aimTargetTx.Position = root.Position + new Vector3(v.X, v.Y, 0) + aimWorldOffset;
            }
            root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        else if (target != null)
        {
            // Standing without a target reaches neither branch, so the last facing stays.
            var d = target.Node.Position - root.Position;
            root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleOf(new Vector2(d.X, d.Y)));
            if (aimTargetTx != null) aimTargetTx.Position = target.Node.Position + aimWorldOffset;
        }
        if (animator == null) return;
        var r = Vector3.Transform(Vector3.UnitX, root.Rotation);
        animator.SetFloat(ActorAnimator.MovementSpeedParam, moving ? MovementAnimationUpdater.SignedSpeed(v, new Vector2(r.X, r.Y)) : 0);
        animator.SetBool(ActorAnimator.RunningParam, moving);
    }
}
