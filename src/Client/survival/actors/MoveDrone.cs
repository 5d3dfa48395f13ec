/*
 * Drives a drone through growth, flight and shrinking on one elapsed-time clock advanced by
 * PhysicsStep. Binding an actor restarts the clock and takes the talent parent's node as the
 * centre. The first step that has both a body and an owner creates a helper node under the owner,
 * which the drone chases while the helper is turned about the owner. Without either, a step
 * returns before time advances.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Circles its owner by chasing a point that orbits the owner; grows in, flies, shrinks out and ends.</summary>
public sealed class MoveDrone : APhysicsStepComponent
{
    public TalentType speedTalent = TalentType.ProjectileSpeed;
    public TalentType rangeTalent = TalentType.AttackRange;

    private Rigidbody2D? _rb;
    private Node? _rotationTarget;
    private Node? _moveTarget;
    private float _movementSpeed;
    private float _ownRotationSpeed;
    private float _timeToLive;
    private float _elapsedTime;
    private float _targetRange;
    private float _chargeDuration;
    private BattleActor? _actor;

    public Node? MoveTarget => _moveTarget;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        _elapsedTime = 0;
        _rotationTarget = actor.TalentParent?.Node;
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector tv)
    {
        _movementSpeed = tv[speedTalent];
        // A talent change also rolls a new spin, between minus and plus the speed value.
        _ownRotationSpeed = run.SurvivalSession.Current.Random.Range(-tv[speedTalent], tv[speedTalent]);
        _timeToLive = tv[TalentType.TimeToLive];
        _targetRange = tv[rangeTalent];
        _chargeDuration = tv[TalentType.AttackChargeDuration];
    }

    protected override void PhysicsStep(float dt)
    {
        _rb ??= FindBody(_actor, nameof(MoveDrone));
        if (_rb == null || _rotationTarget == null) return;
        if (_moveTarget == null)
        {
            _moveTarget = new Node("DroneMoveTarget", _rotationTarget);
            var right = _rb.Right;
            var clockwise = new Vector2(right.Y, -right.X);
            _moveTarget.Position = Node.Position + new Vector3(clockwise * _targetRange, 0);
        }
        _elapsedTime += dt;
        // A charge duration of zero never divides: this test fails, and the shrink test below
        // cannot pass once the end-of-life check has let the step through.
        if (_elapsedTime < _chargeDuration)
        {
            SetScale(_elapsedTime / _chargeDuration);
            return;
        }
        if (_elapsedTime >= _timeToLive)
        {
            // The helper hangs under the owner, so destroying only the drone's node would leave it
            // behind.
            Node.Destroy(_moveTarget);
            Node.Destroy(Node);
            return;
        }
        if (_elapsedTime > _timeToLive - _chargeDuration)
        {
            SetScale((_timeToLive - _elapsedTime) / _chargeDuration);
            return;
        }
        var d = _moveTarget.Position - Node.Position;
        var d2 = new Vector2(d.X, d.Y);
        // The pull grows faster than the gap: at speed 3, a gap of 2 in the plane gives 2 * 3 * 3
        // = 18.
        _rb.Velocity = d2 * _movementSpeed * (d.Length() + 1);
        // Per step: the target orbits the owner clockwise, the drone spins by its own speed.
        var owner = _rotationTarget.Position;
        // The speed value is used as degrees per physics step, without dt, so another step rate
        // changes the orbit rate.
        var spin = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, _movementSpeed * (MathF.PI / 180f));
        _moveTarget.Position = owner + Vector3.Transform(_moveTarget.Position - owner, spin);
        _moveTarget.Rotation = spin * _moveTarget.Rotation;
        _rb.AddRotation(-_ownRotationSpeed);
    }

    private void SetScale(float s)
    {
        s = Math.Clamp(s, 0, 1);
        Node.LocalScale = new Vector3(s);
    }
}
