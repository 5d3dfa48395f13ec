/*
 * Shifts the node's position directly on each physics step, by the cached talent speed times the
 * step length.
 */
using System.Numerics;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Moves the object along a direction of its own, without a body.</summary>
public sealed class MoveForwardManually : APhysicsStepComponent
{
    public Vector2 localDirection = Vector2.UnitX;
    public TalentType speedTalent = TalentType.ProjectileSpeed;

    private float _speed;

    public override void DoSetBattleActor(BattleActor actor) => GlobalTalentVectorChanged(actor.GetGlobalTalentVector());

    public override void GlobalTalentVectorChanged(TalentVector vector) => _speed = vector[speedTalent];

    protected override void PhysicsStep(float dt)
    {
        // The direction is rotated but not normalised, so its length scales the speed: a
        // localDirection of (2, 0) moves twice as fast.
        var world = Vector3.Transform(new Vector3(localDirection, 0), Node.Rotation);
        Node.Position += world * _speed * dt;
    }
}
