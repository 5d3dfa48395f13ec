/*
 * Compares, on each physics step, the straight-line distance from a start position with the
 * actor's current attack range, and invokes viewRangeExceeded when the ratio reaches 1. Enabling
 * the component arms it again and makes the next step take a new start position.
 */
using System.Numerics;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>How far along its range the object has travelled (squared ratio); tells once when it has gone the whole way.</summary>
public sealed class RangeProgressComponent : APhysicsStepComponent
{
    public Action? viewRangeExceeded;

    private Vector3 _startPosition;
    private float _progress;
    private bool _isInitialized;
    private bool _isRunning;
    private BattleActor? _actor;

    public float Progress => _progress;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public override void OnPostDeploy()
    {
        _progress = 0;
        _isInitialized = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _isRunning = true;
        _isInitialized = false;
    }

    protected override void PhysicsStep(float dt)
    {
        if (!_isRunning || _actor == null) return;
        if (!_isInitialized)
        {
            _isInitialized = true;
            _startPosition = Node.Position;
        }
        var r = _actor.GetGlobalTalentVector()[TalentType.AttackRange];
        // Both sides are squared: 5 travelled of a range of 10 gives 0.25, not 0.5. A range of
        // zero or less counts as fully travelled at once.
        _progress = r > 0 ? Vector3.DistanceSquared(Node.Position, _startPosition) / (r * r) : 1;
        if (_progress < 1) return;
        // Cleared before the callback, so that if the handler enables the component again, the new
        // run is not stopped here.
        _isRunning = false;
        viewRangeExceeded?.Invoke();
    }
}
