using System.Numerics;
using Engine.Core;
using Engine.World2D;

namespace tolvApp.survival.actors;

/// <summary>
/// An actor's visual hub: animator triggers go to it, and a range selector that tracks visually registers with
/// it so the weapon turns to the target. A proxy forwards both to the nearest talent parent with a controller.
/// </summary>
public sealed class BattleActorsVisualsController : Component
{
    public BattleActor? battleActor;
    public bool isProxy;
    public ActorAnimator? animator;
    public Node? targetTrackerTx;
    public List<SpriteRenderer2D> targetTrackerSpriteRenderers = [];

    private BattleActorsVisualsController? _proxyTarget;
    private RangeTargetSelector? _targetSelector;
    private bool[] _flipYDefault = [];

    public RangeTargetSelector? TargetSelector => Resolve()._targetSelector;

    public BattleActorsVisualsController ProxyTarget => _proxyTarget ??= FindProxyTarget();

    private BattleActorsVisualsController FindProxyTarget()
    {
        for (var a = battleActor?.TalentParent; a != null; a = a.TalentParent)
            if (a.Node.GetComponent<BattleActorsVisualsController>() is { } c) return c;
        throw new InvalidOperationException("Proxy found no visuals controller in parents. " + Node.Path);
    }

    private BattleActorsVisualsController Resolve()
    {
        var c = this;
        while (c.isProxy) c = c.ProxyTarget;
        return c;
    }

    public void SetAnimatorTrigger(string paramName) => SetAnimatorTrigger(ActorAnimator.StringToHash(paramName));

    public void SetAnimatorTrigger(int param) => Resolve().animator?.SetTrigger(param);

    /// <summary>Plays the hit flash (a health component's <c>Hit</c> is wired here).</summary>
    public void SetHitTrigger() => SetAnimatorTrigger(ActorAnimator.HitParam);

    public void RegisterTargetTracker(RangeTargetSelector targetSelector) => Resolve()._targetSelector = targetSelector;

    protected override void Awake()
    {
        _flipYDefault = new bool[targetTrackerSpriteRenderers.Count];
        for (var i = 0; i < _flipYDefault.Length; i++) _flipYDefault[i] = targetTrackerSpriteRenderers[i].FlipY;
    }

    /// <summary>The tracker's angle to the target in degrees (−180 … 180), or none without a target.</summary>
    public static float AngleTo(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        d = d.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(d);
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }

    protected override void Update()
    {
        if (_targetSelector == null || targetTrackerTx == null) return;
        var target = LiveActor.OrNone(_targetSelector.TargetActor);
        if (target == null) return;
        var angle = AngleTo(targetTrackerTx.Position, target.Node.Position);
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
        targetTrackerTx.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(targetTrackerTx.LocalRotation, goal, 0.1f));
        var flip = MathF.Abs(angle) > 90;
        for (var i = 0; i < targetTrackerSpriteRenderers.Count; i++)
            targetTrackerSpriteRenderers[i].FlipY = _flipYDefault[i] != flip;
    }
}
