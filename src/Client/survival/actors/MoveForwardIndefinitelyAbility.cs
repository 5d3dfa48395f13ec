/*
 * Writes a body's velocity on each physics step, from a speed cached whenever the talent vector
 * changes. The body is looked up on the first step that needs it, and a step that finds none does
 * nothing.
 */
using System.Numerics;
using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Flies along the object's local −y for as long as it lives.</summary>
public sealed class MoveForwardIndefinitelyAbility : APhysicsStepComponent
{
    public TalentType speedTalent = TalentType.ProjectileSpeed;

    private Rigidbody2D? _rb;
    private float _speed;
    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector) => _speed = vector[speedTalent];

    protected override void PhysicsStep(float dt)
    {
        _rb ??= FindBody(_actor, nameof(MoveForwardIndefinitelyAbility));
        if (_rb == null) return;
        var right = _rb.Right;
        // Right turned a quarter clockwise: (1, 0) gives (0, −1), so an unrotated object flies
        // straight down.
        _rb.Velocity = _speed * new Vector2(right.Y, -right.X);
    }
}
