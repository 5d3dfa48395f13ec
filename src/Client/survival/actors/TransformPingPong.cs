/*
 * Turns its object around whenever it strays past the attack range from where it started, and
 * destroys it once enough swings are done. It changes only rotation and reads position, so the
 * movement must come from elsewhere.
 */
using System.Numerics;
using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Swings the object out along its heading and back, turning at its range; ends it after its swings.</summary>
public sealed class TransformPingPong : APhysicsStepComponent
{
    private Vector3 _localPositionStart;
    private Vector3 _lastPingPongPosition;
    /// <summary>
    /// The first leg spans one range, later legs two, so counting starts half a swing down.
    /// </summary>
    private float _currentProgressCount = -0.5f;
    private bool _started;
    private BattleActor? _actor;

    public float ProgressCount => _currentProgressCount;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void Start()
    {
        _localPositionStart = _lastPingPongPosition = Node.LocalPosition;
        _started = true;
    }

    protected override void PhysicsStep(float dt)
    {
        if (!_started || _actor == null || !Node.IsAlive) return;
        var tv = _actor.GetGlobalTalentVector();
        var r = tv[TalentType.AttackRange];
        var pos = Node.LocalPosition;
        if (Vector3.Distance(_localPositionStart, pos) > r)
        {
            _currentProgressCount += 1;
            Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            _lastPingPongPosition = pos;
        }
        // With r = 4 and an amount of 1, the first turn gives 0.5; 4 units back, at the start,
        // progress reaches 1 and anything beyond destroys the object.
        var progress = _currentProgressCount + (r > 0 ? Vector3.Distance(_lastPingPongPosition, pos) / (2 * r) : 0);
        if (tv[TalentType.PingPongAmount] < progress) Node.Destroy(Node);
    }
}
