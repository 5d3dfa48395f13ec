using System.Numerics;
using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>
/// Fires a spread of projectiles at the selector's target: only with a clear shot when fired by the template,
/// at any time when fired by code. Each projectile takes this actor's stats of the moment.
/// </summary>
public sealed class ShotgunEmitter : ABattleActorComponent
{
    public enum ParentType
    {
        Global = 0,
        Self = 1,
        Parent = 2,
        Anchor = 3,
    }

    public BattleActorDef? bulletBattleActorDef;
    public bool emitBackwards;
    public ParentType transformParentType = ParentType.Global;
    public ParentType transformPositionType = ParentType.Self;
    public AnchorDef? transformTargetAnchorDef;
    public Action? projectilesShot;

    private BattleActor? _actor;
    private RangeTargetSelector? targetSelector;
    private bool clearShot;
    private BattleActor? lastTarget;

    public BattleActor? LastTarget => LiveActor.OrNone(lastTarget);
    public RangeTargetSelector? TargetSelector => targetSelector;
    public int ShotsFired { get; private set; }

    /// <summary>Shots one shooter usually has in flight at once; more grow its list once, then it stays.</summary>
    internal const int ShotsInFlight = 16;

    /// <summary>For code that listens to every volley (the backshot).</summary>
    public event Action? ProjectilesShot;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        actor.ReserveTalentChildren(ShotsInFlight);
        targetSelector = actor.Node.GetComponentInParent<RangeTargetSelector>(includeInactive: true);
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        clearShot = vector[TalentType.ClearShot] > 0;
        if (_actor != null && bulletBattleActorDef != null) _actor.PrecombineChild(bulletBattleActorDef);
    }

    public void Shoot()
    {
        if (!clearShot || targetSelector == null || !targetSelector.Enabled) return;
        var target = LiveActor.OrNone(targetSelector.GetTargetActor());
        if (target != null) Shoot(target);
    }

    /// <summary>Fires at the selector's target, clear shot or not: the player shoots whatever its weapon picks.</summary>
    public void ShootAtSelected()
    {
        if (LiveActor.OrNone(TargetSelector?.TargetActor) is { } t) Shoot(t);
    }

    public void Shoot(BattleActor target)
    {
        if (_actor == null || bulletBattleActorDef == null) return;
        lastTarget = target;
        var v = _actor.GetGlobalTalentVector();
        var spread = v[TalentType.AttackAccuracy];
        var n = BattleActorUtils.GetFlooredPlusRoll01(v, TalentType.ProjectileCount);
        var random = run.SurvivalSession.Current.Random;
        for (var i = 0; i < n; i++)
        {
            var (parent, position) = BattleActorUtils.GetSpawnParentAndWorldPosition(_actor, transformParentType, transformPositionType, transformTargetAnchorDef);
            var bullet = bulletBattleActorDef.InstantiateTemplateWithDefaultTalentChildren(_actor, parent, true);
            if (parent != null && bullet.Node.Parent != parent) bullet.Node.SetParent(parent);
            var tx = bullet.Node;
            tx.Position = position;
            if (LiveActor.OrNone(lastTarget) is { } t) RotateTowards(tx, new Vector2(t.Node.Position.X, t.Node.Position.Y));
            var angle = random.Range(-spread / 2, spread / 2) + (emitBackwards ? 180 : 0);
            tx.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f)) * tx.Rotation;
            tx.SetActive(true);
            ShotsFired++;
        }
        projectilesShot?.Invoke();
        ProjectilesShot?.Invoke();
    }

    /// <summary>Turns the transform's facing towards a point.</summary>
    public static void RotateTowards(Node bulletTx, Vector2 target)
    {
        var p = bulletTx.Position;
        var d = target - new Vector2(p.X, p.Y);
        d = d.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(d);
        bulletTx.Rotation = BattleActorUtils.CalculateWorldForward(d);
    }
}
