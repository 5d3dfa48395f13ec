/*
 * Turns the current input into a body velocity on each physics step, at a speed cached from the
 * talents through SlowedSpeed.
 */
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.survival.display;

namespace tolvApp.survival.actors;

/// <summary>Drives the player's body by the steering direction.</summary>
public sealed class MoveSelfByInput : APhysicsStepComponent
{
    private Rigidbody2D? _rb;
    private float _speed;
    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector) => _speed = SlowedSpeed(vector);

    protected override void PhysicsStep(float dt)
    {
        _rb ??= FindBody(_actor, nameof(MoveSelfByInput));
        if (_rb == null) return;
        var v = BattleInputManager.Input;
        var l = v.Length();
        // Only the direction of the input counts, not its strength: (3, 4) becomes (0.6, 0.8).
        // Near zero the division would give NaN or noise, so the body stands still.
        v = l > 0.00001f ? v / l : default;
        _rb.Velocity = v * _speed;
    }
}
