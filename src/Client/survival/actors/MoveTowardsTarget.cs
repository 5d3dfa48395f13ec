using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>
/// Walks the navigation grid towards the selector's target and keeps the clear-shot buff while it has one: a
/// straight path, or the target within its far distance and in sight.
/// </summary>
public sealed class MoveTowardsTarget : APhysicsStepComponent
{
    public const float UpdateThreshold = 0.05f;
    public const float PermeableReachedStoppingDistance = 50000.0f;
    /// <summary>Area mask of the line-of-sight area.</summary>
    public const int LineOfSightAreaMask = 8;

    /// <summary>The first corners of the current agent's path; shared, so no enemy allocates for them.</summary>
    public static readonly Vector3[] PathCorners = new Vector3[3];

    public RangeTargetSelector? targetSelector;
    public NavAgent2D? agent;
    public Node? visualTargetTracker;

    private float _speed;
    private Vector2 _targetDistance;
    private Vector2 _destination = new(float.NegativeInfinity, float.NegativeInfinity);
    private bool _isClearShotBuff;
    private BattleActor? _actor;

    public bool IsClearShot => _isClearShotBuff;

    protected override void Awake()
    {
        if (agent == null) return;
        agent.UpdateRotation = false;
        agent.UpdateUpAxis = false;
    }

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        // It gains and loses sight all fight long: its buff entry and table are made with it, not mid-fight.
        actor.ReserveBuff();
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        _speed = SlowedSpeed(vector);
        if (agent != null) agent.Speed = _speed;
        _targetDistance = new Vector2(vector[TalentType.MinTargetDistance], vector[TalentType.MaxTargetDistance]);
    }

    protected override void PhysicsStep(float dt)
    {
        if (agent == null || targetSelector == null || !targetSelector.Enabled) return;
        var target = LiveActor.OrNone(targetSelector.GetTargetActor());
        if (target == null) return;
        var tp = target.Node.Position;
        var t2 = new Vector2(tp.X, tp.Y);
        if (float.IsNegativeInfinity(_destination.X) || Vector2.DistanceSquared(_destination, t2) > UpdateThreshold)
        {
            _destination = t2;
            agent.SetDestination(new Vector3(t2, 0));
        }
        var corners = agent.HasPath ? agent.GetCorners(PathCorners) : 0;
        bool clear, lineOfSight;
        var here = Node.Position;
        var here2 = new Vector2(here.X, here.Y);
        if (agent.HasPath && corners <= 2)
        {
            clear = true;
            lineOfSight = false;
        }
        else
        {
            clear = lineOfSight = false;
            if (Vector2.Distance(here2, t2) <= _targetDistance.Y && agent.Grid is { } grid)
                clear = lineOfSight = !grid.Raycast(here2, _destination, out _, LineOfSightAreaMask);
        }
        if (visualTargetTracker != null)
        {
            Vector3? aim = lineOfSight ? new Vector3(_destination, 0) : corners >= 2 ? PathCorners[1] : null;
            if (aim is { } a)
            {
                var d = a - visualTargetTracker.Position;
                visualTargetTracker.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
            }
        }
        if (!agent.HasPath || clear == _isClearShotBuff) return;
        _isClearShotBuff = !_isClearShotBuff;
        if (!_isClearShotBuff)
        {
            _actor?.RevokeBuff(BuffType.ClearShot);
            agent.StoppingDistance = 0.05f;
        }
        else
        {
            _actor?.ApplyBuff(BuffType.ClearShot, 1, null);
            agent.StoppingDistance = lineOfSight ? PermeableReachedStoppingDistance : _targetDistance.Y;
        }
    }
}
