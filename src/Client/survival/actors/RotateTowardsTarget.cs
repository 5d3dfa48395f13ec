/*
 * Measures, on each physics step, the signed angle from the body's right axis to the selector's
 * live target. The first step with a target adds the whole angle to the rotation; later steps
 * apply a torque whose sign follows the angle but whose size does not depend on it. Steps without
 * a target change nothing and do not use up the snap.
 */
using System.Numerics;
using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Turns the body towards the selector's target: snapped on the first step, by torque after.</summary>
public sealed class RotateTowardsTarget : APhysicsStepComponent
{
    public Rigidbody2D? rb;
    public float torque;
    public RangeTargetSelector? targetSelector;

    private bool _isInitialized;
    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void PhysicsStep(float dt)
    {
        if (rb == null || targetSelector == null || !targetSelector.Enabled || _actor == null) return;
        var target = LiveActor.OrNone(targetSelector.GetTargetActor());
        if (target == null) return;
        var to = target.Node.Position - Node.Position;
        var a = SignedAngle(rb.Right, new Vector2(to.X, to.Y));
        if (!_isInitialized)
        {
            _isInitialized = true;
            rb.AddRotation(a);
            return;
        }
        // SlowDownFactor weakens the turning: 0 keeps the full torque, 0.25 leaves three quarters
        // and 1 leaves none.
        rb.AddTorque((a >= 0 ? torque : -torque) * (1 - _actor.GetGlobalTalentVector()[TalentType.SlowDownFactor]));
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive; 0 when either is degenerate.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f) return 0;
        // Atan2 of the cross and dot products: from (1, 0) to (0, 1) they are 1 and 0, which gives
        // 90.
        return MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * (180f / MathF.PI);
    }
}
