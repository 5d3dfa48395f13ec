/*
 * Multiplies a small turn onto the local rotation on each physics step, reading the angular speed
 * afresh from the actor's talents.
 */
using System.Numerics;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Spins the object about an axis of its own at the angular projectile speed.</summary>
public sealed class RotateTransform : APhysicsStepComponent
{
    public Vector3 localAxis = Vector3.UnitZ;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void PhysicsStep(float dt)
    {
        // A zero axis has no direction, and normalising it would put NaN into the rotation.
        if (_actor == null || localAxis == Vector3.Zero) return;
        // In degrees: a speed of 90 and a dt of 0.02 turn it by 1.8.
        var deg = dt * _actor.GetGlobalTalentVector()[TalentType.ProjectileSpeedAngular];
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), deg * (MathF.PI / 180f));
    }
}
